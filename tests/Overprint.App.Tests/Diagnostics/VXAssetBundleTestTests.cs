/*
 * Drives the VXAssetBundleTest component the way its user does: a test fills in its public fields,
 * ticks one or more boolean boxes and runs a frame of the scene host. The results are read from
 * the host's log, the manager's registered bundles and the bundle the component remembers. A few
 * tests call its name, listing and progress methods directly, where exact input matters more than
 * the frame. The cache tests work on the folder of the current cache, which they fill by hand.
 */
using Overprint.App.Bundles;
using Overprint.App.Diagnostics;
using Overprint.App.Tests.Support;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;
using Xunit;

namespace Overprint.App.Tests.Diagnostics;

public sealed class VXAssetBundleTestTests : IDisposable
{
    /// <summary>
    /// The error expected when a load request reaches the manager without an address, bytes or a
    /// stream.
    /// </summary>
    private const string Invalid = "Invalid bundle. At least one among BundleUri, BundleBytes or BundleStream has to be defined";

    private readonly ManagerScene _scene = ManagerScene.Offline();
    private readonly VXAssetBundleTest _console;

    /// <summary>
    /// Runs before each test. One frame is spent and the log cleared, so that start-up output
    /// cannot upset the tests that compare the whole log.
    /// </summary>
    public VXAssetBundleTestTests()
    {
        _console = _scene.Host.Add<VXAssetBundleTest>("Console");
        _scene.Host.RunFrame();
        _scene.Host.ClearLog();
    }

    public void Dispose() => _scene.Dispose();

    private IEnumerable<string> Info => _scene.Logged(LogType.Log);

    /// <summary>
    /// Gives null once a bundle has left the registry, which is how a test tells that it was
    /// dropped and not merely unloaded.
    /// </summary>
    private VXAssetBundle? Registered(string name) => _scene.Manager.RegisteredBundles.FirstOrDefault(b => b.BundleName == name);

    /// <summary>
    /// Without a slash the whole text is the name. A trailing slash leaves nothing after it, so the
    /// result is empty, as it is for null.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.bundle", "c.bundle")]
    [InlineData("c.bundle", "c.bundle")]
    [InlineData("http://host/bundles/", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void RequestsByAddressOrPathTakeTheNameAfterTheLastSlash(string? text, string name) =>
        Assert.Equal(name, VXAssetBundleTest.DeriveBundleName(text));

    [Fact]
    public void ATickedBoxIsPerformedOnceInTheNextFrameAndCleared()
    {
        _console.localBundleFilename = _scene.WriteFile("props", TestArchives.Sample("props"));
        // The counter is compared with its value from before, so requests made earlier do not
        // matter.
        var before = _scene.Manager.LoadRequests;
        _console.loadFromFile = true;

        _scene.Host.RunFrame();

        Assert.False(_console.loadFromFile);
        Assert.Equal(before + 1, _scene.Manager.LoadRequests);
        Assert.True(Registered("props")!.IsLoaded);
        // The box is clear by now, so this frame must not add a request. Ticking it again below
        // adds one more.
        _scene.Host.RunFrame();
        Assert.Equal(before + 1, _scene.Manager.LoadRequests);

        _console.loadFromFile = true;
        _scene.Host.RunFrame();
        Assert.Equal(before + 2, _scene.Manager.LoadRequests);
    }

    [Fact]
    public void BoxesTickedInOneFrameRunInTheirOrderAssetRequestsFirst()
    {
        _console.localBundleFilename = _scene.WriteFile("props", TestArchives.Sample("props"));
        _console.assetBundleName = "props";
        _console.assetName = "Readme";
        _console.loadFromFile = true;
        _console.getAsset = true;

        _scene.Host.RunFrame();

        // The asset request comes first, so it finds no bundle yet.
        var lines = _scene.Host.Messages().ToList();
        var noAsset = lines.IndexOf("No asset found for the given bundle and asset name");
        var loaded = lines.IndexOf("Successfully loaded bundle props");
        // Also fails if a line is missing. IndexOf then gives -1, which is below the range for the
        // first message and turns the range into 0 to -2 for the second.
        Assert.InRange(noAsset, 0, loaded - 1);
        Assert.DoesNotContain("Done loading obj", lines);
    }

    [Fact]
    public void AMemoryLoadOfAMissingFileAsksTheManagerWithoutBytes()
    {
        // Nothing was written under this name. The memory and the stream box each lead to a
        // request without a source, hence the same error twice.
        _console.localBundleFilename = Path.Combine(_scene.Folder, "nothing-here");
        _console.loadFromMemory = true;
        _console.loadFromStream = true;

        _scene.Host.RunFrame();

        Assert.Equal([Invalid, Invalid], _scene.Logged(LogType.Error));
    }

    [Fact]
    public void EachCompletedLoadUnloadsTheBundleRememberedBefore()
    {
        _console.localBundleFilename = _scene.WriteFile("A", TestArchives.Sample("A"));
        _console.loadFromFile = true;
        _scene.Host.RunFrame();
        var a = Registered("A")!;
        Assert.Same(a, _console.BundleInstance);
        Assert.Equal(VXAssetBundle.DEFAULT_BundleHash, _console.bundleHash);

        // The second bundle comes in through the memory box, so the replacement is shown to work
        // across different kinds of load.
        _console.localBundleFilename = _scene.WriteFile("B", TestArchives.Sample("B"));
        _console.loadFromMemory = true;
        _scene.Host.RunFrame();

        Assert.False(a.IsLoaded);
        Assert.Null(Registered("A"));
        Assert.Same(Registered("B"), _console.BundleInstance);
    }

    [Fact]
    public void LoadingTheRememberedBundleAgainUnloadsItAndRemembersNothing()
    {
        _console.localBundleFilename = _scene.WriteFile("A", TestArchives.Sample("A"));
        _console.loadFromFile = true;
        _scene.Host.RunFrame();
        var a = _console.BundleInstance!;

        // Here the completed bundle and the remembered one are the same object. Unloading the
        // remembered one therefore unloads what was just loaded, and nothing remains to be
        // remembered.
        _console.loadFromFile = true;
        _scene.Host.RunFrame();

        Assert.False(a.IsLoaded);
        Assert.Null(_console.BundleInstance);
    }

    [Fact]
    public void AFailedLoadUnloadsTheRememberedBundleAndKeepsTheHash()
    {
        _console.localBundleFilename = _scene.WriteFile("A", TestArchives.Sample("A"));
        _console.loadFromFile = true;
        _scene.Host.RunFrame();
        var a = _console.BundleInstance!;
        // A recognisable hash set by hand. A successful load replaces the field with the bundle's
        // own hash, so finding this value afterwards shows that the failed load left it alone.
        _console.bundleHash = new Engine.Assets.BundleHash(1, 2, 3, 4);

        // Three bytes are no valid archive, so this load fails, yet the bundle remembered before
        // must go all the same.
        _console.localBundleFilename = _scene.WriteFile("broken", [1, 2, 3]);
        _console.loadFromFile = true;
        _scene.Host.RunFrame();

        Assert.False(a.IsLoaded);
        Assert.Null(_console.BundleInstance);
        Assert.Equal(new Engine.Assets.BundleHash(1, 2, 3, 4), _console.bundleHash);
    }

    [Fact]
    public void ClearingTheCacheEmptiesItAndSaysSo()
    {
        var path = BundleCacheRegistry.CurrentCache.Path;
        // Gives the cache an entry to remove; without it, the check that the folder is gone would
        // pass with nothing done.
        Directory.CreateDirectory(Path.Combine(path, "props", "abc"));

        _console.clearCache = true;
        _scene.Host.RunFrame();

        Assert.Equal(["Cache cleared"], Info);
        Assert.False(Directory.Exists(Path.Combine(path, "props")));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void ACacheThatCannotBeEmptiedSaysSo()
    {
        var path = BundleCacheRegistry.CurrentCache.Path;
        var held = Path.Combine(path, "props", "abc");
        Directory.CreateDirectory(held);
        var file = Path.Combine(held, "__data");
        File.WriteAllText(file, "x");

        // Immutable, the file cannot be deleted even by root; without that right, a folder without write access holds it.
        var immutable = Run("chattr", "+i", file);
        // On Unix, deleting a file needs write access to its folder, not to the file, so it is the
        // folder that loses the right.
        if (!immutable)
        {
            File.SetUnixFileMode(held, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        try
        {
            _console.clearCache = true;
            _scene.Host.RunFrame();

            Assert.Equal(["Cache NOT cleared"], Info);
            Assert.True(File.Exists(file));
        }
        finally
        {
            // Undoes whichever lock was applied, even after a failed assertion. Otherwise the
            // entry would stay undeletable for later tests and for cleaning up.
            if (immutable)
            {
                Run("chattr", "-i", file);
            }
            else
            {
                File.SetUnixFileMode(held, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    /// <summary>
    /// True only for exit code 0. A command that cannot be started raises Win32Exception and counts
    /// as false, so a system without chattr takes the file mode route.
    /// </summary>
    private static bool Run(string command, params string[] arguments)
    {
        try
        {
            // The output is redirected but not read, so this suits commands that print little: a
            // full pipe would block the process and WaitForExit with it.
            using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(command, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public void TheCacheListingOfAnEmptyCacheIsItsHeaderAndEachCacheFolder()
    {
        BundleCacheRegistry.ClearCache();
        // Built from the registered caches instead of a fixed text, so it holds for whatever
        // number there is. Two caches would give the header and two path lines.
        var expected = "----- Cache contents -----\n" + string.Concat(Enumerable.Range(0, BundleCacheRegistry.CacheCount).Select(i => BundleCacheRegistry.GetCacheAt(i).Path + "\n"));

        _console.printCacheContents = true;
        _scene.Host.RunFrame();

        Assert.Equal([expected], Info);
    }

    [Fact]
    public void TheCacheListingNamesEveryFileUnderEachCacheFolderWithATab()
    {
        var path = BundleCacheRegistry.CurrentCache.Path;
        Directory.CreateDirectory(Path.Combine(path, "props", "abc"));
        File.WriteAllText(Path.Combine(path, "props", "abc", "__data"), "x");

        var listing = VXAssetBundleTest.DescribeCacheContents();

        Assert.StartsWith("----- Cache contents -----\n", listing, StringComparison.Ordinal);
        // Looks for one piece of the listing: the cache path on its own line, then the file's full
        // path after a tab. Further files or caches may follow.
        Assert.Contains(path + "\n\t" + Path.Combine(path, "props", "abc", "__data") + "\n", listing, StringComparison.Ordinal);
    }

    /// <summary>
    /// The value is rounded, not cut off: 0.456 is 45.6 percent and shows as 46%.
    /// </summary>
    [Theory]
    [InlineData(0.456f, "46%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void ProgressIsLoggedAsAWholePercentage(float progress, string shown)
    {
        var bundle = new VXAssetBundle("props", TestArchives.Sample("props"), _scene.Manager);
        bundle.LoadBundle();
        _scene.Host.ClearLog();

        // The handlers are called directly because a real load would not report these exact
        // values.
        _console.OnLoadProgress("props", progress);
        _console.OnAssetLoadProgress(bundle, "Cube", progress);

        Assert.Equal(["Loading props: >> " + shown, "Loading Cube from props: >> " + shown], Info);
    }

    [Fact]
    public void InstantiationsAndAssetProgressAreLoggedWithTheNames()
    {
        _console.localBundleFilename = _scene.WriteFile("props", TestArchives.Sample("props"));
        _console.loadFromFile = true;
        _scene.Host.RunFrame();
        // Removes the lines of the load, so that only those of the instantiation remain to be
        // compared, in their order.
        _scene.Host.ClearLog();
        _console.assetBundleName = "props";
        _console.assetName = "Cube";
        _console.getAssetInstance = true;

        _scene.Host.RunFrame();

        Assert.Equal(["Instantiated \"Cube\" from bundle \"props\" as \"Cube(Clone)\"", "Done loading obj"], Info);
    }
}
