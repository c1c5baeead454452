using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overprint.TestSupport;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 whose answers are written by the test, so that it can misbehave
/// on purpose: error statuses, bodies cut off or paused, silence, connections closed without an answer.
/// It counts requests per path and the body bytes it sends.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private const string Binary = "application/octet-stream";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Func<NetworkStream, CancellationToken, Task>> _routes = new();
    private readonly ConcurrentDictionary<string, int> _requests = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<TcpClient> _clients = [];
    private long _bodyBytesSent;

    public LoopbackHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The server's address, ending in a slash.</summary>
    public string Root => $"http://127.0.0.1:{Port}/";

    /// <summary>The address of a path; a leading slash is optional.</summary>
    public string Url(string path) => Root + path.TrimStart('/');

    /// <summary>Body bytes written by the whole, gated, paused and cut-off answers.</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytesSent);

    /// <summary>Requests read to their end, over all paths.</summary>
    public int Requests => _requests.Values.Sum();

    public int RequestsTo(string path) => _requests.GetValueOrDefault(Normalize(path));

    /// <summary>A free loopback port with nothing listening on it.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Answers a path with bytes the test writes itself.</summary>
    public void Route(string path, Func<NetworkStream, CancellationToken, Task> answer) => _routes[Normalize(path)] = answer;

    /// <summary>200 with the whole body and its length.</summary>
    public void Ok(string path, byte[] body) => Route(path, async (s, t) =>
    {
        await WriteHeadAsync(s, "200 OK", body.Length, Binary, t);
        await s.WriteAsync(body, t);
        Interlocked.Add(ref _bodyBytesSent, body.Length);
    });

    /// <summary>A status line (for example "404 Not Found") with a short text body.</summary>
    public void Status(string path, string statusLine, string body = "error") => Route(path, async (s, t) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        await WriteHeadAsync(s, statusLine, bytes.Length, Binary, t);
        await s.WriteAsync(bytes, t);
    });

    /// <summary>A status line with a body of the given media type ("text/html", "application/json").</summary>
    public void Text(string path, string statusLine, string contentType, string body) => Route(path, async (s, t) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        await WriteHeadAsync(s, statusLine, bytes.Length, contentType, t);
        await s.WriteAsync(bytes, t);
    });

    /// <summary>A status line with a JSON body, sent only once <paramref name="gate"/> (when given) has completed.</summary>
    public void Json(string path, string statusLine, string body, Task? gate = null) => Route(path, async (s, t) =>
    {
        if (gate is not null)
        {
            await gate.WaitAsync(t);
        }

        var bytes = Encoding.UTF8.GetBytes(body);
        await WriteHeadAsync(s, statusLine, bytes.Length, "application/json", t);
        await s.WriteAsync(bytes, t);
    });

    /// <summary>Announces the whole body, sends only its first <paramref name="sent"/> bytes and closes.</summary>
    public void CutOff(string path, byte[] body, int sent) => Route(path, async (s, t) =>
    {
        await WriteHeadAsync(s, "200 OK", body.Length, Binary, t);
        await s.WriteAsync(body.AsMemory(0, sent), t);
        await s.FlushAsync(t);
        Interlocked.Add(ref _bodyBytesSent, sent);
    });

    /// <summary>200 with the whole body, sent only once <paramref name="gate"/> has completed.</summary>
    public void Gated(string path, byte[] body, Task gate) => Route(path, async (s, t) =>
    {
        await gate.WaitAsync(t);
        await WriteHeadAsync(s, "200 OK", body.Length, Binary, t);
        await s.WriteAsync(body, t);
        Interlocked.Add(ref _bodyBytesSent, body.Length);
    });

    /// <summary>200 with the whole body: its first <paramref name="sent"/> bytes at once, the rest once <paramref name="gate"/> has completed.</summary>
    public void Paused(string path, byte[] body, int sent, Task gate) => Route(path, async (s, t) =>
    {
        await WriteHeadAsync(s, "200 OK", body.Length, Binary, t);
        await s.WriteAsync(body.AsMemory(0, sent), t);
        await s.FlushAsync(t);
        await gate.WaitAsync(t);
        await s.WriteAsync(body.AsMemory(sent), t);
        Interlocked.Add(ref _bodyBytesSent, body.Length);
    });

    /// <summary>Reads the request and never answers.</summary>
    public void Silent(string path) => Route(path, async (_, t) =>
    {
        var stopped = new TaskCompletionSource();
        using (t.Register(() => stopped.TrySetResult()))
        {
            await stopped.Task;
        }
    });

    /// <summary>Reads the request and closes the connection without a word.</summary>
    public void Hangup(string path) => Route(path, (_, _) => Task.CompletedTask);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _clients)
        {
            client.Dispose();
        }
    }

    private static string Normalize(string path) => "/" + path.TrimStart('/');

    private static async Task WriteHeadAsync(NetworkStream stream, string statusLine, long length, string contentType, CancellationToken token)
    {
        var head = $"HTTP/1.1 {statusLine}\r\nContent-Length: {length}\r\nContent-Type: {contentType}\r\nConnection: close\r\n\r\n";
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
                if (path is null)
                {
                    return;
                }

                _requests.AddOrUpdate(path, 1, (_, n) => n + 1);
                if (_routes.TryGetValue(path, out var answer))
                {
                    await answer(stream, _stop.Token);
                }
                else
                {
                    await WriteHeadAsync(stream, "404 Not Found", 0, Binary, _stop.Token);
                }

                await stream.FlushAsync(_stop.Token);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // The client went away or the server stopped.
            }
        }
    }

    /// <summary>The request target, unescaped; null when the client closed before the request's end.</summary>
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
            var text = Encoding.ASCII.GetString(received.ToArray());
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var parts = text[..text.IndexOf('\r', StringComparison.Ordinal)].Split(' ');
                return parts.Length > 1 ? Uri.UnescapeDataString(parts[1]) : null;
            }
        }
    }
}
