using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Overprint.Desktop.Tests.Support;

/// <summary>
/// An HTTP server on 127.0.0.1 that sends the first part of a file and then either holds the
/// connection open without sending more (a stall) or closes it and stops listening (a server that goes away).
/// </summary>
internal sealed class FaultyStreamServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly byte[] _content;
    private readonly int _sent;
    private readonly bool _stall;
    private readonly List<TcpClient> _clients = [];
    private readonly Thread _thread;

    public FaultyStreamServer(string file, double fraction, bool stall)
    {
        _content = File.ReadAllBytes(file);
        _sent = (int)(_content.Length * fraction);
        _stall = stall;
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "Faulty stream server" };
        _thread.Start();
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/video.mp4";

    public void Dispose()
    {
        _listener.Stop();
        lock (_clients)
        {
            foreach (var client in _clients)
            {
                client.Dispose();
            }
        }

        _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Serve()
    {
        try
        {
            using var client = _listener.AcceptTcpClient();
            lock (_clients)
            {
                _clients.Add(client);
            }

            var stream = client.GetStream();
            ReadRequest(stream);
            var head = $"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {_content.Length}\r\nConnection: close\r\n\r\n";
            stream.Write(Encoding.ASCII.GetBytes(head));
            stream.Write(_content, 0, _sent);
            stream.Flush();
            if (_stall)
            {
                // Keep the connection open and silent until the test ends.
                while (client.Connected && stream.Read(new byte[256]) > 0)
                {
                }

                return;
            }

            _listener.Stop();
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The test is over.
        }
    }

    private static void ReadRequest(NetworkStream stream)
    {
        var seen = new StringBuilder();
        var buffer = new byte[1];
        while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && stream.Read(buffer) == 1)
        {
            seen.Append((char)buffer[0]);
        }
    }
}
