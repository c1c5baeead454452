using Overprint.Server.Replicas;
using Overprint.Server.Security;
using Overprint.Server.Tests.Support;
using StackExchange.Redis;

namespace Overprint.Server.Tests.Replicas;

public sealed class RedisReplayGuardTests
{
    private static readonly DateTimeOffset Now = DateTimeOffset.UtcNow;

    [SharedStoresFact]
    public async Task ARequestIsAcceptedOnceAcrossReplicas()
    {
        await using var first = await RedisReplayGuard.ConnectAsync(SharedStores.Redis!);
        await using var second = await RedisReplayGuard.ConnectAsync(SharedStores.Redis!);
        var key = NewKey();

        Assert.Equal(ReplayVerdict.Accepted, new RedisReplayGuard(first).Record(key, "n1", Now, Now.AddMinutes(5), Now));
        Assert.Equal(ReplayVerdict.Replayed, new RedisReplayGuard(second).Record(key, "n1", Now, Now.AddMinutes(5), Now));
        Assert.Equal(ReplayVerdict.Replayed, new RedisReplayGuard(first).Record(key, "n1", Now, Now.AddMinutes(5), Now.AddMinutes(1)));
        Assert.Equal(ReplayVerdict.Accepted, new RedisReplayGuard(second).Record(key, "n2", Now, Now.AddMinutes(5), Now));

        // Another key's nonces are its own.
        Assert.Equal(ReplayVerdict.Accepted, new RedisReplayGuard(second).Record(NewKey(), "n1", Now, Now.AddMinutes(5), Now));
    }

    [SharedStoresFact]
    public async Task AKeyAtItsBoundIsRefusedUntilItsEntriesExpire()
    {
        await using var redis = await RedisReplayGuard.ConnectAsync(SharedStores.Redis!);
        var guard = new RedisReplayGuard(redis, capacityPerKey: 2);
        var key = NewKey();

        Assert.Equal(ReplayVerdict.Accepted, guard.Record(key, "a", Now, Now.AddMinutes(1), Now));
        Assert.Equal(ReplayVerdict.Accepted, guard.Record(key, "b", Now, Now.AddMinutes(2), Now));
        Assert.Equal(ReplayVerdict.KeyFull, guard.Record(key, "c", Now, Now.AddMinutes(2), Now));
        Assert.Equal(ReplayVerdict.Accepted, guard.Record(NewKey(), "c", Now, Now.AddMinutes(2), Now));

        // Past the first entry's expiry there is room again, and its nonce is forgotten with it.
        var later = Now.AddMinutes(1).AddSeconds(1);
        Assert.Equal(ReplayVerdict.Accepted, guard.Record(key, "c", later, later.AddMinutes(1), later));
        Assert.Equal(ReplayVerdict.Replayed, guard.Record(key, "b", later, later.AddMinutes(1), later));
    }

    [SharedStoresFact]
    public async Task TheKeysSetExpiresWithItsLastEntry()
    {
        await using var redis = await RedisReplayGuard.ConnectAsync(SharedStores.Redis!);
        var key = NewKey();
        var expiry = DateTimeOffset.UtcNow.AddMinutes(3);

        new RedisReplayGuard(redis).Record(key, "a", Now, expiry, Now);

        var ttl = await redis.GetDatabase().KeyTimeToLiveAsync(RedisReplayGuard.KeyPrefix + key);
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

    internal static int ClosedPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
