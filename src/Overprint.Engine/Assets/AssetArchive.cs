using Overprint.Engine.Core;

namespace Overprint.Engine.Assets;

/// <summary>
/// An open asset-bundle archive. Opening reads only the table of contents; an asset is read and
/// decompressed when it is loaded, and the same object is handed out again while it is alive.
/// </summary>
/// <remarks>
/// Open and load from the main thread; the pending forms do their reading and decompression on worker
/// threads and hand their results (and any error, logged then) to the main thread when polled there.
/// A malformed archive is refused with an error in the log and no archive: nothing throws.
/// </remarks>
public sealed partial class AssetArchive : IDisposable
{
    private readonly ArchiveSource _source;
    private readonly ArchiveTable _table;
    private readonly object _gate = new();
    private readonly Dictionary<string, EngineObject> _cache = new(StringComparer.Ordinal);
    private readonly List<EngineObject> _loadedObjects = [];
    private volatile bool _unloaded;

    private AssetArchive(ArchiveSource source, ArchiveTable table, string label)
    {
        _source = source;
        _table = table;
        Label = label;
    }

    /// <summary>The bundle name written into the archive; empty when it has none.</summary>
    public string BundleName => _table.BundleName;

    /// <summary>Where the archive was opened from, for messages.</summary>
    public string Label { get; }

    public bool IsUnloaded => _unloaded;

    /// <summary>The table of contents, in build order.</summary>
    public IReadOnlyList<ArchiveEntry> Entries => _table.Entries;

    /// <summary>Opens an archive file, reading its table only; null (with an error logged) when it cannot be used.</summary>
    public static AssetArchive? OpenFile(string path) => Report(TryOpenFile(path, out var error), error);

    /// <summary>Opens an archive held in <paramref name="bytes"/>, which it uses in place (the caller must not change it).</summary>
    public static AssetArchive? OpenMemory(byte[] bytes) => Report(TryOpenMemory(bytes, out var error), error);

    /// <summary>
    /// Opens an archive delivered by a readable stream. The stream's remaining bytes are read into
    /// memory (up to <see cref="ArchiveFormat.MaxStreamArchiveLength"/>), so the stream may be closed afterwards.
    /// </summary>
    public static AssetArchive? OpenStream(Stream stream) => Report(TryOpenStream(stream, out var error), error);

    public static ArchiveOpenOperation OpenFileAsync(string path) => new((out string? e) => TryOpenFile(path, out e));

    public static ArchiveOpenOperation OpenMemoryAsync(byte[] bytes) => new((out string? e) => TryOpenMemory(bytes, out e));

    public static ArchiveOpenOperation OpenStreamAsync(Stream stream) => new((out string? e) => TryOpenStream(stream, out e));

    /// <summary>Every asset name, in build order.</summary>
    public string[] GetAllAssetNames() => _table.Entries.Select(e => e.Name).ToArray();

    public bool Contains(string? name) => name is not null && _table.TryFind(name, out _);

    /// <summary>
    /// Closes the archive. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it is
    /// destroyed (main thread only); without it they stay alive. Pending loads then yield nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloadAllLoadedObjects)
        {
            MainThread.AssertMainThread();
        }

        EngineObject[] loaded;
        lock (_gate)
        {
            if (_unloaded)
            {
                return;
            }

            _unloaded = true;
            loaded = [.. _loadedObjects];
            _loadedObjects.Clear();
            _cache.Clear();
        }

        AssetArchiveRegistry.Remove(this);
        _source.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in loaded)
            {
                EngineObject.Destroy(obj);
            }
        }
    }

    /// <summary>Closes the archive and keeps the objects loaded from it, like <c>Unload(false)</c>; safe on any thread.</summary>
    public void Dispose() => Unload(false);

    public override string ToString() => $"AssetArchive {BundleName} ({Label}, {_table.Entries.Length} assets)";

    internal static AssetArchive? Report(AssetArchive? archive, string? error)
    {
        if (error is not null)
        {
            Log.Error(error);
        }

        return archive;
    }

    private static AssetArchive? TryOpenFile(string path, out string? error)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "Cannot open an asset bundle archive: no path given";
            return null;
        }

        ArchiveSource source;
        try
        {
            var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            try
            {
                source = new FileArchiveSource(handle, RandomAccess.GetLength(handle));
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = Log.Format("Cannot open the asset bundle archive {0}: {1}", path, e.Message);
            return null;
        }

        return TryOpen(source, path, out error);
    }

    private static AssetArchive? TryOpenMemory(byte[] bytes, out string? error)
    {
        if (bytes is null)
        {
            error = "Cannot open an asset bundle archive: no bytes given";
            return null;
        }

        return TryOpen(new MemoryArchiveSource(bytes), Log.Format("in memory ({0} bytes)", bytes.Length), out error);
    }

    private static AssetArchive? TryOpenStream(Stream stream, out string? error)
    {
        if (stream is null || !stream.CanRead)
        {
            error = "Cannot open an asset bundle archive: the stream is absent or cannot be read";
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = ReadBounded(stream);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException or InvalidDataException)
        {
            error = Log.Format("Cannot open the asset bundle archive from a stream: {0}", e.Message);
            return null;
        }

        return TryOpen(new MemoryArchiveSource(bytes), Log.Format("from a stream ({0} bytes)", bytes.Length), out error);
    }

    private static byte[] ReadBounded(Stream stream)
    {
        if (stream.CanSeek)
        {
            var remaining = stream.Length - stream.Position;
            if (remaining > ArchiveFormat.MaxStreamArchiveLength)
            {
                throw new InvalidDataException($"it is {remaining} bytes long, more than the limit of {ArchiveFormat.MaxStreamArchiveLength}");
            }

            var bytes = new byte[Math.Max(0, remaining)];
            stream.ReadExactly(bytes);
            return bytes;
        }

        using var memory = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            if (memory.Length + read > ArchiveFormat.MaxStreamArchiveLength)
            {
                throw new InvalidDataException($"it is longer than the limit of {ArchiveFormat.MaxStreamArchiveLength} bytes");
            }

            memory.Write(buffer, 0, read);
        }

        return memory.ToArray();
    }

    private static AssetArchive? TryOpen(ArchiveSource source, string label, out string? error)
    {
        ArchiveTable? table;
        try
        {
            table = ArchiveReader.ReadTable(source, out var reason);
            error = table is null ? Log.Format("Cannot open the asset bundle archive {0}: {1}", label, reason) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            table = null;
            error = Log.Format("Cannot open the asset bundle archive {0}: {1}", label, e.Message);
        }

        if (table is not null && DecodedSize(table) is var decoded && decoded > AssetLimits.Current.MaxDecodedBytesPerArchive)
        {
            error = Log.Format("Cannot open the asset bundle archive {0}: its assets decode to {1} bytes, more than the limit of {2}", label, decoded, AssetLimits.Current.MaxDecodedBytesPerArchive);
            table = null;
        }

        if (table is null)
        {
            source.Dispose();
            return null;
        }

        var archive = new AssetArchive(source, table, label);
        AssetArchiveRegistry.Add(archive);
        return archive;
    }

    private static long DecodedSize(ArchiveTable table)
    {
        long total = 0;
        foreach (var entry in table.Entries)
        {
            total += entry.Size;
        }

        return total;
    }
}
