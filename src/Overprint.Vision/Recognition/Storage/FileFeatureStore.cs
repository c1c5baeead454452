using Microsoft.Win32.SafeHandles;
using Overprint.Vision.Recognition.Features;

namespace Overprint.Vision.Recognition.Storage;

/// <summary>
/// Keeps targets' features in one append-only file and reads a target's features from disk only
/// when a query needs to verify it, so that the memory held per target is a few bytes. Space of
/// replaced or removed entries is not reclaimed while the store is open. Thread-safe.
/// </summary>
public sealed class FileFeatureStore : IFeatureStore
{
    private readonly Lock _lock = new();
    private readonly SafeFileHandle _file;
    private long _end;
    private (long Offset, int Length)[] _entries = new (long, int)[1024];

    public FileFeatureStore(string path)
    {
        _file = File.OpenHandle(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, FileOptions.RandomAccess);
    }

    public long FileLength => Interlocked.Read(ref _end);

    public void Put(int slot, ImageFeatures features)
    {
        ArgumentNullException.ThrowIfNull(features);
        var bytes = features.ToBytes();
        long offset;
        lock (_lock)
        {
            offset = _end;
            _end += bytes.Length;
        }

        RandomAccess.Write(_file, bytes, offset);
        lock (_lock)
        {
            if (slot >= _entries.Length)
            {
                Array.Resize(ref _entries, Math.Max(slot + 1, _entries.Length * 2));
            }

            _entries[slot] = (offset, bytes.Length);
        }
    }

    public ImageFeatures? Get(int slot)
    {
        (long Offset, int Length) entry;
        lock (_lock)
        {
            if (slot >= _entries.Length || _entries[slot].Length == 0)
            {
                return null;
            }

            entry = _entries[slot];
        }

        var bytes = new byte[entry.Length];
        var read = 0;
        while (read < bytes.Length)
        {
            var n = RandomAccess.Read(_file, bytes.AsSpan(read), entry.Offset + read);
            if (n == 0)
            {
                return null;
            }

            read += n;
        }

        return ImageFeatures.Read(bytes);
    }

    public void Remove(int slot)
    {
        lock (_lock)
        {
            if (slot < _entries.Length)
            {
                _entries[slot] = default;
            }
        }
    }

    public void Dispose() => _file.Dispose();
}
