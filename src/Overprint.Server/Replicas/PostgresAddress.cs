using Npgsql;

namespace Overprint.Server.Replicas;

/// <summary>Reads a <c>postgres://user:password@host:port/database?sslmode=…</c> address into an Npgsql connection string.</summary>
public static class PostgresAddress
{
    public static bool IsPostgres(string? address) =>
        address is not null && (address.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase));

    /// <summary>The connection string, or null with the reason when the address cannot be read.</summary>
    public static string? ToConnectionString(string address, out string? problem)
    {
        problem = null;
        if (!IsPostgres(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            problem = "A database address looks like postgres://user:password@host:port/database.";
            return null;
        }

        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')) is { Length: > 0 } database ? database : "overprint",
            Timeout = 5,
            CommandTimeout = 15,
            // The password never reaches a log through the connection string.
            PersistSecurityInfo = false,
        };
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':', StringComparison.Ordinal);
            builder.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0)
            {
                builder.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
            }
        }

        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? string.Empty : Uri.UnescapeDataString(pair[(equals + 1)..]);
            if (key.Equals("sslmode", StringComparison.OrdinalIgnoreCase) && Enum.TryParse<SslMode>(value, ignoreCase: true, out var ssl))
            {
                builder.SslMode = ssl;
            }
            else
            {
                problem = $"The database address has an option this server does not know: {key}.";
                return null;
            }
        }

        return builder.ConnectionString;
    }

    /// <summary>The address without its password, for logs.</summary>
    public static string Redacted(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.UserInfo.Contains(':', StringComparison.Ordinal))
        {
            return address;
        }

        var user = uri.UserInfo[..uri.UserInfo.IndexOf(':', StringComparison.Ordinal)];
        return new UriBuilder(uri) { UserName = Uri.UnescapeDataString(user), Password = "***" }.Uri.ToString();
    }
}
