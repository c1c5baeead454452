using System.IO.Hashing;
using Overprint.Engine.Assets;

namespace Overprint.Engine.Caching;

/// <summary>
/// Writes one new cache entry under a temporary folder while hashing its bytes; <see cref="Commit"/>
/// checks it and moves it into place, <see cref="Dispose"/> without a commit removes every trace.
/// The writer holds a lock file beside its folder for its whole life, so that no process takes the
/// folder for a killed writer's leftover.
/// </summary>
/// <remarks>Used by one transfer thread at a time.</remarks>
internal sealed class CacheEntryWriter : IDisposable
{
    private readonly BundleCacheFolder _cache;
    private readonly string _bundleName;
    private readonly BundleHash _hash;
    private readonly string _folder;
    private readonly FileStream _lock;
    private readonly FileStream _file;
    private readonly Stream _output;
    private readonly XxHash128 _contentHash = new();
    private readonly Crc32 _crc = new();
    private bool _finished;
    private bool _counted = true; // the bytes written count as incoming until the commit takes them

    internal CacheEntryWriter(BundleCacheFolder cache, string bundleName, BundleHash hash)
    {
        _cache = cache;
        _bundleName = bundleName;
        _hash = hash;
        _folder = Path.Combine(cache.TemporaryFolder, hash + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            _lock = new FileStream(_folder + BundleCacheFolder.LockExtension, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch
        {
            cache.WriterFinished();
            throw;
        }

        try
        {
            Directory.CreateDirectory(_folder);
            _file = new FileStream(DataPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
            _output = cache.WrapWriteStream(_file);
        }
        catch
        {
            _file?.Dispose();
            DeleteFolder();
            _lock.Dispose();
            cache.WriterFinished();
            throw;
        }
    }

    /// <summary>The data file while it is written.</summary>
    public string DataPath => Path.Combine(_folder, BundleCacheFolder.DataFileName);

    public long Length { get; private set; }

    public BundleHash ContentHash => Caching.ContentHash.Of(_contentHash);

    public uint Crc32 => _crc.GetCurrentHashAsUInt32();

    /// <summary>Appends bytes; throws <see cref="IOException"/> when the disk refuses them.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        _output.Write(bytes);
        _contentHash.Append(bytes);
        _crc.Append(bytes);
        Length += bytes.Length;
        _cache.CountIncoming(bytes.Length);
    }

    /// <summary>
    /// Runs <paramref name="validate"/> on the finished data file (an error text, or null when good),
    /// writes the entry's record and moves the entry into place. Answers the final data path, or
    /// throws <see cref="InvalidDataException"/> with the reason it was refused.
    /// </summary>
    public string Commit(Func<string, string?> validate)
    {
        _output.Flush();
        _output.Dispose();
        _file.Dispose();

        var error = validate(DataPath);
        if (error is not null)
        {
            throw new InvalidDataException(error);
        }

        var infoPath = Path.Combine(_folder, BundleCacheFolder.InfoFileName);
        using (var info = new FileStream(infoPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0))
        using (var output = _cache.WrapWriteStream(info))
        {
            output.Write(System.Text.Encoding.UTF8.GetBytes(BundleCacheFolder.FormatInfo(ContentHash, Length)));
            output.Flush();
        }

        _counted = false;
        _cache.CommitEntry(_folder, _bundleName, _hash, Length);
        Finish();
        return Path.Combine(_cache.EntryFolder(_bundleName, _hash), BundleCacheFolder.DataFileName);
    }

    public void Dispose()
    {
        if (_finished)
        {
            return;
        }

        try
        {
            _output.Dispose();
        }
        catch (IOException)
        {
            // A stream that failed to write may fail to close; the folder goes either way.
        }

        _file.Dispose();
        DeleteFolder();
        Finish();
    }

    private void Finish()
    {
        _finished = true;
        if (_counted)
        {
            _cache.CountIncoming(-Length);
        }

        _lock.Dispose();
        _cache.WriterFinished();
    }

    private void DeleteFolder()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next cleaning of the temporary folder.
        }
    }
}
