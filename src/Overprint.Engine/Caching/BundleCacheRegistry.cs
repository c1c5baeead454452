using Overprint.Engine.Assets;
using Overprint.Engine.Core;

namespace Overprint.Engine.Caching;

/// <summary>
/// The engine's bundle download cache: the registered cache folders, the one new downloads are
/// written to, and the queries app code makes across all of them.
/// </summary>
/// <remarks>Main thread only, except <see cref="BundleNameOf"/>.</remarks>
public static class BundleCacheRegistry
{
    private static readonly List<BundleCacheFolder> Caches = [];
    private static BundleCacheFolder? _current;
    private static string? _defaultFolder;

    /// <summary>The default cache, created on first use at <see cref="DefaultFolder"/>.</summary>
    public static BundleCacheFolder DefaultCache
    {
        get
        {
            MainThread.AssertMainThread();
            EnsureDefault();
            return Caches[0];
        }
    }

    /// <summary>The cache new downloads are written to; the default cache unless set.</summary>
    public static BundleCacheFolder CurrentCache
    {
        get
        {
            MainThread.AssertMainThread();
            EnsureDefault();
            return _current ?? Caches[0];
        }
        set
        {
            MainThread.AssertMainThread();
            ArgumentNullException.ThrowIfNull(value);
            EnsureDefault();
            if (!Caches.Contains(value))
            {
                Register(value);
            }

            _current = value;
        }
    }

    /// <summary>The number of registered caches, the default one included.</summary>
    public static int CacheCount
    {
        get
        {
            MainThread.AssertMainThread();
            EnsureDefault();
            return Caches.Count;
        }
    }

    /// <summary>
    /// Whether a version hash is a content hash (checked against the downloaded bytes) rather than a
    /// version name. By default a hash whose first three words are zero is a version name: a content
    /// hash has that form with a chance of one in 2^96.
    /// </summary>
    public static bool IsContentHash(BundleHash hash) => (hash.U32_0 | hash.U32_1 | hash.U32_2) != 0;

    /// <summary>The default cache folder: $XDG_CACHE_HOME/overprint/bundles, else ~/.cache/overprint/bundles.</summary>
    public static string DefaultFolder()
    {
        if (_defaultFolder is not null)
        {
            return _defaultFolder;
        }

        return DefaultFolderFor(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"));
    }

    /// <summary>The default cache folder for a value of $XDG_CACHE_HOME (ignored unless an absolute path).</summary>
    internal static string DefaultFolderFor(string? xdgCacheHome)
    {
        var root = xdgCacheHome;
        if (string.IsNullOrWhiteSpace(root) || !Path.IsPathFullyQualified(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }

        return Path.Combine(root, "overprint", "bundles");
    }

    /// <summary>Moves the default cache to <paramref name="folder"/> and forgets every other registered cache.</summary>
    public static BundleCacheFolder SetDefaultFolder(string folder)
    {
        MainThread.AssertMainThread();
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        _defaultFolder = Path.GetFullPath(folder);
        Caches.Clear();
        _current = null;
        EnsureDefault();
        return Caches[0];
    }

    public static BundleCacheFolder GetCacheAt(int index)
    {
        MainThread.AssertMainThread();
        EnsureDefault();
        return Caches[index];
    }

    /// <summary>Registers a further cache folder (or answers the one already registered there).</summary>
    public static BundleCacheFolder AddCache(string folder)
    {
        MainThread.AssertMainThread();
        EnsureDefault();
        var full = Path.GetFullPath(folder);
        var existing = Caches.FirstOrDefault(c => c.Path == full);
        if (existing is not null)
        {
            return existing;
        }

        var cache = new BundleCacheFolder(full);
        Register(cache);
        return cache;
    }

    /// <summary>The bundle name of an address: the text after its last "/", without query or fragment.</summary>
    public static string BundleNameOf(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var end = address.IndexOfAny(['?', '#']);
        var path = end >= 0 ? address[..end] : address;
        return path[(path.LastIndexOf('/') + 1)..];
    }

    /// <summary>Whether any registered cache holds this version of the bundle at <paramref name="address"/>.</summary>
    public static bool IsVersionCached(string address, BundleHash hash)
    {
        MainThread.AssertMainThread();
        EnsureDefault();
        var name = BundleNameOf(address);
        return Caches.Any(c => c.IsVersionCached(name, hash));
    }

    /// <summary>Removes every cached version of a bundle name from every cache; answers whether all went.</summary>
    public static bool ClearAllCachedVersions(string bundleName)
    {
        MainThread.AssertMainThread();
        EnsureDefault();
        var cleared = true;
        foreach (var cache in Caches)
        {
            cleared &= cache.ClearCachedVersions(bundleName);
        }

        return cleared;
    }

    /// <summary>Empties every cache; answers whether they were all cleared.</summary>
    public static bool ClearCache()
    {
        MainThread.AssertMainThread();
        EnsureDefault();
        var cleared = true;
        foreach (var cache in Caches)
        {
            cleared &= cache.ClearCache();
        }

        return cleared;
    }

    /// <summary>The folder of the cache that holds a whole copy of this version, searched in order.</summary>
    internal static BundleCacheFolder? FindHolder(string bundleName, BundleHash hash)
    {
        EnsureDefault();
        return Caches.FirstOrDefault(c => c.IsVersionCached(bundleName, hash));
    }

    private static void EnsureDefault()
    {
        if (Caches.Count == 0)
        {
            Register(new BundleCacheFolder(DefaultFolder()));
        }
    }

    // A registered cache has its folder, so that it can be listed before the first download.
    private static void Register(BundleCacheFolder cache)
    {
        try
        {
            Directory.CreateDirectory(cache.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot create the bundle cache folder {0}: {1}", cache.Path, e.Message);
        }

        Caches.Add(cache);
    }
}
