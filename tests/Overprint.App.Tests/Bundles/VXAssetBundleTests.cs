using Overprint.App.Bundles;
using Overprint.App.Tests.Support;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Xunit;

namespace Overprint.App.Tests.Bundles;

public sealed class VXAssetBundleTests : IDisposable
{
    private readonly BundleTestContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    [Theory]
    [InlineData("1.0.1_0.1.0", 0x2E302E31u)] // "1.0." read little-endian
    [InlineData("1.0.2_0.1.0", 0x2E302E31u)] // same first four characters, same hash
    [InlineData("1.1.0_0.1.0", 0x2E312E31u)]
    [InlineData("2.0.0_0.1.0", 0x2E302E32u)]
    [InlineData("1_0.1.0", 0x2E305F31u)] // a short application version takes "_" and the engine version in
    [InlineData("ab", 0x00006261u)] // missing bytes count as zero
    public void The_default_hash_is_the_first_four_characters_of_the_version_text_in_the_last_word(string versionText, uint expected)
    {
        var hash = VXAssetBundle.ComputeDefaultBundleHash(versionText);

        Assert.Equal(new BundleHash(0, 0, 0, expected), hash);
        Assert.True(hash.IsValid);
    }

    [Fact]
    public void The_version_text_joins_the_application_and_engine_versions_and_gives_the_default_hash()
    {
        Assert.Equal(ApplicationInfo.Version + "_" + ApplicationInfo.EngineVersion, VXAssetBundle.VERSION_STRING);
        Assert.Equal(VXAssetBundle.ComputeDefaultBundleHash(VXAssetBundle.VERSION_STRING), VXAssetBundle.DEFAULT_BundleHash);
        Assert.NotEqual(BundleHash.Zero, VXAssetBundle.DEFAULT_BundleHash);
    }

    [Fact]
    public void A_fresh_bundle_holds_its_source_and_the_default_hash_and_is_in_no_state()
    {
        var bytes = new byte[] { 1, 2, 3 };
        var bundle = new VXAssetBundle("props", bytes, _ctx.Holder);

        Assert.Equal("props", bundle.BundleName);
        Assert.Same(bytes, bundle.BundleBytes);
        Assert.Null(bundle.BundleUri);
        Assert.Null(bundle.BundleStream);
        Assert.Same(_ctx.Holder, bundle.CoroutineHolder);
        Assert.Equal(VXAssetBundle.DEFAULT_BundleHash, bundle.BundleHashValue);
        Assert.False(bundle.IsLoading || bundle.IsLoaded || bundle.IsRootBundle || bundle.IsInit);
        Assert.Null(bundle.LoadedAssets);
        Assert.Null(bundle.TrackedAssetInstances);
        Assert.Empty(_ctx.Events.Sequence);
    }

    [Fact]
    public void The_address_constructors_parse_the_address_and_take_a_given_hash()
    {
        var plain = new VXAssetBundle("props", "http://127.0.0.1:8080/bundles/props", _ctx.Holder);
        var hashed = new VXAssetBundle("props", "file:///data/props", new BundleHash(5, 6, 7, 8), null);
        using var stream = new MemoryStream();
        var streamed = new VXAssetBundle("props", stream, null);

        Assert.Equal("http://127.0.0.1:8080/bundles/props", plain.BundleUri!.ToString());
        Assert.Equal(VXAssetBundle.DEFAULT_BundleHash, plain.BundleHashValue);
        Assert.True(hashed.BundleUri!.IsFile);
        Assert.StartsWith("file://", hashed.BundleUri.ToString(), StringComparison.Ordinal);
        Assert.Equal(new BundleHash(5, 6, 7, 8), hashed.BundleHashValue);
        Assert.Null(hashed.CoroutineHolder);
        Assert.Same(stream, streamed.BundleStream);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_constructor_accepts_absent_arguments_and_starts_nothing(int constructor)
    {
        var bundle = constructor switch
        {
            1 => new VXAssetBundle(null, null),
            2 => new VXAssetBundle(null, (string?)null, null),
            3 => new VXAssetBundle(null, (string?)null, VXAssetBundle.DEFAULT_BundleHash, null),
            4 => new VXAssetBundle(null, (byte[]?)null, null),
            _ => new VXAssetBundle(null, (Stream?)null, null),
        };
        _ctx.Host.RunFrames(2);

        Assert.Null(bundle.BundleName);
        Assert.Null(bundle.BundleUri);
        Assert.Null(bundle.BundleBytes);
        Assert.Null(bundle.BundleStream);
        Assert.Null(bundle.CoroutineHolder);
        Assert.Equal(VXAssetBundle.DEFAULT_BundleHash, bundle.BundleHashValue);
        Assert.False(bundle.IsLoading || bundle.IsLoaded || bundle.IsRootBundle || bundle.IsInit);
        Assert.Empty(_ctx.Events.Sequence);
        Assert.Empty(_ctx.Host.Logged);
    }

    [Fact]
    public void An_address_that_is_not_absolute_leaves_the_bundle_without_an_address_and_is_warned_about()
    {
        var bundle = new VXAssetBundle("props", "bundles/props", _ctx.Holder);

        Assert.Null(bundle.BundleUri);
        Assert.Contains(_ctx.Host.Messages(LogType.Warning), m => m.Contains("bundles/props", StringComparison.Ordinal));
        Assert.Empty(_ctx.Host.Messages(LogType.Error));
    }

    [Fact]
    public void Notify_load_complete_raises_only_the_completion_also_for_a_bundle_that_is_not_loaded()
    {
        var bundle = new VXAssetBundle("props", _ctx.Holder);

        bundle.NotifyLoadComplete();

        Assert.Equal(["LoadComplete:props:False"], _ctx.Events.Sequence);
    }

    [Fact]
    public void Load_error_events_with_an_absent_message_and_no_texts_raise_the_error_then_the_completion()
    {
        var bundle = new VXAssetBundle("props", _ctx.Holder);

        bundle.SendLoadErrorEvents(null, []);

        Assert.Equal(["LoadError:props:<absent>", "LoadComplete:props:False"], _ctx.Events.Sequence);
        Assert.False(bundle.IsLoaded);
    }

    [Fact]
    public void Load_error_events_with_an_absent_list_raise_no_progress()
    {
        var bundle = new VXAssetBundle("props", _ctx.Holder);

        bundle.SendLoadErrorEvents("", null);

        Assert.Equal(["LoadError:props:", "LoadComplete:props:False"], _ctx.Events.Sequence);
    }

    [Fact]
    public void Load_error_events_report_each_text_at_full_progress_between_the_error_and_the_completion()
    {
        var bundle = new VXAssetBundle("props", _ctx.Holder);

        bundle.SendLoadErrorEvents("broken", ["first", "second"]);

        Assert.Equal(["LoadError:props:broken", "LoadProgress:first:1", "LoadProgress:second:1", "LoadComplete:props:False"], _ctx.Events.Sequence);
    }

    [Fact]
    public void Load_error_events_without_a_progress_listener_raise_only_the_error_and_the_completion()
    {
        _ctx.Events.Dispose();
        using var events = new BundleEvents(progress: false);
        var bundle = new VXAssetBundle("props", _ctx.Holder);

        bundle.SendLoadErrorEvents("", ["first", "second"]);

        Assert.Equal(["LoadError:props:", "LoadComplete:props:False"], events.Sequence);
    }

    [Fact]
    public void The_init_step_of_an_archive_without_assets_leaves_an_empty_cache_and_a_loaded_bundle()
    {
        var bundle = new VXAssetBundle("empty", TestArchives.Empty(), _ctx.Holder);

        bundle.LoadBundle();

        Assert.True(bundle.IsLoaded);
        Assert.True(bundle.IsInit);
        Assert.False(bundle.IsLoading);
        Assert.NotNull(bundle.LoadedAssets);
        Assert.Empty(bundle.LoadedAssets);
        Assert.NotNull(bundle.TrackedAssetInstances);
    }

    [Fact]
    public void The_init_step_builds_one_empty_entry_per_asset_in_build_order_and_a_second_run_changes_nothing()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var assets = bundle.LoadedAssets;
        var tracked = bundle.TrackedAssetInstances;
        Assert.Equal(["Readme", "Notes", "Checker", "Cube"], assets!.Keys);
        Assert.All(assets.Values, Assert.Null);
        bundle.GetAsset<TextAsset>("Readme");

        bundle.Internal_OnInit();

        Assert.Same(assets, bundle.LoadedAssets);
        Assert.Same(tracked, bundle.TrackedAssetInstances);
        Assert.NotNull(bundle.LoadedAssets!["Readme"]);
    }

    [Fact]
    public void A_failure_reported_after_the_init_step_does_not_run_it_again()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var assets = bundle.LoadedAssets;

        bundle.SendLoadErrorEvents("late", []);

        Assert.Same(assets, bundle.LoadedAssets);
        Assert.Equal(["LoadError:props:late", "LoadComplete:props:True"], _ctx.Events.Sequence);
    }

    [Fact]
    public void A_handler_that_removes_itself_during_a_raise_is_the_only_one_removed_and_the_others_of_that_raise_run()
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var calls = new List<string>();
        Action<VXAssetBundle, string, EngineObject?>? self = null;
        self = (_, _, _) =>
        {
            calls.Add("self");
            VXAssetBundle.OnAssetObtained -= self;
        };
        Action<VXAssetBundle, string, EngineObject?> after = (_, _, _) => calls.Add("after");
        VXAssetBundle.OnAssetObtained += self;
        VXAssetBundle.OnAssetObtained += after;

        bundle.GetAsset<TextAsset>("Readme");
        bundle.GetAsset<TextAsset>("Readme");

        Assert.Equal(["self", "after", "after"], calls);
        Assert.Equal(2, _ctx.Events.Obtained.Count);
    }

    [Fact]
    public void A_handler_subscribed_during_a_raise_is_called_from_the_next_raise_on()
    {
        var bundle = new VXAssetBundle("props", _ctx.Holder);
        var late = 0;
        VXAssetBundle.OnLoadComplete += _ => VXAssetBundle.OnLoadComplete += _ => late++;

        bundle.NotifyLoadComplete();
        Assert.Equal(0, late);
        bundle.NotifyLoadComplete();

        Assert.Equal(1, late);
    }
}
