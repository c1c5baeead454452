/*
 * Covers the manager's life as a single scene object, its registry of bundles by name, its local
 * loads from file, memory and stream, and the lines it logs. The manager listens to static events
 * of VXAssetBundle, so it reacts to bundles it did not create; several tests use this by raising
 * an event on a hand-made bundle. Reading the scene's Manager property creates the manager and its
 * subscriptions, so that has to come before such an event. The scene is offline, which lets
 * synchronous loads finish inside the call, while asynchronous ones need frames.
 */
using Overprint.App.Bundles;
using Overprint.App.Manager;
using Overprint.App.Tests.Support;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Xunit;

namespace Overprint.App.Tests.Manager;

public sealed class VXBundleManagerTests : IDisposable
{
    private const string InvalidBundle = "Invalid bundle. At least one among BundleUri, BundleBytes or BundleStream has to be defined";
    private const string AlreadyLoaded = "This bundle has been already loaded. Please, unload it first if you want to re-load it";

    // Loads run their connectivity check against the network unless a test says otherwise; without
    // network the check ends at once, so local loads finish inside the call.
    private readonly ManagerScene _scene = ManagerScene.Offline();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void TheFirstReadOfInstanceCreatesOneManagerObjectThatLaterReadsReturn()
    {
        var first = VXBundleManager.Instance;
        var second = VXBundleManager.Instance;

        Assert.Same(first, second);
        // Inactive objects are included, so a second manager hidden in the scene would be found as
        // well.
        Assert.Single(SceneObject.FindObjectsOfType<VXBundleManager>(includeInactive: true));
        Assert.Equal("_VXBundleManager", first.SceneObject.Name);
        Assert.True(first.SceneObject.SurvivesSceneLoads);
    }

    [Fact]
    public void InstanceFindsAManagerAlreadyInTheSceneAndMarksItToSurvive()
    {
        // Placed under another object name, so it can only be found by its component type.
        var placed = new SceneObject("Bundles").AddComponent<VXBundleManager>();

        Assert.Same(placed, VXBundleManager.Instance);
        // No object with the default name exists, which shows that the getter adopted the placed
        // manager and created none.
        Assert.Null(SceneObject.Find("_VXBundleManager"));
        Assert.True(placed.SceneObject.SurvivesSceneLoads);
    }

    [Fact]
    public void ADestroyedManagerIsReplacedByANewOne()
    {
        var first = VXBundleManager.Instance;
        // The C# reference stays non-null after this, so the getter has to test whether the object
        // is alive, not only whether it is null.
        EngineObject.Destroy(first.SceneObject);

        var second = VXBundleManager.Instance;

        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(second));
    }

    [Fact]
    public void AMissingConfigurationAssetIsLoggedAndTheManagerStillWorks()
    {
        // Deleted before the first read of Instance, because the configuration is read when the
        // manager is created.
        File.Delete(Path.Combine(_scene.Folder, "Resources", "Quillmere", "BundleManagerConfiguration.json"));

        var manager = VXBundleManager.Instance;
        manager.LoadFromMemory("a", TestBundles.Bundle("a"));

        Assert.Contains(_scene.Logged(LogType.Error), m => m.Contains("Quillmere/BundleManagerConfiguration", StringComparison.Ordinal));
        // The scene's settings went with the asset, so the load is pumped for and not expected
        // inside the call.
        _scene.Pump(() => _scene.Events.HasCompleted("a"), "the load of a");
        Assert.True(manager.RegisteredBundles.Single().IsLoaded);
    }

    [Fact]
    public void APathWithAndWithoutTheFilePrefixGivesTheSameAddress()
    {
        var path = _scene.WriteFile("a.bundle", TestBundles.Bundle("a"));

        // Two different names are used; with one name the second request would be answered with
        // the first bundle.
        _scene.Manager.LoadFromFile("plain", path);
        _scene.Manager.LoadFromFile("prefixed", "file://" + path);

        var uris = _scene.Manager.RegisteredBundles.Select(b => b.BundleUri!.ToString()).ToList();
        Assert.Equal(2, uris.Count);
        Assert.Equal(uris[0], uris[1]);
        Assert.All(_scene.Manager.RegisteredBundles, b => Assert.True(b.IsLoaded));
        Assert.Equal(["Successfully loaded bundle plain", "Successfully loaded bundle prefixed"], _scene.Logged(LogType.Log));
    }

    [Theory]
    [InlineData("empty bytes")]
    [InlineData("no stream")]
    public void ARequestWithoutASourceLogsAnErrorAndRegistersNothing(string source)
    {
        if (source == "empty bytes")
        {
            // An empty array counts as no source, just as the null stream does below.
            _scene.Manager.LoadFromMemory("empty", []);
        }
        else
        {
            _scene.Manager.LoadFromStream("none", null!);
        }

        Assert.Equal([InvalidBundle], _scene.Logged(LogType.Error));
        Assert.Empty(_scene.Manager.RegisteredBundles);
        // No event is raised at all, not even a completion, so a caller that waits for one gets no
        // answer to such a request.
        Assert.Empty(_scene.Events.Lines);
    }

    [Fact]
    public void ASecondRequestForARegisteredNameAnswersWithTheRegisteredBundleAndIgnoresTheNewSource()
    {
        // The two bundles hold differently named assets, which makes it possible to tell at the
        // end which source was kept.
        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a", "first"));
        var registered = _scene.Manager.RegisteredBundles.Single();
        _scene.Events.Clear();
        _scene.Host.ClearLog();

        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a", "second"));

        Assert.Equal(["complete a loaded"], _scene.Events.Lines);
        Assert.Same(registered, _scene.Events.Completed.Single());
        Assert.Same(registered, _scene.Manager.RegisteredBundles.Single());
        // The repeated request logs its notice and then the success line again, because the
        // completion event is raised a second time.
        Assert.Equal([AlreadyLoaded, "Successfully loaded bundle a"], _scene.Logged(LogType.Log));
        // The asset "first" is still there, so the second byte array was not used.
        Assert.NotNull(_scene.Manager.GetAsset<Engine.Assets.TextAsset>("a", "first"));
    }

    [Fact]
    public void ARequestForANameStillLoadingAnswersAtOnceAndTheUnfinishedBundleLeavesTheRegistry()
    {
        var gate = new TaskCompletionSource();
        // The answer is held until the gate opens, which keeps the bundle in its loading state.
        _scene.Server.Gated("slow/a", TestBundles.Bundle("a"), gate.Task);
        _scene.Manager.LoadFromURL("a", _scene.Server.Url("slow/a"));
        var loading = _scene.Manager.RegisteredBundles.Single();

        // The name is taken, so these bytes are ignored and a completion is raised at once for the
        // unfinished bundle. The manager treats a completion that is not loaded as a failure and
        // drops the record.
        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));

        Assert.Same(loading, _scene.Events.Completed.Single());
        Assert.Equal(["complete a not loaded"], _scene.Events.Without("progress"));
        Assert.Empty(_scene.Manager.RegisteredBundles);

        // The download was not cancelled. It finishes on the same object and logs its success, but
        // the bundle is not registered again.
        gate.SetResult();
        _scene.Pump(() => loading.IsLoaded, "the slow download");
        Assert.Empty(_scene.Manager.RegisteredBundles);
        Assert.Contains("Successfully loaded bundle a", _scene.Logged(LogType.Log));
    }

    [Fact]
    public void TwoRequestsForOneNameBeforeEitherRegistersBothLoad()
    {
        // The class's Dispose runs after this test as well, so the scene has to bear being
        // disposed twice.
        _scene.Dispose();
        // A short ping wait keeps both requests in their check when they are made. The duplicate
        // test looks at registered names only and finds none yet.
        using var scene = new ManagerScene(c => c.connectionTestPingTimeout = 0.05f);
        var bytes = TestBundles.Bundle("a");

        scene.Manager.LoadFromMemory("a", bytes);
        scene.Manager.LoadFromMemory("a", bytes);
        scene.Pump(() => scene.Events.Completed.Count == 2, "both loads");

        // Two records with one name can therefore stand side by side when their requests overlap.
        Assert.Equal(2, scene.Manager.RegisteredBundles.Count);
        Assert.All(scene.Manager.RegisteredBundles, b => Assert.True(b.IsLoaded));
    }

    [Fact]
    public void UnloadingARegisteredBundleRemovesItAndReleasesIt()
    {
        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        var bundle = _scene.Manager.RegisteredBundles.Single();

        _scene.Manager.Unload("a");

        Assert.Empty(_scene.Manager.RegisteredBundles);
        // The record kept by the caller is unloaded too: it is the same object the registry held.
        Assert.False(bundle.IsLoaded);

        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        // The name is free after the unload, so this is a fresh load and not an answer from the
        // registry.
        Assert.True(_scene.Manager.RegisteredBundles.Single().IsLoaded);
    }

    [Fact]
    public void UnloadingARecordThatIsNotRegisteredDoesNothing()
    {
        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        // Carries the registered name and content but is another object, so a match by name would
        // unload the wrong bundle.
        var stranger = new VXAssetBundle("a", TestBundles.Bundle("a"), _scene.Manager);
        stranger.LoadBundle();
        // Cleared after the stranger's own load, whose success the manager has logged.
        _scene.Host.ClearLog();

        _scene.Manager.Unload(stranger);
        // An unknown name is ignored without a warning; only a blank one is reported.
        _scene.Manager.Unload("b");

        Assert.True(stranger.IsLoaded);
        Assert.Single(_scene.Manager.RegisteredBundles);
        Assert.Empty(_scene.Host.Logged);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void UnloadingByABlankNameLogsAWarning(string? name)
    {
        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));

        _scene.Manager.Unload(name!);

        Assert.Equal(["Cannot unload a bundle with an empty name"], _scene.Logged(LogType.Warning));
        // The registered bundle stays, so a blank name is not read as "unload everything".
        Assert.Single(_scene.Manager.RegisteredBundles);
    }

    [Fact]
    public void AFailedLoadLogsTheBundleLayerErrorAndLeavesTheRegistry()
    {
        _scene.Manager.LoadFromFile("gone", Path.Combine(_scene.Folder, "missing.bundle"));

        Assert.Equal(["File at the given path does not exist or is not accessible"], _scene.Logged(LogType.Error));
        Assert.Empty(_scene.Manager.RegisteredBundles);

        // The name is free again: a later request starts a fresh load.
        var path = _scene.WriteFile("missing.bundle", TestBundles.Bundle("gone"));
        _scene.Manager.LoadFromFile("gone", path);
        Assert.True(_scene.Manager.RegisteredBundles.Single().IsLoaded);
    }

    [Fact]
    public void AStreamOfAFailedLoadIsClosed()
    {
        var stream = new MemoryStream([1, 2, 3, 4, 5, 6, 7, 8]);

        // The bytes are no bundle, so the load fails inside this call; the manager closes the
        // stream although the caller created it.
        _scene.Manager.LoadFromStream("junk", stream);

        Assert.False(stream.CanRead);
        Assert.Empty(_scene.Manager.RegisteredBundles);
    }

    [Fact]
    public void AStreamOfALoadedBundleIsClosedAndTheBundleStaysRegistered()
    {
        var stream = new MemoryStream(TestBundles.Bundle("s"));

        _scene.Manager.LoadFromStreamAsync("s", stream);
        // The stream has to stay open until the load ends, so callers hand it over and must not
        // close it after the call returns.
        _scene.Pump(() => _scene.Events.HasCompleted("s"), "the stream load");

        Assert.False(stream.CanRead);
        Assert.True(_scene.Manager.RegisteredBundles.Single().IsLoaded);
        Assert.Equal(["Successfully loaded bundle s"], _scene.Logged(LogType.Log));
    }

    [Fact]
    public void WhileDisabledTheManagerWritesNoLinesAndFailedBundlesStayRegistered()
    {
        var manager = _scene.Manager;
        // Disabling stops the manager's reactions to bundle events, while its load methods go on
        // working.
        manager.Enabled = false;

        manager.LoadFromFile("gone", Path.Combine(_scene.Folder, "missing.bundle"));
        manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        manager.GetAsset<Engine.Assets.TextAsset>("a", "readme");

        Assert.Empty(_scene.Host.Logged);
        // "gone" failed, but the removal is one of those reactions, so its record stays beside the
        // loaded "a".
        Assert.Equal(["gone", "a"], manager.RegisteredBundles.Select(b => b.BundleName));

        manager.Enabled = true;
        // Enabled again, the manager still holds the unloaded "gone" and asks it for its assets,
        // which gives an error line.
        manager.LoadAllAssets();
        Assert.Equal(["Error while trying to load [all] from gone: Cannot load assets in this bundle without loading the bundle first"], _scene.Logged(LogType.Error));
        // The completion line is also written for "gone": it marks the end of the request,
        // whatever the result.
        Assert.Equal(["Successfully loaded [all] from gone", "Successfully loaded [all] from a"], _scene.Logged(LogType.Log));
    }

    [Fact]
    public void AssetFailuresAndCompletionsOfAnyBundleAreLogged()
    {
        // Read first, so the manager exists and listens before the outsider raises its events.
        var manager = _scene.Manager;
        // Has no owner and is never loaded or registered. Its events still reach the manager
        // because they are static.
        var outsider = new VXAssetBundle("outsider", TestBundles.Bundle("outsider"), null);

        outsider.GetAsset<Engine.Assets.TextAsset>("readme");

        Assert.Equal(["Error while trying to load readme from outsider: Cannot load assets in this bundle without loading the bundle first"], _scene.Logged(LogType.Error));
        Assert.Equal(["Successfully loaded readme from outsider"], _scene.Logged(LogType.Log));
        Assert.True(EngineObject.IsAlive(manager));
    }

    [Fact]
    public void AsyncLoadsFromFileAndMemoryRegisterAndLoadThroughRoutines()
    {
        var path = _scene.WriteFile("f.bundle", TestBundles.Bundle("f"));

        _scene.Manager.LoadFromFileAsync("f", path);
        _scene.Manager.LoadFromMemoryAsync("m", TestBundles.Bundle("m"));
        _scene.Pump(() => _scene.Events.HasCompleted("f") && _scene.Events.HasCompleted("m"), "both loads");

        // Registration happens in the order of the calls and not in the order in which the
        // routines finish.
        Assert.Equal(["f", "m"], _scene.Manager.RegisteredBundles.Select(b => b.BundleName));
        Assert.All(_scene.Manager.RegisteredBundles, b => Assert.True(b.IsLoaded));
    }

    [Theory]
    [InlineData("a", "a", 1)]
    [InlineData("a", "A", 2)]
    [InlineData("a", "a ", 2)]
    [InlineData(null, null, 1)]
    [InlineData("", "", 1)]
    [InlineData(null, "", 2)]
    public void TheDuplicateTestComparesNamesExactlyAndTwoAbsentNamesAreEqual(string? first, string? second, int registered)
    {
        _scene.Manager.LoadFromMemory(first!, TestBundles.Bundle("x"));
        _scene.Manager.LoadFromMemory(second!, TestBundles.Bundle("y"));

        // A difference in case or a trailing space makes a new name, as does null against "". Two
        // nulls or two empty names are duplicates, so the second request is answered with the
        // first bundle.
        Assert.Equal(registered, _scene.Manager.RegisteredBundles.Count);
        Assert.Equal(registered == 1 ? 1 : 0, _scene.Logged(LogType.Log).Count(m => m == AlreadyLoaded));
    }

    [Theory]
    [InlineData("same name", true)]
    [InlineData("same name other case", false)]
    [InlineData("blank names", false)]
    [InlineData("same byte array", true)]
    [InlineData("equal bytes in another array", false)]
    [InlineData("same address", true)]
    [InlineData("same stream", true)]
    [InlineData("another stream", false)]
    public void ALoadErrorRemovesTheRegisteredBundleThatMatchesTheFailedOne(string match, bool removed)
    {
        var bytes = TestBundles.Bundle("r");
        var path = _scene.WriteFile("r.bundle", bytes);
        var stream = new MemoryStream(bytes);
        // The registered name is one space and the failed one is empty. Blank names do not match
        // here, although two equal blank names do count as duplicates when a load is requested.
        var registeredName = match == "blank names" ? " " : "r";
        switch (match)
        {
            case "same address":
                _scene.Manager.LoadFromFile(registeredName, path);
                break;
            // Both stream cases register the bundle by stream, so the stream is the only source it
            // could be matched by.
            case "same stream" or "another stream":
                _scene.Manager.LoadFromStream(registeredName, stream);
                break;
            default:
                _scene.Manager.LoadFromMemory(registeredName, bytes);
                break;
        }

        Assert.True(_scene.Manager.RegisteredBundles.Single().IsLoaded);
        // Each failed bundle shares at most one trait with the registered one. Byte arrays and
        // streams are matched by reference, so a clone with equal content removes nothing; the
        // address matches with or without the file prefix.
        var failed = match switch
        {
            "same name" => new VXAssetBundle("r", [1, 2, 3], null),
            "same name other case" => new VXAssetBundle("R", [1, 2, 3], null),
            "blank names" => new VXAssetBundle("", [1, 2, 3], null),
            "same byte array" => new VXAssetBundle("other", bytes, null),
            "equal bytes in another array" => new VXAssetBundle("other", (byte[])bytes.Clone(), null),
            "same address" => new VXAssetBundle("other", "file://" + path, null),
            "same stream" => new VXAssetBundle("other", stream, null),
            _ => new VXAssetBundle("other", new MemoryStream(bytes), null),
        };

        // Raises the error directly, without a load, so the message and the failed bundle are
        // exactly the ones given here.
        failed.SendLoadErrorEvents("failed", []);

        Assert.Equal(removed ? 0 : 1, _scene.Manager.RegisteredBundles.Count);
        Assert.Equal(["failed"], _scene.Logged(LogType.Error));
    }

    /// <summary>
    /// The braces and percent signs would break or change the text if it were used as a format
    /// string.
    /// </summary>
    [Theory]
    [InlineData("Broken {0} archive {", true)]
    [InlineData(" 50% done: {1}", true)]
    [InlineData("", false)]
    [InlineData(" \t ", false)]
    [InlineData(null, false)]
    public void ALoadErrorTextIsLoggedUnchangedAndABlankOneNotAtAll(string? error, bool logged)
    {
        // Creates the manager; without this read nothing would be listening when the error is
        // raised.
        Assert.NotNull(_scene.Manager);
        var failed = new VXAssetBundle("f", [1, 2, 3], null);

        failed.SendLoadErrorEvents(error, []);

        Assert.Equal(logged ? [error!] : [], _scene.Logged(LogType.Error));
        // A format failure inside the handler would show up here as a logged exception.
        Assert.Empty(_scene.Logged(LogType.Exception));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" ")]
    public void ABlankFilePathGivesNoLoadAndThrowsNothing(string? path)
    {
        _scene.Manager.LoadFromFile("blank", path!);
        _scene.Manager.LoadFromFileAsync("blank", path!);
        // The asynchronous variant may report only from a later frame, so a few are run before the
        // log is read.
        _scene.Host.RunFrames(2);

        Assert.Empty(_scene.Manager.RegisteredBundles);
        Assert.Empty(_scene.Logged(LogType.Exception));
        Assert.NotEmpty(_scene.Logged(LogType.Error));
    }

    [Fact]
    public void AHandlerSubscribedAfterTheManagerSeesTheRegistryAlreadyUpdated()
    {
        var manager = _scene.Manager;
        var seen = new List<string>();
        // Records the state at the moment of the event. Checking after the loads would not show
        // whether the registry was updated before or after this handler ran.
        void OnComplete(VXAssetBundle b) =>
            seen.Add($"{b.BundleName} registered={manager.RegisteredBundles.Contains(b)} root={ReferenceEquals(manager.RootBundle, b)}");
        // Handlers of an event run in the order they subscribed, so this one runs after the
        // manager's, which was created above.
        VXAssetBundle.OnLoadComplete += OnComplete;
        try
        {
            manager.LoadFromFile("gone", Path.Combine(_scene.Folder, "missing.bundle"));
            manager.LoadFromMemoryAsync("Android", TestBundles.Set("Android", ("A", [])).RootBytes);
            _scene.Pump(() => _scene.Events.HasCompleted("Android"), "the root bundle");
        }
        finally
        {
            // The event is static and would keep this handler, and the manager it captures, for
            // later tests.
            VXAssetBundle.OnLoadComplete -= OnComplete;
        }

        // The failed bundle is already removed, and the root is already stored in RootBundle, when
        // a later subscriber is called.
        Assert.Equal(["gone registered=False root=False", "Android registered=True root=True"], seen);
    }

    [Fact]
    public void AStreamThatFailsToCloseIsReportedAndTheErrorIsStillLogged()
    {
        Assert.NotNull(_scene.Manager);
        var failed = new VXAssetBundle("f", new StreamThatFailsToClose(), null);

        failed.SendLoadErrorEvents("Broken archive", []);

        // The stream is closed before the error text is logged, so the exception comes first. It
        // is caught and logged, otherwise the second entry would be missing.
        Assert.Equal([LogType.Exception, LogType.Error], _scene.Host.Logged.Select(e => e.Type));
        Assert.Equal("Broken archive", _scene.Host.Logged[1].Message);
        // The completion is still raised after the failed close, so waiting callers are not left
        // hanging.
        Assert.Equal(["complete f not loaded"], _scene.Events.Without("error"));
    }

    private sealed class StreamThatFailsToClose : MemoryStream
    {
        /// <summary>
        /// Closing or disposing a stream ends up in this method, so either way of releasing it
        /// throws.
        /// </summary>
        protected override void Dispose(bool disposing) => throw new IOException("the device is gone");
    }
}
