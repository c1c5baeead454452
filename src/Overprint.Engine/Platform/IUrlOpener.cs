namespace Overprint.Engine.Platform;

/// <summary>Opens a web address outside the app; installed on the engine loop (the system browser when none is).</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https address; reports its own failures in the log.</summary>
    void Open(Uri address);
}
