using Overprint.Engine.Platform;

namespace Overprint.Engine.Testing;

/// <summary>A browser for tests: remembers the addresses it was asked to open.</summary>
public sealed class ScriptedUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = [];

    public void Open(Uri address) => Opened.Add(address);
}
