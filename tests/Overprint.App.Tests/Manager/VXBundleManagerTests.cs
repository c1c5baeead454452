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
    public void The_first_read_of_Instance_creates_one_manager_object_that_later_reads_return()
    {
        var first = VXBundleManager.Instance;
        var second = VXBundleManager.Instance;

        Assert.Same(first, second);
        Assert.Single(SceneObject.FindObjectsOfType<VXBundleManager>(includeInactive: true));
        Assert.Equal("_VXBundleManager", first.SceneObject.Name);
        Assert.True(first.SceneObject.SurvivesSceneLoads);
    }

    [Fact]
    public void Instance_finds_a_manager_already_in_the_scene_and_marks_it_to_survive()
    {
        var placed = new SceneObject("Bundles").AddComponent<VXBundleManager>();

        Assert.Same(placed, VXBundleManager.Instance);
        Assert.Null(SceneObject.Find("_VXBundleManager"));
        Assert.True(placed.SceneObject.SurvivesSceneLoads);
    }

    [Fact]
    public void A_destroyed_manager_is_replaced_by_a_new_one()
    {
        var first = VXBundleManager.Instance;
        EngineObject.Destroy(first.SceneObject);

        var second = VXBundleManager.Instance;

        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(second));
    }

    [Fact]
    public void A_missing_configuration_asset_is_logged_and_the_manager_still_works()
    {
        File.Delete(Path.Combine(_scene.Folder, "Resources", "Quillmere", "BundleManagerConfiguration.json"));

        var manager = VXBundleManager.Instance;
        manager.LoadFromMemory("a", TestBundles.Bundle("a"));

        Assert.Contains(_scene.Logged(LogType.Error), m => m.Contains("Quillmere/BundleManagerConfiguration", StringComparison.Ordinal));
        _scene.Pump(() => _scene.Events.HasCompleted("a"), "the load of a");
        Assert.True(manager.RegisteredBundles.Single().IsLoaded);
    }

    [Fact]
    public void A_path_with_and_without_the_file_prefix_gives_the_same_address()
    {
        var path = _scene.WriteFile("a.bundle", TestBundles.Bundle("a"));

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
    public void A_request_without_a_source_logs_an_error_and_registers_nothing(string source)
    {
        if (source == "empty bytes")
        {
            _scene.Manager.LoadFromMemory("empty", []);
        }
        else
        {
            _scene.Manager.LoadFromStream("none", null!);
        }

        Assert.Equal([InvalidBundle], _scene.Logged(LogType.Error));
        Assert.Empty(_scene.Manager.RegisteredBundles);
        Assert.Empty(_scene.Events.Lines);
    }

    [Fact]
    public void A_second_request_for_a_registered_name_answers_with_the_registered_bundle_and_ignores_the_new_source()
    {
        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a", "first"));
        var registered = _scene.Manager.RegisteredBundles.Single();
        _scene.Events.Clear();
        _scene.Host.ClearLog();

        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a", "second"));

        Assert.Equal(["complete a loaded"], _scene.Events.Lines);
        Assert.Same(registered, _scene.Events.Completed.Single());
        Assert.Same(registered, _scene.Manager.RegisteredBundles.Single());
        Assert.Equal([AlreadyLoaded, "Successfully loaded bundle a"], _scene.Logged(LogType.Log));
        Assert.NotNull(_scene.Manager.GetAsset<Engine.Assets.TextAsset>("a", "first"));
    }

    [Fact]
    public void A_request_for_a_name_still_loading_answers_at_once_and_the_unfinished_bundle_leaves_the_registry()
    {
        var gate = new TaskCompletionSource();
        _scene.Server.Gated("slow/a", TestBundles.Bundle("a"), gate.Task);
        _scene.Manager.LoadFromURL("a", _scene.Server.Url("slow/a"));
        var loading = _scene.Manager.RegisteredBundles.Single();

        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));

        Assert.Same(loading, _scene.Events.Completed.Single());
        Assert.Equal(["complete a not loaded"], _scene.Events.Without("progress"));
        Assert.Empty(_scene.Manager.RegisteredBundles);

        gate.SetResult();
        _scene.Pump(() => loading.IsLoaded, "the slow download");
        Assert.Empty(_scene.Manager.RegisteredBundles);
        Assert.Contains("Successfully loaded bundle a", _scene.Logged(LogType.Log));
    }

    [Fact]
    public void Two_requests_for_one_name_before_either_registers_both_load()
    {
        _scene.Dispose();
        using var scene = new ManagerScene(c => c.connectionTestPingTimeout = 0.05f);
        var bytes = TestBundles.Bundle("a");

        scene.Manager.LoadFromMemory("a", bytes);
        scene.Manager.LoadFromMemory("a", bytes);
        scene.Pump(() => scene.Events.Completed.Count == 2, "both loads");

        Assert.Equal(2, scene.Manager.RegisteredBundles.Count);
        Assert.All(scene.Manager.RegisteredBundles, b => Assert.True(b.IsLoaded));
    }

    [Fact]
    public void Unloading_a_registered_bundle_removes_it_and_releases_it()
    {
        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        var bundle = _scene.Manager.RegisteredBundles.Single();

        _scene.Manager.Unload("a");

        Assert.Empty(_scene.Manager.RegisteredBundles);
        Assert.False(bundle.IsLoaded);

        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        Assert.True(_scene.Manager.RegisteredBundles.Single().IsLoaded);
    }

    [Fact]
    public void Unloading_a_record_that_is_not_registered_does_nothing()
    {
        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        var stranger = new VXAssetBundle("a", TestBundles.Bundle("a"), _scene.Manager);
        stranger.LoadBundle();
        _scene.Host.ClearLog();

        _scene.Manager.Unload(stranger);
        _scene.Manager.Unload("b");

        Assert.True(stranger.IsLoaded);
        Assert.Single(_scene.Manager.RegisteredBundles);
        Assert.Empty(_scene.Host.Logged);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Unloading_by_a_blank_name_logs_a_warning(string? name)
    {
        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));

        _scene.Manager.Unload(name!);

        Assert.Equal(["Cannot unload a bundle with an empty name"], _scene.Logged(LogType.Warning));
        Assert.Single(_scene.Manager.RegisteredBundles);
    }

    [Fact]
    public void A_failed_load_logs_the_bundle_layer_error_and_leaves_the_registry()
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
    public void A_stream_of_a_failed_load_is_closed()
    {
        var stream = new MemoryStream([1, 2, 3, 4, 5, 6, 7, 8]);

        _scene.Manager.LoadFromStream("junk", stream);

        Assert.False(stream.CanRead);
        Assert.Empty(_scene.Manager.RegisteredBundles);
    }

    [Fact]
    public void A_stream_of_a_loaded_bundle_is_closed_and_the_bundle_stays_registered()
    {
        var stream = new MemoryStream(TestBundles.Bundle("s"));

        _scene.Manager.LoadFromStreamAsync("s", stream);
        _scene.Pump(() => _scene.Events.HasCompleted("s"), "the stream load");

        Assert.False(stream.CanRead);
        Assert.True(_scene.Manager.RegisteredBundles.Single().IsLoaded);
        Assert.Equal(["Successfully loaded bundle s"], _scene.Logged(LogType.Log));
    }

    [Fact]
    public void While_disabled_the_manager_writes_no_lines_and_failed_bundles_stay_registered()
    {
        var manager = _scene.Manager;
        manager.Enabled = false;

        manager.LoadFromFile("gone", Path.Combine(_scene.Folder, "missing.bundle"));
        manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        manager.GetAsset<Engine.Assets.TextAsset>("a", "readme");

        Assert.Empty(_scene.Host.Logged);
        Assert.Equal(["gone", "a"], manager.RegisteredBundles.Select(b => b.BundleName));

        manager.Enabled = true;
        manager.LoadAllAssets();
        Assert.Equal(["Error while trying to load [all] from gone: Cannot load assets in this bundle without loading the bundle first"], _scene.Logged(LogType.Error));
        Assert.Equal(["Successfully loaded [all] from gone", "Successfully loaded [all] from a"], _scene.Logged(LogType.Log));
    }

    [Fact]
    public void Asset_failures_and_completions_of_any_bundle_are_logged()
    {
        var manager = _scene.Manager;
        var outsider = new VXAssetBundle("outsider", TestBundles.Bundle("outsider"), null);

        outsider.GetAsset<Engine.Assets.TextAsset>("readme");

        Assert.Equal(["Error while trying to load readme from outsider: Cannot load assets in this bundle without loading the bundle first"], _scene.Logged(LogType.Error));
        Assert.Equal(["Successfully loaded readme from outsider"], _scene.Logged(LogType.Log));
        Assert.True(EngineObject.IsAlive(manager));
    }

    [Fact]
    public void Async_loads_from_file_and_memory_register_and_load_through_routines()
    {
        var path = _scene.WriteFile("f.bundle", TestBundles.Bundle("f"));

        _scene.Manager.LoadFromFileAsync("f", path);
        _scene.Manager.LoadFromMemoryAsync("m", TestBundles.Bundle("m"));
        _scene.Pump(() => _scene.Events.HasCompleted("f") && _scene.Events.HasCompleted("m"), "both loads");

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
    public void The_duplicate_test_compares_names_exactly_and_two_absent_names_are_equal(string? first, string? second, int registered)
    {
        _scene.Manager.LoadFromMemory(first!, TestBundles.Bundle("x"));
        _scene.Manager.LoadFromMemory(second!, TestBundles.Bundle("y"));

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
    public void A_load_error_removes_the_registered_bundle_that_matches_the_failed_one(string match, bool removed)
    {
        var bytes = TestBundles.Bundle("r");
        var path = _scene.WriteFile("r.bundle", bytes);
        var stream = new MemoryStream(bytes);
        var registeredName = match == "blank names" ? " " : "r";
        switch (match)
        {
            case "same address":
                _scene.Manager.LoadFromFile(registeredName, path);
                break;
            case "same stream" or "another stream":
                _scene.Manager.LoadFromStream(registeredName, stream);
                break;
            default:
                _scene.Manager.LoadFromMemory(registeredName, bytes);
                break;
        }

        Assert.True(_scene.Manager.RegisteredBundles.Single().IsLoaded);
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

        failed.SendLoadErrorEvents("failed", []);

        Assert.Equal(removed ? 0 : 1, _scene.Manager.RegisteredBundles.Count);
        Assert.Equal(["failed"], _scene.Logged(LogType.Error));
    }

    [Theory]
    [InlineData("Broken {0} archive {", true)]
    [InlineData(" 50% done: {1}", true)]
    [InlineData("", false)]
    [InlineData(" \t ", false)]
    [InlineData(null, false)]
    public void A_load_error_text_is_logged_unchanged_and_a_blank_one_not_at_all(string? error, bool logged)
    {
        Assert.NotNull(_scene.Manager);
        var failed = new VXAssetBundle("f", [1, 2, 3], null);

        failed.SendLoadErrorEvents(error, []);

        Assert.Equal(logged ? [error!] : [], _scene.Logged(LogType.Error));
        Assert.Empty(_scene.Logged(LogType.Exception));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" ")]
    public void A_blank_file_path_gives_no_load_and_throws_nothing(string? path)
    {
        _scene.Manager.LoadFromFile("blank", path!);
        _scene.Manager.LoadFromFileAsync("blank", path!);
        _scene.Host.RunFrames(2);

        Assert.Empty(_scene.Manager.RegisteredBundles);
        Assert.Empty(_scene.Logged(LogType.Exception));
        Assert.NotEmpty(_scene.Logged(LogType.Error));
    }

    [Fact]
    public void A_handler_subscribed_after_the_manager_sees_the_registry_already_updated()
    {
        var manager = _scene.Manager;
        var seen = new List<string>();
        void OnComplete(VXAssetBundle b) =>
            seen.Add($"{b.BundleName} registered={manager.RegisteredBundles.Contains(b)} root={ReferenceEquals(manager.RootBundle, b)}");
        VXAssetBundle.OnLoadComplete += OnComplete;
        try
        {
            manager.LoadFromFile("gone", Path.Combine(_scene.Folder, "missing.bundle"));
            manager.LoadFromMemoryAsync("Android", TestBundles.Set("Android", ("A", [])).RootBytes);
            _scene.Pump(() => _scene.Events.HasCompleted("Android"), "the root bundle");
        }
        finally
        {
            VXAssetBundle.OnLoadComplete -= OnComplete;
        }

        Assert.Equal(["gone registered=False root=False", "Android registered=True root=True"], seen);
    }

    [Fact]
    public void A_stream_that_fails_to_close_is_reported_and_the_error_is_still_logged()
    {
        Assert.NotNull(_scene.Manager);
        var failed = new VXAssetBundle("f", new StreamThatFailsToClose(), null);

        failed.SendLoadErrorEvents("Broken archive", []);

        Assert.Equal([LogType.Exception, LogType.Error], _scene.Host.Logged.Select(e => e.Type));
        Assert.Equal("Broken archive", _scene.Host.Logged[1].Message);
        Assert.Equal(["complete f not loaded"], _scene.Events.Without("error"));
    }

    private sealed class StreamThatFailsToClose : MemoryStream
    {
        protected override void Dispose(bool disposing) => throw new IOException("the device is gone");
    }
}
