/*
 * Exercises a ping that works in the background and is polled through IsDone and Time. One test
 * pings loopback for real; the others pass a send delegate, so the test picks the outcome by what
 * the delegate's task does. PumpUntil keeps the host running until IsDone turns true, with
 * Patience as the limit, and -1 in Time means that no reply came.
 */
using System.Net.NetworkInformation;
using Overprint.Engine.Core;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Xunit;
using Ping = Overprint.Engine.Networking.Ping;

namespace Overprint.Engine.Tests.Networking;

public sealed class PingTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_ping_to_loopback_is_answered()
    {
        using var ping = new Ping("127.0.0.1");

        _host.PumpUntil(() => ping.IsDone, Patience, "the ping");

        Assert.InRange(ping.Time, 0, Ping.TimeoutMilliseconds);
    }

    [Fact]
    public void The_time_is_minus_one_until_the_reply_comes()
    {
        // The test holds the reply back in this source, so the ping is still waiting at the first
        // two asserts; 12 then travels through the task into Time.
        var reply = new TaskCompletionSource<long?>();
        using var ping = new Ping("10.0.0.1", (_, _) => reply.Task);

        Assert.False(ping.IsDone);
        Assert.Equal(-1, ping.Time);

        reply.SetResult(12);
        _host.PumpUntil(() => ping.IsDone, Patience, "the ping");
        Assert.Equal(12, ping.Time);
    }

    public static TheoryData<string> Failures => ["no reply", "cannot send", "no privilege", "bad address"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_ping_that_cannot_be_answered_is_done_without_a_reply(string failure)
    {
        // The null reply comes through a finished task while the others throw before a task
        // exists, yet all must end as done with -1. "bad address" takes the default arm, as would
        // a new name added without its own arm.
        Func<string, CancellationToken, Task<long?>> send = failure switch
        {
            "no reply" => (_, _) => Task.FromResult<long?>(null),
            "cannot send" => (_, _) => throw new PingException("An exception occurred during a Ping request."),
            "no privilege" => (_, _) => throw new UnauthorizedAccessException(),
            _ => (_, _) => throw new ArgumentException("bad address"),
        };
        using var ping = new Ping("10.0.0.1", send);

        _host.PumpUntil(() => ping.IsDone, Patience, "the ping");

        Assert.Equal(-1, ping.Time);
    }

    [Fact]
    public void Releasing_a_ping_cancels_its_wait()
    {
        var ping = new Ping("10.0.0.1", async (_, token) =>
        {
            var never = new TaskCompletionSource<long?>();
            // Only the token can complete this source, so the ping finishes only if Dispose
            // cancels the token given to the delegate.
            using (token.Register(() => never.TrySetCanceled(token)))
            {
                return await never.Task;
            }
        });

        ping.Dispose();
        _host.PumpUntil(() => ping.IsDone, Patience, "the released ping");

        Assert.Equal(-1, ping.Time);
    }
}
