/*
 * Collects assets in memory and writes them as one archive: a header, a table of contents, then
 * the stored bytes back to back. Each add validates its input, decides between compressed and raw
 * bytes, and fixes the entry's offset from a running total, so the order of the calls is the order
 * in the file. Writing only reads that collected state, so it can be repeated, and entries added
 * later appear in the next output. Nothing here locks, so adding and writing must not overlap
 * across threads.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using K4os.Compression.LZ4;
using Overprint.Engine.Core;

namespace Overprint.Engine.Assets;

/// <summary>
/// Builds one archive in memory: entries are added in build order, each compressed on its own.
/// </summary>
public sealed class ArchiveWriter
{
    private readonly List<(ArchiveEntry Entry, byte[] Stored)> _entries = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    /// <summary>
    /// Sum of the stored sizes so far, which is also the next entry's offset, counted from the
    /// start of the data region rather than of the file.
    /// </summary>
    private long _dataLength;

    /// <param name="bundleName">The bundle's name written into the archive; empty for none.</param>
    /// <param name="effort">How hard compressed entries are compressed.</param>
    public ArchiveWriter(string bundleName, ArchiveEffort effort = ArchiveEffort.Fast)
    {
        // An empty bundle name skips the name check because it stands for an unnamed archive.
        if (bundleName.Length > 0 && !ArchiveFormat.IsValidName(bundleName))
        {
            throw new ArgumentException($"Not a valid bundle name: '{bundleName}'.", nameof(bundleName));
        }

        BundleName = bundleName;
        Effort = effort;
    }

    public string BundleName { get; }

    public ArchiveEffort Effort { get; }

    /// <summary>
    /// Builds a new list on each call, so a caller holds a snapshot that later adds do not change.
    /// </summary>
    public IReadOnlyList<ArchiveEntry> Entries => _entries.Select(e => e.Entry).ToList();

    /// <summary>Adds a payload of <paramref name="kind"/>; LZ4 is kept only when it saves space.</summary>
    public void Add(string name, AssetKind kind, ReadOnlySpan<byte> payload, ArchiveCompression compression = ArchiveCompression.Lz4)
    {
        if (!ArchiveFormat.IsValidName(name))
        {
            throw new ArgumentException($"Not a valid asset name: '{name}'.", nameof(name));
        }

        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind));
        }

        if (payload.Length > ArchiveFormat.MaxPayloadSize(kind))
        {
            throw new ArgumentException($"The payload of {name} is larger than the {ArchiveFormat.MaxPayloadSize(kind)} bytes a {kind} may have.", nameof(payload));
        }

        // This check comes last because it also records the name; a payload refused above leaves
        // its name free for another try.
        if (!_names.Add(name))
        {
            throw new ArgumentException($"The archive already holds an asset named '{name}'.", nameof(name));
        }

        // Null means the payload is kept raw, either by request or because compression gained
        // nothing.
        var stored = compression == ArchiveCompression.Lz4 ? TryCompress(payload) : null;
        var mode = stored is null ? ArchiveCompression.Stored : ArchiveCompression.Lz4;
        stored ??= payload.ToArray();
        // The checksum covers the stored bytes, so a reader can verify them before decompressing.
        // With stored sizes of 100 and 40, the offsets are 0 and 100, and the next entry starts at
        // 140.
        var entry = new ArchiveEntry(name, kind, mode, _dataLength, stored.Length, payload.Length, XxHash3.HashToUInt64(stored));
        _entries.Add((entry, stored));
        _dataLength += stored.Length;
    }

    /// <summary>Adds an asset object, encoded in its kind's archive form.</summary>
    public void Add(string name, EngineObject asset, ArchiveCompression compression = ArchiveCompression.Lz4)
    {
        var (kind, payload) = AssetCodec.Encode(asset);
        Add(name, kind, payload, compression);
    }

    /// <summary>Adds an object template given as its JSON text.</summary>
    public void AddObjectTemplate(string name, string json, ArchiveCompression compression = ArchiveCompression.Lz4) =>
        Add(name, AssetKind.ObjectTemplate, System.Text.Encoding.UTF8.GetBytes(json), compression);

    public byte[] ToArray()
    {
        using var memory = new MemoryStream();
        WriteTo(memory);
        return memory.ToArray();
    }

    public void WriteTo(Stream stream)
    {
        // Built before anything is written, so exceeding a table limit throws while the stream is
        // still untouched.
        var table = BuildTable();
        Span<byte> header = stackalloc byte[ArchiveFormat.HeaderLength];
        ArchiveFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], ArchiveFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)table.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], 0);
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], (ulong)_dataLength);
        var hasher = new XxHash3();
        // The hash covers the first 32 header bytes and the table, so those fields must be filled
        // in by now; the hash itself goes right after them. Payload bytes are left to their
        // entries' own checksums.
        hasher.Append(header[..32]);
        hasher.Append(table);
        BinaryPrimitives.WriteUInt64LittleEndian(header[32..], hasher.GetCurrentHashAsUInt64());
        stream.Write(header);
        stream.Write(table);
        foreach (var (_, stored) in _entries)
        {
            stream.Write(stored);
        }
    }

    private byte[]? TryCompress(ReadOnlySpan<byte> payload)
    {
        if (payload.Length == 0)
        {
            return null;
        }

        // Sized for the worst case, so even incompressible data fits.
        var buffer = new byte[LZ4Codec.MaximumOutputSize(payload.Length)];
        var length = LZ4Codec.Encode(payload, buffer, Effort == ArchiveEffort.Smallest ? LZ4Level.L09_HC : LZ4Level.L00_FAST);
        // A result of equal length is dropped too: 100 bytes compressed to 100 stay raw, while 99
        // are kept, trimmed to their length.
        return length <= 0 || length >= payload.Length ? null : buffer.AsSpan(0, length).ToArray();
    }

    private byte[] BuildTable()
    {
        if (_entries.Count > ArchiveFormat.MaxEntries)
        {
            throw new InvalidOperationException($"An archive holds at most {ArchiveFormat.MaxEntries} entries.");
        }

        using var memory = new MemoryStream();
        // One row is 1 + 1 + 2 + 8 + 4 + 4 + 8 = 28 bytes. The buffer is reused, and each pass
        // overwrites all of it.
        Span<byte> row = stackalloc byte[28];
        WriteName(memory, BundleName);
        foreach (var (entry, _) in _entries)
        {
            WriteName(memory, entry.Name);
            row[0] = (byte)entry.Kind;
            row[1] = (byte)entry.Compression;
            BinaryPrimitives.WriteUInt16LittleEndian(row[2..], 0);
            BinaryPrimitives.WriteUInt64LittleEndian(row[4..], (ulong)entry.Offset);
            BinaryPrimitives.WriteUInt32LittleEndian(row[12..], (uint)entry.StoredSize);
            BinaryPrimitives.WriteUInt32LittleEndian(row[16..], (uint)entry.Size);
            BinaryPrimitives.WriteUInt64LittleEndian(row[20..], entry.Checksum);
            memory.Write(row);
        }

        if (memory.Length > ArchiveFormat.MaxTableLength)
        {
            throw new InvalidOperationException("The table of contents is larger than the format allows.");
        }

        return memory.ToArray();
    }

    private static void WriteName(Stream stream, string name)
    {
        // The prefix counts UTF-8 bytes, not characters: "é" is written with length 2. An empty
        // name is just a zero length.
        var bytes = System.Text.Encoding.UTF8.GetBytes(name);
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        stream.Write(length);
        stream.Write(bytes);
    }
}
