/*
 * Runs a GET request on a thread-pool thread and records how it ended. StartTransfer checks the
 * address and queues RunAsync, which wraps TransferAsync; that sets up cancellation and turns what
 * ExchangeAsync throws into a result and a text. ExchangeAsync first lets the download handler
 * answer by itself, otherwise it sends, streams the body through ReceiveAsync and completes the
 * handler. Outcomes pass through Finish, which sets _done last so that a polling thread sees them
 * whole. The handler is released once, when the request is both finished and disposed, or at
 * disposal if it was never sent.
 */
using System.Buffers;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Overprint.Engine.Networking;

public sealed partial class WebRequest
{
    private const int BufferSize = 256 * 1024;

    /// <summary>The longest time-out a timer can hold (about 49 days); a longer one means none.</summary>
    private const int MaxTimeoutSeconds = (int)((uint.MaxValue - 1L) / 1000);

    /// <summary>
    /// Shared by all requests, so connections are pooled; the two-minute lifetime makes a
    /// long-running app look up host names again. Without decompression the bytes counted are the
    /// ones Content-Length announces, which the cut-off check relies on.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // The client's default limit of 100 seconds would otherwise end requests that set a longer
        // time-out or none.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Cancelled by Dispose alone, which is how an abort is told from a time-out.
    /// </summary>
    private readonly CancellationTokenSource _cancel = new();
    private WebRequestResult _result;
    private string? _error;
    private long _responseCode;
    private long _received;
    /// <summary>
    /// 0 stands for an unannounced length: progress then stays 0 until the end, and error texts
    /// name no remaining bytes.
    /// </summary>
    private long _contentLength;
    private bool _done;
    private bool _begun; // the handler has taken the body's first bytes; set on the transfer thread
    private bool _writing; // the handler, not the network, is at work: its IOException is a write failure
    private int _disposed;
    private int _released;

    /// <summary>
    /// A malformed address finishes the request on the caller's thread, so it is already done when
    /// Send returns.
    /// </summary>
    private void StartTransfer()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(WebRequestResult.ConnectionError, "Malformed URL");
            return;
        }

        var timeout = _timeoutSeconds;
        _ = Task.Run(() => RunAsync(uri, timeout));
    }

    private async Task RunAsync(Uri uri, int timeoutSeconds)
    {
        try
        {
            await TransferAsync(uri, timeoutSeconds).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A fault of the engine itself still ends the request, so no poller waits forever.
            Core.Log.Exception(e);
            DownloadHandler.Discard();
            Finish(WebRequestResult.DataProcessingError, "Internal error: " + e.Message);
        }
    }

    /// <summary>
    /// The order of the catch clauses matters: the storage filter must precede the general
    /// IOException clause, or a full disk would be reported as a network failure.
    /// </summary>
    private async Task TransferAsync(Uri uri, int timeoutSeconds)
    {
        // The clock starts here, on the worker, and covers connecting, headers and body together.
        // With 0, or more than 4,294,967 seconds, the source has no timer and never fires.
        using var timeoutSource = timeoutSeconds is > 0 and <= MaxTimeoutSeconds ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, timeoutSource.Token);
        var handler = DownloadHandler;
        try
        {
            var (result, error) = await ExchangeAsync(uri, handler, linked.Token).ConfigureAwait(false);
            Finish(result, error);
        }
        catch (Exception e) when (e is UnauthorizedAccessException || (e is IOException && _writing))
        {
            // The download handler could not store what arrived (its disk, not the network).
            DiscardIfBegun(handler);
            Finish(WebRequestResult.DataProcessingError, "Unable to write data: " + e.Message);
        }
        catch (OperationCanceledException)
        {
            DiscardIfBegun(handler);
            // The linked token fires for either source, so the request's own source is checked; if
            // both have fired, the abort wins.
            Finish(WebRequestResult.ConnectionError, _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            DiscardIfBegun(handler);
            Finish(WebRequestResult.ConnectionError, Describe(e, _begun));
        }
        catch (IOException e)
        {
            // The body stream failed mid-way (reset, cut off).
            DiscardIfBegun(handler);
            Finish(WebRequestResult.ConnectionError, _begun ? FailedToReceive(e) : "Cannot connect to destination host");
        }
    }

    /// <summary>Sends the request and hands the answer to the handler; the request's outcome, or a failure thrown.</summary>
    private async Task<(WebRequestResult Result, string? Error)> ExchangeAsync(Uri uri, DownloadHandler handler, CancellationToken token)
    {
        // An answer given here uses no network, so the response code and the received count stay
        // 0.
        if (handler.TryServeWithoutTransfer())
        {
            return (WebRequestResult.Success, null);
        }

        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        Volatile.Write(ref _responseCode, status);
        string? httpError = status >= 400 ? StatusLine(response) : null;
        // Returning here leaves the body unread and the handler never begun; a handler that keeps
        // error bodies goes on to receive this one.
        if (httpError is not null && !handler.KeepsErrorBody)
        {
            return (WebRequestResult.ProtocolError, httpError);
        }

        var length = response.Content.Headers.ContentLength;
        Interlocked.Exchange(ref _contentLength, length ?? 0);
        await ReceiveAsync(response, handler, length, token).ConfigureAwait(false);

        var received = Interlocked.Read(ref _received);
        // Checked before Complete, so a short body is never completed: with 1000 bytes announced
        // and 600 received, the data is discarded and the text reports 400 remaining.
        if (length is { } expected && received != expected)
        {
            handler.Discard();
            return (WebRequestResult.ConnectionError, CutOff(expected - received));
        }

        _writing = true;
        var error = handler.Complete();
        _writing = false;
        // An error status outranks a failure reported by the handler's completion.
        return httpError is not null ? (WebRequestResult.ProtocolError, httpError)
            : error is not null ? (WebRequestResult.DataProcessingError, error)
            : (WebRequestResult.Success, null);
    }

    /// <summary>Streams the body into the handler; <see cref="_writing"/> is set while the handler holds the bytes.</summary>
    private async Task ReceiveAsync(HttpResponseMessage response, DownloadHandler handler, long? length, CancellationToken token)
    {
        var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            // If the handler throws, the flag stays set, and that is what TransferAsync's
            // exception filter reads; hence no finally block resets it.
            _writing = true;
            handler.Begin(length);
            _writing = false;
            _begun = true;

            var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            try
            {
                int read;
                // The rented array may be larger than asked for, so the slice caps each read at
                // BufferSize. A read of 0 bytes marks the end of the body.
                while ((read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), token).ConfigureAwait(false)) > 0)
                {
                    _writing = true;
                    handler.Receive(buffer.AsSpan(0, read));
                    _writing = false;
                    Interlocked.Add(ref _received, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>
    /// Before Begin has returned, the handler is left alone.
    /// </summary>
    private void DiscardIfBegun(DownloadHandler handler)
    {
        if (_begun)
        {
            handler.Discard();
        }
    }

    private string CutOff(long remaining) => $"Failed to receive data: transfer closed with {remaining} bytes remaining to read";

    private string FailedToReceive(IOException e)
    {
        var length = Interlocked.Read(ref _contentLength);
        return length > 0 ? CutOff(length - Interlocked.Read(ref _received)) : "Failed to receive data: " + e.Message;
    }

    private string Describe(HttpRequestException e, bool begun)
    {
        // Once a status has arrived, an early end is a broken transfer rather than an empty reply,
        // so it must not fall through to "Received no data in response".
        if (begun || e.HttpRequestError == HttpRequestError.ResponseEnded && Volatile.Read(ref _responseCode) != 0)
        {
            var length = Interlocked.Read(ref _contentLength);
            return length > 0 ? CutOff(length - Interlocked.Read(ref _received)) : "Failed to receive data";
        }

        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError when e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused } =>
                "Cannot connect to destination host: connection refused",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            HttpRequestError.ResponseEnded => "Received no data in response",
            HttpRequestError.InvalidResponse => "Received an invalid response",
            _ => "Cannot connect to destination host: " + e.Message,
        };
    }

    private static string StatusLine(HttpResponseMessage response)
    {
        // A status without a known phrase falls back to the enum's text, which is the bare number
        // for an undefined value: 499 gives "HTTP/1.1 499 499".
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}";
    }

    /// <summary>
    /// The result and error must be stored before _done, because readers look at them only after
    /// seeing it set.
    /// </summary>
    private void Finish(WebRequestResult result, string? error)
    {
        _result = result;
        _error = error;
        Volatile.Write(ref _done, true);

        // Pairs with Dispose: whichever of the two sees the other's flag releases the handler.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _disposed) != 0)
        {
            ReleaseOnce();
        }
    }

    /// <summary>
    /// Finish and Dispose can each see the other's flag and both arrive here; the exchange lets
    /// only the first one release the handler.
    /// </summary>
    private void ReleaseOnce()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            DownloadHandler.Release();
        }
    }
}
