/*
 * Lays out archive bytes by hand, so that a test can give any field a value that contradicts the
 * rest. Build writes the table, then the header, the table and the data into one array, and
 * finishes with Reseal, which fills in the checksum over header and table. A test that edits the
 * result afterwards finds the entries with RowPositions and calls Reseal again, since the edit
 * would otherwise be caught by the checksum alone.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Overprint.Engine.Assets;

namespace Overprint.Engine.Tests.Assets;

/// <summary>Writes archives field by field, so that tests can make ones the writer refuses to make.</summary>
public static class RawArchive
{
    /// <summary>
    /// Name is raw bytes, so it need not be valid UTF-8. A null Checksum means that the right one
    /// is computed from the stored bytes.
    /// </summary>
    public sealed record Row(byte[] Name, byte Kind, byte Compression, ulong Offset, uint StoredSize, uint Size, ulong? Checksum = null);

    /// <summary>
    /// A given entryCount replaces the true number of rows in the header, which lets the header
    /// disagree with the table.
    /// </summary>
    public static byte[] Build(string bundleName, IReadOnlyList<Row> rows, byte[] data, uint? entryCount = null)
    {
        using var table = new MemoryStream();
        WriteName(table, Encoding.UTF8.GetBytes(bundleName));
        Span<byte> row = stackalloc byte[28];
        foreach (var r in rows)
        {
            WriteName(table, r.Name);
            // Bytes 2 and 3 are not written below; clearing keeps them zero in every row, as the
            // buffer is shared by the whole loop.
            row.Clear();
            row[0] = r.Kind;
            row[1] = r.Compression;
            BinaryPrimitives.WriteUInt64LittleEndian(row[4..], r.Offset);
            BinaryPrimitives.WriteUInt32LittleEndian(row[12..], r.StoredSize);
            BinaryPrimitives.WriteUInt32LittleEndian(row[16..], r.Size);
            // The room left is found by subtraction because adding offset and size could overflow
            // for extreme values. With 10 data bytes, offset 8 and stored size 5, only 2 bytes
            // remain, so the checksum is taken over an empty span instead of throwing here.
            var stored = r.Offset <= (ulong)data.Length && r.StoredSize <= (ulong)data.Length - r.Offset ? data.AsSpan((int)r.Offset, (int)r.StoredSize) : [];
            BinaryPrimitives.WriteUInt64LittleEndian(row[20..], r.Checksum ?? XxHash3.HashToUInt64(stored));
            table.Write(row);
        }

        var bytes = new byte[ArchiveFormat.HeaderLength + table.Length + data.Length];
        ArchiveFormat.Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), ArchiveFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), entryCount ?? (uint)rows.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), (uint)table.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(24), (ulong)data.Length);
        table.ToArray().CopyTo(bytes, ArchiveFormat.HeaderLength);
        data.CopyTo(bytes, ArchiveFormat.HeaderLength + (int)table.Length);
        return Reseal(bytes);
    }

    /// <summary>Recomputes the table checksum after an edit, so that the edit reaches the checks behind it.</summary>
    public static byte[] Reseal(byte[] bytes)
    {
        // An array too short for a header has no place for the checksum and is returned as it is.
        if (bytes.Length < ArchiveFormat.HeaderLength)
        {
            return bytes;
        }

        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16));
        // The sum is made in long, as the stored length may be any 32-bit value, and is then cut
        // to the array, so an archive with a false table length or a missing end can still be
        // sealed.
        var end = (int)Math.Min(bytes.Length, ArchiveFormat.HeaderLength + (long)tableLength);
        var hasher = new XxHash3();
        // The checksum field begins at byte 32, so hashing stops just before it. The data section
        // is left out as well; it is covered by the checksums in the rows.
        hasher.Append(bytes.AsSpan(0, 32));
        hasher.Append(bytes.AsSpan(ArchiveFormat.HeaderLength, end - ArchiveFormat.HeaderLength));
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(32), hasher.GetCurrentHashAsUInt64());
        return bytes;
    }

    /// <summary>Positions of each entry's fixed fields (kind byte first) in an archive made by the writer.</summary>
    public static List<int> RowPositions(byte[] bytes)
    {
        var count = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        var at = ArchiveFormat.HeaderLength;
        // Skips the bundle name, a two-byte length and its bytes, which comes before the first
        // entry.
        at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
        var rows = new List<int>();
        for (var i = 0; i < count; i++)
        {
            at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
            // With a bundle name of 1 byte and an entry name of 3, the first position is
            // HeaderLength + 3 + 5.
            rows.Add(at);
            at += 28;
        }

        return rows;
    }

    private static void WriteName(Stream stream, byte[] name)
    {
        Span<byte> length = stackalloc byte[2];
        // The prefix has two bytes, so a name may be at most 65,535 bytes long.
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)name.Length);
        stream.Write(length);
        stream.Write(name);
    }
}
