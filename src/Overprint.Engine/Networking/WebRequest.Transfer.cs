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

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cancel = new();
    private WebRequestResult _result;
    private string? _error;
    private long _responseCode;
    private long _received;
    private long _contentLength;
    private bool _done;
    private int _disposed;
    private int _released;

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

    private async Task TransferAsync(Uri uri, int timeoutSeconds)
    {
        using var timeoutSource = timeoutSeconds is > 0 and <= MaxTimeoutSeconds ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, timeoutSource.Token);
        var token = linked.Token;
        var handler = DownloadHandler;
        var begun = false;
        try
        {
            if (handler.TryServeWithoutTransfer())
            {
                Finish(WebRequestResult.Success, null);
                return;
            }

            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            Volatile.Write(ref _responseCode, status);
            string? httpError = status >= 400 ? StatusLine(response) : null;
            if (httpError is not null && !handler.KeepsErrorBody)
            {
                Finish(WebRequestResult.ProtocolError, httpError);
                return;
            }

            var length = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref _contentLength, length ?? 0);
            var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                try
                {
                    handler.Begin(length);
                    begun = true;
                }
                catch (IOException e)
                {
                    Finish(WebRequestResult.DataProcessingError, "Unable to write data: " + e.Message);
                    return;
                }

                var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
                try
                {
                    int read;
                    while ((read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), token).ConfigureAwait(false)) > 0)
                    {
                        try
                        {
                            handler.Receive(buffer.AsSpan(0, read));
                        }
                        catch (IOException e)
                        {
                            handler.Discard();
                            Finish(WebRequestResult.DataProcessingError, "Unable to write data: " + e.Message);
                            return;
                        }

                        Interlocked.Add(ref _received, read);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }

            var received = Interlocked.Read(ref _received);
            if (length is { } expected && received != expected)
            {
                handler.Discard();
                Finish(WebRequestResult.ConnectionError, CutOff(expected - received));
                return;
            }

            string? error;
            try
            {
                error = handler.Complete();
            }
            catch (IOException e)
            {
                handler.Discard();
                Finish(WebRequestResult.DataProcessingError, "Unable to write data: " + e.Message);
                return;
            }

            if (httpError is not null)
            {
                Finish(WebRequestResult.ProtocolError, httpError);
            }
            else if (error is not null)
            {
                Finish(WebRequestResult.DataProcessingError, error);
            }
            else
            {
                Finish(WebRequestResult.Success, null);
            }
        }
        catch (OperationCanceledException)
        {
            DiscardIf(begun, handler);
            Finish(WebRequestResult.ConnectionError, _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            DiscardIf(begun, handler);
            Finish(WebRequestResult.ConnectionError, Describe(e, begun));
        }
        catch (IOException e)
        {
            // The body stream failed mid-way (reset, cut off).
            DiscardIf(begun, handler);
            Finish(WebRequestResult.ConnectionError, begun ? FailedToReceive(e) : "Cannot connect to destination host");
        }
        catch (UnauthorizedAccessException e)
        {
            DiscardIf(begun, handler);
            Finish(WebRequestResult.DataProcessingError, "Unable to write data: " + e.Message);
        }
    }

    private static void DiscardIf(bool begun, DownloadHandler handler)
    {
        if (begun)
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
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}";
    }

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

    private void ReleaseOnce()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            DownloadHandler.Release();
        }
    }
}
