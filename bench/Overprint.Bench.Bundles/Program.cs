/*
 * Measures how fast asset archives open and load, using archives built in memory from generated
 * content. Main first times opening a small archive from a byte array and from a temporary file,
 * then counts what a single open allocates. For a large archive it decodes the entries straight
 * from the archive's bytes as a baseline, then loads them through AssetArchive and prints the
 * second speed as a share of the first. The timings go through Median, whose lambdas capture
 * Main's locals, so the buffers of the raw pass may be dropped only once that pass has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using K4os.Compression.LZ4;
using Overprint.Engine.Assets;

namespace Overprint.Bench.Bundles;

/// <summary>
/// Archive figures: opening a 1,000-entry archive (table only), loading every asset of a 100 MB bundle
/// from memory against raw LZ4 decompression of the same entries, and the allocations of opening from bytes.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        // A null result means there is nothing to run, and the exit code set by the parser becomes
        // the program's own.
        if (BenchArguments.Parse(args, "Overprint.Bench.Bundles", "Opens a 1,000-entry archive and loads every asset of a 100 MB bundle, against raw LZ4; prints times and allocations.", [], out var exitCode) is null)
        {
            return exitCode;
        }

        var small = BuildTexts(1000);
        // The process id in the name keeps two benchmarks running at once from overwriting or
        // deleting each other's file.
        var smallPath = Path.Combine(Path.GetTempPath(), "overprint-bench-" + Environment.ProcessId);
        File.WriteAllBytes(smallPath, small);
        try
        {
            // Unload sits inside the timed action, so the median covers opening and releasing
            // together, and 200 runs do not leave 200 archives open.
            Report("open 1,000 entries from memory", small.Length, Median(200, () => AssetArchive.OpenMemory(small)!.Unload(true)));
            Report("open 1,000 entries from a file", new FileInfo(smallPath).Length, Median(200, () => AssetArchive.OpenFile(smallPath)!.Unload(true)));
        }
        finally
        {
            File.Delete(smallPath);
        }

        // The counter covers the current thread only, so work done on another thread would not
        // show. The timed runs above have already been through this path, which keeps first-call
        // set-up out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var opened = AssetArchive.OpenMemory(small)!;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        opened.Unload(true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"open from bytes allocates {allocated:N0} bytes for a {small.Length:N0}-byte archive ({100.0 * allocated / small.Length:F1} %)"));

        var big = BuildLarge(out var payloadBytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"large bundle: {big.Length / 1e6:F1} MB stored, {payloadBytes / 1e6:F1} MB of payloads"));
        var before2 = GC.GetAllocatedBytesForCurrentThread();
        var bigArchive = AssetArchive.OpenMemory(big)!;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"open the large bundle from bytes allocates {GC.GetAllocatedBytesForCurrentThread() - before2:N0} bytes"));
        var entries = bigArchive.Entries;
        // Entry offsets count from the start of the data section, which is found by stepping back
        // from the end by the sum of the stored sizes. This holds only while the stored data fills
        // the tail of the archive without gaps: 100 bytes with entries of 30 and 20 put the start
        // at 50.
        var dataStart = big.Length - entries.Sum(e => (long)e.StoredSize);
        bigArchive.Unload(true);

        // The buffers are allocated before the clock starts, so the raw pass measures decoding and
        // copying alone, while the load pass below also pays for its own allocations.
        var outputs = entries.Select(e => new byte[e.Size]).ToArray();
        var raw = Median(9, () =>
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                // The sum is a long but must fit an int to index the array, which it does because
                // the whole archive is one byte array.
                var stored = big.AsSpan((int)(dataStart + e.Offset), e.StoredSize);
                if (e.Compression == ArchiveCompression.Lz4)
                {
                    LZ4Codec.Decode(stored, outputs[i]);
                }
                else
                {
                    // An entry that is not LZ4 is copied as it stands, so the baseline still moves
                    // its bytes as loading must.
                    stored.CopyTo(outputs[i]);
                }
            }
        });
        // The lambda above shares this variable, so clearing it releases the buffers even though
        // the lambda object exists. It must not run again after this. Collecting now keeps that
        // garbage from being charged to the load timing.
        outputs = null;
        GC.Collect();

        var load = Median(9, () =>
        {
            var archive = AssetArchive.OpenMemory(big)!;
            // A load that skipped entries would look faster than it is, so a count that differs
            // from the table stops the benchmark instead of giving a figure.
            if (archive.LoadAllAssets().Length != entries.Count)
            {
                throw new InvalidOperationException("An asset failed to load.");
            }

            archive.Unload(true);
        });
        // Allocations are counted in a pass of their own, with the archive opened before the
        // counter is read, so that only LoadAllAssets is charged.
        var measured = AssetArchive.OpenMemory(big)!;
        var before3 = GC.GetAllocatedBytesForCurrentThread();
        measured.LoadAllAssets();
        var loadAllocated = GC.GetAllocatedBytesForCurrentThread() - before3;
        measured.Unload(true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load all assets allocates {loadAllocated:N0} bytes for {payloadBytes:N0} bytes of payloads ({(double)loadAllocated / payloadBytes:F3}x)"));

        // Both speeds divide the same uncompressed byte count by a time, so the percentage printed
        // below equals the raw time over the load time.
        var rawSpeed = payloadBytes / raw.TotalSeconds / 1e9;
        var loadSpeed = payloadBytes / load.TotalSeconds / 1e9;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"raw LZ4 decompression: {raw.TotalMilliseconds:F1} ms, {rawSpeed:F2} GB/s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load all assets from memory: {load.TotalMilliseconds:F1} ms, {loadSpeed:F2} GB/s ({100 * loadSpeed / rawSpeed:F0} % of raw)"));
        return 0;
    }

    private static void Report(string what, long bytes, TimeSpan median) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what} ({bytes:N0} bytes): median {median.TotalMicroseconds:F1} µs"));

    /// <summary>The median of <paramref name="runs"/> timed runs, after untimed warm-up runs for at least a second (so that tiered compilation has settled).</summary>
    private static TimeSpan Median(int runs, Action action)
    {
        var warmUp = Stopwatch.StartNew();
        // A slow action still gets three warm-up runs even when the first one takes longer than
        // the second allowed.
        for (var i = 0; i < 3 || warmUp.Elapsed < TimeSpan.FromSeconds(1); i++)
        {
            action();
        }

        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            times[i] = watch.Elapsed.TotalSeconds;
        }

        Array.Sort(times);
        // With an odd count this is the middle value (index 4 of 9). With an even count it is the
        // upper of the two middle ones (index 100 of 200), not their mean.
        return TimeSpan.FromSeconds(times[runs / 2]);
    }

    private static byte[] BuildTexts(int count)
    {
        var writer = new ArchiveWriter("texts");
        for (var i = 0; i < count; i++)
        {
            // Each text repeats one short phrase 40 times, so entries are small and the archive is
            // mostly a test of its table.
            writer.Add("text-" + i.ToString(CultureInfo.InvariantCulture), new TextAsset(string.Concat(Enumerable.Repeat($"entry {i} ", 40))));
        }

        return writer.ToArray();
    }

    /// <summary>About 100 MB of payloads: textures with noise in their low bits, meshes and texts.</summary>
    private static byte[] BuildLarge(out long payloadBytes)
    {
        // The fixed seed makes the content repeatable. Textures and texts draw from this one
        // generator in turn, so changing how many numbers the textures use also changes the texts.
        var random = new Random(42);
        var writer = new ArchiveWriter("large");
        for (var t = 0; t < 40; t++)
        {
            var pixels = new byte[512 * 512 * 4];
            for (var i = 0; i < pixels.Length; i += 4)
            {
                var x = (i / 4) % 512;
                var y = (i / 4) / 512;
                // The mask clears the low three bits and the noise fills them: x = 13 with t = 0
                // gives 8, then a value from 8 to 15. Blue gets no noise and keeps long equal
                // stretches.
                pixels[i] = (byte)((x + t) & 0xF8 | random.Next(8));
                pixels[i + 1] = (byte)((y * 2) & 0xF8 | random.Next(8));
                pixels[i + 2] = (byte)(((x ^ y) + t) & 0xF0);
                pixels[i + 3] = 255;
            }

            writer.Add("texture-" + t.ToString(CultureInfo.InvariantCulture), new Texture2D(512, 512, pixels));
        }

        for (var m = 0; m < 20; m++)
        {
            const int Side = 224;
            var positions = new Vector3[Side * Side];
            var normals = new Vector3[positions.Length];
            var uvs = new Vector2[positions.Length];
            for (var i = 0; i < positions.Length; i++)
            {
                var (x, z) = (i % Side, i / Side);
                // Rounding to eighths leaves at most 17 distinct heights between -1 and 1, so the
                // values repeat and give the compressor something to find.
                positions[i] = new Vector3(x * 0.1f, MathF.Round(MathF.Sin(x * 0.05f + m) * 8) / 8, z * 0.1f);
                normals[i] = Vector3.UnitY;
                uvs[i] = new Vector2(x / (float)Side, z / (float)Side);
            }

            var indices = new List<int>();
            for (var z = 0; z < Side - 1; z++)
            {
                for (var x = 0; x < Side - 1; x++)
                {
                    var i = (z * Side) + x;
                    // Two triangles per grid cell, wound the same way. The first cell gives 0,
                    // 224, 1 and 1, 224, 225. The loops stop one short of Side because a cell
                    // reaches to the next row and column.
                    indices.AddRange([i, i + Side, i + 1, i + 1, i + Side, i + Side + 1]);
                }
            }

            writer.Add("mesh-" + m.ToString(CultureInfo.InvariantCulture), new Mesh(positions, normals, uvs, [.. indices]));
        }

        string[] words = ["page", "marker", "bundle", "video", "camera", "print", "overlay", "anchor", "robot", "texture"];
        for (var n = 0; n < 200; n++)
        {
            var text = new System.Text.StringBuilder();
            while (text.Length < 100_000)
            {
                text.Append(words[random.Next(words.Length)]).Append(' ');
            }

            writer.Add("text-" + n.ToString(CultureInfo.InvariantCulture), new TextAsset(text.ToString()));
        }

        // Sizes are summed as long, before compression, and returned so that the speeds refer to
        // what a caller receives and not to what is stored.
        payloadBytes = writer.Entries.Sum(e => (long)e.Size);
        return writer.ToArray();
    }
}
