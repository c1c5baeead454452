/*
 * Checks bundle loading over HTTP against a scripted local server: failures, cache use, progress
 * reports and recognition of the root bundle. A test sets what the server answers for a path,
 * starts a load, and pumps frames until the bundle's complete event. It then compares the recorded
 * events, the log, the cached versions and the server's counters. Loading advances only while
 * frames are pumped, so the order of scripting, loading, pumping and asserting matters. Where a
 * test loads twice, it unloads in between so that the second load has to open the bundle again.
 */
using Overprint.App.Bundles;
using Overprint.App.Manager;
using Overprint.App.Tests.Manager;
using Overprint.App.Tests.Support;
using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;
using Overprint.Engine.Serialization;
using Xunit;

namespace Overprint.App.Tests.Bundles;

public sealed class DownloadTests : IDisposable
{
    private const string DownloadError = "Could not download bundle from url: ";
    private const string Path = "v/Android/B";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own scene.
    /// The field is not readonly because Offline replaces it.
    /// </summary>
    private ManagerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Disposes the default scene before making the other, and stores the new one so that Dispose
    /// releases it. Call it before taking anything from the scene, as earlier references would
    /// belong to the disposed one.
    /// </summary>
    private ManagerScene Offline()
    {
        _scene.Dispose();
        _scene = ManagerScene.Offline();
        return _scene;
    }

    /// <summary>
    /// Pairs each of the nine faults with a cached and an uncached load, which gives 18 cases. A
    /// new fault name also needs a case in the test's switch, unless its address alone causes the
    /// failure.
    /// </summary>
    public static TheoryData<string, bool> Faults()
    {
        var data = new TheoryData<string, bool>();
        foreach (var fault in new[] { "refused", "hang-up", "404", "500", "time-out", "cut 0", "cut 1", "cut half", "cut all but one" })
        {
            data.Add(fault, true);
            data.Add(fault, false);
        }

        return data;
    }

    /// <summary>
    /// Runs one failing load and then a good one under the same name and hash in the same scene,
    /// which shows that the failure left no state that blocks a retry.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailedDownloadReportsTheErrorLeavesNothingInTheCacheAndALaterLoadWorks(string fault, bool cached)
    {
        var scene = Offline();
        var bytes = TestBundles.Bundle("B", "robot", "texture");
        // The content hash sends the load through the cache; the zero hash makes it a plain
        // download.
        var hash = cached ? ContentHash.Of(bytes) : BundleHash.Zero;
        // A refused connection needs a port where nothing listens, so this fault is made by the
        // address and has no case in the switch below.
        var url = fault == "refused" ? VXBundleManagerConnectionTests.ClosedPortUrl() : scene.Server.Url(Path);
        // The silent server never answers, so this timeout is what ends that case; one second
        // keeps it short. The setting is static, not held by the scene.
        VXAssetBundle.DownloadTimeoutSeconds = 1;
        switch (fault)
        {
            case "hang-up":
                scene.Server.Hangup(Path);
                break;
            case "404":
                scene.Server.Status(Path, "404 Not Found");
                break;
            case "500":
                scene.Server.Status(Path, "500 Internal Server Error");
                break;
            case "time-out":
                scene.Server.Silent(Path);
                break;
            case "cut 0":
                scene.Server.CutOff(Path, bytes, 0);
                break;
            case "cut 1":
                scene.Server.CutOff(Path, bytes, 1);
                break;
            case "cut half":
                scene.Server.CutOff(Path, bytes, bytes.Length / 2);
                break;
            case "cut all but one":
                scene.Server.CutOff(Path, bytes, bytes.Length - 1);
                break;
        }

        scene.Manager.LoadFromCachedURL("B", hash, url);
        var failed = scene.PumpUntilComplete("B");

        // The number of progress reports depends on how many frames the request takes, so they are
        // left out before counting.
        var events = scene.Events.Without("progress").ToList();
        Assert.Equal(2, events.Count);
        Assert.StartsWith("error B: " + DownloadError, events[0], StringComparison.Ordinal);
        Assert.Equal("complete B not loaded", events[1]);
        // Hang-ups and cut transfers map to null: for them only the common prefix, checked above,
        // is required.
        var expectedError = fault switch
        {
            "404" => DownloadError + "HTTP/1.1 404 Not Found",
            "500" => DownloadError + "HTTP/1.1 500 Internal Server Error",
            "time-out" => DownloadError + "Request timeout",
            "refused" => DownloadError + "Cannot connect to destination host: connection refused",
            _ => null,
        };
        if (expectedError is not null)
        {
            Assert.Equal("error B: " + expectedError, events[0]);
        }

        Assert.False(failed.IsLoaded);
        Assert.Empty(scene.Manager.RegisteredBundles);
        Assert.Contains(scene.Logged(LogType.Error), m => m.StartsWith(DownloadError, StringComparison.Ordinal));
        Assert.Empty(scene.CachedVersions("B"));
        Assert.True(scene.NothingHalfWritten());

        // Replaces the fault scripted for this path. The retry asks for the server's own address,
        // since in the refused case url still points to the closed port.
        scene.Server.Ok(Path, bytes);
        scene.Events.Clear();
        scene.Manager.LoadFromCachedURL("B", hash, scene.Server.Url(Path));
        var loaded = scene.PumpUntilComplete("B");

        Assert.True(loaded.IsLoaded);
        Assert.Same(loaded, scene.Manager.RegisteredBundles.Single());
        // Even a successful load stores nothing under the zero hash.
        Assert.Equal(cached ? [hash] : [], scene.CachedVersions("B"));
        Assert.NotNull(scene.Manager.GetAsset<TextAsset>("B", "robot"));
    }

    [Fact]
    public void AnErrorAnswerReportsFullProgressTwiceAroundTheErrorAndCompletesLast()
    {
        var scene = Offline();
        scene.Server.Status(Path, "404 Not Found");
        var url = scene.Server.Url(Path);

        scene.Manager.LoadFromURL("B", url);
        scene.PumpUntilComplete("B");

        var lines = scene.Events.Lines;
        // Only the last four lines have a fixed place. The number of zero reports before them
        // varies with the frames spent waiting, so those are checked by their prefix.
        Assert.Equal(
            [$"progress {url} 1", $"error B: {DownloadError}HTTP/1.1 404 Not Found", $"progress {url} 1", "complete B not loaded"],
            lines.Skip(lines.Count - 4));
        Assert.All(lines.Take(lines.Count - 4), l => Assert.StartsWith($"progress {url} 0", l, StringComparison.Ordinal));
    }

    [Fact]
    public void ADownloadReportsProgressAtMostOnceAFrameThenOneAndCompletes()
    {
        var scene = Offline();
        var gate = new TaskCompletionSource();
        var url = scene.Server.Url(Path);
        // The server holds the answer until the gate is set, so the three frames below surely run
        // while the request is still waiting.
        scene.Server.Gated(Path, TestBundles.Bundle("B"), gate.Task);

        scene.Manager.LoadFromURL("B", url);
        scene.Host.RunFrames(3);
        // Copied because the recorder goes on adding lines while the load finishes.
        var waiting = scene.Events.Lines.ToList();
        gate.SetResult();
        scene.PumpUntilComplete("B");

        // One report in the starting step, then one per frame while waiting.
        Assert.Equal(Enumerable.Repeat($"progress {url} 0", 4), waiting);
        // More zero reports may arrive between opening the gate and the end of the request, so
        // they are skipped; after them exactly one full report and the completion must follow.
        Assert.Equal([$"progress {url} 1", "complete B loaded"], scene.Events.Lines.SkipWhile(l => l.EndsWith(" 0", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Both conditions are needed: the second case has the right name but no manifest, the third a
    /// manifest but another name.
    /// </summary>
    [Theory]
    [InlineData("Android", true, true)]
    [InlineData("Android", false, false)]
    [InlineData("B", true, false)]
    public void OnlyADownloadedBundleNamedAfterThePlatformWithAManifestIsTheRootBundle(string name, bool withManifest, bool root)
    {
        var scene = Offline();
        var bytes = withManifest
            ? TestBundles.Root(name, [new ManifestBundle("X", new BundleHash(1, 2, 3, 4), [])])
            : TestBundles.Bundle(name);
        scene.Server.Ok("v/" + name + "/" + name, bytes);

        scene.Manager.LoadFromCachedURL(name, VXAssetBundle.DEFAULT_BundleHash, scene.Server.Url("v/" + name + "/" + name));
        var bundle = scene.PumpUntilComplete(name);

        Assert.True(bundle.IsLoaded);
        Assert.Equal(root, bundle.IsRootBundle);
        // The manifest can be read whether or not the bundle is the root: B still lists X. Without
        // a manifest the answer is null, not an empty list.
        Assert.Equal(withManifest ? ["X"] : null, bundle.GetAllAssetBundleNames());
        Assert.Equal(root ? bundle : null, scene.Manager.RootBundle);
    }

    /// <summary>
    /// Loads the root bundle once to fill the cache, unloads it, changes the network and loads it
    /// again. The second load must succeed in every case; only its source differs, the server or
    /// the cache.
    /// </summary>
    [Theory]
    [InlineData("usable", true)]
    [InlineData("test url refused", false)]
    [InlineData("network disabled", false)]
    public void TheRootManifestBundleIsFetchedAfreshOnlyWhileTheNetworkIsUsable(string network, bool fetchedAgain)
    {
        var scene = _scene;
        var set = TestBundles.Set("Android", ("A", []));
        set.PublishTo(scene.Server, scene.PlatformFolder);
        var rootPath = scene.PlatformFolder + "Android";
        scene.Manager.LoadFromCachedURL("Android", VXAssetBundle.DEFAULT_BundleHash, scene.Server.Url(rootPath));
        scene.PumpUntilComplete("Android");
        Assert.Equal([VXAssetBundle.DEFAULT_BundleHash], scene.CachedVersions("Android"));
        scene.Manager.Unload("Android");
        // Taken after the first load, so that the difference below covers the second load alone.
        var bytesBefore = scene.Server.BodyBytesSent;

        switch (network)
        {
            case "test url refused":
                // The connectivity check asks for this path, so an error answer makes the network
                // count as unusable although the bundle's own address still works.
                scene.Server.Status("online", "503 Service Unavailable");
                break;
            case "network disabled":
                // A manager made anew reads the changed configuration; the cache stays.
                RewriteConfig(scene, c => c.debug_disableNetwork = true);
                EngineObject.Destroy(scene.Manager.SceneObject);
                break;
        }

        scene.Events.Clear();
        scene.Manager.LoadFromCachedURL("Android", VXAssetBundle.DEFAULT_BundleHash, scene.Server.Url(rootPath));
        var root = scene.PumpUntilComplete("Android");

        Assert.True(root.IsLoaded);
        Assert.True(root.IsRootBundle);
        Assert.Equal(fetchedAgain, scene.Manager.CanConnect);
        Assert.Equal(fetchedAgain ? 2 : 1, scene.Server.RequestsTo(rootPath));
        // In the usable case the connectivity check's answer adds two bytes, which are taken off:
        // a root of 500 bytes raises the counter by 502, leaving 500. In the other cases no body
        // bytes are expected at all.
        Assert.Equal(fetchedAgain ? set.RootBytes.Length : 0, scene.Server.BodyBytesSent - bytesBefore - (network == "usable" ? 2 : 0));
        Assert.Equal([VXAssetBundle.DEFAULT_BundleHash], scene.CachedVersions("Android"));
    }

    [Fact]
    public void ACachedVersionOpensWithNoByteTransferred()
    {
        var bytes = TestBundles.Bundle("B", "robot");
        var hash = ContentHash.Of(bytes);
        _scene.Server.Ok(Path, bytes);
        _scene.Manager.LoadFromCachedURL("B", hash, _scene.Server.Url(Path));
        _scene.PumpUntilComplete("B");
        // Unloading takes the bundle out of memory but leaves its cached version, which the second
        // load must then open.
        _scene.Manager.Unload("B");
        var sent = _scene.Server.BodyBytesSent;
        var requests = _scene.Server.RequestsTo(Path);

        _scene.Events.Clear();
        _scene.Manager.LoadFromCachedURL("B", hash, _scene.Server.Url(Path));
        var again = _scene.PumpUntilComplete("B");

        Assert.True(again.IsLoaded);
        Assert.Equal(requests, _scene.Server.RequestsTo(Path));
        Assert.Equal(sent + 2, _scene.Server.BodyBytesSent); // only the connectivity check's answer
        Assert.NotNull(_scene.Manager.GetAsset<TextAsset>("B", "robot"));
    }

    /// <summary>
    /// First stores the bundle under its content hash, then loads the same address without a hash.
    /// The second request shows that the cache was not read, and the single remaining version that
    /// it was neither cleared nor added to.
    /// </summary>
    [Fact]
    public void WithAnAllZeroHashTheCacheIsNeitherReadClearedNorWritten()
    {
        var bytes = TestBundles.Bundle("B");
        var hash = ContentHash.Of(bytes);
        _scene.Server.Ok(Path, bytes);
        _scene.Manager.LoadFromCachedURL("B", hash, _scene.Server.Url(Path));
        _scene.PumpUntilComplete("B");
        _scene.Manager.Unload("B");
        _scene.Events.Clear();

        _scene.Manager.LoadFromURL("B", _scene.Server.Url(Path));
        var plain = _scene.PumpUntilComplete("B");

        Assert.True(plain.IsLoaded);
        Assert.True(_scene.Manager.CanConnect);
        Assert.Equal(2, _scene.Server.RequestsTo(Path));
        Assert.Equal([hash], _scene.CachedVersions("B"));
    }

    [Fact]
    public void AnotherHashNeverClearsTheCache()
    {
        var bytes = TestBundles.Bundle("B");
        var hash = ContentHash.Of(bytes);
        var other = new BundleHash(0, 0, 0, 7);
        _scene.Server.Ok(Path, bytes);
        _scene.Server.Ok("w/Android/B", bytes);
        _scene.Manager.LoadFromCachedURL("B", hash, _scene.Server.Url(Path));
        _scene.PumpUntilComplete("B");
        _scene.Manager.Unload("B");
        _scene.Events.Clear();

        // A version name is not checked against the content: it is stored beside the other version.
        _scene.Manager.LoadFromCachedURL("B", other, _scene.Server.Url("w/Android/B"));
        _scene.PumpUntilComplete("B");

        // Sorted so that the result does not depend on the order in which the cache lists its
        // versions; the leading zero of the second hash puts it last.
        Assert.Equal([hash, other], _scene.CachedVersions("B").OrderByDescending(h => h.U32_0));
    }

    [Fact]
    public void WithoutARoutineHolderTheDownloadIsRefusedBeforeAnyRequest()
    {
        var bundle = new VXAssetBundle("B", _scene.Server.Url(Path), BundleHash.Zero, null);

        bundle.LoadBundle(true);

        // Both events are already there when LoadBundle returns, before any frame has run.
        Assert.Equal(["error B: Cannot load an AssetBundle asynchronously from URL without a coroutine holder MonoBehaviour", "complete B not loaded"], _scene.Events.Lines);
        // Gives a routine started by mistake the chance to send its request before the server's
        // count is checked.
        _scene.Host.RunFrames(3);
        Assert.Equal(0, _scene.Server.Requests);
    }

    /// <summary>
    /// The transfer itself succeeds and only opening the data fails. On this path that gives one
    /// logged error and no error event, unlike the cached download in the next test.
    /// </summary>
    [Fact]
    public void APlainDownloadThatIsNoArchiveCompletesWithoutAnErrorEvent()
    {
        var scene = Offline();
        scene.Server.Ok(Path, new byte[300]);

        scene.Manager.LoadFromURL("B", scene.Server.Url(Path));
        var bundle = scene.PumpUntilComplete("B");

        Assert.Equal(["complete B not loaded"], scene.Events.Without("progress"));
        Assert.False(bundle.IsLoaded);
        Assert.Empty(scene.Manager.RegisteredBundles);
        Assert.Single(scene.Logged(LogType.Error));
    }

    [Fact]
    public void ACachedDownloadThatIsNoArchiveIsRefusedAndNotKept()
    {
        var scene = Offline();
        var junk = new byte[300];
        scene.Server.Ok(Path, junk);

        // The hash is that of the junk itself, so a mismatch cannot be the reason for the refusal;
        // the check for an archive must be.
        scene.Manager.LoadFromCachedURL("B", ContentHash.Of(junk), scene.Server.Url(Path));
        scene.PumpUntilComplete("B");

        var events = scene.Events.Without("progress").ToList();
        Assert.StartsWith("error B: " + DownloadError + "Downloaded data for bundle B is not a bundle archive", events[0], StringComparison.Ordinal);
        Assert.Equal("complete B not loaded", events[1]);
        Assert.Empty(scene.CachedVersions("B"));
        Assert.True(scene.NothingHalfWritten());
    }

    /// <summary>
    /// The served bytes are a proper archive, but the hash is that of a bundle with other content.
    /// AnotherHashNeverClearsTheCache expects an arbitrary version number to be accepted, so the
    /// two tests together fix which hashes are checked against the content.
    /// </summary>
    [Fact]
    public void ADownloadWhoseContentDoesNotMatchItsHashIsRefused()
    {
        var scene = Offline();
        var bytes = TestBundles.Bundle("B");
        scene.Server.Ok(Path, bytes);

        scene.Manager.LoadFromCachedURL("B", ContentHash.Of(TestBundles.Bundle("B", "other")), scene.Server.Url(Path));
        var bundle = scene.PumpUntilComplete("B");

        Assert.False(bundle.IsLoaded);
        Assert.StartsWith("error B: " + DownloadError, scene.Events.Without("progress").First(), StringComparison.Ordinal);
        Assert.Empty(scene.CachedVersions("B"));
    }

    /// <summary>
    /// Changes the scene's configuration object and writes it to the file a manager reads when it
    /// is made. A manager that already exists has to be replaced before the change counts.
    /// </summary>
    private static void RewriteConfig(ManagerScene scene, Action<VXBundleManagerConfig> change)
    {
        change(scene.Config);
        // The namespace is spelled out because the constant Path hides the class of that name
        // here.
        var file = System.IO.Path.Combine(scene.Folder, "Resources", "Quillmere", "BundleManagerConfiguration.json");
        File.WriteAllText(file, JsonUtility.ToJson(scene.Config));
    }

    /// <summary>
    /// The address is rejected for its scheme without any waiting, so no zero report comes first.
    /// That makes the whole event list predictable, and it is compared in full.
    /// </summary>
    [Fact]
    public void ARequestDoneAtOnceReportsOnlyFullProgressBeforeItsOutcome()
    {
        var scene = Offline();
        const string url = "ftp://127.0.0.1/v/Android/B";

        scene.Manager.LoadFromURL("B", url);
        scene.PumpUntilComplete("B");

        Assert.Equal(
            [$"progress {url} 1", $"error B: {DownloadError}Malformed URL", $"progress {url} 1", "complete B not loaded"],
            scene.Events.Lines);
        Assert.Equal([DownloadError + "Malformed URL"], scene.Logged(LogType.Error));
        Assert.Empty(scene.Manager.RegisteredBundles);
    }

    /// <summary>
    /// The destroyed component is still a non-null reference in C#, so a plain reference check
    /// would let it through. The outcome must equal that of passing null.
    /// </summary>
    [Fact]
    public void ADestroyedRoutineHolderCountsAsNone()
    {
        var holder = new Engine.Scene.SceneObject("holder").AddComponent<RoutineHolder>();
        var bundle = new VXAssetBundle("B", _scene.Server.Url(Path), BundleHash.Zero, holder);
        EngineObject.Destroy(holder);

        bundle.LoadBundle(true);

        Assert.Equal(["error B: Cannot load an AssetBundle asynchronously from URL without a coroutine holder MonoBehaviour", "complete B not loaded"], _scene.Events.Lines);
        _scene.Host.RunFrames(3);
        Assert.Equal(0, _scene.Server.Requests);
    }

    [Fact]
    public void TheRootManifestAtAnAddressWithAQueryIsStillFetchedAfresh()
    {
        var scene = _scene;
        var set = TestBundles.Set("Android", ("A", []));
        var rootPath = scene.PlatformFolder + "Android?build=7";
        scene.Server.Ok(rootPath, set.RootBytes);
        // The bundles below are made directly and not through the manager's load methods, so this
        // load from memory is used to get the connectivity check done first.
        scene.Manager.LoadFromMemory("warm-up", TestBundles.Bundle("warm-up"));
        scene.Pump(() => scene.Events.HasCompleted("warm-up"), "the connectivity check");
        Assert.True(scene.Manager.CanConnect);

        for (var i = 0; i < 2; i++)
        {
            scene.Events.Clear();
            // The manager serves only as the routine holder here. Each turn makes a new bundle
            // object and unloads it at the end, so the second turn cannot reuse the first one's
            // loaded state.
            var root = new VXAssetBundle("Android", scene.Server.Url(rootPath), VXAssetBundle.DEFAULT_BundleHash, scene.Manager);
            root.LoadBundle();
            Assert.True(scene.PumpUntilComplete("Android").IsRootBundle);
            root.UnloadBundle();
        }

        // A second load served from the cache would leave this at one. The server is scripted and
        // counted with the query as part of the path.
        Assert.Equal(2, scene.Server.RequestsTo(rootPath));
        Assert.Equal([VXAssetBundle.DEFAULT_BundleHash], scene.CachedVersions("Android"));
    }

    /// <summary>
    /// Covers the three ways a hash steers the cache: zero bypasses it, a content hash names a
    /// version, and the default hash belongs to the root bundle.
    /// </summary>
    [Theory]
    [InlineData("zero")]
    [InlineData("other")]
    [InlineData("default")]
    public void ASuccessfulDownloadLogsOnlyTheManagerLineForEveryCacheBehaviour(string hashKind)
    {
        var name = hashKind == "default" ? "Android" : "B";
        var path = hashKind == "default" ? "v/Android/Android" : Path;
        var bytes = hashKind == "default" ? TestBundles.Set("Android", ("A", [])).RootBytes : TestBundles.Bundle("B", "robot");
        var hash = hashKind switch
        {
            "zero" => BundleHash.Zero,
            "other" => ContentHash.Of(bytes),
            _ => VXAssetBundle.DEFAULT_BundleHash,
        };
        _scene.Server.Ok(path, bytes);

        _scene.Manager.LoadFromCachedURL(name, hash, _scene.Server.Url(path));
        var bundle = _scene.PumpUntilComplete(name);

        Assert.True(bundle.IsLoaded);
        Assert.Equal(hashKind == "default", bundle.IsRootBundle);
        // Compares the whole log, so any extra message fails the test; the second argument then
        // prints every message with its stack trace.
        Assert.True(_scene.Host.Messages().SequenceEqual(["Successfully loaded bundle " + name]), string.Join("\n", _scene.Host.Logged.Select(e => e.Message + "\n" + e.StackTrace)));
        Assert.Equal(["complete " + name + " loaded"], _scene.Events.Without("progress"));
        // The last line is the completion, so the one before it must be the full progress report.
        Assert.Equal($"progress {_scene.Server.Url(path)} 1", _scene.Events.Lines[^2]);
    }

    [Fact]
    public void ADownloadPastNineTenthsWaitsQuietlyForItsEndAndLoads()
    {
        var scene = Offline();
        var gate = new TaskCompletionSource();
        var url = scene.Server.Url(Path);
        var bytes = TestBundles.Bundle("B", "robot");
        // Sends 95 percent of the bytes and then waits for the gate: of 1000 bytes, 950.
        // Multiplying before dividing keeps the integer arithmetic from giving zero.
        scene.Server.Paused(Path, bytes, bytes.Length * 95 / 100, gate.Task);

        scene.Manager.LoadFromURL("B", url);

        // While the progress is at most nine tenths every frame reports it; a frame without a report
        // means the routine has seen more and now waits for the request to end.
        var reported = -1;
        // Compares the number of lines with that of the previous call. With counts of 1, 2, 3, 3
        // the fourth call is the first quiet one; the start value of -1 keeps the first call from
        // matching.
        scene.Pump(
            () =>
            {
                var now = scene.Events.Lines.Count;
                var quiet = now == reported;
                reported = now;
                return quiet;
            },
            "a frame without a progress report");
        // Five more frames show that the silence lasts and was not a single frame without a
        // report.
        scene.Host.RunFrames(5);
        Assert.Equal(reported, scene.Events.Lines.Count);
        Assert.False(scene.Events.HasCompleted("B"));

        gate.SetResult();
        var bundle = scene.PumpUntilComplete("B");

        Assert.True(bundle.IsLoaded);
        // Everything after the quiet point must be exactly these two lines, so no fractional
        // progress is reported once the gate opens.
        Assert.Equal([$"progress {url} 1", "complete B loaded"], scene.Events.Lines.Skip(reported));
        // The prefix matches zero as well as fractions such as 0.5, but not the full report of 1.
        Assert.All(scene.Events.Lines.Take(reported), l => Assert.StartsWith($"progress {url} 0", l, StringComparison.Ordinal));
        Assert.NotNull(scene.Manager.GetAsset<TextAsset>("B", "robot"));
    }
}
