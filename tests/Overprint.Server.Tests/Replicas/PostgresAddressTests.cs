using Npgsql;
using Overprint.Server.Replicas;

namespace Overprint.Server.Tests.Replicas;

public sealed class PostgresAddressTests
{
    [Theory]
    [InlineData("postgres://op:s3cret@db.local:6543/catalogue", "db.local", 6543, "catalogue", "op", "s3cret")]
    [InlineData("postgresql://op@127.0.0.1/overprint", "127.0.0.1", 5432, "overprint", "op", null)]
    // No database named: the default one.
    [InlineData("postgres://op:pw@host", "host", 5432, "overprint", "op", "pw")]
    // Escaped characters in the password are taken as they were meant.
    [InlineData("postgres://op:p%40ss%3Aword@host:5000/db", "host", 5000, "db", "op", "p@ss:word")]
    public void AnAddressBecomesTheConnectionStringItNames(string address, string host, int port, string database, string user, string? password)
    {
        var connection = new NpgsqlConnectionStringBuilder(PostgresAddress.ToConnectionString(address, out var problem));

        Assert.Null(problem);
        Assert.Equal((host, port, database, user, password), (connection.Host, connection.Port, connection.Database, connection.Username, connection.Password));
    }

    [Theory]
    [InlineData("mysql://op@host/db")]
    [InlineData("postgres:///db")]
    [InlineData("Host=db;Username=op")]
    [InlineData("postgres://op@host/db?search_path=evil")]
    public void AnAddressThatIsNotAPostgresUrlIsRefusedWithTheReason(string address)
    {
        Assert.Null(PostgresAddress.ToConnectionString(address, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [Fact]
    public void TheRedactedAddressHasNoPassword()
    {
        var redacted = PostgresAddress.Redacted("postgres://op:s3cret@host:5432/db");

        Assert.DoesNotContain("s3cret", redacted, StringComparison.Ordinal);
        Assert.Contains("op", redacted, StringComparison.Ordinal);
    }
}
