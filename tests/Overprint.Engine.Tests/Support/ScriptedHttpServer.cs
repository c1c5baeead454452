/*
 * Answers HTTP requests with a status and JSON body chosen by path, on top of HttpListener. One
 * background thread accepts requests and passes each to the thread pool, so a request held at its
 * gate does not block the others. Respond notes the path and picks the route under the lock, waits
 * for the gate and then writes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overprint.Engine.Tests.Support;

/// <summary>A tiny HTTP server on 127.0.0.1 answering from a table of paths; a route may hold its answer until released.</summary>
internal sealed class ScriptedHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, string Body, ManualResetEventSlim? Gate)> _routes = [];
    private readonly Thread _thread;

    public ScriptedHttpServer()
    {
        // The prefix needs an explicit port number, so one is found before the listener starts.
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "Test HTTP server" };
        _thread.Start();
    }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// Paths are added before the gate is waited on, so a held request is already listed; paths
    /// without a route are listed too.
    /// </summary>
    public List<string> Requests { get; } = [];

    /// <summary>A free loopback port with nothing listening on it.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Answer(string path, int status, string body, ManualResetEventSlim? gate = null)
    {
        lock (_routes)
        {
            _routes[path] = (status, body, gate);
        }
    }

    public void Dispose()
    {
        // Closing the listener makes the blocked GetContext throw, which ends Serve and lets the
        // join return.
        _listener.Close();
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = _listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            ThreadPool.QueueUserWorkItem(_ => Respond(context));
        }
    }

    private void Respond(HttpListenerContext context)
    {
        // AbsolutePath leaves out the query string, so "/a?x=1" uses the route for "/a".
        var path = context.Request.Url!.AbsolutePath;
        (int Status, string Body, ManualResetEventSlim? Gate) route;
        lock (_routes)
        {
            Requests.Add(path);
            route = _routes.TryGetValue(path, out var found) ? found : (404, """{"code":"not-found"}""", null);
        }

        // The wait is outside the lock, so Answer and other requests can proceed meanwhile. After
        // 30 seconds the answer goes out even if the gate was not set.
        route.Gate?.Wait(TimeSpan.FromSeconds(30));
        try
        {
            var bytes = Encoding.UTF8.GetBytes(route.Body);
            context.Response.StatusCode = route.Status;
            context.Response.ContentType = "application/json";
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
            // The client gave up or the server is closing.
        }
    }
}
