/*
 * Runs a child writer against one cache folder, kills it after a random number of reported
 * commits, then opens the cache in this process and compares three views: the entries the cache
 * lists, the version folders on disk, and the commits the child printed. The folder is kept from
 * round to round, so each round also rechecks what earlier rounds left. RunAndKill follows the
 * child through its standard output, and the expected bytes are rebuilt from each entry's hash, so
 * no content has to pass between the processes.
 */
using System.Diagnostics;
using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;
using Overprint.Engine.Tests.Support;
using Xunit;

namespace Overprint.Engine.Tests.Caching;

/// <summary>A process killed while it commits entries leaves a cache that serves only whole entries.</summary>
public sealed class CacheKillTests : IDisposable
{
    private const int Kills = 20;
    /// <summary>
    /// Bounds the wait for each single commit, not the child's whole run.
    /// </summary>
    private static readonly TimeSpan ChildLimit = TimeSpan.FromSeconds(20);
    private readonly TempFolder _folder = new();

    public CacheKillTests() => MainThread.Bind();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Killing_a_writer_at_random_moments_leaves_only_whole_entries_and_no_leftovers_after_open()
    {
        var path = Path.Combine(_folder.Path, "cache");
        var random = new Random();
        // Grows over all rounds, so an entry lost by a later kill or a later opening is noticed
        // too.
        var committed = new List<(string Name, BundleHash Hash)>();
        var leftovers = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            committed.AddRange(RunAndKill(path, commitsBeforeKill: random.Next(1, 30), spin: random.Next(0, 50_000)));

            // Counted before the cache is opened, because opening empties this folder. The sum
            // shows at the end that some kills did land inside a write.
            var incoming = Path.Combine(path, BundleCacheFolder.TemporaryFolderName);
            leftovers += Directory.Exists(incoming) ? Directory.GetDirectories(incoming).Length : 0;

            var cache = new BundleCacheFolder(path);
            var occupied = cache.SpaceOccupied; // the first use opens the cache
            Assert.Empty(Directory.Exists(incoming) ? Directory.GetFileSystemEntries(incoming) : []);

            var bad = new List<string>();
            var listed = new HashSet<(string, BundleHash)>();
            for (var i = 0; i < CacheWriterChild.NameCount; i++)
            {
                var name = CacheWriterChild.NameOf(i);
                foreach (var hash in cache.GetCachedVersions(name))
                {
                    listed.Add((name, hash));
                }
            }

            // A version folder in place that the cache does not list is a torn entry.
            foreach (var nameFolder in Directory.GetDirectories(path).Where(f => Path.GetFileName(f) != BundleCacheFolder.TemporaryFolderName))
            {
                foreach (var entry in Directory.GetDirectories(nameFolder))
                {
                    if (!BundleHash.TryParse(Path.GetFileName(entry), out var hash) || !listed.Contains((Path.GetFileName(nameFolder), hash)))
                    {
                        bad.Add($"not whole: {entry}");
                    }
                }
            }

            long served = 0;
            foreach (var (name, hash) in listed)
            {
                // Null means the cache refused the entry; otherwise the answer is the path of its
                // data file.
                var data = cache.TryGetVerified(name, hash);
                if (data is null || !File.ReadAllBytes(data).AsSpan().SequenceEqual(CacheWriterChild.ContentOf(hash)))
                {
                    bad.Add($"{(data is null ? "dropped" : "wrong bytes")}: {name} {hash}");
                }
                else
                {
                    served += new FileInfo(data).Length;
                }
            }

            Assert.Empty(bad);
            // Checked in one direction only: a kill can fall between a commit and its printed
            // line, so the cache may list entries the child never reported.
            var lost = committed.Where(c => !listed.Contains(c)).Select(c => $"{c.Name} {c.Hash}").ToList();
            Assert.Empty(lost); // a commit that returned is never lost to a kill
            // The occupied space, read at opening, must equal the summed lengths of the data files
            // served.
            Assert.Equal(served, occupied);
        }

        Assert.True(leftovers > 0, "no kill landed inside a write, so the test proved nothing");
    }

    /// <summary>Runs a writer until it has reported <paramref name="commitsBeforeKill"/> commits, then kills it; answers what it reported.</summary>
    private static List<(string Name, BundleHash Hash)> RunAndKill(string path, int commitsBeforeKill, int spin)
    {
        // Filled by the output callback on another thread, so it is locked wherever it is touched.
        var reported = new List<(string, BundleHash)>();
        var errors = new System.Text.StringBuilder();
        using var commits = new SemaphoreSlim(0);
        using var child = CacheWriterChild.Start(path);
        child.OutputDataReceived += (_, e) =>
        {
            // The data is null when the stream ends, and the pattern drops that case.
            if (e.Data is { } line && line.StartsWith(CacheWriterChild.CommittedPrefix, StringComparison.Ordinal))
            {
                var parts = line[CacheWriterChild.CommittedPrefix.Length..].Split(' ');
                lock (reported)
                {
                    reported.Add((parts[0], BundleHash.Parse(parts[1])));
                }

                // Released after the add, so whoever wakes from the wait finds the entry already
                // in the list.
                commits.Release();
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            for (var i = 0; i < commitsBeforeKill; i++)
            {
                Assert.True(commits.Wait(ChildLimit), $"the writer stopped reporting commits:\n{errors}");
            }

            Thread.SpinWait(spin); // a random point inside the entry being written
        }
        finally
        {
            // In the finally block, so a failed wait does not leave the child running.
            child.Kill();
            // Without a timeout this also waits until the redirected output is drained, so lines
            // printed just before the kill are in the list, which may hold more than
            // commitsBeforeKill entries.
            child.WaitForExit();
        }

        // 137 is 128 + 9, the Unix exit code for a process ended by SIGKILL. Another code means
        // the child ended by itself.
        Assert.True(child.ExitCode == 137, $"the writer ended with {child.ExitCode}, not by the kill:\n{errors}");
        lock (reported)
        {
            return [.. reported];
        }
    }
}
