using System.IO.Hashing;
using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;

namespace Overprint.Engine.Networking;

/// <summary>
/// Receives a bundle and yields its archive: a plain download is kept in memory; a cached download is
/// answered from the download cache when a sound copy of that version is there, and otherwise written
/// to the cache, checked, and opened from there.
/// </summary>
public sealed class DownloadHandlerBundle : DownloadHandler
{
    private readonly IBundleArchiveFormat _format = BundleArchiveOpener.Current; // taken on the main thread, used on transfer threads too
    private readonly uint _crc;
    private readonly BundleCacheFolder? _target;
    private readonly BundleCacheFolder? _holder;
    private readonly string _bundleName;
    private readonly BundleHash _hash;
    private readonly MemoryBody? _memory;
    private Crc32? _runningCrc;
    private CacheEntryWriter? _writer;
    private byte[]? _bytes;
    private string? _path;
    private volatile bool _ready;
    private volatile bool _fromCache;
    private bool _opened;
    private AssetArchive? _archive;

    /// <summary>A plain download kept in memory; <paramref name="crc"/> is a CRC-32 of the bytes to check, or 0.</summary>
    internal DownloadHandlerBundle(uint crc)
    {
        _crc = crc;
        _bundleName = "";
        _memory = new MemoryBody();
    }

    /// <summary>A download through the cache: read from <paramref name="holder"/> when it has the version, else written to <paramref name="target"/>.</summary>
    internal DownloadHandlerBundle(BundleCacheFolder target, BundleCacheFolder? holder, string bundleName, BundleHash hash, uint crc)
    {
        _crc = crc;
        _target = target;
        _holder = holder;
        _bundleName = bundleName;
        _hash = hash;
    }

    /// <summary>True when the request was answered from the cache without a transfer.</summary>
    public bool IsFromCache => _fromCache;

    /// <summary>The cached file the archive is opened from; absent for a plain download.</summary>
    public string? CachedPath => _ready ? _path : null;

    /// <summary>The bytes of a plain download once done.</summary>
    public override byte[]? Data => _ready ? Volatile.Read(ref _bytes) : null;

    /// <summary>
    /// The archive, opened on first access once the request has succeeded; absent before that, after a
    /// failure, or when the data is not an archive (the reason is logged). Main thread only; the caller
    /// owns the archive and unloads it, also after the request is disposed.
    /// </summary>
    public AssetArchive? Archive
    {
        get
        {
            MainThread.AssertMainThread();
            if (!_ready || _opened)
            {
                return _archive;
            }

            _opened = true;
            _archive = Open();
            return _archive;
        }
    }

    internal override bool TryServeWithoutTransfer()
    {
        if (_holder is null)
        {
            return false;
        }

        var path = _holder.TryGetVerified(_bundleName, _hash);
        if (path is null)
        {
            return false;
        }

        _path = path;
        _fromCache = true;
        _ready = true;
        return true;
    }

    internal override void Begin(long? contentLength)
    {
        if (_crc != 0)
        {
            _runningCrc = new Crc32();
        }

        if (_memory is not null)
        {
            _memory.Begin(contentLength);
        }
        else
        {
            _writer = _target!.BeginWrite(_bundleName, _hash);
        }
    }

    internal override void Receive(ReadOnlySpan<byte> bytes)
    {
        if (_writer is not null)
        {
            _writer.Write(bytes);
            return;
        }

        _runningCrc?.Append(bytes);
        _memory!.Write(bytes);
    }

    internal override string? Complete()
    {
        if (_memory is not null)
        {
            if (_runningCrc is not null && _runningCrc.GetCurrentHashAsUInt32() != _crc)
            {
                _memory.Clear();
                return CrcMismatch(_runningCrc.GetCurrentHashAsUInt32());
            }

            Volatile.Write(ref _bytes, _memory.Take());
            _ready = true;
            return null;
        }

        var writer = _writer!;
        try
        {
            _path = writer.Commit(Validate);
            _ready = true;
            return null;
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
        finally
        {
            writer.Dispose();
            _writer = null;
        }

        string? Validate(string dataPath)
        {
            if (_crc != 0 && writer.Crc32 != _crc)
            {
                return CrcMismatch(writer.Crc32);
            }

            if (BundleCacheRegistry.IsContentHash(_hash) && writer.ContentHash != _hash)
            {
                return $"Downloaded bundle {_bundleName} does not match its version hash {_hash} (content hash {writer.ContentHash}).";
            }

            return _format.CheckFile(dataPath) is { } reason
                ? $"Downloaded data for bundle {_bundleName} is not a bundle archive: {reason}"
                : null;
        }
    }

    internal override void Discard()
    {
        _memory?.Clear();
        _writer?.Dispose();
        _writer = null;
    }

    internal override void Release()
    {
        Volatile.Write(ref _bytes, null);
    }

    private string CrcMismatch(uint actual) =>
        $"CRC mismatch: expected {_crc:x8}, the downloaded data gives {actual:x8}.";

    private AssetArchive? Open()
    {
        if (_path is not null)
        {
            return _format.OpenFile(_path);
        }

        var bytes = Volatile.Read(ref _bytes);
        return bytes is null ? null : _format.OpenBytes(bytes);
    }
}
