using System.Net;
using System.Net.NetworkInformation;

namespace Overprint.Engine.Networking;

/// <summary>
/// One ICMP echo to an address, sent at construction and polled on the main thread: done flag and
/// reply time. A ping that cannot be sent (no privilege, bad address, no route) is done without a reply.
/// </summary>
public sealed class Ping : IDisposable
{
    /// <summary>How long a ping waits for its reply.</summary>
    public const int TimeoutMilliseconds = 4000;

    private readonly CancellationTokenSource _cancel = new();
    private int _time = -1;
    private bool _done;

    public Ping(string address)
        : this(address, SendEchoAsync)
    {
    }

    /// <summary>A ping whose echo is sent by <paramref name="send"/>: the round-trip time in ms, or null without a reply.</summary>
    internal Ping(string address, Func<string, CancellationToken, Task<long?>> send)
    {
        ArgumentNullException.ThrowIfNull(address);
        Address = address;
        _ = Task.Run(() => RunAsync(send));
    }

    public string Address { get; }

    public bool IsDone => Volatile.Read(ref _done);

    /// <summary>The round-trip time in whole milliseconds once answered; -1 until then and when no reply came.</summary>
    public int Time => Volatile.Read(ref _time);

    /// <summary>Releases the ping; one still waiting for its reply is cancelled.</summary>
    public void Dispose()
    {
        if (!_cancel.IsCancellationRequested)
        {
            _cancel.Cancel();
        }
    }

    private async Task RunAsync(Func<string, CancellationToken, Task<long?>> send)
    {
        try
        {
            if (await send(Address, _cancel.Token).ConfigureAwait(false) is { } time)
            {
                Volatile.Write(ref _time, (int)Math.Clamp(time, 0, int.MaxValue));
            }
        }
        catch (Exception e) when (e is PingException or OperationCanceledException or System.Net.Sockets.SocketException
            or InvalidOperationException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            // Not answered.
        }
        finally
        {
            Volatile.Write(ref _done, true);
        }
    }

    private static async Task<long?> SendEchoAsync(string address, CancellationToken token)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return null;
        }

        if (!IPAddress.TryParse(address, out var ip))
        {
            var addresses = await Dns.GetHostAddressesAsync(address, token).ConfigureAwait(false);
            if (addresses.Length == 0)
            {
                return null;
            }

            ip = addresses[0];
        }

        using var ping = new System.Net.NetworkInformation.Ping();
        var reply = await ping.SendPingAsync(ip, TimeSpan.FromMilliseconds(TimeoutMilliseconds), buffer: null, options: null, token).ConfigureAwait(false);
        return reply.Status == IPStatus.Success ? reply.RoundtripTime : null;
    }
}
