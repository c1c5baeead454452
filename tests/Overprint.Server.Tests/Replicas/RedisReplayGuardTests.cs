/*
 * Checks what the Redis replay guard leaves in the store and what it answers when no server
 * listens. The first test needs a real Redis and reads the written key back through the same
 * connection; the second makes its own dead address.
 */
using Overprint.Server.Replicas;
using Overprint.Server.Security;
using Overprint.Server.Tests.Support;
using StackExchange.Redis;

namespace Overprint.Server.Tests.Replicas;

public sealed class RedisReplayGuardTests
{
    private static readonly DateTimeOffset Now = DateTimeOffset.UtcNow;

    [SharedStoresFact]
    public async Task TheKeysSetExpiresWithItsLastEntry()
    {
        await using var redis = await RedisReplayGuard.ConnectAsync(SharedStores.Redis!);
        var key = NewKey();
        var expiry = DateTimeOffset.UtcNow.AddMinutes(3);

        new RedisReplayGuard(redis).Record(key, "a", Now, expiry, Now);

        var ttl = await redis.GetDatabase().KeyTimeToLiveAsync(RedisReplayGuard.KeyPrefix + key);
        // By the time of this read slightly less than three minutes remain. A key written without
        // an expiry gives null here and fails the test.
        Assert.InRange(ttl!.Value, TimeSpan.FromMinutes(2), TimeSpan.FromMinutes(3));
    }

    [Fact]
    public async Task AGuardThatCannotReachRedisAcceptsNothing()
    {
        var reasons = new List<string>();
        await using var redis = await RedisReplayGuard.ConnectAsync($"127.0.0.1:{ClosedPort()}");
        var guard = new RedisReplayGuard(redis, failed: reasons.Add);

        Assert.Equal(ReplayVerdict.Unavailable, guard.Record("key", "n", Now, Now.AddMinutes(5), Now));
        Assert.False(guard.IsConnected);
        Assert.Single(reasons);
    }

    private static string NewKey() => "test-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Binding port 0 lets the system pick a free port, which disposing the listener releases
    /// again, so a connection to it is refused.
    /// </summary>
    internal static int ClosedPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
