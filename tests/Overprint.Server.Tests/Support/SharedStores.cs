using Npgsql;
using Overprint.Server.Replicas;

namespace Overprint.Server.Tests.Support;

/// <summary>
/// The real PostgreSQL and Redis that <c>scripts/test.sh</c> starts (through <c>scripts/cluster.sh
/// stores-up</c>) and names in <c>OVERPRINT_TEST_POSTGRES</c> and <c>OVERPRINT_TEST_REDIS</c>.
/// Each test takes a database of its own.
/// </summary>
public static class SharedStores
{
    public const string PostgresVariable = "OVERPRINT_TEST_POSTGRES";
    public const string RedisVariable = "OVERPRINT_TEST_REDIS";

    public static string? Postgres => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } v ? v : null;

    public static string? Redis => Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } v ? v : null;

    public static string? MissingBecause => Postgres is null || Redis is null
        ? $"needs the PostgreSQL and Redis that scripts/test.sh starts ({PostgresVariable}, {RedisVariable} unset: the postgresql-15 and redis-server packages could not be installed, or the tests were not run through scripts/test.sh)"
        : null;

    /// <summary>A new empty database on the test server; dropped when disposed.</summary>
    public static async Task<TestDatabase> CreateDatabaseAsync()
    {
        var admin = Postgres ?? throw new InvalidOperationException(MissingBecause);
        var name = "test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(PostgresAddress.ToConnectionString(admin, out _)))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }

        var builder = new UriBuilder(admin) { Path = "/" + name };
        return new TestDatabase(admin, name, builder.Uri.ToString());
    }

    public sealed class TestDatabase(string admin, string name, string address) : IAsyncDisposable
    {
        public string Address { get; } = address;

        public string ConnectionString => PostgresAddress.ToConnectionString(Address, out _)!;

        public async ValueTask DisposeAsync()
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(PostgresAddress.ToConnectionString(admin, out _));
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>A fact that needs the real PostgreSQL and Redis; skipped, saying why, when the test run has none.</summary>
public sealed class SharedStoresFactAttribute : FactAttribute
{
    public SharedStoresFactAttribute()
    {
        if (SharedStores.MissingBecause is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A theory that needs the real PostgreSQL and Redis; skipped, saying why, when the test run has none.</summary>
public sealed class SharedStoresTheoryAttribute : TheoryAttribute
{
    public SharedStoresTheoryAttribute()
    {
        if (SharedStores.MissingBecause is { } reason)
        {
            Skip = reason;
        }
    }
}
