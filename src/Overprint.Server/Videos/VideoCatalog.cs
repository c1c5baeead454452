using System.Data.Common;
using Microsoft.Data.Sqlite;
using Overprint.Server.Replicas;

namespace Overprint.Server.Videos;

/// <summary>
/// The catalogue of hosted videos: a database and the video files. Embedded, an SQLite database
/// and the files both under <c>videos/</c> in the data folder; shared by replicas, the tables in
/// the PostgreSQL catalogue and the files under <c>videos/</c> in the shared folder. Stored file
/// names are made here from the video's id and quality; no name from outside ever becomes a path.
/// </summary>
/// <remarks>Thread-safe: each call opens its own connection; writes run in transactions.</remarks>
public sealed partial class VideoCatalog
{
    public const int MaxTitleLength = 200;

    // Taken by every insert of a video in the shared catalogue, so replicas give ids one at a time.
    private const long NewVideoLock = 0x4F56_5250_0003;

    private readonly Func<DbConnection> _open;
    private readonly Action<DbConnection, DbTransaction>? _beforeInsert;

    public VideoCatalog(string dataFolder)
        : this(Path.Combine(Path.GetFullPath(ValidFolder(dataFolder)), "videos"), null)
    {
    }

    private VideoCatalog(string root, PostgresCatalogue? shared)
    {
        Root = root;
        Directory.CreateDirectory(FilesRoot);
        Directory.CreateDirectory(IncomingRoot);
        if (shared is not null)
        {
            IsShared = true;
            _open = () =>
            {
                // Made at the server's start; a database that was down then gets it at its first use.
                shared.EnsureSchema();
                return shared.DataSource.OpenConnection();
            };
            _beforeInsert = (connection, transaction) => PostgresCatalogue.Execute((Npgsql.NpgsqlConnection)connection, (Npgsql.NpgsqlTransaction)transaction, "SELECT pg_advisory_xact_lock(@lock)", ("lock", NewVideoLock));
            return;
        }

        var connectionString = new SqliteConnectionStringBuilder { DataSource = Path.Combine(Root, "catalogue.db"), Pooling = false }.ToString();
        _open = () =>
        {
            var connection = new SqliteConnection(connectionString);
            connection.Open();
            using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000;";
            pragma.ExecuteNonQuery();
            return connection;
        };
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS videos (
                id INTEGER PRIMARY KEY,
                title TEXT NOT NULL,
                duration REAL NOT NULL);
            CREATE TABLE IF NOT EXISTS video_files (
                video_id INTEGER NOT NULL REFERENCES videos(id) ON DELETE CASCADE,
                quality TEXT NOT NULL,
                width INTEGER NOT NULL,
                height INTEGER NOT NULL,
                size INTEGER NOT NULL,
                content_type TEXT NOT NULL,
                stored_name TEXT NOT NULL,
                PRIMARY KEY (video_id, quality));
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>Whether the catalogue is the one replicas share (in PostgreSQL, files in the shared folder).</summary>
    public bool IsShared { get; }

    /// <summary>The catalogue replicas share: its tables in <paramref name="catalogue"/>, its files under <c>videos/</c> in <paramref name="sharedFolder"/>.</summary>
    public static VideoCatalog Shared(string sharedFolder, PostgresCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        return new VideoCatalog(Path.Combine(Path.GetFullPath(ValidFolder(sharedFolder)), "videos"), catalogue);
    }

    /// <summary>The catalogue's folder: in the data folder, or in the shared folder.</summary>
    public string Root { get; }

    /// <summary>Where uploads are written before they join the catalogue.</summary>
    public string IncomingRoot => Path.Combine(Root, "incoming");

    private string FilesRoot => Path.Combine(Root, "files");

    public HostedVideo? Find(int id)
    {
        using var connection = Open();
        return Find(connection, null, id);
    }

    public IReadOnlyList<HostedVideo> List()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM videos ORDER BY id";
        var ids = new List<int>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                ids.Add(reader.GetInt32(0));
            }
        }

        return ids.Select(id => Find(connection, null, id)).OfType<HostedVideo>().ToList();
    }

    /// <summary>The full path of one quality of a video, or null when the catalogue has no such file.</summary>
    public string? PathOf(int id, string quality, out VideoFile? file)
    {
        file = Find(id)?.Files.FirstOrDefault(f => f.Quality == quality);
        if (file is null)
        {
            return null;
        }

        var path = Path.Combine(FolderOf(id), file.StoredName);
        return File.Exists(path) ? path : null;
    }

    /// <summary>Deletes a video and its files; false when there is none with that id.</summary>
    public bool Remove(int id)
    {
        using (var connection = Open())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "DELETE FROM videos WHERE id = @id";
            Set(command, "id", id);
            if (command.ExecuteNonQuery() == 0)
            {
                return false;
            }
        }

        var folder = FolderOf(id);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        return true;
    }

    /// <summary>
    /// Removes what a process that ended mid-way left behind: upload spools in <see cref="IncomingRoot"/>
    /// and file folders of videos the catalogue does not hold. Only for a server that holds its data
    /// folder's lock, before it takes requests. How many files were removed and their size.
    /// </summary>
    public (int Files, long Bytes) RemoveLeftovers()
    {
        var known = List().Select(v => FolderOf(v.Id)).ToHashSet(StringComparer.Ordinal);
        var leftovers = Directory.EnumerateFileSystemEntries(IncomingRoot)
            .Concat(Directory.EnumerateDirectories(FilesRoot).Where(d => !known.Contains(d)));
        var (files, bytes) = (0, 0L);
        foreach (var entry in leftovers.ToList())
        {
            if (Directory.Exists(entry))
            {
                var inside = new DirectoryInfo(entry).EnumerateFiles("*", SearchOption.AllDirectories).ToList();
                (files, bytes) = (files + inside.Count, bytes + inside.Sum(f => f.Length));
                Directory.Delete(entry, recursive: true);
            }
            else
            {
                (files, bytes) = (files + 1, bytes + new FileInfo(entry).Length);
                File.Delete(entry);
            }
        }

        return (files, bytes);
    }

    private static HostedVideo? Find(DbConnection connection, DbTransaction? transaction, int id)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT title, duration FROM videos WHERE id = @id";
        Set(command, "id", id);
        string title;
        double duration;
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read())
            {
                return null;
            }

            title = reader.GetString(0);
            duration = reader.GetDouble(1);
        }

        using var files = connection.CreateCommand();
        files.Transaction = transaction;
        files.CommandText = "SELECT quality, width, height, size, content_type, stored_name FROM video_files WHERE video_id = @id ORDER BY height, quality";
        Set(files, "id", id);
        var list = new List<VideoFile>();
        using (var reader = files.ExecuteReader())
        {
            while (reader.Read())
            {
                list.Add(new VideoFile(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt64(3), reader.GetString(4), reader.GetString(5)));
            }
        }

        return new HostedVideo(id, title, duration, list);
    }

    private string FolderOf(int id) => Path.Combine(FilesRoot, id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private DbConnection Open() => _open();

    private static void Set(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    private static string ValidFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        return folder;
    }
}
