using System.Globalization;
using System.Text;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;

namespace Overprint.Engine.Caching;

/// <summary>
/// One download cache folder: a folder per bundle name, a folder per version hash, each holding the
/// bundle's bytes and a record of their length and content hash.
/// </summary>
/// <remarks>
/// Entries are written under a temporary folder and renamed into place only when complete, flushed
/// and verified, so an entry that exists is whole. Every entry is checked against its recorded content
/// hash before it is used; a damaged one is dropped. Safe to use from the main thread and from
/// transfer threads at once.
/// </remarks>
public sealed class BundleCacheFolder
{
    /// <summary>The size limit of a new cache: 4 GiB.</summary>
    public const long DefaultMaximumSize = 4L << 30;

    internal const string DataFileName = "__data";
    internal const string InfoFileName = "__info";
    internal const string TemporaryFolderName = ".incoming";
    private const string InfoHeader = "overprint-bundle-cache 1";

    private readonly object _gate = new();
    private int _activeWriters;
    private long _maximumSize = DefaultMaximumSize;

    public BundleCacheFolder(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The cache's folder.</summary>
    public string Path { get; }

    /// <summary>The most bytes the cache keeps; older entries are evicted, least recently used first.</summary>
    public long MaximumSize
    {
        get => Interlocked.Read(ref _maximumSize);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Interlocked.Exchange(ref _maximumSize, value);
        }
    }

    /// <summary>Wraps the stream an entry's files are written through; a seam for faults of the disk.</summary>
    internal Func<Stream, Stream> WrapWriteStream { get; set; } = s => s;

    /// <summary>The bytes held by committed entries.</summary>
    public long SpaceOccupied
    {
        get
        {
            lock (_gate)
            {
                return ListEntries().Sum(e => e.Length);
            }
        }
    }

    /// <summary>Whether a whole entry for this version is in the cache (not re-hashed here).</summary>
    public bool IsVersionCached(string bundleName, BundleHash hash)
    {
        if (!hash.IsValid)
        {
            return false;
        }

        try
        {
            var folder = EntryFolder(bundleName, hash);
            var info = ReadInfo(folder);
            return info is not null && new FileInfo(System.IO.Path.Combine(folder, DataFileName)) is { Exists: true } data && data.Length == info.Value.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The versions of a bundle name held, most recently used first.</summary>
    public IReadOnlyList<BundleHash> GetCachedVersions(string bundleName)
    {
        lock (_gate)
        {
            var name = FolderNameOf(bundleName);
            return ListEntries().Where(e => e.NameFolder == name).OrderByDescending(e => e.LastUsed).Select(e => e.Hash).ToList();
        }
    }

    /// <summary>Removes every cached version of a bundle name; answers whether nothing of it is left.</summary>
    public bool ClearCachedVersions(string bundleName)
    {
        lock (_gate)
        {
            return TryDeleteFolder(System.IO.Path.Combine(Path, FolderNameOf(bundleName)));
        }
    }

    /// <summary>Removes every entry; answers whether the cache is now empty. Downloads under way go on.</summary>
    public bool ClearCache()
    {
        lock (_gate)
        {
            if (!Directory.Exists(Path))
            {
                return true;
            }

            var cleared = true;
            try
            {
                foreach (var folder in Directory.EnumerateDirectories(Path))
                {
                    if (System.IO.Path.GetFileName(folder) != TemporaryFolderName)
                    {
                        cleared &= TryDeleteFolder(folder);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }

            return cleared;
        }
    }

    /// <summary>
    /// The data file of a cached version after checking its bytes against their content hash; a damaged
    /// or incomplete entry is removed and absent is answered. Marks the entry as just used.
    /// </summary>
    internal string? TryGetVerified(string bundleName, BundleHash hash)
    {
        var folder = EntryFolder(bundleName, hash);
        var dataPath = System.IO.Path.Combine(folder, DataFileName);
        try
        {
            if (!Directory.Exists(folder))
            {
                return null;
            }

            var info = ReadInfo(folder);
            if (info is { } record && HashFile(dataPath, out var length) == record.ContentHash && length == record.Length)
            {
                File.SetLastWriteTimeUtc(System.IO.Path.Combine(folder, InfoFileName), DateTime.UtcNow);
                return dataPath;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable counts as damaged.
        }

        Log.Warning("The cached copy of bundle {0} version {1} is damaged and has been dropped.", bundleName, hash);
        lock (_gate)
        {
            TryDeleteFolder(folder);
        }

        return null;
    }

    /// <summary>Starts writing a new version; the entry appears only when the writer commits it.</summary>
    internal CacheEntryWriter BeginWrite(string bundleName, BundleHash hash)
    {
        if (!hash.IsValid)
        {
            throw new ArgumentException("A cache entry needs a version hash.", nameof(hash));
        }

        Directory.CreateDirectory(TemporaryFolder);
        if (Interlocked.Increment(ref _activeWriters) == 1)
        {
            DropAbandonedWrites();
        }

        try
        {
            return new CacheEntryWriter(this, bundleName, hash);
        }
        catch
        {
            Interlocked.Decrement(ref _activeWriters);
            throw;
        }
    }

    internal string TemporaryFolder => System.IO.Path.Combine(Path, TemporaryFolderName);

    /// <summary>
    /// The folder name for a bundle name: the name itself when it is a plain file name, otherwise a
    /// name derived from its hash, so that no name from outside can reach outside the cache.
    /// </summary>
    internal static string FolderNameOf(string bundleName)
    {
        bundleName ??= "";
        var plain = bundleName.Length is > 0 and <= 128 && bundleName[0] != '.' &&
            bundleName.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-');
        return plain ? bundleName : "~" + ContentHash.Of(Encoding.UTF8.GetBytes(bundleName));
    }

    internal string EntryFolder(string bundleName, BundleHash hash) =>
        System.IO.Path.Combine(Path, FolderNameOf(bundleName), hash.ToString());

    /// <summary>Moves a finished temporary folder into place and evicts what no longer fits.</summary>
    internal void CommitEntry(string temporaryFolder, string bundleName, BundleHash hash)
    {
        lock (_gate)
        {
            var nameFolder = System.IO.Path.Combine(Path, FolderNameOf(bundleName));
            Directory.CreateDirectory(nameFolder);
            var target = System.IO.Path.Combine(nameFolder, hash.ToString());
            if (IsVersionCached(bundleName, hash))
            {
                // Another download of this version finished first; its copy stays, so a path
                // already handed out for it keeps working.
                TryDeleteFolder(temporaryFolder);
                return;
            }

            if (Directory.Exists(target))
            {
                TryDeleteFolder(target);
            }

            Directory.Move(temporaryFolder, target);
            DiskSync.FlushFolder(nameFolder);
            DiskSync.FlushFolder(Path);
            Evict(target);
        }
    }

    internal void WriterFinished() => Interlocked.Decrement(ref _activeWriters);

    /// <summary>Entries being written now.</summary>
    internal int ActiveWriters => Volatile.Read(ref _activeWriters);

    internal static string FormatInfo(BundleHash contentHash, long length) =>
        string.Create(CultureInfo.InvariantCulture, $"{InfoHeader}\n{contentHash}\n{length}\n");

    internal static BundleHash HashFile(string path, out long length)
    {
        var hasher = new System.IO.Hashing.XxHash128();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            length = 0;
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                hasher.Append(buffer.AsSpan(0, read));
                length += read;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }

        return ContentHash.Of(hasher);
    }

    private static (BundleHash ContentHash, long Length)? ReadInfo(string folder)
    {
        var path = System.IO.Path.Combine(folder, InfoFileName);
        if (!File.Exists(path))
        {
            return null;
        }

        var lines = File.ReadAllText(path).Split('\n');
        if (lines.Length < 3 || lines[0] != InfoHeader || !BundleHash.TryParse(lines[1], out var hash) ||
            !long.TryParse(lines[2], NumberStyles.None, CultureInfo.InvariantCulture, out var length))
        {
            return null;
        }

        return (hash, length);
    }

    // Folders left in the temporary folder by a process that ended mid-write.
    private void DropAbandonedWrites()
    {
        try
        {
            foreach (var folder in new DirectoryInfo(TemporaryFolder).EnumerateDirectories())
            {
                if (folder.LastWriteTimeUtc < DateTime.UtcNow - TimeSpan.FromHours(1))
                {
                    TryDeleteFolder(folder.FullName);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again with the next write.
        }
    }

    private void Evict(string keep)
    {
        var limit = MaximumSize;
        var entries = ListEntries();
        var total = entries.Sum(e => e.Length);
        foreach (var entry in entries.OrderBy(e => e.LastUsed))
        {
            if (total <= limit)
            {
                break;
            }

            if (entry.Folder != keep && TryDeleteFolder(entry.Folder))
            {
                total -= entry.Length;
            }
        }
    }

    private List<Entry> ListEntries()
    {
        var entries = new List<Entry>();
        if (!Directory.Exists(Path))
        {
            return entries;
        }

        try
        {
            foreach (var nameFolder in Directory.EnumerateDirectories(Path))
            {
                var name = System.IO.Path.GetFileName(nameFolder);
                if (name == TemporaryFolderName)
                {
                    continue;
                }

                foreach (var folder in Directory.EnumerateDirectories(nameFolder))
                {
                    var data = new FileInfo(System.IO.Path.Combine(folder, DataFileName));
                    var info = new FileInfo(System.IO.Path.Combine(folder, InfoFileName));
                    if (BundleHash.TryParse(System.IO.Path.GetFileName(folder), out var hash) && data.Exists && info.Exists)
                    {
                        entries.Add(new Entry(folder, name, hash, data.Length, info.LastWriteTimeUtc));
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that vanishes while listed is simply not counted.
        }

        return entries;
    }

    private static bool TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not remove cache folder {0}: {1}", folder, e.Message);
            return false;
        }
    }

    private readonly record struct Entry(string Folder, string NameFolder, BundleHash Hash, long Length, DateTime LastUsed);
}
