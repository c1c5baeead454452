using System.Globalization;
using Overprint.Server.Security;
using StackExchange.Redis;

namespace Overprint.Server.Replicas;

/// <summary>
/// The replay guard shared by every replica, in Redis: per access key, a sorted set of the nonces it
/// accepted scored by their expiry, checked and added to by one script so two replicas given the same
/// request at once accept it once. The set expires with its last entry.
/// </summary>
/// <remarks>When Redis cannot be reached the verdict is <see cref="ReplayVerdict.Unavailable"/>: no request passes unchecked.</remarks>
public sealed class RedisReplayGuard : IReplayGuard
{
    public const string KeyPrefix = "overprint:replays:";

    // KEYS[1] the key's set; ARGV: nonce, expiry (ms), now (ms), capacity. 0 accepted, 1 replayed, 2 full.
    private const string RecordScript = """
        redis.call('ZREMRANGEBYSCORE', KEYS[1], '-inf', ARGV[3])
        if redis.call('ZSCORE', KEYS[1], ARGV[1]) then return 1 end
        if redis.call('ZCARD', KEYS[1]) >= tonumber(ARGV[4]) then return 2 end
        redis.call('ZADD', KEYS[1], ARGV[2], ARGV[1])
        local last = redis.call('ZRANGE', KEYS[1], -1, -1, 'WITHSCORES')
        redis.call('PEXPIREAT', KEYS[1], last[2])
        return 0
        """;

    private readonly IConnectionMultiplexer _redis;
    private readonly SharedGuardAnswers _answers;

    public RedisReplayGuard(IConnectionMultiplexer redis, int capacityPerKey = ReplayCache.DefaultCapacityPerKey, Action<string>? failed = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityPerKey, 1);
        _redis = redis ?? throw new ArgumentNullException(nameof(redis));
        CapacityPerKey = capacityPerKey;
        _answers = new SharedGuardAnswers("", failed);
    }

    public int CapacityPerKey { get; }

    public bool IsConnected => _redis.IsConnected;

    /// <summary>Connects without waiting for Redis to be there; the connection comes back by itself when Redis does.</summary>
    public static ConnectionMultiplexer Connect(string address) => ConnectionMultiplexer.Connect(Options(address));

    /// <inheritdoc cref="Connect"/>
    public static async Task<ConnectionMultiplexer> ConnectAsync(string address) => await ConnectionMultiplexer.ConnectAsync(Options(address)).ConfigureAwait(false);

    private static ConfigurationOptions Options(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var options = ConfigurationOptions.Parse(address.StartsWith("redis://", StringComparison.OrdinalIgnoreCase) ? address["redis://".Length..].TrimEnd('/') : address);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 2000;
        // A replica busy with queries answers its own Redis replies late; past this a request is refused, not taken unchecked.
        options.SyncTimeout = 5000;
        options.AsyncTimeout = 5000;
        options.ConnectRetry = 1;
        options.ClientName = "overprint-server";
        return options;
    }

    public ReplayVerdict Record(string accessKey, string nonce, DateTimeOffset date, DateTimeOffset expiry, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(accessKey);
        ArgumentNullException.ThrowIfNull(nonce);
        try
        {
            return _answers.FromCode((long)_redis.GetDatabase().ScriptEvaluate(RecordScript, [new RedisKey(KeyPrefix + accessKey)], Arguments(nonce, expiry, now)));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return _answers.Unreachable(e);
        }
    }

    public async ValueTask<ReplayVerdict> RecordAsync(string accessKey, string nonce, DateTimeOffset date, DateTimeOffset expiry, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(accessKey);
        ArgumentNullException.ThrowIfNull(nonce);
        try
        {
            return _answers.FromCode((long)await _redis.GetDatabase().ScriptEvaluateAsync(RecordScript, [new RedisKey(KeyPrefix + accessKey)], Arguments(nonce, expiry, now)).ConfigureAwait(false));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return _answers.Unreachable(e);
        }
    }

    private RedisValue[] Arguments(string nonce, DateTimeOffset expiry, DateTimeOffset now) =>
        [nonce, expiry.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture), now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture), CapacityPerKey];
}
