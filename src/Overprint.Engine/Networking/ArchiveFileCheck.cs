using Overprint.Engine.Assets;

namespace Overprint.Engine.Networking;

/// <summary>Reads an archive file's header and table only, off the main thread and without registering the archive.</summary>
internal static class ArchiveFileCheck
{
    public static string? Check(string path)
    {
        try
        {
            var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var source = new FileArchiveSource(handle, RandomAccess.GetLength(handle));
            return ArchiveReader.ReadTable(source, out var reason) is null ? reason : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
