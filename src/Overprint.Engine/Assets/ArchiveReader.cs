/*
 * Turns the front of an archive into an ArchiveTable, or refuses the whole archive at the first
 * problem. ReadTable checks the header, then the checksum over header and table, and only then
 * lets ParseEntries walk the rows, with TryReadName and CheckEntry judging each one and
 * FindOverlap comparing their places at the end. Errors are sentence fragments that callers prefix
 * with their own subject. The stored data itself is not read here: each entry's checksum is only
 * carried along in its row.
 */
using System.Buffers.Binary;
using System.IO.Hashing;

namespace Overprint.Engine.Assets;

/// <summary>
/// Reads and checks an archive's header and table of contents. Every declared size is checked against
/// the source's length and the format's limits before anything is allocated.
/// </summary>
internal static class ArchiveReader
{
    /// <summary>The table, or null with <paramref name="error"/> saying why the archive is refused.</summary>
    public static ArchiveTable? ReadTable(ArchiveSource source, out string error)
    {
        var length = source.Length;
        if (length < ArchiveFormat.HeaderLength)
        {
            error = $"it is {length} bytes long, shorter than an archive header";
            return null;
        }

        Span<byte> header = stackalloc byte[ArchiveFormat.HeaderLength];
        source.Read(0, header);
        if (!header[..8].SequenceEqual(ArchiveFormat.Magic))
        {
            error = "it does not start with the archive magic";
            return null;
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(header[10..]);
        var entryCount = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        var reserved = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        var dataLength = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        var checksum = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        if (version != ArchiveFormat.Version)
        {
            error = $"its format version {version} is not supported";
            return null;
        }

        if (flags != 0 || reserved != 0)
        {
            error = "its header has reserved fields set";
            return null;
        }

        // Must come before the table length check: with at most 65,536 entries, the 32-bit product
        // there cannot wrap.
        if (entryCount > ArchiveFormat.MaxEntries)
        {
            error = $"it declares {entryCount} entries, more than the limit of {ArchiveFormat.MaxEntries}";
            return null;
        }

        // The least table is two bytes for an empty bundle name's length plus 31 per entry, so 3
        // entries need at least 95 bytes.
        if (tableLength > ArchiveFormat.MaxTableLength || tableLength < 2 + (entryCount * ArchiveFormat.MinEntryLength))
        {
            error = $"its table length {tableLength} does not fit {entryCount} entries or the limit";
            return null;
        }

        var dataStart = ArchiveFormat.HeaderLength + (long)tableLength;
        // The first test keeps the cast to long from turning negative. The second demands an exact
        // fit: a table of 95 bytes and 1000 of data need a file of 40 + 95 + 1000 = 1135, so both
        // truncation and trailing bytes are refused.
        if (dataLength > (ulong)length || dataStart + (long)dataLength != length)
        {
            error = $"its declared sizes (table {tableLength}, data {dataLength}) do not match its length {length}";
            return null;
        }

        // A table in memory is read in place; from a file it is read once, its length checked above.
        ReadOnlySpan<byte> table;
        if (source.TryGetMemory(ArchiveFormat.HeaderLength, (int)tableLength, out var memory))
        {
            table = memory.Span;
        }
        else
        {
            var copy = new byte[tableLength];
            source.Read(ArchiveFormat.HeaderLength, copy);
            table = copy;
        }

        // Covers the header up to, but not including, the checksum field itself, so damage to a
        // count or size shows up as well as damage to the table. A match does not prove the rows
        // make sense, which is why they are still checked one by one.
        var hasher = new XxHash3();
        hasher.Append(header[..32]);
        hasher.Append(table);
        if (hasher.GetCurrentHashAsUInt64() != checksum)
        {
            error = "its table of contents fails its checksum";
            return null;
        }

        // Maps each name to its position in the entries array. Ordinal comparison makes names that
        // differ only in case separate entries.
        var index = new Dictionary<string, int>((int)entryCount, StringComparer.Ordinal);
        var entries = ParseEntries(table, (int)entryCount, (long)dataLength, index, out var bundleName, out error);
        return entries is null ? null : new ArchiveTable(bundleName, entries, index, dataStart);
    }

    /// <summary>
    /// Walks the table with one cursor, at, which each read moves forward, and fills names as it
    /// goes. After a null result names may be partly filled, so the caller must drop it.
    /// </summary>
    private static ArchiveEntry[]? ParseEntries(
        ReadOnlySpan<byte> table,
        int count,
        long dataLength,
        Dictionary<string, int> names,
        out string bundleName,
        out string error)
    {
        var at = 0;
        bundleName = "";
        if (!TryReadName(table, ref at, allowEmpty: true, out var name, out error))
        {
            error = "its bundle name " + error;
            return null;
        }

        bundleName = name;
        var entries = new ArchiveEntry[count];
        for (var i = 0; i < count; i++)
        {
            if (!TryReadName(table, ref at, allowEmpty: false, out name, out error))
            {
                error = $"entry {i}: its name {error}";
                return null;
            }

            // The fixed part after the name: kind 1, compression 1, reserved 2, offset 8, two
            // sizes of 4 and checksum 8 make 28 bytes.
            if (table.Length - at < 28)
            {
                error = $"entry {i} ({name}) runs past the end of the table";
                return null;
            }

            var row = table.Slice(at, 28);
            at += 28;
            // The casts accept any byte; CheckEntry is what rejects undefined values.
            var kind = (AssetKind)row[0];
            var compression = (ArchiveCompression)row[1];
            var reserved = BinaryPrimitives.ReadUInt16LittleEndian(row[2..]);
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(row[4..]);
            var storedSize = BinaryPrimitives.ReadUInt32LittleEndian(row[12..]);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(row[16..]);
            var checksum = BinaryPrimitives.ReadUInt64LittleEndian(row[20..]);
            // The name is registered before its row is checked, so a repeated name is reported as
            // such and its row is not examined.
            var problem = names.TryAdd(name, i) ? CheckEntry(kind, compression, reserved, offset, storedSize, size, dataLength) : "appears twice";
            if (problem is not null)
            {
                error = $"entry {i} ({name}) {problem}";
                return null;
            }

            // The narrowing casts lose nothing, since CheckEntry has held both sizes to the entry
            // limit and the offset to the data length.
            entries[i] = new ArchiveEntry(name, kind, compression, (long)offset, (int)storedSize, (int)size, checksum);
        }

        // The rows must use up the table exactly, or the declared count and table length disagree.
        if (at != table.Length)
        {
            error = $"its table has {table.Length - at} bytes left over after the last entry";
            return null;
        }

        error = FindOverlap(entries) ?? "";
        return error.Length == 0 ? entries : null;
    }

    /// <summary>
    /// Returns null for an acceptable row, else a fragment that follows the entry's name in the
    /// message.
    /// </summary>
    private static string? CheckEntry(
        AssetKind kind,
        ArchiveCompression compression,
        ushort reserved,
        ulong offset,
        uint storedSize,
        uint size,
        long dataLength)
    {
        if (!Enum.IsDefined(kind))
        {
            return $"has the unknown kind {(byte)kind}";
        }

        if (!Enum.IsDefined(compression) || reserved != 0)
        {
            return $"has the unknown compression {(byte)compression}";
        }

        if (storedSize > ArchiveFormat.MaxEntrySize || size > ArchiveFormat.MaxEntrySize)
        {
            return $"declares {Math.Max(storedSize, size)} bytes, more than the entry limit of {ArchiveFormat.MaxEntrySize}";
        }

        // Testing the offset first keeps the subtraction from wrapping, where adding offset and
        // size could overflow. With 1000 bytes of data and offset 900, a size of 100 passes and
        // 101 is refused.
        if (offset > (ulong)dataLength || storedSize > (ulong)dataLength - offset)
        {
            return $"lies past the end of the data (offset {offset}, {storedSize} bytes)";
        }

        if (compression == ArchiveCompression.Stored && storedSize != size)
        {
            return $"is stored but declares {size} bytes for {storedSize} stored";
        }

        // Widened to 64 bits because the product can exceed 32. 100 stored bytes may declare up to
        // 25,500, and zero stored bytes only zero.
        if (compression == ArchiveCompression.Lz4 && size > ((ulong)storedSize * ArchiveFormat.MaxLz4Ratio))
        {
            return $"declares {size} bytes from {storedSize} compressed, more than LZ4 can expand";
        }

        return null;
    }

    private static string? FindOverlap(ArchiveEntry[] entries)
    {
        if (entries.Length < 2)
        {
            return null;
        }

        // Sorts positions by offset and leaves entries in table order, because the name index
        // refers to positions in that array.
        var order = new int[entries.Length];
        var offsets = new long[entries.Length];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
            offsets[i] = entries[i].Offset;
        }

        Array.Sort(offsets, order);
        for (var i = 1; i < order.Length; i++)
        {
            var previous = entries[order[i - 1]];
            var current = entries[order[i]];
            // Entries may touch: 100 bytes at offset 0 allow the next at 100 but not at 99. An
            // entry without stored bytes takes up no room, so it may share an offset.
            if (previous.StoredSize > 0 && current.StoredSize > 0 && previous.Offset + previous.StoredSize > current.Offset)
            {
                return $"entries {previous.Name} and {current.Name} overlap";
            }
        }

        return null;
    }

    /// <summary>
    /// Reads a 16-bit length and that many UTF-8 bytes, moving at past both on success. After a
    /// failure at may stand partway through the name, so callers stop there.
    /// </summary>
    private static bool TryReadName(ReadOnlySpan<byte> table, ref int at, bool allowEmpty, out string name, out string error)
    {
        name = "";
        if (table.Length - at < 2)
        {
            error = "runs past the end of the table";
            return false;
        }

        var length = BinaryPrimitives.ReadUInt16LittleEndian(table[at..]);
        at += 2;
        if (length > ArchiveFormat.MaxNameLength || length > table.Length - at)
        {
            error = $"declares {length} bytes, past the limit or the table";
            return false;
        }

        // Only the bundle name may be empty. An empty entry name goes on to IsValidName, which
        // refuses it.
        if (length == 0 && allowEmpty)
        {
            error = "";
            return true;
        }

        try
        {
            // The strict decoder throws on malformed bytes instead of substituting a replacement
            // character, which could make different byte sequences decode to the same name.
            name = ArchiveFormat.StrictUtf8.GetString(table.Slice(at, length));
        }
        catch (System.Text.DecoderFallbackException)
        {
            error = "is not valid UTF-8";
            return false;
        }

        at += length;
        if (!ArchiveFormat.IsValidName(name))
        {
            error = "is not a plain name (empty, a path, or control characters)";
            return false;
        }

        error = "";
        return true;
    }
}
