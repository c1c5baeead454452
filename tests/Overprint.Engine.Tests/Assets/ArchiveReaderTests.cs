/*
 * Feeds damaged archives to AssetArchive and checks that they are refused, or that only the
 * damaged entry fails to load, with an error in the log instead of an exception. ArchiveSamples
 * supplies sound archives to damage, while RawArchive builds tables from hand-written rows.
 * RawArchive.Reseal makes the checksum fit again after a change, so that the checks behind it are
 * reached. Tests of opening end in AssertRefused; tests of loading first need an archive that
 * opens. The log is read from the TestHost, which lives for one test.
 */
using System.Buffers.Binary;
using System.Text;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Assets;

public sealed class ArchiveReaderTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Read anew from the host's log at each use, so it grows during a test until ClearLog is
    /// called.
    /// </summary>
    private List<string> Errors => [.. _host.Messages(LogType.Error), .. _host.Messages(LogType.Exception)];

    private List<string> Warnings => [.. _host.Messages(LogType.Warning)];

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(39)] // one byte short of a header
    [InlineData(41)] // into the table
    [InlineData(-1)] // one byte short of the data's end
    public void ATruncatedArchiveIsRefused(int length)
    {
        var bytes = ArchiveSamples.AllKinds();
        // A negative length counts from the end: -1 keeps all but the last byte, and 0 gives an
        // empty array.
        var cut = bytes[..(length >= 0 ? length : bytes.Length + length)];

        AssertRefused(cut);
    }

    [Fact]
    public void BytesAfterTheDataAreRefused()
    {
        var bytes = ArchiveSamples.AllKinds();

        // One extra byte is enough: the archive must end exactly where its data ends.
        AssertRefused([.. bytes, 0]);
    }

    [Theory]
    [InlineData(0, 0x4F)] // magic
    [InlineData(8, 2)] // version
    [InlineData(10, 1)] // flags
    [InlineData(20, 1)] // reserved
    public void HeaderFieldsThatAreNotUnderstoodAreRefused(int position, byte value)
    {
        var bytes = ArchiveSamples.AllKinds();
        // XOR with a value other than zero always changes the byte, whatever the sample holds
        // there.
        bytes[position] ^= value;

        // Without resealing, the checksum would refuse the archive first and the field's own check
        // would go untested.
        AssertRefused(RawArchive.Reseal(bytes));
    }

    [Fact]
    public void ATableThatFailsItsChecksumIsRefused()
    {
        var bytes = ArchiveSamples.AllKinds();
        // Flips one bit inside the table and does not reseal, so here the checksum itself must
        // catch it.
        bytes[ArchiveFormat.HeaderLength + 3] ^= 1;

        AssertRefused(bytes, "checksum");
    }

    [Theory]
    [InlineData(uint.MaxValue)]
    [InlineData(ArchiveFormat.MaxEntries + 1u)]
    [InlineData(1000u)] // more rows than the table can hold
    public void AbsurdEntryCountsAreRefused(uint count)
    {
        var bytes = ArchiveSamples.AllKinds();
        // The entry count is a 32-bit little-endian number at byte 12 of the header.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), count);

        AssertRefused(RawArchive.Reseal(bytes));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/name")]
    [InlineData("sub\\name")]
    [InlineData("C:name")]
    [InlineData("tab\tname")]
    [InlineData("bell\u0007")]
    [InlineData("..")]
    [InlineData(" padded")]
    public void NamesThatAreNotPlainAreRefused(string name)
    {
        // The row is right in all but its name: four bytes stored at offset 0, uncompressed,
        // matching the four of "text". So only the name can cause the refusal.
        var data = "text"u8.ToArray();
        var bytes = RawArchive.Build("b", [new RawArchive.Row(Encoding.UTF8.GetBytes(name), (byte)AssetKind.Text, 0, 0, 4, 4)], data);

        AssertRefused(bytes, "name");
    }

    [Fact]
    public void NamesThatAreNotUtf8AreRefused()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a valid second byte.
        var bytes = RawArchive.Build("b", [new RawArchive.Row([0xC3, 0x28], (byte)AssetKind.Text, 0, 0, 4, 4)], "text"u8.ToArray());

        AssertRefused(bytes, "UTF-8");
    }

    [Fact]
    public void ABundleNameThatIsAPathIsRefused()
    {
        // The entry is sound, so the refusal must come from the bundle's own name.
        var bytes = RawArchive.Build("../up", [new RawArchive.Row("t"u8.ToArray(), (byte)AssetKind.Text, 0, 0, 4, 4)], "text"u8.ToArray());

        AssertRefused(bytes, "bundle name");
    }

    /// <summary>
    /// Row values are name, kind, compression, offset, stored size and size, set against a data
    /// area of 8 bytes. Offset 6 with 4 bytes ends at 10, past the end. Offset ulong.MaxValue - 1
    /// plus 4 would wrap round to 2 and look valid if the sum were not guarded. The overlapping
    /// pair covers bytes 0 to 5 and 4 to 7.
    /// </summary>
    public static TheoryData<string, RawArchive.Row[]> BadRows => new()
    {
        { "past the end", [new("a"u8.ToArray(), (byte)AssetKind.Text, 0, 6, 4, 4)] },
        { "past the end", [new("a"u8.ToArray(), (byte)AssetKind.Text, 0, ulong.MaxValue - 1, 4, 4)] },
        { "overlap", [new("a"u8.ToArray(), (byte)AssetKind.Text, 0, 0, 6, 6), new("b"u8.ToArray(), (byte)AssetKind.Text, 0, 4, 4, 4)] },
        { "twice", [new("a"u8.ToArray(), (byte)AssetKind.Text, 0, 0, 4, 4), new("a"u8.ToArray(), (byte)AssetKind.Text, 0, 4, 4, 4)] },
        { "unknown kind", [new("a"u8.ToArray(), 99, 0, 0, 4, 4)] },
        { "unknown compression", [new("a"u8.ToArray(), (byte)AssetKind.Text, 7, 0, 4, 4)] },
        { "stored", [new("a"u8.ToArray(), (byte)AssetKind.Text, 0, 0, 4, 5)] },
        // A decompression bomb: more than LZ4 can expand from 8 bytes.
        { "LZ4", [new("a"u8.ToArray(), (byte)AssetKind.Text, 1, 0, 8, (8 * 255) + 1)] },
        { "limit", [new("a"u8.ToArray(), (byte)AssetKind.Text, 1, 0, 8, uint.MaxValue)] },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void EntriesWithImpossibleSizesOrFieldsAreRefused(string reason, RawArchive.Row[] rows)
    {
        var bytes = RawArchive.Build("b", rows, new byte[8]);

        AssertRefused(bytes, reason);
    }

    [Fact]
    public void AnEntryWhoseBytesFailTheirChecksumIsNotLoadedAndTheErrorIsLogged()
    {
        var bytes = ArchiveSamples.AllKinds();
        // Changes a byte near the end, in the last entry's data. The table stays intact, so
        // opening succeeds and the damage shows only on loading.
        bytes[^3] ^= 0x40;
        var archive = AssetArchive.OpenMemory(bytes);
        Assert.NotNull(archive);

        var last = archive.GetAllAssetNames()[^1];
        Assert.Null(archive.LoadAsset(last));

        Assert.Contains("checksum", Assert.Single(Errors), StringComparison.Ordinal);
        archive.Unload(true);
    }

    [Fact]
    public void ACompressedEntryThatExpandsToAnotherSizeIsNotLoaded()
    {
        var payload = Encoding.UTF8.GetBytes(new string('x', 1000));
        var writer = new ArchiveWriter("b");
        writer.Add("a", AssetKind.Text, payload);
        var bytes = writer.ToArray();
        var row = RawArchive.RowPositions(bytes)[0];
        // The size after decompression stands 16 bytes into the row. It now says 2000 where the
        // data expands to 1000, and resealing lets the archive open so that loading has to notice.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(row + 16), 2000);
        var archive = AssetArchive.OpenMemory(RawArchive.Reseal(bytes));
        Assert.NotNull(archive);

        Assert.Null(archive.LoadAsset("a"));

        Assert.Contains("decompresses", Assert.Single(Errors), StringComparison.Ordinal);
        archive.Unload(true);
    }

    [Fact]
    public void AMaterialDeclaringMoreThanAJsonPayloadMayHoldIsNotDecompressed()
    {
        // 70,000 stored bytes could expand to 17,850,000 at 255 to 1, so the declared 17,000,000
        // passes the LZ4 check on opening. The refusal must come from the limit for the kind, on
        // loading.
        var stored = new byte[70_000];
        var bytes = RawArchive.Build("b", [new RawArchive.Row("m"u8.ToArray(), (byte)AssetKind.Material, 1, 0, 70_000, 17_000_000)], stored);
        var archive = AssetArchive.OpenMemory(bytes);
        Assert.NotNull(archive);
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Null(archive.LoadAsset("m"));

        // Staying below 1 MiB shows that no buffer of 17 million bytes was made. The counter
        // covers this thread only, so loading has to stay on it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Contains("more than the", Assert.Single(Errors), StringComparison.Ordinal);
        archive.Unload(true);
    }

    [Fact]
    public void ATableOfAThousandEntriesOpensWithoutReadingAnEntry()
    {
        var bytes = ArchiveSamples.Texts(1000);
        // Damage every entry's data: opening must not notice, loading must.
        for (var i = bytes.Length - 1; i > bytes.Length - 20000; i -= 7)
        {
            bytes[i] ^= 0x55;
        }

        var archive = AssetArchive.OpenMemory(bytes);

        Assert.NotNull(archive);
        Assert.Equal(1000, archive.Entries.Count);
        Assert.Empty(Errors);
        Assert.Null(archive.LoadAsset("t999"));
        Assert.Single(Errors);
        archive.Unload(true);
    }

    [Fact]
    public void HundredsOfMutatedArchivesAreRefusedOrLoadedCleanly()
    {
        var original = ArchiveSamples.AllKinds(withManifest: true);
        var rows = RawArchive.RowPositions(original);
        // A fixed seed repeats the same mutations on every run, so the round named in a failure
        // can be replayed.
        var random = new Random(20261223);
        var refused = 0;
        for (var round = 0; round < 600; round++)
        {
            // The four kinds of mutation take turns, 150 rounds each.
            var bytes = Mutate(original, rows, random, round % 4);
            // Without this, an error from an earlier round would satisfy the checks of this one.
            _host.ClearLog();
            var before = GC.GetAllocatedBytesForCurrentThread();

            var archive = AssetArchive.OpenMemory(bytes);
            if (archive is null)
            {
                refused++;
                Assert.NotEmpty(Errors);
            }
            else
            {
                foreach (var name in archive.GetAllAssetNames())
                {
                    var asset = archive.LoadAsset(name);
                    // A mutated entry may fail to load, but not silently.
                    Assert.True(asset is not null || Errors.Count > 0, $"round {round}: {name} vanished without an error");
                }

                archive.LoadAllAssets();
                // The fallback name covers an archive that opens with no entries.
                archive.LoadAssetAsync(archive.GetAllAssetNames().FirstOrDefault() ?? "x").Asset?.ToString();
                archive.Unload(true);
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The limit is 32 MiB for everything since the snapshot, so a forged size field cannot
            // lead to a huge allocation unnoticed.
            Assert.True(allocated < 32L << 20, $"round {round}: {allocated} bytes allocated for a {bytes.Length}-byte archive");
        }

        // The lower bound guards the test itself: if few archives were refused, the mutations
        // would no longer reach the checks. Truncation alone accounts for 150 rounds.
        Assert.InRange(refused, 100, 600);
    }

    [Fact]
    public void MutatedArchiveFilesAndStreamsAreRefusedWithoutAnException()
    {
        var original = ArchiveSamples.AllKinds();
        var rows = RawArchive.RowPositions(original);
        var random = new Random(7);
        var path = Path.Combine(Path.GetTempPath(), "overprint-mutated-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (var round = 0; round < 100; round++)
            {
                var bytes = Mutate(original, rows, random, round % 4);
                File.WriteAllBytes(path, bytes);
                _host.ClearLog();

                var fromFile = AssetArchive.OpenFile(path);
                var fromStream = AssetArchive.OpenStream(new MemoryStream(bytes));

                // The same bytes must get the same verdict from a file and from a stream.
                Assert.Equal(fromFile is null, fromStream is null);
                // When both are refused, each opening logs exactly one error, which makes two.
                Assert.True(fromFile is not null || Errors.Count == 2);
                fromFile?.LoadAllAssets();
                fromStream?.LoadAllAssets();
                // Unloaded before the next round writes to the same path.
                fromFile?.Unload(true);
                fromStream?.Unload(true);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] Mutate(byte[] original, List<int> rows, Random random, int mode)
    {
        // Works on a copy, since the original serves all rounds.
        var bytes = (byte[])original.Clone();
        switch (mode)
        {
            case 0: // byte flips anywhere
                for (var i = random.Next(1, 5); i > 0; i--)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
                }

                return bytes;
            case 1: // truncation
                // Next excludes its upper bound, so at least one byte is always cut off, and the
                // result may be empty.
                return bytes[..random.Next(bytes.Length)];
            case 2: // byte flips in the table, resealed so that they pass the checksum
                // The table's length is read from byte 16 of the header.
                var tableEnd = ArchiveFormat.HeaderLength + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16));
                for (var i = random.Next(1, 4); i > 0; i--)
                {
                    // Starts at byte 8, behind the magic, so the flips can also hit header fields
                    // such as version, flags and entry count.
                    bytes[random.Next(8, tableEnd)] ^= (byte)random.Next(1, 256);
                }

                return RawArchive.Reseal(bytes);
            default: // an entry's offset, stored size or size set to an edge value, resealed
                var row = rows[random.Next(rows.Count)];
                var field = random.Next(3);
                uint[] values = [0, 1, uint.MaxValue, (uint)random.Next(), (uint)bytes.Length, (uint)random.Next(1, 5000)];
                var value = values[random.Next(values.Length)];
                if (field == 0)
                {
                    // The offset takes eight bytes at row + 4; the stored size at row + 12 and the
                    // size at row + 16 take four each. Writing eight bytes to one of those would
                    // spill into what follows.
                    BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(row + 4), value);
                }
                else
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(row + (field == 1 ? 12 : 16)), value);
                }

                return RawArchive.Reseal(bytes);
        }
    }

    private void AssertRefused(byte[] bytes, string? reason = null)
    {
        var archive = AssetArchive.OpenMemory(bytes);

        Assert.Null(archive);
        // Exactly one error is required, so a refusal that logs several fails too; call this only
        // with a log free of earlier errors.
        var error = Assert.Single(Errors);
        if (reason is not null)
        {
            Assert.Contains(reason, error, StringComparison.Ordinal);
        }

        // A refused archive must not stay in the registry of open ones; it is recognised there by
        // the byte count in its label.
        Assert.DoesNotContain(AssetArchiveRegistry.OpenArchives(), a => a.Label.Contains($"({bytes.Length} bytes)", StringComparison.Ordinal));
    }
}
