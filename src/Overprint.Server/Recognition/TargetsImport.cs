/*
 * Imports a folder in two phases, so that a mistake in its description is found before the service
 * is changed. Read turns the metadata file, through ReadList, or else the folder's images, into
 * entries and gathers problems as it goes instead of stopping at the first bad entry. Build's
 * action stops if there is any problem; otherwise it hands the entries to SendAll through the run
 * delegate, which supplies the client. SendAll posts one target per request in parallel and counts
 * refusals, which decide the exit code.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Overprint.Engine.Contracts;
using Overprint.Server.CommandLine;
using Overprint.Server.Security;

namespace Overprint.Server.Recognition;

/// <summary>
/// <c>targets import FOLDER</c>: adds every target a folder describes to a running service, many at
/// once so that the service extracts and rates them on all its cores. The folder's
/// <c>targets.json</c> (or <c>--metadata-file</c>) lists them as
/// <c>[{"image": "cover.jpg", "name": "cover", "width": 0.21, "metadata": {...}}]</c>; without one,
/// every JPEG and PNG in the folder is a target named after its file, with <c>--width</c>.
/// Everything is checked before anything is sent.
/// </summary>
internal static class TargetsImport
{
    public const string MetadataFileName = "targets.json";

    /// <summary>
    /// Lower case with the dot, because Read lowers a file's extension before looking it up:
    /// "COVER.JPG" matches ".jpg".
    /// </summary>
    private static readonly string[] ImageExtensions = [".jpg", ".jpeg", ".png"];

    /// <summary>One target to import, its image relative to the folder.</summary>
    internal sealed record Entry(string Image, string Name, double Width, string Metadata);

    /// <summary>
    /// The run delegate supplies the signed client and is called only after the checks pass, so a
    /// bad folder is reported without a client being set up.
    /// </summary>
    public static Command Build(Func<ParseResult, Func<SignedHttpClient, Task<int>>, Task<int>> run)
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "The folder of images, with their targets.json unless --metadata-file names another." };
        var metadataFile = new Option<FileInfo>("--metadata-file") { Description = $"The file listing the targets (default: {MetadataFileName} in the folder)." };
        // Parsed by hand so that the decimal sign is a point in every culture: "0.21" is accepted,
        // while "0,21", "0" and "-1" are refused. A token count other than one passes null to
        // TryParse, which fails and ends in the same message.
        var width = new Option<double?>("--width")
        {
            Description = "The printed width, in metres, of targets whose entry gives none (and of all, without a metadata file).",
            CustomParser = result => double.TryParse(result.Tokens.Count == 1 ? result.Tokens[0].Value : null, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0
                ? value
                : Refuse(result, "--width must be a positive number, for example 0.21"),
        };
        // One request per processor, held between 1 and 16: 4 processors give 4, 32 give 16. A
        // value typed by the operator has no upper limit.
        var parallel = new Option<int>("--parallel") { Description = "Targets sent at once.", DefaultValueFactory = _ => Math.Clamp(Environment.ProcessorCount, 1, 16) };
        var import = new Command("import", $"Adds all the targets of a folder, several at once. The folder's {MetadataFileName} lists them as [{{\"image\": \"cover.jpg\", \"name\": \"cover\", \"width\": 0.21, \"metadata\": {{...}}}}] (the name defaults to the image's file name, the width to --width); without one, every JPEG and PNG in the folder is imported with --width. Everything is checked before anything is sent; each refusal is reported.") { folder, metadataFile, width, parallel };
        import.SetAction((r, t) =>
        {
            // Must come before SendAll: ParallelOptions throws for 0 and takes -1 to mean no
            // limit.
            if (r.GetValue(parallel) < 1)
            {
                return Task.FromResult(OperatorClient.Fail(r, "--parallel must be 1 or more."));
            }

            var directory = r.GetValue(folder)!;
            var entries = Read(directory, r.GetValue(metadataFile), r.GetValue(width), out var problems);
            // All the problems are shown together, so the operator can correct them in one pass.
            if (problems.Count > 0)
            {
                return Task.FromResult(OperatorClient.Fail(r, "Nothing was imported:" + Environment.NewLine + string.Join(Environment.NewLine, problems.Select(p => "  " + p))));
            }

            return run(r, client => SendAll(r, client, directory, entries, r.GetValue(parallel), t));
        });
        return import;
    }

    /// <summary>The targets a folder describes, and every problem found in its description (none to import when there are any).</summary>
    internal static List<Entry> Read(DirectoryInfo folder, FileInfo? metadataFile, double? width, out List<string> problems)
    {
        // The list is shared with ReadList, which adds to it. The caller must look at it before
        // using the result, since entries can come back along with problems.
        problems = [];
        if (!folder.Exists)
        {
            problems.Add($"No such folder: {folder.FullName}");
            return [];
        }

        // The two cases differ when the file is missing: one named by the operator is an error,
        // while an absent default file means that the images themselves are the list.
        var file = metadataFile ?? new FileInfo(Path.Combine(folder.FullName, MetadataFileName));
        List<Entry> entries;
        if (file.Exists)
        {
            entries = ReadList(file, width, problems);
        }
        else if (metadataFile is not null)
        {
            problems.Add($"No such metadata file: {file.FullName}");
            return [];
        }
        else if (width is null)
        {
            problems.Add($"The folder has no {MetadataFileName}: give --width for its images, or list them in a metadata file.");
            return [];
        }
        else
        {
            // Takes the folder's own files, not those in subfolders. Sorting by name gives a fixed
            // order, as the file system promises none. Names lose their extension, so "cover.jpg"
            // beside "cover.png" gives "cover" twice, which the duplicate check below reports.
            entries = [.. folder.EnumerateFiles()
                .Where(f => ImageExtensions.Contains(f.Extension.ToLowerInvariant()))
                .OrderBy(f => f.Name, StringComparer.Ordinal)
                .Select(f => new Entry(f.Name, Path.GetFileNameWithoutExtension(f.Name), width.Value, string.Empty))];
        }

        foreach (var entry in entries)
        {
            // Image paths count from the image folder, even when the metadata file lies elsewhere.
            var path = Path.GetFullPath(Path.Combine(folder.FullName, entry.Image));
            if (!File.Exists(path))
            {
                problems.Add($"{entry.Name}: no such image file: {path}");
            }
        }

        // Grouping reports a repeated name once, however often it occurs. The comparison is exact,
        // so "Cover" and "cover" are two names. A clash with a target already in the service is
        // not seen here and can only come back as a refusal.
        foreach (var name in entries.GroupBy(e => e.Name, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key))
        {
            problems.Add($"{name}: the name is given to more than one target.");
        }

        // Covers an empty JSON array and a folder without images. It is skipped when there are
        // other problems, since those already explain why no entry is left.
        if (entries.Count == 0 && problems.Count == 0)
        {
            problems.Add($"No targets to import in {folder.FullName}.");
        }

        return entries;
    }

    /// <summary>
    /// Skips a bad entry after noting its problem and carries on, so one run reports the faults of
    /// all entries. A file that is not JSON, or not an array, gives one problem and an empty list.
    /// </summary>
    private static List<Entry> ReadList(FileInfo file, double? width, List<string> problems)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file.FullName));
            // The clone outlives the document, which is disposed at the end of the try block.
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            problems.Add($"{file.FullName} is not JSON: {e.Message}");
            return [];
        }

        if (root.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"{file.FullName} must hold a JSON array of targets, such as [{{\"image\": \"cover.jpg\", \"name\": \"cover\", \"width\": 0.21}}].");
            return [];
        }

        var entries = new List<Entry>();
        // Counts from 1 and includes skipped entries, so the number in a message is the entry's
        // place in the file.
        var n = 0;
        foreach (var item in root.EnumerateArray())
        {
            n++;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("image", out var image) || image.ValueKind != JsonValueKind.String || image.GetString() is not { Length: > 0 } imagePath)
            {
                problems.Add($"Entry {n} of {file.Name} needs an \"image\": the image file's path in the folder.");
                continue;
            }

            // A missing name, or one that is not a JSON string, falls back to the file name:
            // "sub/cover.jpg" gives "cover".
            var name = item.TryGetProperty("name", out var given) && given.ValueKind == JsonValueKind.String ? given.GetString()! : Path.GetFileNameWithoutExtension(imagePath);
            // Only a missing or non-numeric width falls back to --width. A width of 0 is kept and
            // refused below, even when --width is 0.21.
            double? entryWidth = item.TryGetProperty("width", out var w) && w.ValueKind == JsonValueKind.Number ? w.GetDouble() : width;
            if (entryWidth is not { } printed || printed <= 0)
            {
                problems.Add($"{name}: no positive \"width\", and no --width for targets without one.");
                continue;
            }

            // The metadata is the target's text: a JSON string as it is, any other JSON as written.
            var metadata = !item.TryGetProperty("metadata", out var m) || m.ValueKind == JsonValueKind.Null ? string.Empty
                : m.ValueKind == JsonValueKind.String ? m.GetString()! : m.GetRawText();
            entries.Add(new Entry(imagePath, name, printed, metadata));
        }

        return entries;
    }

    /// <summary>
    /// A refused target is reported and the rest go on. An exception, such as an unreadable image
    /// or a cancellation, ends the loop and leaves through the run delegate, without the closing
    /// summary.
    /// </summary>
    private static async Task<int> SendAll(ParseResult r, SignedHttpClient client, DirectoryInfo folder, List<Entry> entries, int parallel, CancellationToken cancel)
    {
        var output = r.InvocationConfiguration.Output;
        var error = r.InvocationConfiguration.Error;
        var clock = Stopwatch.StartNew();
        int done = 0, refused = 0;
        // Aims at about twenty progress lines: 500 entries report every 25, and fewer than 40
        // report each one, since the division then gives 0 or 1.
        var report = Math.Max(1, entries.Count / 20);
        // Guards the two counters and both writers, which the parallel bodies share.
        var console = new Lock();
        await output.WriteLineAsync($"Importing {entries.Count} targets from {folder.FullName}, {parallel} at a time.").ConfigureAwait(false);
        await Parallel.ForEachAsync(entries, new ParallelOptions { MaxDegreeOfParallelism = parallel, CancellationToken = cancel }, async (entry, token) =>
        {
            // Read inside the loop body, so at most "parallel" images are being handled at once,
            // not the whole folder.
            var image = await File.ReadAllBytesAsync(Path.Combine(folder.FullName, entry.Image), token).ConfigureAwait(false);
            var body = JsonSerializer.SerializeToUtf8Bytes(new AddTargetRequest(entry.Name, entry.Width, entry.Metadata, Convert.ToBase64String(image)), JsonSerializerOptions.Web);
            using var response = await client.SendAsync(HttpMethod.Post, RecognitionApi.Prefix + "/targets", body, "application/json", token).ConfigureAwait(false);
            // Awaited before the lock, because C# does not allow await inside one.
            var text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            // Counting and writing under one lock keeps the progress numbers rising in order and
            // the lines whole.
            lock (console)
            {
                done++;
                if (!response.IsSuccessStatusCode)
                {
                    refused++;
                    error.WriteLine($"{entry.Name} ({entry.Image}): {OperatorClient.Describe((int)response.StatusCode, response.StatusCode.ToString(), text)}");
                }

                // The second test ensures a line for the last target when the total is no multiple
                // of the step, such as 45 with a step of 2.
                if (done % report == 0 || done == entries.Count)
                {
                    output.WriteLine($"{done} of {entries.Count} sent, {refused} refused ({clock.Elapsed.TotalSeconds:F1} s)");
                }
            }
        }).ConfigureAwait(false);

        // The loop has ended here, so the counters can be read without the lock.
        await output.WriteLineAsync($"Imported {done - refused} of {entries.Count} targets in {clock.Elapsed.TotalSeconds:F1} s; {refused} refused.").ConfigureAwait(false);
        // A single refusal makes the command fail, so a script can notice a partial import.
        return refused == 0 ? ExitCodes.Ok : ExitCodes.Failed;
    }

    /// <summary>
    /// Records the error on the parse result, which is what makes parsing fail; the null only fills
    /// the parser's return value.
    /// </summary>
    private static double? Refuse(System.CommandLine.Parsing.ArgumentResult result, string message)
    {
        result.AddError(message);
        return null;
    }
}
