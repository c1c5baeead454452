/*
 * Generates a set of small bundles plus a root manifest bundle, serves them from an in-process
 * server and drives the bundle manager frame by frame until all are loaded. Main prepares the
 * files and global engine state, then runs two passes of two configurations, each with a cold and
 * a warm round. Round does the timing by subscribing to the static load event around the manager's
 * own call. The exit code is 1 if the listed bundles were not all requested in the manifest's
 * frame, or if a warm round transferred bytes for them.
 */
using System.Diagnostics;
using System.Globalization;
using Overprint.App.Bundles;
using Overprint.App.Manager;
using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;
using Overprint.Engine.Serialization;
using Overprint.Server;
using Overprint.Server.Bundles;

namespace Overprint.Bench.Manager;

/// <summary>
/// All remote bundles of a platform through the bundle manager, against the bundle server on loopback:
/// the frame in which the root manifest's completion orders and requests every listed bundle, the time
/// until all have loaded, and the bytes the server sends, cold and then from the download cache.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Checked between frames in Round; exceeding it throws and so ends the whole benchmark, not
    /// just the round.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private static async Task<int> Main(string[] args)
    {
        var arguments = BenchArguments.Parse(
            args,
            "Overprint.Bench.Manager",
            "Loads all remote bundles of the platform through the bundle manager from the bundle server on loopback, cold and from the download cache.",
            [new BenchOption("--bundles", "bundles listed by the root manifest", "200")],
            out var exitCode,
            positional: "--bundles");
        if (arguments is null)
        {
            return exitCode;
        }

        var count = arguments.Int("--bundles");
        var root = Path.Combine(Path.GetTempPath(), "overprint-bench-manager-" + Guid.NewGuid().ToString("N"));
        try
        {
            ApplicationInfo.IsEditor = true;
            var platform = PlatformName.Current;
            var folder = Path.Combine(root, "data", BundlesModule.BundlesFolderName, VXAssetBundle.VERSION_STRING, platform);
            // The manager's root path is built from the same version and platform parts as this
            // folder, so the files have to lie here before the server is asked for them.
            var (names, rootLength, totalLength) = WriteBundles(folder, platform, count);

            // The connectivity check's test URL: an empty file, so that the bytes served are the bundles'.
            File.WriteAllBytes(Path.Combine(root, "data", BundlesModule.BundlesFolderName, "online"), []);

            await using var server = await OverprintServer.StartAsync(new ServerOptions { DataFolder = Path.Combine(root, "data") }, [new BundlesModule()]);
            var served = (ServedBytes)server.Services.GetService(typeof(ServedBytes))!;
            var bundlesRoot = new Uri(server.BaseAddress, "bundles").ToString();
            var rootUrl = VXBundleManager.RootBundlePath(bundlesRoot, platform) + platform;
            var testUrl = new Uri(server.BaseAddress, "bundles/online").ToString();

            // From here this thread is the engine's main thread.
            MainThread.Bind();
            // From here to the end of the passes the code is synchronous. With no context, the
            // continuation of an await goes to a pool thread, so an await inside the loop could
            // leave the bound main thread, while the final disposal of the server does not wait
            // for this thread to be pumped.
            SynchronizationContext.SetSynchronizationContext(null);
            // Must be set before WriteConfig runs, which derives its file path from this root.
            Resources.Root = Path.Combine(root, "app");
            BundleCacheRegistry.SetDefaultFolder(Path.Combine(root, "cache"));
            Console.WriteLine($"{count} bundles ({totalLength / 1024} KiB with the root manifest bundle of {rootLength} bytes) at {bundlesRoot}");

            var failed = false;
            // The first pass includes the JIT's work; the second shows the steady state.
            foreach (var (pass, disabled) in new[] { (1, false), (1, true), (2, false), (2, true) })
            {
                WriteConfig(new VXBundleManagerConfig
                {
                    pingAddresses = [],
                    connectionTestPingTimeout = 0,
                    androidTestUrl = testUrl,
                    appleTestUrl = testUrl,
                    connectionTestUrlTimeout = 5,
                    remoteRootPath = bundlesRoot,
                    debug_disableNetwork = disabled,
                });
                // Emptied once per configuration, not per round: the first round fills the cache
                // and the second one reads what it left.
                BundleCacheRegistry.ClearCache();
                Console.WriteLine($"Pass {pass}, " + (disabled ? "network check switched off:" : "with the connectivity check (test URL on the server):"));
                using var loop = new EngineLoop(new StopwatchClock());
                var manager = VXBundleManager.Instance;
                foreach (var round in new[] { "cold cache", "warm cache" })
                {
                    served.Reset();
                    // Whether the root bundle is fetched is an expectation passed in, not a
                    // measurement: it holds for each cold round, and for a warm one while the
                    // network check is on.
                    var result = Round(loop, manager, platform, names, rootFetched: round == "cold cache" || !disabled);
                    // Leaves only the listed bundles' bytes. In a warm round with the check on, a
                    // total equal to rootLength gives 0, which is what the test below demands.
                    var listedBytes = served.Total - (result.RootFetched ? rootLength : 0);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {round}: root completion frame {result.Frame.TotalMilliseconds:0.00} ms (handler {result.Handler.TotalMilliseconds:0.00} ms, {result.Started} loads started in it); " +
                        $"all loaded after {result.Total.TotalMilliseconds:0} ms in {result.Frames} frames; served {served.Total} bytes in {served.Responses} answers " +
                        $"(root {(result.RootFetched ? "fetched" : "from cache")}, listed bundles {listedBytes} bytes)"));
                    // Each listed bundle has to be requested within the very frame that completed
                    // the root; a start spread over later frames fails the run even if all bundles
                    // load.
                    failed |= result.Started != count;
                    failed |= round == "warm cache" && listedBytes != 0;
                    // The names are copied into a list first, so that Unload may change the
                    // registrations during the loop. Unloading makes the next round load the
                    // bundles again instead of finding them in memory.
                    foreach (var name in manager.RegisteredBundles.Select(b => b.BundleName).ToList())
                    {
                        manager.Unload(name!);
                    }
                }
            }

            return failed ? 1 : 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Frame is the length of the whole frame in which the root completed, Handler the part between
    /// the two event handlers, and Total the time from the request to the last bundle.
    /// </summary>
    private sealed record RoundResult(TimeSpan Frame, TimeSpan Handler, int Started, TimeSpan Total, long Frames, bool RootFetched);

    private static RoundResult Round(EngineLoop loop, VXBundleManager manager, string platform, IReadOnlyList<string> names, bool rootFetched)
    {
        // Names still to be loaded; the round ends when the set is empty, so a bundle that fails
        // to load keeps it running until the limit.
        var pending = new HashSet<string>(names, StringComparer.Ordinal);
        long rootDone = 0, handlerDone = 0;
                void Before(VXAssetBundle b)
        {
            // Zero means "not seen yet", so only the root's first completion is stamped.
            if (b.BundleName == platform && rootDone == 0)
            {
                rootDone = Stopwatch.GetTimestamp();
            }
        }

        void After(VXAssetBundle b)
        {
            // The root's first completion is only stamped. Other bundles leave the pending set
            // once they are really loaded, since the event alone does not prove success.
            if (b.BundleName == platform && handlerDone == 0)
            {
                handlerDone = Stopwatch.GetTimestamp();
            }
            else if (b.IsLoaded)
            {
                pending.Remove(b.BundleName!);
            }
        }

        var started = Stopwatch.StartNew();
        var firstFrame = Time.FrameCount;
        // Event handlers run in the order they were added. Before is added ahead of the manager's
        // call and After behind it, so a handler which that call adds runs between the two
        // timestamps. Swapping these lines would spoil the handler time.
        VXAssetBundle.OnLoadComplete += Before;
        manager.LoadAllRemoteBundlesByPlatform();
        VXAssetBundle.OnLoadComplete += After;
        var frame = TimeSpan.Zero;
        var startedInFrame = 0;
        try
        {
            while (pending.Count > 0)
            {
                if (started.Elapsed > Limit)
                {
                    throw new TimeoutException($"{pending.Count} bundles did not load within {Limit.TotalSeconds} s.");
                }

                var frameStart = Stopwatch.GetTimestamp();
                var requestsBefore = manager.LoadRequests;
                loop.RunOneFrame();
                // True just after the frame that stamped rootDone; the non-zero frame time then
                // keeps later frames from overwriting it. The request count is a running total, so
                // the difference gives the loads started in this frame: 201 before and 401 after
                // means 200.
                if (rootDone != 0 && frame == TimeSpan.Zero)
                {
                    frame = Stopwatch.GetElapsedTime(frameStart);
                    startedInFrame = (int)(manager.LoadRequests - requestsBefore);
                }

                // The server shares this process, so the loop gives other threads a chance to run
                // between frames.
                Thread.Yield();
            }
        }
        finally
        {
            // The event is static; handlers left behind would go on running in later rounds, also
            // after a timeout.
            VXAssetBundle.OnLoadComplete -= Before;
            VXAssetBundle.OnLoadComplete -= After;
        }

        return new RoundResult(frame, Stopwatch.GetElapsedTime(rootDone, handlerDone), startedInFrame, started.Elapsed, Time.FrameCount - firstFrame, rootFetched);
    }

    /// <summary>Bundles of one text asset each; each depends on up to three earlier ones, listed in shuffled order.</summary>
    private static (List<string> Names, long RootLength, long TotalLength) WriteBundles(string folder, string platform, int count)
    {
        Directory.CreateDirectory(folder);
        // The fixed seed repeats the same contents, dependencies and order in each run, which
        // keeps results comparable.
        var random = new Random(11);
        var manifest = new List<ManifestBundle>();
        long total = 0;
        for (var i = 0; i < count; i++)
        {
            var name = $"bundle{i:D3}";
            var writer = new ArchiveWriter(name);
            var text = new byte[4096];
            random.NextBytes(text);
            writer.Add("asset", AssetKind.Text, text, ArchiveCompression.Stored);
            var bytes = writer.ToArray();
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            total += bytes.Length;
            // Draws zero to three indices below i, so dependencies point backwards and cannot form
            // a cycle. Duplicates are merged: for i = 1 each draw is 0, leaving at most bundle000.
            var dependencies = i == 0 ? [] : Enumerable.Range(0, random.Next(0, 4)).Select(_ => $"bundle{random.Next(i):D3}").Distinct().ToArray();
            manifest.Add(new ManifestBundle(name, ContentHash.Of(bytes), dependencies));
        }

        // Shuffled so that a bundle can be listed ahead of its dependencies and the manager has to
        // work out the load order itself.
        var listed = manifest.OrderBy(_ => random.Next()).ToList();
        var rootWriter = new ArchiveWriter(platform);
        rootWriter.Add(AssetBundleManifest.AssetName, new AssetBundleManifest(listed));
        var rootBytes = rootWriter.ToArray();
        File.WriteAllBytes(Path.Combine(folder, platform), rootBytes);
        return (listed.Select(b => b.Name).ToList(), rootBytes.Length, total + rootBytes.Length);
    }

    private static void WriteConfig(VXBundleManagerConfig config)
    {
        // Overwrites the one settings file under the resource root, so Main calls this before it
        // asks for the manager instance of that configuration.
        var file = Path.Combine(Resources.Root, "Resources", VXBundleManagerConfig.ResourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, JsonUtility.ToJson(config));
    }
}
