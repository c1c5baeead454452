using Overprint.Engine.Assets;

namespace Overprint.Engine.Networking;

/// <summary>
/// How downloaded bundles become archives: opened from a file (a cached download) or from bytes (a
/// plain download) on the main thread, and checked on a transfer thread before a download enters the
/// cache. Installed on the engine loop to replace the engine's own format (<see cref="BundleArchiveOpener"/>).
/// </summary>
public interface IBundleArchiveFormat
{
    /// <summary>Opens a cached download; null (with the reason logged) when it is not an archive.</summary>
    AssetArchive? OpenFile(string path);

    /// <summary>Opens a download held in memory, using the array in place.</summary>
    AssetArchive? OpenBytes(byte[] bytes);

    /// <summary>The reason a file is refused as an archive, or null; called on transfer threads.</summary>
    string? CheckFile(string path);
}
