/*
 * Exercises the static cache registry: how a bundle name is cut from an address, where the default
 * folder lies, and how lookups and clears span the registered caches. The registry outlives a
 * single test, so the constructor binds the main thread and points the default cache into a fresh
 * temporary folder before each one. Tests then register an "extra" cache beside it and plant
 * entries with Store, which goes through the cache's own writer, before asking the registry about
 * them by address or name.
 */
using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;
using Overprint.Engine.Tests.Support;
using Xunit;

namespace Overprint.Engine.Tests.Caching;

public sealed class BundleCacheRegistryTests : IDisposable
{
    private static readonly BundleHash V1 = new(0, 0, 0, 7);
    private readonly TempFolder _folder = new();

    public BundleCacheRegistryTests()
    {
        MainThread.Bind();
        BundleCacheRegistry.SetDefaultFolder(Path.Combine(_folder.Path, "default"));
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A query and a fragment are cut off before the last segment is taken, so
    /// "cars.bundle?v=3#top" gives "cars.bundle". A trailing slash gives an empty name, and an
    /// address without a slash is its own name.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/1.0_0.1/Android/Android", "Android")]
    [InlineData("http://host/a/b/cars.bundle?v=3#top", "cars.bundle")]
    [InlineData("http://host/a/", "")]
    [InlineData("cars", "cars")]
    public void TheBundleNameOfAnAddressIsItsLastSegment(string address, string name) =>
        Assert.Equal(name, BundleCacheRegistry.BundleNameOf(address));

    /// <summary>
    /// In the expected paths "~" stands for the user's profile folder and is filled in below, so
    /// the rows hold for any account.
    /// </summary>
    [Theory]
    [InlineData("/somewhere/cache", "/somewhere/cache/overprint/bundles")]
    [InlineData(null, "~/.cache/overprint/bundles")]
    [InlineData("", "~/.cache/overprint/bundles")]
    [InlineData("relative/cache", "~/.cache/overprint/bundles")] // not an absolute path: ignored
    public void TheDefaultCacheLivesInTheUsersCacheDirectory(string? xdgCacheHome, string expected)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        Assert.Equal(expected.Replace("~", home, StringComparison.Ordinal), BundleCacheRegistry.DefaultFolderFor(xdgCacheHome));
    }

    [Fact]
    public void ThereIsOneDefaultCacheAndFurtherOnesCanBeRegistered()
    {
        // This count holds only if no cache added by another test is still registered, since the
        // registry is static.
        Assert.Equal(1, BundleCacheRegistry.CacheCount);
        Assert.Equal(Path.Combine(_folder.Path, "default"), BundleCacheRegistry.GetCacheAt(0).Path);

        var extra = BundleCacheRegistry.AddCache(Path.Combine(_folder.Path, "extra"));

        Assert.Equal(2, BundleCacheRegistry.CacheCount);
        Assert.Same(extra, BundleCacheRegistry.GetCacheAt(1));
        // Registering a path a second time answers the cache already held for it.
        Assert.Same(extra, BundleCacheRegistry.AddCache(Path.Combine(_folder.Path, "extra")));
        Assert.Same(BundleCacheRegistry.DefaultCache, BundleCacheRegistry.CurrentCache);
    }

    [Fact]
    public void ARegisteredCacheHasItsFolderBeforeAnyDownload()
    {
        var extra = BundleCacheRegistry.AddCache(Path.Combine(_folder.Path, "extra"));

        Assert.True(Directory.Exists(BundleCacheRegistry.DefaultCache.Path));
        Assert.True(Directory.Exists(extra.Path));
        Assert.Empty(Directory.GetFiles(extra.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void QueriesByAddressLookInEveryCache()
    {
        var extra = BundleCacheRegistry.AddCache(Path.Combine(_folder.Path, "extra"));
        // Only the extra cache gets the entry, so the hit below cannot come from the default one.
        Store(extra, "Android", V1);

        Assert.True(BundleCacheRegistry.IsVersionCached("http://127.0.0.1/1.0_0.1/Android/Android", V1));
        Assert.False(BundleCacheRegistry.IsVersionCached("http://127.0.0.1/1.0_0.1/Android/Android", new BundleHash(0, 0, 0, 8)));
        // The zero hash never counts as a cached version here, even though the name has an entry.
        Assert.False(BundleCacheRegistry.IsVersionCached("http://127.0.0.1/1.0_0.1/Android/Android", BundleHash.Zero));
    }

    [Fact]
    public void ClearingANameAndClearingAllReachEveryCache()
    {
        var extra = BundleCacheRegistry.AddCache(Path.Combine(_folder.Path, "extra"));
        Store(BundleCacheRegistry.DefaultCache, "Android", V1);
        Store(extra, "Android", new BundleHash(0, 0, 0, 9));
        Store(extra, "cars", V1);

        Assert.True(BundleCacheRegistry.ClearAllCachedVersions("Android"));
        Assert.False(BundleCacheRegistry.IsVersionCached("x/Android", V1));
        Assert.True(BundleCacheRegistry.IsVersionCached("x/cars", V1));

        Assert.True(BundleCacheRegistry.ClearCache());
        Assert.False(BundleCacheRegistry.IsVersionCached("x/cars", V1));
    }

    [Fact]
    public void VersionNamesAreToldFromContentHashesByTheirForm()
    {
        // A hash with only its last word set is taken for a version name; the hash of real bytes
        // is taken for a content hash.
        Assert.False(BundleCacheRegistry.IsContentHash(new BundleHash(0, 0, 0, 0x302e3176)));
        Assert.True(BundleCacheRegistry.IsContentHash(ContentHash.Of([1, 2, 3])));
    }

    /// <summary>
    /// Plants a three-byte entry. The commit callback answers null, which lets the commit go
    /// through.
    /// </summary>
    private static void Store(BundleCacheFolder cache, string name, BundleHash hash)
    {
        using var writer = cache.BeginWrite(name, hash);
        writer.Write([1, 2, 3]);
        writer.Commit(_ => null);
    }
}
