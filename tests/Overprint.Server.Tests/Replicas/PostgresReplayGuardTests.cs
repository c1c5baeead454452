using Npgsql;
using Overprint.Server.Replicas;
using Overprint.Server.Security;
using Overprint.Server.Tests.Support;

namespace Overprint.Server.Tests.Replicas;

public sealed class PostgresReplayGuardTests
{
    private static readonly DateTimeOffset Now = DateTimeOffset.UtcNow;

    [SharedStoresFact]
    public async Task TheSweepRemovesTheExpiredEntriesOfKeysNoLongerUsedAndFreesTheirRoom()
    {
        await using var database = await SharedStores.CreateDatabaseAsync();
        await using var catalogue = new PostgresCatalogue(database.ConnectionString);
        using var guard = new PostgresReplayGuard(catalogue, capacityPerKey: 3, sweep: false);
        foreach (var (nonce, minutes) in new[] { ("a", 1), ("b", 1), ("c", 5) })
        {
            Assert.Equal(ReplayVerdict.Accepted, guard.Record("idle", nonce, Now, Now.AddMinutes(minutes), Now));
        }

        Assert.Equal(ReplayVerdict.Accepted, guard.Record("other", "a", Now, Now.AddMinutes(5), Now));

        Assert.Equal(2, guard.Sweep(Now.AddMinutes(2)));
        Assert.Equal(0, guard.Sweep(Now.AddMinutes(2)));
        Assert.Equal(2L, await ScalarAsync(database, "SELECT count(*) FROM replays"));
        Assert.Equal(1, await ScalarAsync(database, "SELECT live FROM replay_keys WHERE access_key = 'idle'"));

        // The key's count went down with its rows: two more fit under its bound of three, not a third.
        var later = Now.AddMinutes(2);
        Assert.Equal(ReplayVerdict.Accepted, guard.Record("idle", "d", later, later.AddMinutes(5), later));
        Assert.Equal(ReplayVerdict.Accepted, guard.Record("idle", "e", later, later.AddMinutes(5), later));
        Assert.Equal(ReplayVerdict.KeyFull, guard.Record("idle", "f", later, later.AddMinutes(5), later));
        Assert.Equal(ReplayVerdict.Replayed, guard.Record("idle", "c", later, later.AddMinutes(5), later));
    }

    [SharedStoresFact]
    public async Task ACatalogueOfTheFirstSchemaIsMigratedAndKeepsWhatItHeld()
    {
        await using var database = await SharedStores.CreateDatabaseAsync();
        await using (var old = new PostgresCatalogue(database.ConnectionString, schemaVersion: 1))
        {
            // A catalogue as the server before the replay and video tables left it.
            old.EnsureSchema();
            await ExecuteAsync(database, "INSERT INTO settings (key, value) VALUES ('suspended', 'true')");
        }

        await using var catalogue = new PostgresCatalogue(database.ConnectionString);
        using var guard = new PostgresReplayGuard(catalogue, sweep: false);

        Assert.Equal(ReplayVerdict.Accepted, guard.Record("key", "n", Now, Now.AddMinutes(5), Now));
        Assert.Equal(ReplayVerdict.Replayed, guard.Record("key", "n", Now, Now.AddMinutes(5), Now));
        Assert.Equal(PostgresCatalogue.SchemaVersion, catalogue.DatabaseSchemaVersion());
        Assert.Equal("true", await ScalarAsync(database, "SELECT value FROM settings WHERE key = 'suspended'"));
    }

    [Fact]
    public async Task AGuardThatCannotReachTheDatabaseAcceptsNothingAndSaysSoOnce()
    {
        var reasons = new List<string>();
        var address = $"postgres://nobody:secret@127.0.0.1:{RedisReplayGuardTests.ClosedPort()}/nothing";
        await using var catalogue = new PostgresCatalogue(PostgresAddress.ToConnectionString(address, out _)!);
        using var guard = new PostgresReplayGuard(catalogue, failed: reasons.Add, sweep: false);

        Assert.Equal(ReplayVerdict.Unavailable, guard.Record("key", "n1", Now, Now.AddMinutes(5), Now));
        Assert.Equal(ReplayVerdict.Unavailable, guard.Record("key", "n2", Now, Now.AddMinutes(5), Now));
        Assert.Contains("PostgreSQL", Assert.Single(reasons), StringComparison.Ordinal);
    }

    private static async Task<object?> ScalarAsync(SharedStores.TestDatabase database, string sql)
    {
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    private static Task ExecuteAsync(SharedStores.TestDatabase database, string sql) => ScalarAsync(database, sql);
}
