using System.Buffers;
using System.IO.Hashing;
using Overprint.Engine.Assets;

namespace Overprint.Engine.Networking;

/// <summary>
/// Checks a downloaded archive file whole before it joins the cache: its header and table, and
/// every entry's stored bytes against the checksum the table carries. Runs off the main thread and
/// does not register the archive.
/// </summary>
internal static class ArchiveFileCheck
{
    private const int ChunkBytes = 1 << 20;

    public static string? Check(string path)
    {
        try
        {
            var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var source = new FileArchiveSource(handle, RandomAccess.GetLength(handle));
            var table = ArchiveReader.ReadTable(source, out var reason);
            return table is null ? reason : CheckEntries(source, table);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static string? CheckEntries(ArchiveSource source, ArchiveTable table)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            var hasher = new XxHash3();
            foreach (var entry in table.Entries)
            {
                hasher.Reset();
                var position = table.DataStart + entry.Offset;
                for (var left = entry.StoredSize; left > 0;)
                {
                    var n = Math.Min(left, ChunkBytes);
                    source.Read(position, buffer.AsSpan(0, n));
                    hasher.Append(buffer.AsSpan(0, n));
                    position += n;
                    left -= n;
                }

                if (hasher.GetCurrentHashAsUInt64() != entry.Checksum)
                {
                    return $"its entry {entry.Name} fails its checksum";
                }
            }

            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
