using Npgsql;
using Overprint.Server.Security;

namespace Overprint.Server.Replicas;

/// <summary>
/// The replay guard shared by every replica, in the catalogue's PostgreSQL database, for a cluster
/// without Redis: one row per accepted nonce (unique per access key) with its expiry, and per key
/// the number of live rows. One database function checks and records a request under the key's row
/// lock, so two replicas given the same request at once accept it once and the per-key bound holds
/// across them. Expired rows go when their key is next used, and in a sweep every
/// <see cref="SweepInterval"/> for keys no longer used.
/// </summary>
/// <remarks>When the database cannot be reached the verdict is <see cref="ReplayVerdict.Unavailable"/>: no request passes unchecked.</remarks>
public sealed class PostgresReplayGuard : IReplayGuard, IDisposable
{
    public static readonly TimeSpan SweepInterval = TimeSpan.FromMinutes(1);

    private readonly PostgresCatalogue _catalogue;
    private readonly NpgsqlDataSource _dataSource;
    private readonly SharedGuardAnswers _answers;
    private readonly ITimer? _sweeper;
    private readonly TimeProvider _time;
    private int _sweeping;

    /// <param name="sweep">Whether to sweep expired entries every <see cref="SweepInterval"/>; tests call <see cref="Sweep"/> themselves.</param>
    public PostgresReplayGuard(PostgresCatalogue catalogue, int capacityPerKey = ReplayCache.DefaultCapacityPerKey, Action<string>? failed = null, TimeProvider? time = null, bool sweep = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityPerKey, 1);
        _catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        CapacityPerKey = capacityPerKey;
        _answers = new SharedGuardAnswers(" (PostgreSQL)", failed);
        _time = time ?? TimeProvider.System;

        // Its own connections, quick to give up: a request waits on its replay check, and past this it is refused, not taken unchecked.
        _dataSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(catalogue.ConnectionString) { Timeout = 2, CommandTimeout = 5 }.ConnectionString);
        if (sweep)
        {
            _sweeper = _time.CreateTimer(_ => SweepQuietly(), null, SweepInterval, SweepInterval);
        }
    }

    public int CapacityPerKey { get; }

    public ReplayVerdict Record(string accessKey, string nonce, DateTimeOffset date, DateTimeOffset expiry, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(accessKey);
        ArgumentNullException.ThrowIfNull(nonce);
        try
        {
            // The server's start creates the schema; until it is there (the database was down), a request is refused.
            if (!_catalogue.TryEnsureSchema())
            {
                return ReplayVerdict.Unavailable;
            }

            using var command = RecordCommand(accessKey, nonce, expiry, now);
            return _answers.FromCode(Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException)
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
            if (!_catalogue.TryEnsureSchema())
            {
                return ReplayVerdict.Unavailable;
            }

            await using var command = RecordCommand(accessKey, nonce, expiry, now);
            return _answers.FromCode(Convert.ToInt32(await command.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException)
        {
            return _answers.Unreachable(e);
        }
    }

    /// <summary>Whether the database answers now (a round trip, asked by the readiness check).</summary>
    public bool IsReachable()
    {
        try
        {
            using var command = _dataSource.CreateCommand("SELECT 1");
            return command.ExecuteScalar() is not null;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException)
        {
            return false;
        }
    }

    private NpgsqlCommand RecordCommand(string accessKey, string nonce, DateTimeOffset expiry, DateTimeOffset now)
    {
        var command = _dataSource.CreateCommand("SELECT overprint_record_replay(@key, @nonce, @expiry, @now, @capacity)");
        command.Parameters.AddWithValue("key", accessKey);
        command.Parameters.AddWithValue("nonce", nonce);
        command.Parameters.AddWithValue("expiry", expiry.ToUniversalTime());
        command.Parameters.AddWithValue("now", now.ToUniversalTime());
        command.Parameters.AddWithValue("capacity", CapacityPerKey);
        return command;
    }

    /// <summary>Removes the entries expired by <paramref name="now"/> of every key, one key at a time; how many.</summary>
    public int Sweep(DateTimeOffset now)
    {
        _catalogue.EnsureSchema();
        var keys = new List<string>();
        using (var list = _dataSource.CreateCommand("SELECT access_key FROM replay_keys WHERE EXISTS (SELECT 1 FROM replays r WHERE r.access_key = replay_keys.access_key AND r.expiry <= @now)"))
        {
            list.Parameters.AddWithValue("now", now.ToUniversalTime());
            using var reader = list.ExecuteReader();
            while (reader.Read())
            {
                keys.Add(reader.GetString(0));
            }
        }

        var removed = 0;
        foreach (var key in keys)
        {
            using var forget = _dataSource.CreateCommand("SELECT overprint_forget_replays(@key, @now)");
            forget.Parameters.AddWithValue("key", key);
            forget.Parameters.AddWithValue("now", now.ToUniversalTime());
            removed += Convert.ToInt32(forget.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }

        return removed;
    }

    public void Dispose()
    {
        _sweeper?.Dispose();
        _dataSource.Dispose();
    }

    private void SweepQuietly()
    {
        // A sweep that outlasts the interval is not run twice at once; one that fails is tried again at the next.
        if (Interlocked.Exchange(ref _sweeping, 1) == 1)
        {
            return;
        }

        try
        {
            Sweep(_time.GetUtcNow());
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            Volatile.Write(ref _sweeping, 0);
        }
    }
}
