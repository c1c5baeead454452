/*
 * Reads and writes targets and settings in PostgreSQL, and logs the writes so that copies held
 * elsewhere can catch up. Reads and writes alike open a connection through Open, which sees to the
 * schema first. Writes then go through Change, whose database lock lets one writer in at a time
 * across replicas; reads do not take it. A reader that keeps a copy starts from Snapshot and
 * passes the number it got to ChangesSince. Those entries carry a kind and a subject, not the new
 * values, so the row has to be read again.
 */
using Npgsql;
using Overprint.Server.Recognition;

namespace Overprint.Server.Replicas;

/// <summary>
/// The target rows and settings in the shared PostgreSQL catalogue. Every change writes a numbered
/// row to <c>changes</c> and notifies <see cref="PostgresCatalogue.ChangeChannel"/> in the same
/// transaction, so a replica learns of it at once and one that missed the notification finds it by number.
/// </summary>
public sealed class PostgresTargetStore(PostgresCatalogue catalogue) : ITargetStore
{
    /// <summary>
    /// Insert pairs this list with its VALUES by position, so a column added or moved there needs
    /// the same change in Insert, and a new one also in Update and Write.
    /// </summary>
    private const string Columns = TargetRecord.Columns;
    /// <summary>
    /// For targets this covers both the primary key on id and the unique name.
    /// </summary>
    private const string UniqueViolation = "23505";

    public List<TargetRecord> All()
    {
        using var connection = Open();
        return ReadTargets(connection, null, $"SELECT {Columns} FROM targets ORDER BY name");
    }

    public TargetRecord? Get(string id)
    {
        using var connection = Open();
        return ReadTargets(connection, null, $"SELECT {Columns} FROM targets WHERE id = @id", ("id", id)).FirstOrDefault();
    }

    /// <summary>
    /// IS DISTINCT FROM treats null as an ordinary value: with no exceptId every row of that name
    /// counts, where &lt;&gt; would yield null and match nothing. With an id given, a target
    /// keeping its own name is not reported as taken.
    /// </summary>
    public bool NameTaken(string name, string? exceptId = null)
    {
        using var connection = Open();
        using var command = new NpgsqlCommand("SELECT EXISTS (SELECT 1 FROM targets WHERE name = @name AND id IS DISTINCT FROM @except)", connection);
        command.Parameters.AddWithValue("name", name);
        command.Parameters.AddWithValue("except", (object?)exceptId ?? DBNull.Value);
        return command.ExecuteScalar() is true;
    }

    /// <summary>
    /// False when the id or the name already exists; Change turns the unique violation into that
    /// result.
    /// </summary>
    public bool Insert(TargetRecord target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Change(CatalogueChange.TargetKind, target.Id, (connection, transaction) =>
            Write(connection, transaction, $"INSERT INTO targets ({Columns}) VALUES (@id, @name, @width, @metadata, @rating, @format, @iw, @ih, @created, @updated)", target) > 0);
    }

    /// <summary>
    /// False either when no row has the id or when another target holds the name; the caller cannot
    /// tell which from the result.
    /// </summary>
    public bool Update(TargetRecord target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Change(CatalogueChange.TargetKind, target.Id, (connection, transaction) =>
            Write(connection, transaction, """
                UPDATE targets SET name = @name, width = @width, metadata = @metadata, rating = @rating,
                    image_format = @format, image_width = @iw, image_height = @ih, created = @created, updated = @updated
                WHERE id = @id
                """, target) > 0);
    }

    public bool Delete(string id) => Change(CatalogueChange.TargetKind, id, (connection, transaction) =>
        PostgresCatalogue.Execute(connection, transaction, "DELETE FROM targets WHERE id = @id", ("id", id)) > 0);

    /// <summary>
    /// The value column is NOT NULL, so null here means the key has no row.
    /// </summary>
    public string? GetSetting(string key)
    {
        using var connection = Open();
        using var command = new NpgsqlCommand("SELECT value FROM settings WHERE key = @key", connection);
        command.Parameters.AddWithValue("key", key);
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// A null value removes the setting. The count is compared with &gt;= 0 because removing an
    /// absent key, which affects 0 rows, is no failure.
    /// </summary>
    public void SetSetting(string key, string? value) => Change(CatalogueChange.SettingsKind, key, (connection, transaction) =>
        PostgresCatalogue.Execute(
            connection,
            transaction,
            value is null ? "DELETE FROM settings WHERE key = @key" : "INSERT INTO settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("key", key),
            ("value", value)) >= 0);

    /// <summary>Every target and the number of the last change they include, read in one snapshot.</summary>
    public (List<TargetRecord> Targets, long LastChange) Snapshot()
    {
        using var connection = Open();
        // Repeatable read gives both queries one view. Under the default level, change 8 could
        // commit between them and the rows would include it while the number still said 7.
        using var transaction = connection.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        // An empty log gives 0, and numbering starts at 1, so ChangesSince(0) then begins with the
        // first change.
        using var last = new NpgsqlCommand("SELECT coalesce(max(number), 0) FROM changes", connection, transaction);
        var number = Convert.ToInt64(last.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        var targets = ReadTargets(connection, transaction, $"SELECT {Columns} FROM targets ORDER BY name");
        transaction.Commit();
        return (targets, number);
    }

    /// <summary>The changes after <paramref name="after"/>, oldest first, at most <paramref name="limit"/>.</summary>
    public List<CatalogueChange> ChangesSince(long after, int limit = 1000)
    {
        // A full list may mean more are waiting: call again with the last number received. Numbers
        // can have gaps, since a rolled back transaction does not return the one it drew, so a
        // missing number is not a lost change.
        using var connection = Open();
        using var command = new NpgsqlCommand("SELECT number, kind, subject FROM changes WHERE number > @after ORDER BY number LIMIT @limit", connection);
        command.Parameters.AddWithValue("after", after);
        command.Parameters.AddWithValue("limit", limit);
        var result = new List<CatalogueChange>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            result.Add(new CatalogueChange(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        }

        return result;
    }

    private NpgsqlConnection Open()
    {
        // Can block while another thread migrates, and throws if the database is unreachable; once
        // the schema is ready it only checks a flag. The caller disposes the connection returned.
        catalogue.EnsureSchema();
        return catalogue.DataSource.OpenConnection();
    }

    /// <summary>
    /// Runs <paramref name="write"/> with its change row and notification in one transaction. The
    /// change lock makes change numbers commit in order, so a reader that saw number n has seen all below it.
    /// </summary>
    private bool Change(string kind, string subject, Func<NpgsqlConnection, NpgsqlTransaction, bool> write)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        // Must come before the change row draws its number, and is held until the transaction
        // ends. Without it, one writer could draw 5 and another draw 6 and commit first; a reader
        // that saw 6 would then ask for later ones and never get 5.
        PostgresCatalogue.Execute(connection, transaction, "SELECT pg_advisory_xact_lock(@lock)", ("lock", PostgresCatalogue.ChangeLock));
        bool changed;
        try
        {
            changed = write(connection, transaction);
        }
        catch (PostgresException e) when (e.SqlState == UniqueViolation)
        {
            // PostgreSQL rejects further statements in a transaction after an error, so it ends
            // here, with no change row or notification. Other errors propagate, and disposing the
            // transaction rolls it back.
            transaction.Rollback();
            return false;
        }

        // One statement inserts the row and sends its new number as the payload. PostgreSQL
        // delivers a notification only on commit, so a listener can already read the row it
        // announces. This also runs when the write matched no row: deleting an unknown id returns
        // false yet is logged.
        using (var record = new NpgsqlCommand("WITH c AS (INSERT INTO changes (kind, subject) VALUES (@kind, @subject) RETURNING number) SELECT pg_notify(@channel, number::text) FROM c", connection, transaction))
        {
            record.Parameters.AddWithValue("kind", kind);
            record.Parameters.AddWithValue("subject", subject);
            record.Parameters.AddWithValue("channel", PostgresCatalogue.ChangeChannel);
            record.ExecuteNonQuery();
        }

        transaction.Commit();
        return changed;
    }

    /// <summary>
    /// Times are sent in UTC because Npgsql accepts only a zero offset for timestamptz: 12:00
    /// +02:00 goes in as 10:00 +00:00, the same instant without its original offset.
    /// </summary>
    private static int Write(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, TargetRecord t) =>
        PostgresCatalogue.Execute(
            connection,
            transaction,
            sql,
            ("id", t.Id),
            ("name", t.Name),
            ("width", t.Width),
            ("metadata", t.Metadata),
            ("rating", t.Rating),
            ("format", t.ImageFormat),
            ("iw", t.ImageWidth),
            ("ih", t.ImageHeight),
            ("created", t.Created.ToUniversalTime()),
            ("updated", t.Updated.ToUniversalTime()));

    private static List<TargetRecord> ReadTargets(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        using var reader = command.ExecuteReader();
        return TargetRecord.Read(reader, (r, i) => r.GetFieldValue<DateTimeOffset>(i));
    }
}
