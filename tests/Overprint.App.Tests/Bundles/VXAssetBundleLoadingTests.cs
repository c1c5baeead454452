/*
 * Pins how VXAssetBundle loads a bundle from a file, bytes, a stream or a remote address, in the
 * synchronous form and as a routine driven by frames. A test builds a bundle over an archive from
 * TestArchives, calls LoadBundle, lets the context run frames where the work is spread over them,
 * and then compares the recorded event texts in order. Those texts carry the bundle name and, for
 * a completion, whether the bundle was loaded at that moment. The load events are static on
 * VXAssetBundle, so a handler added in a test hears about whichever bundle raises them. Many
 * failure tests rest on one rule: a load in progress that listens to the log takes an error logged
 * by anyone as its own failure.
 */
using System.Globalization;
using Overprint.App.Bundles;
using Overprint.App.Tests.Support;
using Overprint.Engine.Core;
using Xunit;

namespace Overprint.App.Tests.Bundles;

public sealed class VXAssetBundleLoadingTests : IDisposable
{
    /// <summary>
    /// The manifest step reports progress under this text, while the archive step uses a label made
    /// from its source, so comparing with it tells the two steps apart.
    /// </summary>
    private const string ManifestLabel = "Manifest asset loading";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so events, folder and holder
    /// start fresh and Dispose ends them with the case.
    /// </summary>
    private readonly BundleTestContext _ctx = new();

    public void Dispose() => _ctx.Dispose();

    public enum Source
    {
        File,
        Memory,
        Stream,
    }

    /// <summary>
    /// The unit is picked from the unrounded size and only then is the number rounded. 5,000,000 /
    /// 1,048,576 = 4.768 gives 4.77MB, and int.MaxValue, one byte short of 2 GB, rounds to 2GB.
    /// Zero bytes still get a label.
    /// </summary>
    [Theory]
    [InlineData(0, "MEMORY_BUNDLE_0B")]
    [InlineData(1023, "MEMORY_BUNDLE_1023B")]
    [InlineData(1536, "MEMORY_BUNDLE_1.5KB")]
    [InlineData(1_048_575, "MEMORY_BUNDLE_1024KB")] // 1023.999 KB rounds up, without becoming 1 MB
    [InlineData(1_048_576, "MEMORY_BUNDLE_1MB")]
    [InlineData(5_000_000, "MEMORY_BUNDLE_4.77MB")]
    [InlineData(int.MaxValue, "MEMORY_BUNDLE_2GB")]
    public void TheMemoryLabelGivesTheSizeInTheLargestUnitWithAtMostTwoDecimals(int bytes, string expected)
    {
        // The label follows the current culture, so 1.5KB would read 1,5KB under a culture with a
        // decimal comma. The culture is pinned for the comparison and put back in the finally
        // block even when the assertion fails.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, VXAssetBundle.MemoryLabel(bytes));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("file:///data/b", "/data/b")]
    [InlineData("file:///data/sub/b.bundle", "/data/sub/b.bundle")]
    [InlineData("file:///data\\sub\\b.bundle", "/data/sub/b.bundle")] // backslashes become forward slashes
    public void AFileAddressBecomesItsAbsolutePath(string address, string expected)
    {
        Assert.Equal(expected, VXAssetBundle.FilePathOf(new Uri(address)));
    }

    /// <summary>
    /// This is what one left-to-right pass replacing two slashes by one gives: the first two of the
    /// three collapse into one and the third stays beside it. Repeating the pass until nothing
    /// changes would give /data/b and break this expectation.
    /// </summary>
    [Fact]
    public void ThreeSlashesInARowInsideAPathBecomeTwoNotOne()
    {
        var uri = new Uri("file:///data///b");
        // Checks the premise first: if Uri itself shortened the run of slashes, the assertion
        // below would say nothing about FilePathOf.
        Assert.Contains("///b", uri.ToString(), StringComparison.Ordinal);

        Assert.Equal("/data//b", VXAssetBundle.FilePathOf(uri));
    }

    [Theory]
    [InlineData(null, "The given path is null or empty")]
    [InlineData("", "The given path is null or empty")]
    [InlineData("   ", "The given path is null or empty")]
    [InlineData("/no/such/overprint/bundle", "File at the given path does not exist or is not accessible")]
    [InlineData("<folder>", "File at the given path does not exist or is not accessible")] // a folder is no file
    public void AMissingPathOrFileFailsTheExistenceCheckWithItsMessage(string? path, string message)
    {
        // Attribute arguments must be constants, and the context's folder is known only at run
        // time, so a marker text stands in the data and is swapped here.
        path = path == "<folder>" ? _ctx.Folder : path;
        Assert.False(VXAssetBundle.CheckFileExistence(path, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void AnExistingFilePassesTheExistenceCheckWithoutAMessage()
    {
        var path = _ctx.WriteFile("props.bundle", TestArchives.Sample());

        Assert.True(VXAssetBundle.CheckFileExistence(path, out var error));
        Assert.Null(error);
    }

    /// <summary>
    /// The six cases must end in the same state and the same event list, so a caller can switch
    /// source or form without changing its handlers. Progress is filtered out because only the
    /// routine form reports it.
    /// </summary>
    [Theory]
    [InlineData(Source.File, false)]
    [InlineData(Source.File, true)]
    [InlineData(Source.Memory, false)]
    [InlineData(Source.Memory, true)]
    [InlineData(Source.Stream, false)]
    [InlineData(Source.Stream, true)]
    public void EachSourceAndFormLoadsTheBundleAndCompletesOnce(Source source, bool async)
    {
        var bundle = Create(source, "props", TestArchives.Sample());

        bundle.LoadBundle(async);
        _ctx.PumpUntilCompleted(bundle);
        // A second completion could arrive a few frames late, and these extra frames give it the
        // chance to show up in the list below.
        _ctx.Host.RunFrames(3);

        Assert.True(bundle.IsLoaded);
        Assert.False(bundle.IsLoading);
        Assert.Equal(["LoadComplete:props:True"], _ctx.Events.WithoutProgress);
        Assert.Equal(["Readme", "Notes", "Checker", "Cube"], bundle.LoadedAssets!.Keys);
        // The sample archive has no manifest, which is not a failure: the bundle counts as loaded
        // and no error is logged.
        Assert.Null(bundle.LoadedManifest);
        Assert.Empty(_ctx.Host.Messages(LogType.Error));
    }

    /// <summary>
    /// No frames are run here: the synchronous call must have finished the whole load by the time
    /// it returns.
    /// </summary>
    [Theory]
    [InlineData(Source.File)]
    [InlineData(Source.Memory)]
    [InlineData(Source.Stream)]
    public void TheSynchronousFormsReportNoProgress(Source source)
    {
        var bundle = Create(source, "props", TestArchives.Sample());

        bundle.LoadBundle();

        Assert.True(bundle.IsLoaded);
        Assert.Empty(_ctx.Events.Progress);
    }

    /// <summary>
    /// Two steps share the range from 0 to 1, half each. The bounds fit a step that shows at most
    /// 0.9 until it is done: 0.9 / 2 = 0.45 in the first and (1 + 0.9) / 2 = 0.95 in the second,
    /// with exactly 0.5 and 1 as the closing reports.
    /// </summary>
    [Fact]
    public void ARoutineLoadReportsTheArchiveStepUpToAHalfThenTheManifestStepUpToOneThenCompletes()
    {
        var bytes = TestArchives.Root(bundleName: "props", extraBundles: 200);
        var bundle = new VXAssetBundle("props", bytes, _ctx.Holder);

        bundle.LoadBundle(true);
        _ctx.PumpUntilCompleted(bundle);

        var progress = _ctx.Events.Progress;
        // FindIndex gives -1 when the manifest step never reported and 0 when the archive step did
        // not, so the check for a value above zero rules out both before the list is split.
        var split = progress.FindIndex(p => p.Label == ManifestLabel);
        Assert.True(split > 0, "the archive step reported progress");
        var archiveStep = progress[..split];
        var manifestStep = progress[split..];
        Assert.All(archiveStep, p => Assert.Equal(VXAssetBundle.MemoryLabel(bytes.Length), p.Label));
        Assert.All(archiveStep[..^1], p => Assert.InRange(p.Value, 0f, 0.45f));
        Assert.Equal(0.5f, archiveStep[^1].Value);
        Assert.All(manifestStep, p => Assert.Equal(ManifestLabel, p.Label));
        Assert.All(manifestStep[..^1], p => Assert.InRange(p.Value, 0.5f, 0.95f));
        Assert.Equal(1f, manifestStep[^1].Value);
        Assert.Equal("LoadComplete:props:True", _ctx.Events.Sequence[^1]);
        Assert.Equal(1, _ctx.Events.Completions(bundle));
        Assert.NotNull(bundle.LoadedManifest);
    }

    [Fact]
    public void ARoutineLoadOfALargeFileReportsUnderItsMemoryLabelAndAStreamUnderItsHashCode()
    {
        var bytes = TestArchives.OfLength(1_048_575);
        var fromMemory = new VXAssetBundle("padded", bytes, _ctx.Holder);
        using var stream = new MemoryStream(TestArchives.Sample());
        var fromStream = new VXAssetBundle("props", stream, _ctx.Holder);

        fromMemory.LoadBundle(true);
        fromStream.LoadBundle(true);
        _ctx.PumpUntilCompleted(fromMemory);
        _ctx.PumpUntilCompleted(fromStream);

        // Both loads run over the same frames and repeat their labels, so the check is on the set
        // of labels and not on their order.
        var labels = _ctx.Events.Progress.Select(p => p.Label).Where(l => l != ManifestLabel).Distinct().ToList();
        Assert.Equal(2, labels.Count);
        // 1,048,575 bytes are 1023.999 KB, which rounds to 1024. The culture is not pinned in this
        // test, so the expected text is formatted with the current one as well.
        Assert.Contains(string.Format(CultureInfo.CurrentCulture, "MEMORY_BUNDLE_{0:0.##}KB", 1024), labels);
        // MemoryStream keeps the identity hash code of object, so the expected label has to be
        // computed from this very stream and cannot be a constant.
        Assert.Contains("STREAM_BUNDLE_" + stream.GetHashCode().ToString(CultureInfo.InvariantCulture), labels);
    }

    [Fact]
    public void ARoutineFileLoadReportsUnderTheFilesAbsolutePath()
    {
        var path = _ctx.WriteFile("props.bundle", TestArchives.Sample());
        // An absolute path that starts with a slash turns into an address with three slashes here,
        // and the progress label must come back as exactly the path that was written.
        var bundle = new VXAssetBundle("props", "file://" + path, _ctx.Holder);

        bundle.LoadBundle(true);
        _ctx.PumpUntilCompleted(bundle);

        Assert.Equal(path, _ctx.Events.Progress[0].Label);
        Assert.True(bundle.IsLoaded);
    }

    /// <summary>
    /// The step counter moves on only if someone listens when the archive step ends. With nobody
    /// there it stays at 0, so a listener that joins for the manifest step sees (0 + 1) / 2 = 0.5
    /// as the last value instead of 1.
    /// </summary>
    [Fact]
    public void WithoutAProgressListenerAtTheEndOfTheArchiveStepTheManifestStepContinuesFromZeroAndEndsAtAHalf()
    {
        // The context's own recorder listens to progress and would move the counter on, so it is
        // replaced by one that records the other events only.
        _ctx.Events.Dispose();
        using var events = new BundleEvents(progress: false);
        // The 9,000 extra bundles make the manifest large enough to be still in reading when the
        // archive step ends, which the check after the first pump relies on.
        var bundle = new VXAssetBundle("props", TestArchives.Root(bundleName: "props", extraBundles: 9_000), _ctx.Holder);
        var late = new List<(string Label, float Value)>();

        bundle.LoadBundle(true);
        _ctx.Pump(() => bundle.LoadedBundle is not null, "the archive step");
        Assert.False(bundle.IsLoaded); // the manifest is still being read
        VXAssetBundle.OnLoadProgress += (label, value) => late.Add((label, value));
        _ctx.Pump(() => bundle.IsLoaded, "the manifest step");

        Assert.All(late, p => Assert.Equal(ManifestLabel, p.Label));
        Assert.All(late[..^1], p => Assert.InRange(p.Value, 0f, 0.45f));
        Assert.Equal(0.5f, late[^1].Value);
        Assert.Equal(["LoadComplete:props:True"], events.Sequence);
    }

    /// <summary>
    /// Calls the two private steps directly, the first with null as its pending open and the second
    /// on a bundle that has opened no archive. Both must end quietly, leaving the step counter and
    /// the root flag untouched.
    /// </summary>
    [Fact]
    public void TheArchiveStepWithoutAPendingOpenAndTheManifestStepWithoutAnArchiveEndWithoutAnyEvent()
    {
        var bundle = new VXAssetBundle(PlatformName.Current, TestArchives.Root(), _ctx.Holder);
        var currentStep = new Ref<int>(0);
        var stepCount = new Ref<int>(2);

        var archiveStep = (System.Collections.IEnumerator)PrivateAccess.InvokeSole(bundle, "LoadLocalBundleCoroutine", null, "label", currentStep, stepCount)!;
        var manifestStep = (System.Collections.IEnumerator)PrivateAccess.InvokeSole(bundle, "LoadLocalManifestCoroutine", currentStep, stepCount)!;

        // An iterator method runs none of its body until the first MoveNext, so this is where the
        // step executes. A result of false means that it ended without waiting for a frame.
        Assert.False(archiveStep.MoveNext());
        Assert.False(manifestStep.MoveNext());
        Assert.Equal(0, currentStep.Value);
        Assert.Empty(_ctx.Events.Sequence);
        Assert.False(bundle.IsRootBundle || bundle.IsLoaded);
    }

    /// <summary>
    /// Being root takes both the platform's name and a routine load. Each of the three bundles
    /// varies one thing: the first has both but no manifest, the second is loaded synchronously,
    /// the third has another name. Reading a manifest is independent of being root.
    /// </summary>
    [Fact]
    public void ABundleNamedLikeThePlatformBecomesTheRootBundleOnlyThroughARoutineLoad()
    {
        var routine = new VXAssetBundle(PlatformName.Current, TestArchives.Empty(PlatformName.Current), _ctx.Holder);
        var synchronous = new VXAssetBundle(PlatformName.Current, TestArchives.Root(), _ctx.Holder);
        var otherName = new VXAssetBundle("props", TestArchives.Root(), _ctx.Holder);

        routine.LoadBundle(true);
        otherName.LoadBundle(true);
        // The synchronous load is finished when this call returns, so the pump below waits for the
        // two routine loads only.
        synchronous.LoadBundle();
        _ctx.Pump(() => routine.IsLoaded && otherName.IsLoaded, "both routine loads");

        Assert.True(routine.IsRootBundle); // even without a manifest
        Assert.Null(routine.LoadedManifest);
        Assert.False(synchronous.IsRootBundle);
        Assert.NotNull(synchronous.LoadedManifest); // read, although not the root
        Assert.False(otherName.IsRootBundle);
        Assert.NotNull(otherName.LoadedManifest);
    }

    [Fact]
    public void InTheEditorABundleNamedAndroidLoadedByARoutineIsTheRootBundle()
    {
        // Set before the load runs, because with the editor flag on the name Android makes a
        // bundle the root.
        Overprint.Engine.Platform.ApplicationInfo.IsEditor = true;
        var bundle = new VXAssetBundle("Android", TestArchives.Root("Android"), _ctx.Holder);

        bundle.LoadBundle(true);
        _ctx.PumpUntilCompleted(bundle);

        Assert.True(bundle.IsRootBundle);
    }

    /// <summary>
    /// The second call meets a bundle that is loading or, after a synchronous first call, already
    /// loaded, and the third always meets a loaded one. No warning may appear, so LoadBundle has to
    /// return before it reaches the private forms, which do warn.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void LoadBundleOnABundleThatIsLoadingOrLoadedDoesNothing(bool firstAsync, bool secondAsync)
    {
        var bundle = new VXAssetBundle("props", TestArchives.Sample(), _ctx.Holder);
        bundle.LoadBundle(firstAsync);

        bundle.LoadBundle(secondAsync);
        _ctx.PumpUntilCompleted(bundle);
        bundle.LoadBundle(secondAsync);
        _ctx.Host.RunFrames(3);

        Assert.Equal(1, _ctx.Events.Completions(bundle));
        Assert.Empty(_ctx.Host.Messages(LogType.Warning));
    }

    /// <summary>
    /// Names the sources a case adds or spoils. The bundle is built from an address in the test, so
    /// a usable file is present in each case, also where the name does not mention it.
    /// </summary>
    public enum Mix
    {
        BytesAndAddress,
        BytesAndStream,
        EmptyBytesAndStream,
        EmptyBytesUnreadableStreamAndAddress,
    }

    [Theory]
    [InlineData(Mix.BytesAndAddress, false, "FromBytes")]
    [InlineData(Mix.BytesAndAddress, true, "FromBytes")]
    [InlineData(Mix.BytesAndStream, false, "FromBytes")]
    [InlineData(Mix.BytesAndStream, true, "FromBytes")]
    [InlineData(Mix.EmptyBytesAndStream, false, "FromStream")]
    [InlineData(Mix.EmptyBytesAndStream, true, "FromStream")]
    [InlineData(Mix.EmptyBytesUnreadableStreamAndAddress, false, "FromFile")]
    [InlineData(Mix.EmptyBytesUnreadableStreamAndAddress, true, "FromFile")]
    public void BytesWinOverAStreamAndAStreamOverAnAddressWhileEmptyBytesAndAnUnreadableStreamCountAsAbsent(Mix mix, bool async, string expectedAsset)
    {
        // Each source holds one asset named after itself, so the key found after loading tells
        // which source was read.
        var path = _ctx.WriteFile("file.bundle", OneAsset("FromFile"));
        var bundle = new VXAssetBundle("props", "file://" + path, _ctx.Holder);
        var stream = new MemoryStream(OneAsset("FromStream"));
        switch (mix)
        {
            case Mix.BytesAndAddress:
                // A constructor takes a single kind of source, so a bundle with several can only
                // be set up through its private fields.
                PrivateAccess.SetField(bundle, "bundleBytes", OneAsset("FromBytes"));
                break;
            case Mix.BytesAndStream:
                PrivateAccess.SetField(bundle, "bundleBytes", OneAsset("FromBytes"));
                PrivateAccess.SetField(bundle, "bundleStream", stream);
                break;
            case Mix.EmptyBytesAndStream:
                PrivateAccess.SetField(bundle, "bundleBytes", Array.Empty<byte>());
                PrivateAccess.SetField(bundle, "bundleStream", stream);
                break;
            default:
                // A disposed MemoryStream reports CanRead as false, which makes it count as
                // absent, and the choice falls through empty bytes and this stream to the file.
                stream.Dispose();
                PrivateAccess.SetField(bundle, "bundleBytes", Array.Empty<byte>());
                PrivateAccess.SetField(bundle, "bundleStream", stream);
                break;
        }

        bundle.LoadBundle(async);
        _ctx.PumpUntilCompleted(bundle);

        Assert.True(bundle.IsLoaded);
        Assert.Equal([expectedAsset], bundle.LoadedAssets!.Keys);
    }

    /// <summary>
    /// The private forms are invoked by name to get past the check in LoadBundle and reach their
    /// own. An archive already held must survive, with a warning and no events. The last three
    /// cases fix the order of the checks: tested first, a missing holder would raise a load error
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("LoadFromFile", true)]
    [InlineData("LoadFromMemory", true)]
    [InlineData("LoadFromStream", true)]
    [InlineData("LoadFromFileAsync", true)]
    [InlineData("LoadFromMemoryAsync", true)]
    [InlineData("LoadFromStreamAsync", true)]
    [InlineData("LoadFromFileAsync", false)] // the archive is tested before the holder
    [InlineData("LoadFromMemoryAsync", false)]
    [InlineData("LoadFromStreamAsync", false)]
    public void EveryFormOnABundleThatHoldsAnArchiveOnlyWarns(string form, bool holder)
    {
        var bundle = _ctx.LoadedFromMemory(TestArchives.Sample());
        var archive = bundle.LoadedBundle;
        if (!holder)
        {
            bundle.CoroutineHolder = null;
        }

        PrivateAccess.Invoke(bundle, form);
        _ctx.Host.RunFrames(2);

        Assert.Equal(["It looks like this bundle is already loaded. Please unload it first if you want to re-load it"], _ctx.Host.Messages(LogType.Warning));
        // The helper that loaded the bundle must hand it over with an empty record, since that
        // load raised a completion of its own.
        Assert.Empty(_ctx.Events.Sequence);
        Assert.Same(archive, bundle.LoadedBundle);
        Assert.True(bundle.IsLoaded);
    }

    /// <summary>
    /// No bytes, empty bytes and a closed stream lead to the same result: the bundle enters the
    /// loading state, and neither an error nor a completion follows. Code that waits for a
    /// completion would wait forever, so this test runs a fixed number of frames instead.
    /// </summary>
    [Fact]
    public void WithoutAUsableSourceNothingStartsAndTheBundleStaysLoading()
    {
        var none = new VXAssetBundle("none", _ctx.Holder);
        var emptyBytes = new VXAssetBundle("bytes", Array.Empty<byte>(), _ctx.Holder);
        var closed = new MemoryStream(TestArchives.Sample());
        closed.Dispose();
        var unreadable = new VXAssetBundle("stream", closed, _ctx.Holder);

        foreach (var bundle in new[] { none, emptyBytes, unreadable })
        {
            bundle.LoadBundle(true);
            Assert.True(bundle.IsLoading);
            Assert.False(bundle.IsLoaded);
        }

        _ctx.Host.RunFrames(3);
        Assert.Empty(_ctx.Events.Sequence);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARemoteAddressGoesToTheDownloadWhateverTheFlag(bool async)
    {
        // Keeps the download's cache inside the context's folder, so the test leaves the default
        // cache location alone.
        Overprint.Engine.Caching.BundleCacheRegistry.SetDefaultFolder(Path.Combine(_ctx.Folder, "cache"));
        // A loopback address on a port where no server is expected makes the download fail without
        // leaving the machine.
        var bundle = new VXAssetBundle("props", "http://127.0.0.1:1/bundles/props", _ctx.Holder);

        bundle.LoadBundle(async);
        // Frames are needed for both flags, because a download runs as a routine even when the
        // synchronous form was asked for.
        _ctx.PumpUntilCompleted(bundle);

        var events = _ctx.Events.WithoutProgress.ToList();
        Assert.Equal(2, events.Count);
        // Only the start of the message is compared, because the reason after it depends on the
        // system and the network error.
        Assert.StartsWith("LoadError:props:Could not download bundle from url: ", events[0], StringComparison.Ordinal);
        Assert.Equal("LoadComplete:props:False", events[1]);
        Assert.True(bundle.IsLoading);
    }

    /// <summary>
    /// No frames are run: the file is checked inside the call, before any routine starts, so both
    /// forms report at once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingFileIsReportedWithItsMessageAndLeavesTheBundleFailed(bool async)
    {
        var bundle = new VXAssetBundle("props", "file://" + Path.Combine(_ctx.Folder, "missing.bundle"), _ctx.Holder);

        bundle.LoadBundle(async);

        Assert.Equal(["LoadError:props:File at the given path does not exist or is not accessible", "LoadComplete:props:False"], _ctx.Events.Sequence);
        Assert.True(bundle.IsLoading);
        // The failed bundle still counts as loading, so calling LoadBundle again is ignored and
        // the number of completions stays at one.
        bundle.LoadBundle(async);
        Assert.Equal(1, _ctx.Events.Completions(bundle));
    }

    /// <summary>
    /// The missing holder is reported inside the call, since there is nothing to run a routine on.
    /// The stream case expects the memory wording, so a change to that text affects two sources.
    /// </summary>
    [Theory]
    [InlineData(Source.File, "Cannot load an AssetBundle asynchronously from a file without a coroutine holder MonoBehaviour")]
    [InlineData(Source.Memory, "Cannot load an AssetBundle asynchronously from memory without a coroutine holder MonoBehaviour")]
    [InlineData(Source.Stream, "Cannot load an AssetBundle asynchronously from memory without a coroutine holder MonoBehaviour")] // the stream form names memory
    public void ARoutineLoadWithoutAHolderIsReportedWithTheFormsMessage(Source source, string message)
    {
        var bundle = Create(source, "props", TestArchives.Sample(), holder: false);

        bundle.LoadBundle(true);

        Assert.Equal(["LoadError:props:" + message, "LoadComplete:props:False"], _ctx.Events.Sequence);
    }

    [Fact]
    public void ADestroyedHolderCountsAsNoHolder()
    {
        var bundle = new VXAssetBundle("props", TestArchives.Sample(), _ctx.Holder);
        // The bundle keeps its reference to the holder, so a plain reference comparison with null
        // would not notice the destruction. The check has to use the engine's notion of a live
        // object.
        EngineObject.Destroy(_ctx.Holder.SceneObject);

        bundle.LoadBundle(true);

        Assert.Equal(["LoadError:props:Cannot load an AssetBundle asynchronously from memory without a coroutine holder MonoBehaviour", "LoadComplete:props:False"], _ctx.Events.Sequence);
    }

    /// <summary>
    /// Opening the garbage logs an error, the load's log handler turns it into the failure, and no
    /// message is passed on. The recorder writes an absent message as &lt;absent&gt;, so the actual
    /// reason is found only in the log.
    /// </summary>
    [Theory]
    [InlineData(Source.Memory)]
    [InlineData(Source.Stream)]
    public void ASynchronousLoadOfBytesThatAreNoArchiveReportsTheLoggedErrorAsItsFailure(Source source)
    {
        var bundle = Create(source, "bad", TestArchives.Garbage());

        bundle.LoadBundle();

        Assert.Equal(["LoadError:bad:<absent>", "LoadComplete:bad:False"], _ctx.Events.Sequence);
        Assert.Single(_ctx.Host.Messages(LogType.Error));
        Assert.Null(bundle.LoadedBundle);
    }

    /// <summary>
    /// Unlike the memory and stream forms, the failure reaches listeners only as a completion with
    /// False. A caller of this form has to test IsLoaded and cannot rely on the error event.
    /// </summary>
    [Fact]
    public void ASynchronousFileLoadHasNoLogHandlerSoAnUnreadableArchiveOnlyCompletesUnloaded()
    {
        var bundle = Create(Source.File, "bad", TestArchives.Garbage());

        bundle.LoadBundle();

        Assert.Equal(["LoadComplete:bad:False"], _ctx.Events.Sequence);
        Assert.Single(_ctx.Host.Messages(LogType.Error));
    }

    [Theory]
    [InlineData(Source.File)]
    [InlineData(Source.Memory)]
    [InlineData(Source.Stream)]
    public void ARoutineLoadOfBytesThatAreNoArchiveReportsTheLoggedErrorOnce(Source source)
    {
        var bundle = Create(source, "bad", TestArchives.Garbage());

        bundle.LoadBundle(true);
        _ctx.PumpUntilCompleted(bundle);
        _ctx.Host.RunFrames(3);

        // Both the logged error and the failed open could be reported as a failure. The list
        // allows one error and one completion, also after the extra frames.
        Assert.Equal(["LoadError:bad:<absent>", "LoadComplete:bad:False"], _ctx.Events.WithoutProgress);
        Assert.DoesNotContain(_ctx.Events.Progress, p => p.Label == ManifestLabel);
    }

    /// <summary>
    /// The load cannot tell whose error it hears, so a good archive is given up when an unrelated
    /// component logs an error or exception while it is being opened. Warnings, plain messages and
    /// failed assertions pass.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Exception, true)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Log, false)]
    [InlineData(LogType.Assert, false)]
    public void AMessageLoggedByAnyoneDuringTheArchiveStepFailsTheRoutineLoadOnlyWhenItIsAnError(LogType type, bool fails)
    {
        var bundle = new VXAssetBundle("props", TestArchives.Sample(), _ctx.Holder);
        var logged = false;
        VXAssetBundle.OnLoadProgress += (label, _) =>
        {
            // The label prefix limits the message to the archive step, and the flag keeps it to
            // one although progress is reported repeatedly.
            if (!logged && label.StartsWith("MEMORY_BUNDLE_", StringComparison.Ordinal))
            {
                logged = true;
                Write(type, "another component's message");
            }
        };

        bundle.LoadBundle(true);
        _ctx.PumpUntilCompleted(bundle);
        _ctx.Host.RunFrames(3);

        if (fails)
        {
            Assert.Equal(["LoadError:props:<absent>", "LoadComplete:props:False"], _ctx.Events.WithoutProgress);
            Assert.DoesNotContain(_ctx.Events.Progress, p => p.Label == ManifestLabel);
            Assert.False(bundle.IsLoaded);
            Assert.True(bundle.IsLoading);
            Assert.Null(bundle.LoadedBundle); // the archive opened anyway is released
        }
        else
        {
            Assert.Equal(["LoadComplete:props:True"], _ctx.Events.WithoutProgress);
            Assert.True(bundle.IsLoaded);
        }
    }

    /// <summary>
    /// In this step the log handler reports the failure but does not stop the routine. Listeners
    /// therefore get a completion from the report and another when the step ends, and both read
    /// True because the bundle is usable by then.
    /// </summary>
    [Fact]
    public void AnErrorLoggedDuringTheManifestStepReportsAFailureAtOnceYetTheStepFinishesAndCompletesAgain()
    {
        var bundle = new VXAssetBundle("props", TestArchives.Sample(), _ctx.Holder);
        var logged = false;
        VXAssetBundle.OnLoadProgress += (label, _) =>
        {
            if (!logged && label == ManifestLabel)
            {
                logged = true;
                Log.Error("another component's error");
            }
        };

        bundle.LoadBundle(true);
        // Waiting for one completion would stop at the failure report and miss the one that the
        // finished step raises.
        _ctx.PumpUntilCompleted(bundle, completions: 2);

        Assert.Equal(["LoadError:props:<absent>", "LoadComplete:props:True", "LoadComplete:props:True"], _ctx.Events.WithoutProgress);
        Assert.True(bundle.IsLoaded);
    }

    /// <summary>
    /// A listener may unload the bundle while the manifest step is still running. When that step
    /// ends it must not revive the bundle: the second completion reads False and no root flag or
    /// manifest is set, although the name and the form would make this one the root.
    /// </summary>
    [Fact]
    public void ABundleUnloadedByTheEarlyCompletionOfAManifestStepFailureDoesNotBecomeTheRootBundle()
    {
        var bundle = new VXAssetBundle(PlatformName.Current, TestArchives.Root(extraBundles: 9_000), _ctx.Holder);
        var logged = false;
        VXAssetBundle.OnLoadProgress += (label, _) =>
        {
            if (!logged && label == ManifestLabel)
            {
                logged = true;
                Log.Error("another component's error");
            }
        };
        // The recorder subscribed earlier, so it notes the completion before this handler unloads.
        // The handler runs again on the second completion, where nothing is left to unload and no
        // further UnloadStart appears.
        VXAssetBundle.OnLoadComplete += b => b.UnloadBundle();

        bundle.LoadBundle(true);
        _ctx.PumpUntilCompleted(bundle, completions: 2);

        Assert.Equal([$"LoadError:{bundle.BundleName}:<absent>", $"LoadComplete:{bundle.BundleName}:True", $"UnloadStart:{bundle.BundleName}", $"LoadComplete:{bundle.BundleName}:False"], _ctx.Events.WithoutProgress);
        Assert.False(bundle.IsRootBundle || bundle.IsLoaded || bundle.IsLoading || bundle.IsInit);
        Assert.Null(bundle.LoadedManifest);
    }

    [Fact]
    public void AfterARoutineLoadHasEndedAnErrorLoggedAnywhereHasNoEffectOnTheBundle()
    {
        var bundle = new VXAssetBundle("props", TestArchives.Sample(), _ctx.Holder);
        bundle.LoadBundle(true);
        _ctx.PumpUntilCompleted(bundle);
        // Drops the events of the load itself, so whatever is recorded from here on could only
        // come from a log handler left behind.
        _ctx.Events.Clear();

        Log.Error("a later error");
        Log.Exception(new InvalidOperationException("a later exception"));

        Assert.Empty(_ctx.Events.Sequence);
        Assert.True(bundle.IsLoaded);
    }

    /// <summary>
    /// The memory form still listens to the log while it raises the completion. An error logged by
    /// a completion handler thus counts as a load failure, and the report brings a second
    /// completion for a bundle that is loaded.
    /// </summary>
    [Fact]
    public void InTheSynchronousMemoryFormAnErrorLoggedByACompletionHandlerReportsAFailureAndASecondCompletion()
    {
        var bundle = new VXAssetBundle("props", TestArchives.Sample(), _ctx.Holder);
        LogOnceOnCompletion();

        bundle.LoadBundle();

        Assert.Equal(["LoadComplete:props:True", "LoadError:props:<absent>", "LoadComplete:props:True"], _ctx.Events.Sequence);
    }

    /// <summary>
    /// The same handler as in the memory test has no effect here, because this form stops listening
    /// before it raises the completion. The two forms differ on purpose in these expectations, so
    /// do not merge them.
    /// </summary>
    [Fact]
    public void InTheSynchronousStreamFormTheHandlerIsGoneBeforeTheCompletion()
    {
        using var stream = new MemoryStream(TestArchives.Sample());
        var bundle = new VXAssetBundle("props", stream, _ctx.Holder);
        LogOnceOnCompletion();

        bundle.LoadBundle();

        Assert.Equal(["LoadComplete:props:True"], _ctx.Events.Sequence);
    }

    [Fact]
    public void OneErrorFailsEveryLoadInProgressThatListensToTheLog()
    {
        // Forward-only streams of 32 MB are copied before the table is read, so both opens are still pending.
        var first = new VXAssetBundle("first", new ForwardOnlyStream(TestArchives.Large()), _ctx.Holder);
        var second = new VXAssetBundle("second", new ForwardOnlyStream(TestArchives.Large()), _ctx.Holder);
        first.LoadBundle(true);
        second.LoadBundle(true);
        Assert.Empty(_ctx.Events.WithoutProgress);

        Log.Error("one error for everyone");

        // The log handlers run one after the other, so the first load reports its error and
        // completion before the second begins.
        Assert.Equal(["LoadError:first:<absent>", "LoadComplete:first:False", "LoadError:second:<absent>", "LoadComplete:second:False"], _ctx.Events.WithoutProgress);
    }

    /// <summary>
    /// The reports nest. The first load's error makes the listener log again, which reaches the
    /// second load and lets it report in full before the first gets to its completion. Further
    /// errors, including the rest of the original one, find both loads already reported and are
    /// ignored. Without that mark, listener and handlers would call each other without end.
    /// </summary>
    [Fact]
    public void ALoadWhoseFailureIsReportedByAnErrorLoggedInsideAnotherLoadsReportReportsItOnce()
    {
        var first = new VXAssetBundle("first", new ForwardOnlyStream(TestArchives.Large()), _ctx.Holder);
        var second = new VXAssetBundle("second", new ForwardOnlyStream(TestArchives.Large()), _ctx.Holder);
        first.LoadBundle(true);
        second.LoadBundle(true);
        VXAssetBundle.OnLoadError += (bundle, _) => Log.Error("a listener's error about " + bundle.BundleName);

        Log.Error("one error for everyone");

        Assert.Equal(["LoadError:first:<absent>", "LoadError:second:<absent>", "LoadComplete:second:False", "LoadComplete:first:False"], _ctx.Events.WithoutProgress);
    }

    [Fact]
    public void ASynchronousLoadWhoseFailureHandlerLogsAnErrorReportsItOnce()
    {
        var bundle = new VXAssetBundle("bad", TestArchives.Garbage(), _ctx.Holder);
        // This handler logs from inside the failure report, while the load may still be listening,
        // so the load must mark itself as reported before it raises the error event.
        VXAssetBundle.OnLoadError += (b, _) => Log.Error("a listener's error about " + b.BundleName);

        bundle.LoadBundle();

        Assert.Equal(["LoadError:bad:<absent>", "LoadComplete:bad:False"], _ctx.Events.Sequence);
    }

    /// <summary>
    /// Destroying the holder stops the routine between frames, so code at its end never runs. The
    /// log handler must not depend on reaching that end, or the next error would be reported for an
    /// abandoned load.
    /// </summary>
    [Fact]
    public void ARoutineLoadStoppedMidwayLeavesNoLogHandlerThatReportsLaterErrors()
    {
        var bundle = new VXAssetBundle("first", new ForwardOnlyStream(TestArchives.Large()), _ctx.Holder);
        bundle.LoadBundle(true);
        Assert.True(bundle.IsLoading);

        EngineObject.Destroy(_ctx.Holder.SceneObject);
        Log.Error("an error after the routine was stopped");

        Assert.Empty(_ctx.Events.WithoutProgress);
    }

    /// <summary>
    /// The bundle takes over the stream and closes it once loaded, so a caller cannot read it
    /// afterwards. The property keeps returning the closed stream, which counts as absent when a
    /// source is chosen.
    /// </summary>
    [Fact]
    public void TheStreamIsClosedByTheInitStep()
    {
        var stream = new MemoryStream(TestArchives.Sample());
        var bundle = new VXAssetBundle("props", stream, _ctx.Holder);

        bundle.LoadBundle();

        Assert.True(bundle.IsLoaded);
        Assert.False(stream.CanRead);
        Assert.Same(stream, bundle.BundleStream);
    }

    /// <summary>
    /// Builds an archive with a single text asset whose content repeats its name, so an archive can
    /// be recognised by its only key.
    /// </summary>
    private static byte[] OneAsset(string assetName)
    {
        var writer = new Overprint.Engine.Assets.ArchiveWriter("props");
        writer.Add(assetName, new Overprint.Engine.Assets.TextAsset(assetName));
        return writer.ToArray();
    }

    /// <summary>
    /// Hides the ability to seek while the data stays in memory. An archive reader that needs to
    /// jump must copy such a stream first, which keeps an open pending long enough for a test to
    /// act on it.
    /// </summary>
    private sealed class ForwardOnlyStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }

    private static void Write(LogType type, string message)
    {
        switch (type)
        {
            case LogType.Error:
                Log.Error(message);
                break;
            case LogType.Exception:
                Log.Exception(new InvalidOperationException(message));
                break;
            case LogType.Warning:
                Log.Warning(message);
                break;
            case LogType.Assert:
                // An assertion logs only when its condition is false, hence the constant.
                Log.Assert(false, message);
                break;
            default:
                Log.Info(message);
                break;
        }
    }

    /// <summary>
    /// Adds a completion handler that logs one error, to show whether a load form still listens to
    /// the log while it raises its completion.
    /// </summary>
    private static void LogOnceOnCompletion()
    {
        var logged = false;
        VXAssetBundle.OnLoadComplete += _ =>
        {
            if (!logged)
            {
                // Set before logging, because the error can raise another completion and enter
                // this handler again; set afterwards, it would allow endless recursion.
                logged = true;
                Log.Error("a completion handler's error");
            }
        };
    }

    /// <summary>
    /// Puts the same bytes behind the chosen source, so tests can compare the forms on equal
    /// content. The file case writes into the context's folder under the bundle's name, and holder:
    /// false leaves the bundle with nothing to run routines on.
    /// </summary>
    private VXAssetBundle Create(Source source, string name, byte[] bytes, bool holder = true)
    {
        var coroutineHolder = holder ? _ctx.Holder : null;
        return source switch
        {
            Source.File => new VXAssetBundle(name, "file://" + _ctx.WriteFile(name + ".bundle", bytes), coroutineHolder),
            Source.Memory => new VXAssetBundle(name, bytes, coroutineHolder),
            _ => new VXAssetBundle(name, new MemoryStream(bytes), coroutineHolder),
        };
    }
}
