/*
 * Listens on a loopback port and copies bytes both ways between each accepted client and the
 * target port. Up starts a listener and its accept loop; the loop opens a connection to the target
 * for each client, records both ends in a shared list and starts two pumps. Down cancels the loop,
 * closes the listener and disposes the recorded connections, which makes the pumps end. Calls must
 * alternate: the constructor already calls Up, so a test calls Down first.
 */
using System.Net;
using System.Net.Sockets;

namespace Overprint.Server.Tests.Support;

/// <summary>
/// A loopback TCP relay to a real server, which a test takes down (every connection cut, new ones
/// refused) and brings back on the same port: a database or Redis going away and returning.
/// </summary>
public sealed class TcpRelay : IAsyncDisposable
{
    private readonly int _targetPort;
    /// <summary>
    /// Guards _open, which the accept loop adds to while Down walks and clears it.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly List<TcpClient> _open = [];
    private TcpListener? _listener;
    private CancellationTokenSource _stop = new();

    public TcpRelay(int targetPort)
    {
        _targetPort = targetPort;
        // Port 0 lets the system choose a free port. The number is kept and the probe closed, so
        // that each Up can bind that same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Up();
    }

    public int Port { get; }

    public void Up()
    {
        _stop = new CancellationTokenSource();
        _listener = new TcpListener(IPAddress.Loopback, Port);
        // Allows the port to be bound again while old connections linger after Down. It must be
        // set before Start, which does the binding.
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        // The loop gets its listener and token as arguments, so a later Up that replaces the
        // fields does not disturb it.
        _ = AcceptAsync(_listener, _stop.Token);
    }

    public void Down()
    {
        _stop.Cancel();
        _listener?.Stop();
        lock (_lock)
        {
            foreach (var client in _open)
            {
                client.Dispose();
            }

            _open.Clear();
        }
    }

    public ValueTask DisposeAsync()
    {
        Down();
        _stop.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task AcceptAsync(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await listener.AcceptTcpClientAsync(stop);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(IPAddress.Loopback, _targetPort, stop);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                // When the target cannot be reached, only this client is cut off and the loop goes
                // on to the next.
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }

            lock (_lock)
            {
                _open.Add(inbound);
                _open.Add(outbound);
            }

            _ = PumpAsync(inbound, outbound);
            _ = PumpAsync(outbound, inbound);
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or SocketException)
        {
            // Cut by Down, or closed by one side.
        }
        finally
        {
            // The end of one direction closes both sockets, which also ends the opposite pump.
            // Both pumps reach this point, and disposing a client twice does no harm.
            from.Dispose();
            to.Dispose();
        }
    }
}
