using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;

namespace Overprint.Engine.Networking;

/// <summary>
/// An HTTP GET request whose transfer runs on a worker thread and whose state app code polls on the
/// main thread: done flag, progress, error flags and text, response code and the download handler.
/// </summary>
/// <remarks>
/// The transfer writes its outcome and only then sets <see cref="IsDone"/>; what the main thread reads
/// after seeing the request done is complete. Before that, the outcome members read as in progress.
/// </remarks>
public sealed partial class WebRequest : IDisposable
{
    private int _timeoutSeconds;
    private int _sent;

    public WebRequest(string url, DownloadHandler downloadHandler)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(downloadHandler);
        Url = url;
        DownloadHandler = downloadHandler;
    }

    /// <summary>A request with <paramref name="method"/> (only "GET" is supported) that keeps the body in memory.</summary>
    public WebRequest(string url, string method)
        : this(url, new DownloadHandlerBuffer())
    {
        if (!string.Equals(method, "GET", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"Only GET requests are supported, not {method}.", nameof(method));
        }
    }

    /// <summary>The address text, as given.</summary>
    public string Url { get; }

    public string Method => "GET";

    public DownloadHandler DownloadHandler { get; }

    /// <summary>The time-out of the whole request in whole seconds; 0 means none. Set before sending.</summary>
    public int Timeout
    {
        get => _timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (Volatile.Read(ref _sent) != 0)
            {
                throw new InvalidOperationException("The time-out of a request cannot change once it is sent.");
            }

            _timeoutSeconds = value;
        }
    }

    /// <summary>A GET request that keeps the body in memory.</summary>
    public static WebRequest Get(string url) => new(url, new DownloadHandlerBuffer());

    /// <summary>A bundle download without the cache; <paramref name="crc"/> is a CRC-32 of the bytes to check, or 0.</summary>
    public static WebRequest GetBundle(string url, uint crc) => new(url, new DownloadHandlerBundle(crc));

    /// <summary>
    /// A bundle download through the current download cache, keyed by the bundle name of the address
    /// and <paramref name="hash"/>; an all-zero hash gives a plain download.
    /// </summary>
    public static WebRequest GetBundle(string url, BundleHash hash, uint crc)
    {
        MainThread.AssertMainThread();
        if (!hash.IsValid)
        {
            return GetBundle(url, crc);
        }

        var name = BundleCacheRegistry.BundleNameOf(url);
        var handler = new DownloadHandlerBundle(BundleCacheRegistry.CurrentCache, BundleCacheRegistry.FindHolder(name, hash), name, hash, crc);
        return new WebRequest(url, handler);
    }

    /// <summary>Starts the transfer; may be called once.</summary>
    public WebRequestOperation Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0)
        {
            throw new InvalidOperationException("A web request can be sent only once.");
        }

        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        StartTransfer();
        return new WebRequestOperation(this);
    }

    public bool IsDone => Volatile.Read(ref _done);

    public WebRequestResult Result => IsDone ? _result : WebRequestResult.InProgress;

    /// <summary>The server answered with an error status (400 or above).</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>
    /// No usable answer: no connection, name lookup failure, time-out, a body cut off, or a body that
    /// could not be stored or failed its checks.
    /// </summary>
    public bool IsNetworkError => Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError;

    /// <summary>The error text, for example "HTTP/1.1 404 Not Found" or "Cannot connect to destination host"; null without an error.</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>The HTTP status of the answer; 0 until one arrives, and for an answer from the cache.</summary>
    public long ResponseCode => Volatile.Read(ref _responseCode);

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>From 0 to 1; the share of the announced length received, and 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            var length = Interlocked.Read(ref _contentLength);
            return length > 0 ? Math.Clamp((float)((double)Interlocked.Read(ref _received) / length), 0f, 1f) : 0f;
        }
    }

    /// <summary>Ends the request: a transfer under way is cancelled and cleaned up, and the handler's data released.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _cancel.Cancel();
        if (Volatile.Read(ref _done) || Volatile.Read(ref _sent) == 0)
        {
            ReleaseOnce();
        }
    }
}
