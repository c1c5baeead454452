/*
 * Builds the command tree through which an operator adds, lists and removes videos on a running
 * server over signed HTTP. Build makes the server and data options once and hands them to each
 * subcommand, whose action gets a client from OperatorClient.RunAsync and returns an exit code.
 * Adding takes several requests: the first file creates the video, the rest are posted under the
 * id the service answered with, and a refusal part-way leads to a delete of that video. Nothing is
 * kept between commands; the service holds the state.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Overprint.Engine.Contracts;
using Overprint.Server.CommandLine;
using Overprint.Server.Security;

namespace Overprint.Server.Videos;

/// <summary>
/// The operator's <c>videos</c> commands: add, list and remove the videos of a running video
/// service, signed with the server keys from the environment or the data folder.
/// </summary>
public static class VideoCommands
{
    /// <summary>How long one request may take; an upload of a few gigabytes has to fit in it.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromHours(1);

    private const string Service = "video service";

    /// <summary>The <c>videos</c> command with its subcommands.</summary>
    public static Command Build()
    {
        // Option values are looked up by instance, so the subcommands must read through these two
        // objects and not through new ones of the same name.
        var server = OperatorClient.ServerOption();
        var data = OperatorClient.DataOption();
        var videos = new Command("videos", "Manages the videos of the video hosting service: add, list and remove.") { server, data };
        videos.Subcommands.Add(Add(server, data));
        videos.Subcommands.Add(List(server, data));
        videos.Subcommands.Add(Remove(server, data));
        return videos;
    }

    private static Command Add(Option<string> server, Option<string> data)
    {
        var files = new Argument<string[]>("FILE") { Description = "The video file; several files are several qualities of one video.", Arity = ArgumentArity.OneOrMore };
        var title = new Option<string>("--title") { Description = "The video's title.", Required = true };
        var id = new Option<int?>("--id")
        {
            Description = "The video's id; the next free one when left out.",
            CustomParser = result =>
            {
                // Only plain digits pass: "7" gives 7, while "+7", "-7", "1,000" and "3000000000"
                // (beyond an int) fail to parse, and "0" parses but fails the range test.
                if (int.TryParse(result.Tokens.Count == 1 ? result.Tokens[0].Value : null, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0)
                {
                    return value;
                }

                result.AddError("--id must be a whole number above 0");
                return null;
            },
        };
        var add = new Command("add", "Uploads a video (the service reads durations and sizes with ffprobe when it is installed).") { files, title, id };
        add.SetAction((r, cancel) =>
        {
            var paths = r.GetValue(files)!.Select(Path.GetFullPath).ToList();
            // Every path is checked before the first request, so a mistyped third file stops the
            // command before a video is created.
            if (paths.FirstOrDefault(p => !File.Exists(p)) is { } missing)
            {
                return Task.FromResult(OperatorClient.Fail(r, $"No such file: {missing}"));
            }

            // Only adding passes the long timeout; listing and removing send no file and keep
            // RunAsync's default.
            return OperatorClient.RunAsync(r, server, data, Service, client => AddAsync(r, client, r.GetValue(title)!, r.GetValue(id), paths, cancel), RequestTimeout);
        });
        return add;
    }

    /// <summary>Uploads the first file as a new video and the others as more qualities of it; when one is refused, the video is removed again.</summary>
    private static async Task<int> AddAsync(ParseResult r, SignedHttpClient client, string title, int? id, IReadOnlyList<string> files, CancellationToken cancel)
    {
        // Escaping keeps a title from breaking the query: "A & B" is sent as "A%20%26%20B".
        // Without an id the parameter is left out entirely, so the service receives null and not
        // an empty value.
        var query = "/videos?title=" + Uri.EscapeDataString(title) + (id is null ? string.Empty : "&id=" + id.Value.ToString(CultureInfo.InvariantCulture));
        var video = await UploadAsync(r, client, query, files[0], cancel).ConfigureAwait(false);
        if (video is null)
        {
            return ExitCodes.Failed;
        }

        foreach (var file in files.Skip(1))
        {
            var updated = await UploadAsync(r, client, $"/videos/{video.Id.ToString(CultureInfo.InvariantCulture)}/files", file, cancel).ConfigureAwait(false);
            if (updated is null)
            {
                // The first upload already created the video, so stopping here without a delete
                // would leave it listed with some qualities missing. The command fails whether or
                // not the delete succeeds; only the message differs.
                using var undo = await client.SendAsync(HttpMethod.Delete, $"/videos/{video.Id.ToString(CultureInfo.InvariantCulture)}", cancel: cancel).ConfigureAwait(false);
                OperatorClient.Fail(r, undo.IsSuccessStatusCode
                    ? $"Not added: video {video.Id} was removed again, since not all of its files were accepted."
                    : $"Video {video.Id} is left with only some of its files: removing it was refused ({(int)undo.StatusCode}).");
                return ExitCodes.Failed;
            }

            video = updated;
        }

        await r.InvocationConfiguration.Output.WriteLineAsync(Line(video)).ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// Sends one file and returns the video as the service describes it afterwards, or null, which
    /// tells AddAsync to stop. A file that cannot be read is reported here; other exceptions, such
    /// as a failed connection, pass to the caller.
    /// </summary>
    private static async Task<VideoDescription?> UploadAsync(ParseResult r, SignedHttpClient client, string pathAndQuery, string file, CancellationToken cancel)
    {
        HttpResponseMessage sent;
        try
        {
            sent = await client.SendFileAsync(HttpMethod.Post, pathAndQuery, file, ContentTypeOf(file), cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OperatorClient.Fail(r, $"{file} cannot be read: {e.Message}");
            return null;
        }

        using var response = sent;
        if (!response.IsSuccessStatusCode)
        {
            OperatorClient.Fail(r, $"{Path.GetFileName(file)} not added:");
        }

        // The body is parsed only when ReadAcceptedAsync returns text; its null for a refusal
        // becomes this method's null.
        return await OperatorClient.ReadAcceptedAsync(r, response, cancel).ConfigureAwait(false) is { } text ? Read<VideoDescription>(text) : null;
    }

    private static Command List(Option<string> server, Option<string> data)
    {
        var list = new Command("list", "Lists the videos as JSON: id, title, duration and files.");
        list.SetAction((r, cancel) => OperatorClient.RunAsync(r, server, data, Service, async client =>
            await OperatorClient.PrintJsonAsync(r, await client.SendAsync(HttpMethod.Get, "/videos", cancel: cancel).ConfigureAwait(false), cancel).ConfigureAwait(false)));
        return list;
    }

    private static Command Remove(Option<string> server, Option<string> data)
    {
        var id = new Argument<int>("ID") { Description = "The id of the video to remove." };
        var remove = new Command("remove", "Removes a video and its files.") { id };
        remove.SetAction((r, cancel) => OperatorClient.RunAsync(r, server, data, Service, async client =>
        {
            var which = r.GetValue(id);
            using var response = await client.SendAsync(HttpMethod.Delete, $"/videos/{which.ToString(CultureInfo.InvariantCulture)}", cancel: cancel).ConfigureAwait(false);
            // Only null means failure. The service answers a removal with 204 and no body, so an
            // empty text still counts as success.
            if (await OperatorClient.ReadAcceptedAsync(r, response, cancel).ConfigureAwait(false) is null)
            {
                return ExitCodes.Failed;
            }

            await r.InvocationConfiguration.Output.WriteLineAsync($"Removed video {which}.").ConfigureAwait(false);
            return 0;
        }));
        return remove;
    }

    /// <summary>
    /// The service picks the stored file's extension from this type through the reverse table in
    /// VideoEndpoints.ExtensionOf, so a new format needs an entry in both. Case is ignored, and an
    /// unlisted or absent extension is sent as video/mp4.
    /// </summary>
    private static string ContentTypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".webm" => "video/webm",
        ".mov" => "video/quicktime",
        ".mkv" => "video/x-matroska",
        _ => "video/mp4",
    };

    /// <summary>
    /// The web options match the service's camelCase property names to the record's parameters.
    /// </summary>
    private static T? Read<T>(string json) => JsonSerializer.Deserialize<T>(json, JsonSerializerOptions.Web);

    /// <summary>
    /// Tab-separated, with at most three decimals and a point whatever the machine's language: a
    /// duration of 12.34567 prints as "12.346 s", and a file as "720p 1280x720 1048576 bytes".
    /// </summary>
    private static string Line(VideoDescription video) => string.Create(
        CultureInfo.InvariantCulture,
        $"{video.Id}\t{video.Title}\t{video.Duration:0.###} s\t{string.Join(", ", video.Files.Select(f => $"{f.Quality} {f.Width}x{f.Height} {f.Size} bytes"))}");
}
