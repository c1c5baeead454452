/*
 * Checks that a BundleCacheFolder is empty by its own counters and on disk, so a leftover file
 * that the counters miss still fails.
 */
using Overprint.Engine.Caching;
using Xunit;

namespace Overprint.Engine.Tests.Support;

public static class CacheAssert
{
    /// <summary>The cache holds no entry and no half-written file.</summary>
    public static void HoldsNothing(BundleCacheFolder cache)
    {
        Assert.Equal(0, cache.SpaceOccupied);
        Assert.Equal(0, cache.ActiveWriters);
        // Enumerating a missing directory would throw, so a folder not yet created counts as
        // empty.
        var files = Directory.Exists(cache.Path)
            ? Directory.EnumerateFiles(cache.Path, "*", SearchOption.AllDirectories).ToList()
            : [];
        Assert.Empty(files);
    }
}
