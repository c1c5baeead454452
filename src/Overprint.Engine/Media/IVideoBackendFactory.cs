namespace Overprint.Engine.Media;

/// <summary>Makes the back end of a video player that was given none; installed on the engine loop by the host.</summary>
public interface IVideoBackendFactory
{
    /// <summary>A new back end, or null (with the reason logged) when none is available.</summary>
    IVideoBackend? Create();
}
