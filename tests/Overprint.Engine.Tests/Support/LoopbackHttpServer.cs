/*
 * Serves scripted HTTP answers over plain TCP sockets. The constructor starts the listener and an
 * accept loop; each accepted client gets its own task, which reads the request headers, looks up
 * the path and lets the route's delegate write to the socket. A connection carries one exchange
 * and is then closed. Dispose cancels the stop token, which is handed to the socket calls and the
 * routes, and then closes the sockets. Several threads touch the routes and counters, hence the
 * concurrent collections and interlocked access.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overprint.Engine.Tests.Support;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 whose answers are written byte by byte by the test, so it can
/// misbehave on purpose: cut bodies off, stay silent, close at once.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide; the
    /// real number is known once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Func<NetworkStream, CancellationToken, Task>> _routes = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Kept so that Dispose can close connections still in use. Finished clients stay in the bag,
    /// and disposing them a second time does nothing.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> _clients = [];
    private long _bodyBytesSent;
    private int _requests;

    public LoopbackHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Body bytes written by <see cref="Ok"/> and <see cref="CutOff"/> answers.</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytesSent);

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// A second call for the same path replaces the answer. The path must equal the target in the
    /// request line, including any query string.
    /// </summary>
    public void Route(string path, Func<NetworkStream, CancellationToken, Task> answer) => _routes[path] = answer;

    /// <summary>200 with the whole body and its length.</summary>
    public void Ok(string path, byte[] body) => Route(path, async (s, t) =>
    {
        await WriteHeadAsync(s, "200 OK", body.Length, t);
        await s.WriteAsync(body, t);
        // Counted after the write completes, so a body whose write fails adds nothing.
        Interlocked.Add(ref _bodyBytesSent, body.Length);
    });

    /// <summary>An error status with a short text body.</summary>
    public void Status(string path, string statusLine, string body = "error") => Route(path, async (s, t) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        await WriteHeadAsync(s, statusLine, bytes.Length, t);
        await s.WriteAsync(bytes, t);
    });

    /// <summary>Announces the whole body, sends only its first <paramref name="sent"/> bytes and closes.</summary>
    public void CutOff(string path, byte[] body, int sent) => Route(path, async (s, t) =>
    {
        // With a body of 1000 bytes and sent = 400, the client is promised 1000, receives 400 and
        // then sees the connection end. The value of sent must lie between 0 and the body's
        // length.
        await WriteHeadAsync(s, "200 OK", body.Length, t);
        await s.WriteAsync(body.AsMemory(0, sent), t);
        Interlocked.Add(ref _bodyBytesSent, sent);
    });

    /// <summary>Reads the request and never answers.</summary>
    public void Silent(string path) => Route(path, async (_, t) =>
    {
        // Completed only by the stop token, so the connection stays open without a byte until the
        // server is disposed or the client's own timeout ends its wait.
        var stopped = new TaskCompletionSource();
        using (t.Register(() => stopped.TrySetResult()))
        {
            await stopped.Task;
        }
    });

    public void Dispose()
    {
        // Cancelling comes first, so pending accepts, reads and silent routes are told to end
        // before their sockets close.
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _clients)
        {
            client.Dispose();
        }
    }

    private static async Task WriteHeadAsync(NetworkStream stream, string statusLine, long length, CancellationToken token)
    {
        var head = $"HTTP/1.1 {statusLine}\r\nContent-Length: {length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _clients.Add(client);
            // Not awaited, so a silent or slow route does not hold up the next connection.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPathAsync(stream, _stop.Token);
                // Counts requests without a route too, and does so before the answer is written.
                Interlocked.Increment(ref _requests);
                if (path is not null && _routes.TryGetValue(path, out var answer))
                {
                    await answer(stream, _stop.Token);
                }
                else
                {
                    await WriteHeadAsync(stream, "404 Not Found", 0, _stop.Token);
                }

                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // The client went away or the server stopped.
            }
        }
    }

    private static async Task<string?> ReadRequestPathAsync(NetworkStream stream, CancellationToken token)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        while (true)
        {
            var read = await stream.ReadAsync(buffer, token);
            if (read == 0)
            {
                return null;
            }

            received.AddRange(buffer.AsSpan(0, read));
            // The blank line that ends the headers may be split between two reads, so everything
            // received so far is searched again each time.
            var text = Encoding.ASCII.GetString(received.ToArray());
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                // "GET /a HTTP/1.1" splits into three parts, and the second is the path "/a". A
                // first line without a space gives null, which is answered with 404.
                var parts = text[..text.IndexOf('\r', StringComparison.Ordinal)].Split(' ');
                return parts.Length > 1 ? parts[1] : null;
            }
        }
    }
}
