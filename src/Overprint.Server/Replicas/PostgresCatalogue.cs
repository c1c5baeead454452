using Npgsql;

namespace Overprint.Server.Replicas;

/// <summary>
/// The catalogue shared by replicas in PostgreSQL: its connections and its schema, which the first
/// server to connect creates or migrates (under an advisory lock, so replicas starting together do
/// it once). The version table says which schema the database holds; a newer one is refused.
/// </summary>
public sealed class PostgresCatalogue : IAsyncDisposable
{
    /// <summary>The schema this server writes; each entry of <see cref="Migrations"/> moves one version up.</summary>
    public const int SchemaVersion = 3;

    /// <summary>The channel on which every change to the catalogue is notified with its change number.</summary>
    public const string ChangeChannel = "overprint_changes";

    // Taken by schema migrations and by every change, so change numbers commit in the order they are given.
    internal const long ChangeLock = 0x4F56_5250_0001;
    private const long MigrationLock = 0x4F56_5250_0002;

    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE targets (
            id text PRIMARY KEY,
            name text NOT NULL UNIQUE,
            width double precision NOT NULL,
            metadata text NOT NULL,
            rating integer NOT NULL,
            image_format text NOT NULL,
            image_width integer NOT NULL,
            image_height integer NOT NULL,
            created timestamptz NOT NULL,
            updated timestamptz NOT NULL);
        CREATE TABLE settings (key text PRIMARY KEY, value text NOT NULL);
        CREATE TABLE changes (
            number bigserial PRIMARY KEY,
            kind text NOT NULL,
            subject text NOT NULL,
            at timestamptz NOT NULL DEFAULT now());
        """,
        // The replay guard: the nonces each access key had accepted, and how many of them are live.
        """
        CREATE TABLE replay_keys (access_key text PRIMARY KEY, live integer NOT NULL);
        CREATE TABLE replays (
            access_key text NOT NULL,
            nonce text NOT NULL,
            expiry timestamptz NOT NULL,
            PRIMARY KEY (access_key, nonce));
        CREATE INDEX replays_by_expiry ON replays (access_key, expiry);
        CREATE FUNCTION overprint_forget_replays(p_key text, p_now timestamptz) RETURNS integer
        LANGUAGE plpgsql AS $$
        DECLARE
            v_gone integer;
        BEGIN
            -- The key's row is the lock every change to its entries takes first.
            PERFORM 1 FROM replay_keys WHERE access_key = p_key FOR UPDATE;
            DELETE FROM replays WHERE access_key = p_key AND expiry <= p_now;
            GET DIAGNOSTICS v_gone = ROW_COUNT;
            IF v_gone > 0 THEN
                UPDATE replay_keys SET live = live - v_gone WHERE access_key = p_key;
            END IF;
            RETURN v_gone;
        END $$;
        CREATE FUNCTION overprint_record_replay(p_key text, p_nonce text, p_expiry timestamptz, p_now timestamptz, p_capacity integer) RETURNS integer
        LANGUAGE plpgsql AS $$
        DECLARE
            v_live integer;
        BEGIN
            INSERT INTO replay_keys (access_key, live) VALUES (p_key, 0) ON CONFLICT (access_key) DO NOTHING;
            PERFORM overprint_forget_replays(p_key, p_now);
            IF EXISTS (SELECT 1 FROM replays WHERE access_key = p_key AND nonce = p_nonce) THEN
                RETURN 1;
            END IF;
            SELECT live INTO v_live FROM replay_keys WHERE access_key = p_key;
            IF v_live >= p_capacity THEN
                RETURN 2;
            END IF;
            INSERT INTO replays (access_key, nonce, expiry) VALUES (p_key, p_nonce, p_expiry);
            UPDATE replay_keys SET live = live + 1 WHERE access_key = p_key;
            RETURN 0;
        END $$;
        """,
        // The video catalogue.
        """
        CREATE TABLE videos (id integer PRIMARY KEY, title text NOT NULL, duration double precision NOT NULL);
        CREATE TABLE video_files (
            video_id integer NOT NULL REFERENCES videos (id) ON DELETE CASCADE,
            quality text NOT NULL,
            width integer NOT NULL,
            height integer NOT NULL,
            size bigint NOT NULL,
            content_type text NOT NULL,
            stored_name text NOT NULL,
            PRIMARY KEY (video_id, quality));
        """,
    ];

    private readonly Lock _schemaLock = new();
    private readonly int _schemaVersion;
    private volatile bool _schemaReady;

    public PostgresCatalogue(string connectionString)
        : this(connectionString, SchemaVersion)
    {
    }

    /// <summary>A catalogue that makes the schema of an older <paramref name="schemaVersion"/>: what an older server left, for tests of migrations.</summary>
    internal PostgresCatalogue(string connectionString, int schemaVersion)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(schemaVersion, SchemaVersion);
        _schemaVersion = schemaVersion;
        ConnectionString = connectionString;
        DataSource = NpgsqlDataSource.Create(connectionString);
    }

    public string ConnectionString { get; }

    public NpgsqlDataSource DataSource { get; }

    /// <summary>
    /// Creates or migrates the schema once per process; throws <see cref="CatalogueSchemaException"/>
    /// for a newer schema, and Npgsql's exceptions when the database cannot be reached.
    /// </summary>
    public void EnsureSchema()
    {
        if (_schemaReady)
        {
            return;
        }

        lock (_schemaLock)
        {
            MigrateUnderLock();
        }
    }

    /// <summary>
    /// As <see cref="EnsureSchema"/>, but false at once while another thread of this process is
    /// creating or migrating it: a request thread does not wait on a migration (many waiting there
    /// starve the thread pool that the migration's own connection needs).
    /// </summary>
    public bool TryEnsureSchema()
    {
        if (_schemaReady)
        {
            return true;
        }

        if (!_schemaLock.TryEnter())
        {
            return false;
        }

        try
        {
            MigrateUnderLock();
            return true;
        }
        finally
        {
            _schemaLock.Exit();
        }
    }

    private void MigrateUnderLock()
    {
        if (_schemaReady)
        {
            return;
        }

        using var connection = DataSource.OpenConnection();
        using var transaction = connection.BeginTransaction();
        Execute(connection, transaction, "SELECT pg_advisory_xact_lock(@lock)", ("lock", MigrationLock));
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)");
        var version = ReadVersion(connection, transaction);
        if (version > _schemaVersion)
        {
            throw new CatalogueSchemaException($"The catalogue database has schema version {version}, newer than the {_schemaVersion} this server knows; run the newer overprint-server that made it.");
        }

        for (var next = version; next < _schemaVersion; next++)
        {
            Execute(connection, transaction, Migrations[next]);
        }

        if (version < _schemaVersion)
        {
            Execute(connection, transaction, "DELETE FROM schema_version");
            Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES (@version)", ("version", _schemaVersion));
        }

        transaction.Commit();
        _schemaReady = true;
    }

    /// <summary>The schema version the database holds, 0 when it has none yet.</summary>
    public int DatabaseSchemaVersion()
    {
        using var connection = DataSource.OpenConnection();
        Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)");
        return ReadVersion(connection, null);
    }

    public ValueTask DisposeAsync() => DataSource.DisposeAsync();

    internal static int Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command.ExecuteNonQuery();
    }

    private static int ReadVersion(NpgsqlConnection connection, NpgsqlTransaction? transaction)
    {
        using var command = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_version", connection, transaction);
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
