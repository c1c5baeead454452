using Overprint.Engine.Assets;

namespace Overprint.Engine.Networking;

/// <summary>
/// How downloaded bundles become archives: opened from a file (a cached download) or from bytes (a
/// plain download) on the main thread, and checked on a transfer thread before a download enters the
/// cache. The engine's archive format by default; replaceable by a host or a test.
/// </summary>
public static class BundleArchiveOpener
{
    /// <summary>Opens a cached download; null (with the reason logged) when it is not an archive.</summary>
    public static Func<string, AssetArchive?> FromFile { get; set; } = AssetArchive.OpenFile;

    /// <summary>Opens a download held in memory, using the array in place.</summary>
    public static Func<byte[], AssetArchive?> FromBytes { get; set; } = AssetArchive.OpenMemory;

    /// <summary>
    /// Checks that a file is an archive whose table can be read, without opening it for use; answers
    /// the reason it is refused, or null. Called on transfer threads.
    /// </summary>
    public static Func<string, string?> CheckFile { get; set; } = ArchiveFileCheck.Check;

    /// <summary>Puts the engine's archive format back.</summary>
    public static void Reset()
    {
        FromFile = AssetArchive.OpenFile;
        FromBytes = AssetArchive.OpenMemory;
        CheckFile = ArchiveFileCheck.Check;
    }
}
