using System.CommandLine;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Overprint.Engine.Contracts;
using Overprint.Server.Security;

namespace Overprint.Server.Recognition;

/// <summary>
/// The operator's <c>targets</c> commands: add, list, get, update, delete and suspend targets of a
/// running recognition service, signed with the server keys from the environment or the data folder.
/// </summary>
public static class TargetsCommand
{
    // Printed to a terminal, not embedded in a page: quotes and non-ASCII text stay readable.
    private static readonly JsonSerializerOptions Pretty = new(JsonSerializerOptions.Web) { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static Command Build()
    {
        var server = OperatorClient.ServerOption();
        var data = OperatorClient.DataOption();
        var targets = new Command("targets", "Manages the targets of the recognition service.") { server, data };

        var name = new Option<string>("--name") { Description = "The target's unique name." };
        var image = new Option<FileInfo>("--image") { Description = "A JPEG or PNG image of the page." };
        var width = new Option<double?>("--width")
        {
            Description = "The printed width of the page, in scene units.",
            CustomParser = result => double.TryParse(result.Tokens.Count == 1 ? result.Tokens[0].Value : null, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value)
                ? value
                : Refuse(result, "--width must be a number, for example 0.21"),
        };
        var metadata = new Option<string>("--metadata") { Description = "The metadata text." };
        var metadataFile = new Option<FileInfo>("--metadata-file") { Description = "A file whose text is the metadata." };
        var id = new Argument<string>("id") { Description = "The target's id." };

        var add = new Command("add", "Adds a target.") { name, image, width, metadata, metadataFile };
        add.SetAction((r, t) => Run(r, server, data, async client =>
        {
            if (r.GetValue(name) is null || r.GetValue(image) is null || r.GetValue(width) is null)
            {
                return Fail(r, "add needs --name, --image and --width.");
            }

            var body = await TargetBody(r, name, image, width, metadata, metadataFile, t).ConfigureAwait(false);
            return body is null ? 2 : await Print(r, await client.SendAsync(HttpMethod.Post, RecognitionApi.Prefix + "/targets", body, "application/json", t).ConfigureAwait(false), t).ConfigureAwait(false);
        }));

        var list = new Command("list", "Lists the targets.");
        list.SetAction((r, t) => Run(r, server, data, async client =>
            await Print(r, await client.SendAsync(HttpMethod.Get, RecognitionApi.Prefix + "/targets", cancel: t).ConfigureAwait(false), t).ConfigureAwait(false)));

        var get = new Command("get", "Shows one target.") { id };
        get.SetAction((r, t) => Run(r, server, data, async client =>
            await Print(r, await client.SendAsync(HttpMethod.Get, TargetPath(r.GetValue(id)!), cancel: t).ConfigureAwait(false), t).ConfigureAwait(false)));

        var update = new Command("update", "Changes a target's name, width, metadata or image.") { id, name, image, width, metadata, metadataFile };
        update.SetAction((r, t) => Run(r, server, data, async client =>
        {
            var body = await TargetBody(r, name, image, width, metadata, metadataFile, t).ConfigureAwait(false);
            return body is null ? 2 : await Print(r, await client.SendAsync(HttpMethod.Put, TargetPath(r.GetValue(id)!), body, "application/json", t).ConfigureAwait(false), t).ConfigureAwait(false);
        }));

        var delete = new Command("delete", "Deletes a target.") { id };
        delete.SetAction((r, t) => Run(r, server, data, async client =>
            await Print(r, await client.SendAsync(HttpMethod.Delete, TargetPath(r.GetValue(id)!), cancel: t).ConfigureAwait(false), t).ConfigureAwait(false)));

        var resume = new Option<bool>("--resume") { Description = "Takes queries again instead of suspending." };
        var minimum = new Option<string>("--minimum-client-version") { Description = "Refuses clients older than this version (empty text: accept all)." };
        var suspend = new Command("suspend", "Suspends the database (queries are refused) or resumes it; sets the minimum client version.") { resume, minimum };
        suspend.SetAction((r, t) => Run(r, server, data, async client =>
        {
            var change = new DatabaseSettings(!r.GetValue(resume), r.GetValue(minimum));
            var body = JsonSerializer.SerializeToUtf8Bytes(change, JsonSerializerOptions.Web);
            return await Print(r, await client.SendAsync(HttpMethod.Put, RecognitionApi.Prefix + "/database", body, "application/json", t).ConfigureAwait(false), t).ConfigureAwait(false);
        }));

        targets.Subcommands.Add(add);
        targets.Subcommands.Add(list);
        targets.Subcommands.Add(get);
        targets.Subcommands.Add(update);
        targets.Subcommands.Add(delete);
        targets.Subcommands.Add(suspend);
        return targets;
    }

    private static string TargetPath(string id) => $"{RecognitionApi.Prefix}/targets/{Uri.EscapeDataString(id)}";

    private static Task<int> Run(ParseResult r, Option<string> server, Option<string> data, Func<SignedHttpClient, Task<int>> action) =>
        OperatorClient.RunAsync(r, server, data, "recognition service", action);

    private static double? Refuse(System.CommandLine.Parsing.ArgumentResult result, string message)
    {
        result.AddError(message);
        return null;
    }

    private static async Task<byte[]?> TargetBody(ParseResult r, Option<string> name, Option<FileInfo> image, Option<double?> width, Option<string> metadata, Option<FileInfo> metadataFile, CancellationToken cancel)
    {
        string? imageBase64 = null;
        if (r.GetValue(image) is { } imageFile)
        {
            if (!imageFile.Exists)
            {
                Fail(r, $"No such image file: {imageFile.FullName}");
                return null;
            }

            imageBase64 = Convert.ToBase64String(await File.ReadAllBytesAsync(imageFile.FullName, cancel).ConfigureAwait(false));
        }

        var text = r.GetValue(metadata);
        if (r.GetValue(metadataFile) is { } file)
        {
            if (!file.Exists)
            {
                Fail(r, $"No such metadata file: {file.FullName}");
                return null;
            }

            text = await File.ReadAllTextAsync(file.FullName, Encoding.UTF8, cancel).ConfigureAwait(false);
        }

        return JsonSerializer.SerializeToUtf8Bytes(new AddTargetRequest(r.GetValue(name), r.GetValue(width), text, imageBase64), JsonSerializerOptions.Web);
    }

    /// <summary>Prints an answer: its JSON when accepted, the refusal's code and message otherwise.</summary>
    private static async Task<int> Print(ParseResult r, HttpResponseMessage response, CancellationToken cancel)
    {
        using (response)
        {
            if (await OperatorClient.ReadAcceptedAsync(r, response, cancel).ConfigureAwait(false) is not { } text)
            {
                return OperatorClient.Refused;
            }

            using var document = JsonDocument.Parse(text);
            await r.InvocationConfiguration.Output.WriteLineAsync(JsonSerializer.Serialize(document.RootElement, Pretty)).ConfigureAwait(false);
            return 0;
        }
    }

    private static int Fail(ParseResult r, string message) => OperatorClient.Fail(r, message);
}
