/*
 * Keeps targets and settings in SQLite through parameterized SQL, with no state in memory beyond
 * the connection string. The constructor creates the tables, so the other methods can count on
 * them. Each call opens its own connection and disposes it at the end, so concurrent calls share
 * the file and not a connection. Writes pass through Bind and reads through ReadAll, which must
 * agree on how a TargetRecord is laid out and how its times are written as text.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Overprint.Server.Recognition;

/// <summary>The target database: one SQLite file with the targets and the service's settings. Thread-safe.</summary>
public sealed class TargetStore : ITargetStore
{
    /// <summary>
    /// The order matters: Insert lines its VALUES up with this list, and TargetRecord.Read takes
    /// the columns by position.
    /// </summary>
    private const string Columns = TargetRecord.Columns;
    private readonly string _connectionString;

    public TargetStore(string path)
    {
        // ReadWriteCreate makes the file when it is missing; pooling keeps the open in every
        // method cheap.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        using var connection = Open();
        // Runs at each construction. IF NOT EXISTS leaves existing tables and rows alone, so a
        // column added here does not reach a file that already has the table.
        Execute(connection, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS targets (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL UNIQUE,
                width REAL NOT NULL,
                metadata TEXT NOT NULL,
                rating INTEGER NOT NULL,
                image_format TEXT NOT NULL,
                image_width INTEGER NOT NULL,
                image_height INTEGER NOT NULL,
                created TEXT NOT NULL,
                updated TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            """);
    }

    public List<TargetRecord> All()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM targets ORDER BY name";
        return ReadAll(command);
    }

    /// <summary>
    /// Null when no row has the id; the primary key allows one row at most.
    /// </summary>
    public TargetRecord? Get(string id)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM targets WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        return ReadAll(command).FirstOrDefault();
    }

    /// <summary>
    /// Pass the target's own id as exceptId when renaming, so that keeping its name does not count
    /// as a clash. The answer can be outdated by the time of a write, so Insert and Update still
    /// report a taken name themselves.
    /// </summary>
    public bool NameTaken(string name, string? exceptId = null)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // IS NOT compares NULL as a value. With no exceptId the test is "id IS NOT NULL" and rows
        // still count; with <> it would be NULL for each row and the count 0.
        command.CommandText = "SELECT COUNT(*) FROM targets WHERE name = $name AND id IS NOT $except";
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$except", (object?)exceptId ?? DBNull.Value);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    public bool Insert(TargetRecord target)
    {
        ArgumentNullException.ThrowIfNull(target);
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"INSERT INTO targets ({Columns}) VALUES ($id, $name, $width, $metadata, $rating, $format, $iw, $ih, $created, $updated)";
        Bind(command, target);
        return ExecuteUnlessNameTaken(command);
    }

    /// <summary>
    /// False means only that another target has the name. An id that matches no row changes nothing
    /// and still gives true.
    /// </summary>
    public bool Update(TargetRecord target)
    {
        ArgumentNullException.ThrowIfNull(target);
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE targets SET name = $name, width = $width, metadata = $metadata, rating = $rating,
                image_format = $format, image_width = $iw, image_height = $ih, created = $created, updated = $updated
            WHERE id = $id
            """;
        Bind(command, target);
        return ExecuteUnlessNameTaken(command);
    }

    /// <summary>
    /// Lets the UNIQUE constraint decide, so two writers racing for one name cannot both succeed. A
    /// duplicate id breaks the primary key instead, which has its own extended code (1555), and is
    /// thrown like other errors.
    /// </summary>
    private static bool ExecuteUnlessNameTaken(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e) when (e.SqliteExtendedErrorCode == 2067)
        {
            // SQLITE_CONSTRAINT_UNIQUE: the name.
            return false;
        }
    }

    /// <summary>
    /// True when a row was removed, judged by the affected row count; false for an unknown id.
    /// </summary>
    public bool Delete(string id)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM targets WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>
    /// Null when the key has no row; a stored empty text comes back as empty, not null.
    /// </summary>
    public string? GetSetting(string key)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM settings WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Null removes the key, so GetSetting then gives null again.
    /// </summary>
    public void SetSetting(string key, string? value)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        if (value is null)
        {
            command.CommandText = "DELETE FROM settings WHERE key = $key";
        }
        else
        {
            // An upsert in one statement: a second write of a key replaces its value and does not
            // fail on the primary key.
            command.CommandText = "INSERT INTO settings (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
            command.Parameters.AddWithValue("$value", value);
        }

        command.Parameters.AddWithValue("$key", key);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which hands it back to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Names must match the placeholders in both Insert and Update.
    /// </summary>
    private static void Bind(SqliteCommand command, TargetRecord t)
    {
        command.Parameters.AddWithValue("$id", t.Id);
        command.Parameters.AddWithValue("$name", t.Name);
        command.Parameters.AddWithValue("$width", t.Width);
        command.Parameters.AddWithValue("$metadata", t.Metadata);
        command.Parameters.AddWithValue("$rating", t.Rating);
        command.Parameters.AddWithValue("$format", t.ImageFormat);
        command.Parameters.AddWithValue("$iw", t.ImageWidth);
        command.Parameters.AddWithValue("$ih", t.ImageHeight);
        // The round-trip format keeps the offset and all seven fractional digits, so ReadAll's
        // Parse gives back the same time whatever the machine's culture.
        command.Parameters.AddWithValue("$created", t.Created.ToString("O", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("$updated", t.Updated.ToString("O", CultureInfo.InvariantCulture));
    }

    private static List<TargetRecord> ReadAll(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        return TargetRecord.Read(reader, (r, i) => DateTimeOffset.Parse(r.GetString(i), CultureInfo.InvariantCulture));
    }
}
