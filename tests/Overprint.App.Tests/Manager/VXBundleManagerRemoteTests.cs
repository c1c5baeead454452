/*
 * Covers bundles fetched over HTTP: loading a platform's root bundle, reading its manifest, and
 * requesting the listed bundles in dependency order through the hash cache.
 * LoadAllRemoteBundlesByPlatform requests the root and subscribes a handler to the next load
 * completion; that handler requests the rest if the root's manifest is there. Because the handler
 * answers whichever completion comes first, several tests arrange who completes when. Most tests
 * use an offline scene, where only the connectivity check is skipped and downloads still reach the
 * local server, so that registration happens inside the call. The URL rule that tells root
 * addresses from ordinary ones is tested by path and hash.
 */
using Overprint.App.Bundles;
using Overprint.App.Manager;
using Overprint.App.Tests.Support;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Xunit;

namespace Overprint.App.Tests.Manager;

public sealed class VXBundleManagerRemoteTests : IDisposable
{
    private const string UrlRuleWarning = "Either URL is not valid or an invalid Hash128 instance provided. Bundle will not be loaded";
    private const string AlreadyLoaded = "This bundle has been already loaded. Please, unload it first if you want to re-load it";

    private ManagerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Without network the connectivity check ends at once, so every request registers inside its call.</summary>
    private ManagerScene Offline()
    {
        _scene.Dispose();
        _scene = ManagerScene.Offline();
        return _scene;
    }

    /// <summary>
    /// Listed with the most dependent bundle first, so manifest order (C, B, A) and load order (A,
    /// B, C) are opposites and cannot be mistaken for each other.
    /// </summary>
    private static BundleSet ThreeBundles() => TestBundles.Set(
        "Android",
        ("C", ["A", "B"]),
        ("B", ["A"]),
        ("A", []));

    [Fact]
    public void BundlesAreRequestedInDependencyOrderAndAllLoad()
    {
        var scene = Offline();
        ThreeBundles().PublishTo(scene.Server, scene.PlatformFolder);

        scene.Manager.LoadAllRemoteBundlesByPlatform();
        // Only the root is known at this point; the other names come out of its manifest.
        Assert.Equal(["Android"], scene.Manager.RegisteredBundles.Select(b => b.BundleName));
        var root = scene.PumpUntilComplete("Android");

        // Requested, and so registered, within the root's completion, in load-list order.
        Assert.Equal(["Android", "A", "B", "C"], scene.Manager.RegisteredBundles.Select(b => b.BundleName));
        // The listed bundles are only requested at this point, so their downloads need further
        // frames.
        scene.Pump(() => new[] { "A", "B", "C" }.All(scene.Events.HasCompleted), "the three bundles");
        Assert.All(scene.Manager.RegisteredBundles, b => Assert.True(b.IsLoaded));
        Assert.Same(root, scene.Manager.RootBundle);
        Assert.True(root.IsRootBundle);
    }

    [Fact]
    public void AManagerGoneBeforeItsRootManifestLoadedDoesNotActOnTheNextScenesManifest()
    {
        // The first scene ends while its manifest is still under way (its network check has not answered).
        _scene.Manager.LoadAllRemoteBundlesByPlatform();
        // Disposed without running a frame, so the handler subscribed by the call has not yet been
        // answered.
        _scene.Dispose();

        _scene = new ManagerScene();
        var set = TestBundles.Set("Android", ("A", []));
        _scene.Server.Ok("v/Android/Android", set.RootBytes);
        // Loads a root bundle directly, without subscribing a handler. If the first scene's
        // handler had survived, it would find this manifest and request A.
        _scene.Manager.LoadFromCachedURL("Android", VXAssetBundle.DEFAULT_BundleHash, _scene.Server.Url("v/Android/Android"));
        _scene.PumpUntilComplete("Android");

        // One line only: a leftover handler would have added A's load or an error.
        Assert.Equal(["Successfully loaded bundle Android"], _scene.Host.Messages());
    }

    [Fact]
    public void WithTheNetworkCheckEveryListedBundleIsDownloadedOnceAndLoads()
    {
        var set = ThreeBundles();
        set.PublishTo(_scene.Server, _scene.PlatformFolder);

        _scene.Manager.LoadAllRemoteBundlesByPlatform();
        _scene.Pump(() => new[] { "A", "B", "C" }.All(_scene.Events.HasCompleted), "the three bundles");

        // Each load waits for its own check, so registration follows the checks' ends.
        Assert.Equal(["A", "Android", "B", "C"], _scene.Manager.RegisteredBundles.Select(b => b.BundleName).Order(StringComparer.Ordinal));
        Assert.All(_scene.Manager.RegisteredBundles, b => Assert.True(b.IsLoaded));
        Assert.True(_scene.Manager.CanConnect);
        // Each of the four loads, the root's and three others, ran its own check and fetched a
        // two-byte "ok". With those 8 bytes taken off, the body bytes equal one copy of the set,
        // so nothing was downloaded twice.
        Assert.Equal(set.TotalBytes, _scene.Server.BodyBytesSent - (4 * "ok".Length));
        Assert.Equal(4, _scene.Logged(LogType.Log).Count(m => m.StartsWith("Successfully loaded bundle ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ListedBundlesDownloadThroughTheCacheUnderTheirManifestHash()
    {
        var scene = Offline();
        ThreeBundles().PublishTo(scene.Server, scene.PlatformFolder);
        string[] names = ["A", "B", "C"];
        scene.Manager.LoadAllRemoteBundlesByPlatform();
        scene.Pump(() => names.All(scene.Events.HasCompleted), "the first round");
        var root = scene.Manager.RootBundle!;
        // Taken from the manifest before the unload below, while the root bundle is still loaded.
        var hashes = names.Select(root.GetBundleHashcode).ToList();

        Assert.All(hashes, h => Assert.True(h.IsValid && h != VXAssetBundle.DEFAULT_BundleHash));
        // Each bundle has exactly one cached version, and its key is the manifest hash.
        Assert.Equal(hashes.Select(h => new[] { h }), names.Select(n => scene.CachedVersions(n).ToArray()));

        // Iterates over a copy, because Unload removes entries from the registry.
        foreach (var bundle in scene.Manager.RegisteredBundles.ToList())
        {
            scene.Manager.Unload(bundle);
        }

        // The second round has to leave this byte count as it is. That includes the root bundle,
        // which therefore also comes from the cache.
        var sent = scene.Server.BodyBytesSent;
        // Completions of the first round would otherwise satisfy the wait below at once.
        scene.Events.Clear();
        scene.Manager.LoadAllRemoteBundlesByPlatform();
        scene.Pump(() => names.All(scene.Events.HasCompleted), "the second round");

        Assert.Equal(sent, scene.Server.BodyBytesSent);
        Assert.All(scene.Manager.RegisteredBundles, b => Assert.True(b.IsLoaded));
    }

    /// <summary>
    /// In the last row P has three dependencies, Q one, R none and S two, which gives R, Q, S, P.
    /// Equal counts keep manifest order, as E and F do in the third row. Only the number of
    /// dependencies is compared.
    /// </summary>
    public static TheoryData<string[], string[], string[]> Orders => new()
    {
        // Manifest order of names, their dependency counts as comma lists, expected load list.
        { ["C", "B", "A"], ["A,B", "A", ""], ["A", "B", "C"] },
        { ["X", "Y", "Z", "W"], ["", "", "", ""], ["X", "Y", "Z", "W"] },
        { ["D", "E", "F"], ["E,F", "", ""], ["E", "F", "D"] },
        { ["P", "Q", "R", "S"], ["Q,R,S", "R", "", "R,Q"], ["R", "Q", "S", "P"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void TheLoadListPutsBundlesWithoutDependenciesFirstThenFewestDependenciesFirst(string[] names, string[] dependencies, string[] expected)
    {
        // Empty entries are removed so that "" becomes an empty list; a plain split would give one
        // blank name and count as one dependency.
        var table = names.Select((n, i) => (n, (IReadOnlyCollection<string>?)dependencies[i].Split(',', StringSplitOptions.RemoveEmptyEntries)));

        Assert.Equal(expected, VXBundleManager.OrderByDependencies(table));
    }

    [Fact]
    public void AnAbsentDependencyListCountsAsNone()
    {
        // N's list is null and M has one entry, so N moves ahead of M.
        Assert.Equal(["N", "M"], VXBundleManager.OrderByDependencies([("M", ["N"]), ("N", null)]));
    }

    [Theory]
    [InlineData("bundles")]
    [InlineData("bundles/")]
    public void TheRootBundleAddressIsTheRootTheVersionFolderAndThePlatformTwice(string root)
    {
        var scene = Offline();

        // Nothing is published at this address. Offline the root is registered inside the call, so
        // its address can be read before the download fails.
        scene.Manager.LoadAllRemoteBundlesByPlatform(scene.Server.Url(root));

        // Both spellings of the root give this one address, so a trailing slash is neither doubled
        // nor required.
        var expected = scene.Server.Url("bundles/" + VXAssetBundle.VERSION_STRING + "/Android/Android");
        Assert.Equal(expected, scene.Manager.RegisteredBundles.Single().BundleUri!.ToString());
        Assert.Equal("Android", scene.Manager.RegisteredBundles.Single().BundleName);
    }

    [Fact]
    public void WithoutAnArgumentTheConfiguredRemoteRootIsUsed()
    {
        var scene = Offline();

        // A blank argument counts as none, so spaces do not become part of an address.
        scene.Manager.LoadAllRemoteBundlesByPlatform("  ");

        Assert.StartsWith(scene.Config.remoteRootPath + "/" + VXAssetBundle.VERSION_STRING + "/Android/", scene.Manager.RegisteredBundles.Single().BundleUri!.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Android")]
    [InlineData("IPhonePlayer")]
    public void ThePlatformFolderIsNamedAfterThePlatform(string platform)
    {
        Assert.Equal(
            "http://127.0.0.1:5080/b/" + VXAssetBundle.VERSION_STRING + "/" + platform + "/",
            VXBundleManager.RootBundlePath("http://127.0.0.1:5080/b", platform));
    }

    [Fact]
    public void WithoutAnyRootNothingIsSubscribedOrLoaded()
    {
        _scene.Dispose();
        // The network is disabled so that the memory load below completes inside its call.
        _scene = new ManagerScene(c => { c.remoteRootPath = ""; c.debug_disableNetwork = true; });

        _scene.Manager.LoadAllRemoteBundlesByPlatform();
        // This completion is the probe: a handler left by the refused call would answer it, find
        // no manifest and log an error, which the last assertion excludes.
        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));

        Assert.Equal(["Cannot load bundles by analyzing a null or empty AssetBundleManifest url"], _scene.Logged(LogType.Warning));
        Assert.Equal(["a"], _scene.Manager.RegisteredBundles.Select(b => b.BundleName));
        Assert.Empty(_scene.Logged(LogType.Error));
    }

    [Fact]
    public void ASecondCallAnswersEveryRegisteredBundleAtOnceAndDownloadsNothing()
    {
        var scene = Offline();
        ThreeBundles().PublishTo(scene.Server, scene.PlatformFolder);
        scene.Manager.LoadAllRemoteBundlesByPlatform();
        scene.Pump(() => new[] { "A", "B", "C" }.All(scene.Events.HasCompleted), "the first round");
        // The request count and the registry are recorded so that the second call can be shown to
        // change neither.
        var requests = scene.Server.Requests;
        var registered = scene.Manager.RegisteredBundles.ToList();
        scene.Events.Clear();
        scene.Host.ClearLog();

        scene.Manager.LoadAllRemoteBundlesByPlatform();

        // The root completes first because it is already loaded. Its completion runs the handler,
        // which finds the manifest and requests A, B and C; each of these is answered at once too.
        Assert.Equal(["complete Android loaded", "complete A loaded", "complete B loaded", "complete C loaded"], scene.Events.Lines);
        Assert.Equal(registered, scene.Manager.RegisteredBundles);
        Assert.Equal(4, scene.Logged(LogType.Log).Count(m => m == AlreadyLoaded));
        // Gives a download that was started by mistake time to reach the server before the count
        // is compared.
        scene.Host.RunFrames(5);
        Assert.Equal(requests, scene.Server.Requests);
    }

    [Fact]
    public void ARootBundleThatFailsRequestsNothingAndALaterCallLoadsEverything()
    {
        var scene = Offline();

        // Nothing is published yet, so the root's download gets a 404. The bundle layer logs that
        // first, then the handler logs that it has no manifest.
        scene.Manager.LoadAllRemoteBundlesByPlatform();
        scene.PumpUntilComplete("Android");

        Assert.Equal(
            ["Could not download bundle from url: HTTP/1.1 404 Not Found", "The root bundle Android holds no manifest: no remote bundles are requested"],
            scene.Logged(LogType.Error));
        Assert.Empty(scene.Manager.RegisteredBundles);

        // The failed root has left the registry, so the next call starts a new download instead of
        // being answered with the old bundle.
        ThreeBundles().PublishTo(scene.Server, scene.PlatformFolder);
        scene.Events.Clear();
        scene.Manager.LoadAllRemoteBundlesByPlatform();
        scene.Pump(() => new[] { "A", "B", "C" }.All(scene.Events.HasCompleted), "the second round");
        Assert.Equal(["Android", "A", "B", "C"], scene.Manager.RegisteredBundles.Select(b => b.BundleName));
    }

    [Fact]
    public void WhenAnotherBundleCompletesFirstTheHandlerLeavesWithoutRequesting()
    {
        var scene = Offline();
        var gate = new TaskCompletionSource();
        var set = ThreeBundles();
        set.PublishTo(scene.Server, scene.PlatformFolder);
        // Set after PublishTo, so the root's answer is held back until the gate opens.
        scene.Server.Gated(scene.PlatformFolder + "Android", set.RootBytes, gate.Task);

        scene.Manager.LoadAllRemoteBundlesByPlatform();
        // Completes inside this call, while the root is still held. That uses up the handler,
        // which leaves because this is not the bundle it waits for.
        scene.Manager.LoadFromMemory("other", TestBundles.Bundle("other"));
        gate.SetResult();
        scene.PumpUntilComplete("Android");
        scene.Host.RunFrames(3);

        // The root did load later, but A, B and C are absent since no handler was left to request
        // them.
        Assert.Equal(["Android", "other"], scene.Manager.RegisteredBundles.Select(b => b.BundleName));
        Assert.True(scene.Manager.RootBundle!.IsLoaded);
    }

    [Fact]
    public void TwoCallsBeforeAnyCompletionBothAnswerTheNextCompletion()
    {
        var scene = Offline();
        ThreeBundles().PublishTo(scene.Server, scene.PlatformFolder);

        scene.Manager.LoadAllRemoteBundlesByPlatform();
        // Meets the root still loading and is answered at once with a bundle that is not loaded,
        // which both handlers receive.
        scene.Manager.LoadAllRemoteBundlesByPlatform();

        // The second request met the root still loading: its notice is the next completion, so both
        // handlers answer it, find no manifest yet, and leave; the unfinished root left the registry.
        Assert.Equal(2, scene.Logged(LogType.Error).Count(m => m == "The root bundle Android holds no manifest: no remote bundles are requested"));
        Assert.Empty(scene.Manager.RegisteredBundles);

        var root = scene.Events.Completed.Single();
        // Leaving the registry does not cancel the download: the same bundle object still
        // finishes.
        scene.Pump(() => root.IsLoaded, "the root download");
        scene.Host.RunFrames(3);
        // One completion came from the second call and one from the download's real end. The
        // latter requests nothing, because both handlers are gone.
        Assert.Equal(2, scene.Events.Completed.Count);
        Assert.Empty(scene.Manager.RegisteredBundles);
        Assert.Equal(1, scene.Server.Requests);
    }

    [Fact]
    public void OneListedBundleThatFailsLeavesTheOthersLoaded()
    {
        var scene = Offline();
        var set = ThreeBundles();
        set.PublishTo(scene.Server, scene.PlatformFolder);
        // Replaces only B's published answer; the root, A and C stay available.
        scene.Server.Status(scene.PlatformFolder + "B", "500 Internal Server Error");

        scene.Manager.LoadAllRemoteBundlesByPlatform();
        // A failed load raises a completion too, so this wait also ends for B.
        scene.Pump(() => new[] { "A", "B", "C" }.All(scene.Events.HasCompleted), "the bundles");

        // C stays although its dependency B failed: a listed bundle is loaded without regard to
        // whether its dependencies succeeded.
        Assert.Equal(["Android", "A", "C"], scene.Manager.RegisteredBundles.Select(b => b.BundleName));
        Assert.Equal(["Could not download bundle from url: HTTP/1.1 500 Internal Server Error"], scene.Logged(LogType.Error));
    }

    [Theory]
    // Root manifest form: file name equal to folder name, default hash.
    [InlineData("v/Android/Android", "default", true)]
    [InlineData("v/Android/Android", "zero", false)]
    [InlineData("v/Android/Android", "other", false)]
    // Ordinary form: names differ, any hash but the default one.
    [InlineData("v/Android/A", "zero", true)]
    [InlineData("v/Android/A", "other", true)]
    [InlineData("v/Android/A", "default", false)]
    // A blank file name or folder name is refused.
    [InlineData("v/Android/", "zero", false)]
    [InlineData("v/Android/ ", "zero", false)]
    [InlineData("v//A", "zero", false)]
    [InlineData("v/ /A", "zero", false)]
    // With one slash after the host, the host part is the folder name.
    [InlineData("A", "zero", true)]
    // Names are compared exactly.
    [InlineData("v/android/Android", "default", false)]
    public void TheUrlRuleTellsRootManifestAddressesFromOrdinaryOnes(string path, string hash, bool accepted)
    {
        var scene = Offline();
        // Attribute arguments have to be constants, so the rows name a hash and it is built here.
        // "other" is any value that is neither zero nor the default.
        var value = hash switch
        {
            "default" => VXAssetBundle.DEFAULT_BundleHash,
            "zero" => BundleHash.Zero,
            _ => new BundleHash(1, 2, 3, 4),
        };

        scene.Manager.LoadFromCachedURL("name", value, scene.Server.Url(path));

        Assert.Equal(accepted ? [] : [UrlRuleWarning], scene.Logged(LogType.Warning));
        // An accepted address is registered inside the call, so nothing needs to be served there.
        // The rule looks at text and hash, not at whether the file exists.
        Assert.Equal(accepted ? 1 : 0, scene.Manager.RegisteredBundles.Count);
    }

    [Theory]
    [InlineData("no-scheme/Android/A")]
    [InlineData("NoSlashAtAll")]
    public void ATextThatIsNotAnAbsoluteAddressIsRefusedByTheUrlRule(string url)
    {
        var scene = Offline();

        // The first row's file and folder names, A and Android, would meet the ordinary form; it
        // fails for want of a scheme.
        scene.Manager.LoadFromURL("name", url);

        Assert.Equal([UrlRuleWarning], scene.Logged(LogType.Warning));
        Assert.Empty(scene.Manager.RegisteredBundles);
    }

    [Fact]
    public void LoadFromURLRefusesARootManifestAddressAndTakesAnOrdinaryOneWithoutTheCache()
    {
        var scene = Offline();
        var bytes = TestBundles.Bundle("A");
        scene.Server.Ok("v/Android/A", bytes);

        // File and folder name are equal, which only the default hash may accompany. This method
        // takes no hash, so the address is refused.
        scene.Manager.LoadFromURL("root", scene.Server.Url("v/Android/Android"));
        scene.Manager.LoadFromURL("A", scene.Server.Url("v/Android/A"));
        var bundle = scene.PumpUntilComplete("A");

        Assert.Equal([UrlRuleWarning], scene.Logged(LogType.Warning));
        Assert.True(bundle.IsLoaded);
        // No version is stored, unlike a load through LoadFromCachedURL.
        Assert.Empty(scene.CachedVersions("A"));
    }

    [Fact]
    public void ABlankUrlTakesTheConfiguredRemoteRoot()
    {
        var scene = Offline();

        // Null is replaced by the configured root before the URL rule is applied, so no warning
        // stops the registration.
        scene.Manager.LoadFromURL("root", null);

        Assert.Equal(scene.Config.remoteRootPath, scene.Manager.RegisteredBundles.Single().BundleUri!.ToString());
    }
}
