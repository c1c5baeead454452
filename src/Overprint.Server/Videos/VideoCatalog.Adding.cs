using System.Globalization;
using System.Data.Common;

namespace Overprint.Server.Videos;

public sealed partial class VideoCatalog
{
    private static readonly Dictionary<string, string> ContentTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".mp4"] = "video/mp4",
        [".m4v"] = "video/mp4",
        [".mov"] = "video/quicktime",
        [".webm"] = "video/webm",
        [".mkv"] = "video/x-matroska",
    };

    /// <summary>
    /// Adds a video from one or more files, one per quality, copying them into the catalogue. The
    /// id is the one given, or the next free one. Null with the reason when a file is missing or
    /// not a video, the id is taken, or two files have the same quality.
    /// </summary>
    public HostedVideo? Add(string title, int? id, IReadOnlyList<string> sources, out string? problem) =>
        Add(title, id, sources.Select(s => (s, Path.GetExtension(s))).ToList(), move: false, out problem);

    /// <summary>Adds a video from an uploaded file that is moved (not copied) into the catalogue.</summary>
    public HostedVideo? AddUpload(string title, int? id, string uploadPath, string extension, out string? problem) =>
        Add(title, id, [(uploadPath, extension)], move: true, out problem);

    /// <summary>Adds one more quality to a video from an uploaded file, which is moved into the catalogue.</summary>
    public HostedVideo? AddUploadedFile(int id, string uploadPath, string extension, out string? problem)
    {
        problem = null;
        if (Find(id) is null)
        {
            problem = $"there is no video {id}";
            return null;
        }

        var prepared = Prepare([(uploadPath, extension)], uploaded: true, out problem);
        if (prepared is null)
        {
            return null;
        }

        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        var existing = Find(connection, transaction, id)!;
        if (existing.Files.Any(f => f.Quality == prepared[0].File.Quality))
        {
            problem = $"video {id} already has a {prepared[0].File.Quality} file";
            return null;
        }

        Store(connection, transaction, id, prepared, move: true);
        if (existing.Duration <= 0 && prepared[0].Duration > 0)
        {
            using var update = connection.CreateCommand();
            update.Transaction = transaction;
            update.CommandText = "UPDATE videos SET duration = @duration WHERE id = @id";
            Set(update, "duration", prepared[0].Duration);
            Set(update, "id", id);
            update.ExecuteNonQuery();
        }

        transaction.Commit();
        return Find(id);
    }

    /// <summary>Why a title would be refused, or null when it is a good one.</summary>
    public static string? TitleProblem(string? title)
    {
        title = DisplayText.Normalize(title) ?? string.Empty;
        return title.Length == 0 || title.Length > MaxTitleLength || DisplayText.HasControls(title)
            ? $"the title must have 1 to {MaxTitleLength} printable characters, without bidirectional controls"
            : null;
    }

    private HostedVideo? Add(string title, int? id, IReadOnlyList<(string Path, string Extension)> sources, bool move, out string? problem)
    {
        problem = TitleProblem(title);
        if (problem is not null)
        {
            return null;
        }

        title = DisplayText.Normalize(title)!;

        if (id is <= 0)
        {
            problem = "a video id is a positive number";
            return null;
        }

        if (sources.Count == 0)
        {
            problem = "no video file given";
            return null;
        }

        var prepared = Prepare(sources, uploaded: move, out problem);
        if (prepared is null)
        {
            return null;
        }

        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        _beforeInsert?.Invoke(connection, transaction);
        int newId;
        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = id is null
                ? "INSERT INTO videos (id, title, duration) SELECT coalesce(max(id), 0) + 1, @title, @duration FROM videos RETURNING id"
                : "INSERT INTO videos (id, title, duration) VALUES (@id, @title, @duration) ON CONFLICT (id) DO NOTHING RETURNING id";
            Set(insert, "title", title);
            Set(insert, "duration", prepared.Max(p => p.Duration));
            if (id is not null)
            {
                Set(insert, "id", id.Value);
            }

            var result = insert.ExecuteScalar();
            if (result is null)
            {
                problem = $"video {id} already exists";
                return null;
            }

            newId = Convert.ToInt32(result, CultureInfo.InvariantCulture);
        }

        try
        {
            Store(connection, transaction, newId, prepared, move);
            transaction.Commit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DbException)
        {
            // The rows roll back with the transaction; the files of the new video go with them.
            var folder = FolderOf(newId);
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            problem = $"the video could not be stored: {e.Message}";
            return null;
        }

        return Find(newId);
    }

    private static List<(VideoFile File, string Source, double Duration)>? Prepare(IReadOnlyList<(string Path, string Extension)> sources, bool uploaded, out string? problem)
    {
        problem = null;
        var prepared = new List<(VideoFile File, string Source, double Duration)>();
        foreach (var (source, extension) in sources)
        {
            var full = Path.GetFullPath(source);
            if (!File.Exists(full))
            {
                problem = $"no such file: {source}";
                return null;
            }

            VideoProbe.Result? probe;
            try
            {
                probe = VideoProbe.Probe(full);
            }
            catch (InvalidDataException e)
            {
                // An upload's temporary name means nothing to its sender, and server paths stay on the server.
                var name = uploaded ? "the uploaded file" : Path.GetFileName(source);
                problem = $"{name} is not a video: {e.Message.Replace(full, name, StringComparison.Ordinal)}";
                return null;
            }

            var quality = probe is { Height: > 0 } ? probe.Height.ToString(CultureInfo.InvariantCulture) + "p" : "source";
            if (prepared.Any(p => p.File.Quality == quality))
            {
                problem = $"two files have the same quality ({quality})";
                return null;
            }

            var ext = ContentTypes.ContainsKey(extension) ? extension.ToLowerInvariant() : ".mp4";
            var file = new VideoFile(quality, probe?.Width ?? 0, probe?.Height ?? 0, new FileInfo(full).Length, ContentTypes[ext], quality + ext);
            prepared.Add((file, full, probe?.Duration ?? 0));
        }

        return prepared;
    }

    private void Store(DbConnection connection, DbTransaction transaction, int id, List<(VideoFile File, string Source, double Duration)> prepared, bool move)
    {
        var folder = FolderOf(id);
        Directory.CreateDirectory(folder);
        foreach (var (file, source, _) in prepared)
        {
            var target = Path.Combine(folder, file.StoredName);
            var partial = target + ".part";
            if (move)
            {
                File.Move(source, partial, overwrite: true);
            }
            else
            {
                File.Copy(source, partial, overwrite: true);
            }

            File.Move(partial, target, overwrite: true);
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO video_files (video_id, quality, width, height, size, content_type, stored_name)
                VALUES (@id, @quality, @width, @height, @size, @type, @name)
                """;
            Set(insert, "id", id);
            Set(insert, "quality", file.Quality);
            Set(insert, "width", file.Width);
            Set(insert, "height", file.Height);
            Set(insert, "size", file.Size);
            Set(insert, "type", file.ContentType);
            Set(insert, "name", file.StoredName);
            insert.ExecuteNonQuery();
        }
    }
}
