using Overprint.Engine.Core;
using Overprint.Engine.Networking;

namespace Overprint.Engine.Assets;

/// <summary>
/// Connects bundle downloads to asset archives: a downloaded bundle is opened as an <see cref="AssetArchive"/>,
/// from its cached file or from the downloaded bytes.
/// </summary>
/// <remarks>
/// The download cache also asks for an archive on a transfer thread, to check a download before it is
/// kept. There only the table of contents is read, quietly: nothing is logged and nothing stays open or
/// registered. On the main thread the archive is opened for use, with the usual log lines on failure.
/// </remarks>
public static class DownloadedArchives
{
    /// <summary>Installs the archive openers unless others are set already.</summary>
    public static void EnsureInstalled()
    {
        BundleArchiveOpener.FromFile ??= OpenFile;
        BundleArchiveOpener.FromBytes ??= AssetArchive.OpenMemory;
    }

    private static object? OpenFile(string path) => MainThread.IsMainThread ? AssetArchive.OpenFile(path) : Check(path);

    private static object? Check(string path)
    {
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var source = new FileArchiveSource(handle, RandomAccess.GetLength(handle));
            return ArchiveReader.ReadTable(source, out _) is null ? null : new CheckedArchive();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or ObjectDisposedException)
        {
            return null;
        }
    }

    /// <summary>Stands for an archive whose table was read and found sound; holds nothing.</summary>
    private sealed class CheckedArchive : IDisposable
    {
        public void Dispose()
        {
        }
    }
}
