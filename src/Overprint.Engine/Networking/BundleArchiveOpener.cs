using Overprint.Engine.Assets;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Networking;

/// <summary>The engine's own archive format for downloaded bundles, used unless the loop has another installed.</summary>
public sealed class BundleArchiveOpener : IBundleArchiveFormat
{
    public static BundleArchiveOpener Default { get; } = new();

    /// <summary>The format installed on the running loop, else the engine's own. Main thread.</summary>
    internal static IBundleArchiveFormat Current => EngineLoop.BackEnd<IBundleArchiveFormat>() ?? Default;

    public AssetArchive? OpenFile(string path) => AssetArchive.OpenFile(path);

    public AssetArchive? OpenBytes(byte[] bytes) => AssetArchive.OpenMemory(bytes);

    public string? CheckFile(string path) => ArchiveFileCheck.Check(path);
}
