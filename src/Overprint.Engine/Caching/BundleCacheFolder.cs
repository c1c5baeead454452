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
/// Entries are written under a temporary folder and renamed into place only when complete and
/// verified, so an entry that a running or killed process leaves is whole. Nothing is flushed to the
/// disk: every entry is checked against its recorded content hash before it is used, so one that a
/// power loss damaged is dropped, never served. The entries and their total size are read from the
/// disk once, when the cache is first used, and then kept up to date, so a commit lists nothing.
/// Each write in progress holds a lock file beside its temporary folder; the folders whose lock no
/// process holds are what a killed process left, and are removed at that first use. Safe to use from
/// the main thread and from transfer threads at once.
/// </remarks>
public sealed class BundleCacheFolder
{
    /// <summary>The size limit of a new cache: 4 GiB.</summary>
    public const long DefaultMaximumSize = 4L << 30;

    internal const string DataFileName = "__data";
    internal const string InfoFileName = "__info";
    internal const string TemporaryFolderName = ".incoming";
    private const string InfoHeader = "overprint-bundle-cache 1";

    internal const string LockExtension = ".lock";

    private readonly object _gate = new();
    private Dictionary<string, Entry>? _entries;
    private long _committedBytes;
    private long _incomingBytes;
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
                EnsureOpen();
                return _committedBytes;
            }
        }
    }

    /// <summary>The bytes written so far by the writes in progress; they count towards the size limit.</summary>
    public long SpaceIncoming => Interlocked.Read(ref _incomingBytes);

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
            EnsureOpen();
            var name = FolderNameOf(bundleName);
            return _entries!.Values.Where(e => e.NameFolder == name).OrderByDescending(e => e.LastUsed).Select(e => e.Hash).ToList();
        }
    }

    /// <summary>Removes every cached version of a bundle name; answers whether nothing of it is left.</summary>
    public bool ClearCachedVersions(string bundleName)
    {
        lock (_gate)
        {
            EnsureOpen();
            var name = FolderNameOf(bundleName);
            foreach (var entry in _entries!.Values.Where(e => e.NameFolder == name).ToList())
            {
                Forget(entry.Folder);
            }

            return TryDeleteFolder(System.IO.Path.Combine(Path, name));
        }
    }

    /// <summary>Removes every entry; answers whether the cache is now empty. Downloads under way go on.</summary>
    public bool ClearCache()
    {
        lock (_gate)
        {
            EnsureOpen();
            _entries!.Clear();
            _committedBytes = 0;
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
                var now = DateTime.UtcNow;
                File.SetLastWriteTimeUtc(System.IO.Path.Combine(folder, InfoFileName), now);
                lock (_gate)
                {
                    EnsureOpen();
                    if (_entries!.TryGetValue(folder, out var entry))
                    {
                        _entries[folder] = entry with { LastUsed = now };
                    }
                }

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
            EnsureOpen();
            Forget(folder);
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

        lock (_gate)
        {
            EnsureOpen();
        }

        Directory.CreateDirectory(TemporaryFolder);
        Interlocked.Increment(ref _activeWriters);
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

    /// <summary>
    /// Moves a finished temporary folder into place and evicts what no longer fits. Its
    /// <paramref name="length"/> bytes stop counting as incoming here, whether or not it is kept.
    /// </summary>
    internal void CommitEntry(string temporaryFolder, string bundleName, BundleHash hash, long length)
    {
        lock (_gate)
        {
            EnsureOpen();
            CountIncoming(-length);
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
                Forget(target);
                TryDeleteFolder(target);
            }

            Directory.Move(temporaryFolder, target);
            _entries![target] = new Entry(target, FolderNameOf(bundleName), hash, length, DateTime.UtcNow);
            _committedBytes += length;
            Evict(target);
        }
    }

    /// <summary>Counts bytes a write in progress has added (or, negative, given back when it ends).</summary>
    internal void CountIncoming(long bytes) => Interlocked.Add(ref _incomingBytes, bytes);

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

    /// <summary>Reads the entries and their total once, after removing what killed writers left.</summary>
    private void EnsureOpen()
    {
        if (_entries is not null)
        {
            return;
        }

        DropAbandonedWrites();
        _entries = ListEntries().ToDictionary(e => e.Folder, StringComparer.Ordinal);
        _committedBytes = _entries.Values.Sum(e => e.Length);
    }

    private void Forget(string folder)
    {
        if (_entries!.Remove(folder, out var entry))
        {
            _committedBytes -= entry.Length;
        }
    }

    /// <summary>
    /// Removes the temporary folders whose writer is gone: their lock file can be taken (or is
    /// missing), which it cannot while a writer of this or another process holds it.
    /// </summary>
    private void DropAbandonedWrites()
    {
        if (!Directory.Exists(TemporaryFolder))
        {
            return;
        }

        try
        {
            foreach (var folder in Directory.EnumerateDirectories(TemporaryFolder).ToList())
            {
                var lockPath = folder + LockExtension;
                FileStream? held = null;
                try
                {
                    held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException)
                {
                    continue; // a live writer holds it
                }

                using (held)
                {
                    TryDeleteFolder(folder);
                    File.Delete(lockPath);
                }
            }

            // Lock files whose folder is gone.
            foreach (var lockPath in Directory.EnumerateFiles(TemporaryFolder, "*" + LockExtension).ToList())
            {
                if (!Directory.Exists(lockPath[..^LockExtension.Length]))
                {
                    try
                    {
                        using var held = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                        File.Delete(lockPath);
                    }
                    catch (IOException)
                    {
                        // A writer that is just starting.
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not clean the cache's temporary folder {0}: {1}", TemporaryFolder, e.Message);
        }
    }

    /// <summary>Evicts the least recently used entries until the committed and incoming bytes fit the limit.</summary>
    private void Evict(string keep)
    {
        var limit = MaximumSize;
        if (_committedBytes + SpaceIncoming <= limit)
        {
            return;
        }

        foreach (var entry in _entries!.Values.OrderBy(e => e.LastUsed).ToList())
        {
            if (_committedBytes + SpaceIncoming <= limit)
            {
                break;
            }

            if (entry.Folder != keep && TryDeleteFolder(entry.Folder))
            {
                Forget(entry.Folder);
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
