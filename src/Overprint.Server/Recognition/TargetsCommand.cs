/*
 * Builds the command tree that turns each operator command into one HTTP request, apart from
 * import, which sends many. An action goes through Run, which has OperatorClient supply the signed
 * client, and its response goes through Print, whose result becomes the exit code. Suspend, resume
 * and settings share one endpoint and differ only in the DatabaseSettings they send. The options
 * and arguments are created once in Build and captured by the actions, which read their values
 * from the ParseResult when they run.
 */
using System.CommandLine;
using System.Text.Json;
using Overprint.Engine.Contracts;
using Overprint.Server.CommandLine;
using Overprint.Server.Security;

namespace Overprint.Server.Recognition;

/// <summary>
/// The operator's <c>targets</c> commands: add, import a folder, list, get, update and delete the targets of a running
/// recognition service, suspend or resume it and change its settings, signed with the server keys from
/// the environment or the data folder.
/// </summary>
public static class TargetsCommand
{
    public static Command Build()
    {
        var server = OperatorClient.ServerOption();
        var data = OperatorClient.DataOption();
        var targets = new Command("targets", "Manages the targets of the recognition service.") { server, data };

        // One argument object serves get, update and delete; an invocation parses only one of
        // them, so GetValue(id) finds that command's value.
        var id = new Argument<string>("id") { Description = "The target's id." };

        // A separate instance from the one update uses, because here the fields are required.
        var addFields = new TargetFields(required: true);
        var add = new Command("add", "Adds a target.");
        addFields.AddTo(add);
        add.SetAction((r, t) => Run(r, server, data, async client =>
        {
            // A null body means the fields could not be turned into a request, so nothing is sent
            // and the usage exit code is returned.
            var body = await addFields.Body(r, t).ConfigureAwait(false);
            return body is null ? ExitCodes.Usage : await Print(r, await client.SendAsync(HttpMethod.Post, RecognitionApi.Prefix + "/targets", body, "application/json", t).ConfigureAwait(false), t).ConfigureAwait(false);
        }));

        var list = new Command("list", "Lists the targets as JSON.");
        list.SetAction((r, t) => Run(r, server, data, async client =>
            await Print(r, await client.SendAsync(HttpMethod.Get, RecognitionApi.Prefix + "/targets", cancel: t).ConfigureAwait(false), t).ConfigureAwait(false)));

        var get = new Command("get", "Shows one target as JSON.") { id };
        get.SetAction((r, t) => Run(r, server, data, async client =>
            await Print(r, await client.SendAsync(HttpMethod.Get, TargetPath(r.GetValue(id)!), cancel: t).ConfigureAwait(false), t).ConfigureAwait(false)));

        // Not required, so an update can name just the fields to change.
        var updateFields = new TargetFields(required: false);
        var update = new Command("update", "Changes a target's name, width, metadata or image; what is left out keeps its value.") { id };
        updateFields.AddTo(update);
        update.SetAction((r, t) => Run(r, server, data, async client =>
        {
            // As in add, a null body ends the command before a request is made.
            var body = await updateFields.Body(r, t).ConfigureAwait(false);
            return body is null ? ExitCodes.Usage : await Print(r, await client.SendAsync(HttpMethod.Put, TargetPath(r.GetValue(id)!), body, "application/json", t).ConfigureAwait(false), t).ConfigureAwait(false);
        }));

        var delete = new Command("delete", "Deletes a target.") { id };
        delete.SetAction((r, t) => Run(r, server, data, async client =>
            await Print(r, await client.SendAsync(HttpMethod.Delete, TargetPath(r.GetValue(id)!), cancel: t).ConfigureAwait(false), t).ConfigureAwait(false)));

        // Kept for scripts written before "resume" was a command of its own.
        var resumeFlag = new Option<bool>("--resume") { Description = "Resumes instead (the same as: targets resume).", Hidden = true };
        var suspend = new Command("suspend", "Suspends the database: queries are refused until it is resumed. Prints the database settings.") { resumeFlag };
        // The flag is negated: plain "suspend" sends true, "suspend --resume" sends false, just as
        // resume does. The null leaves the minimum client version out of the change.
        suspend.SetAction((r, t) => Run(r, server, data, client => ChangeSettings(r, client, new DatabaseSettings(!r.GetValue(resumeFlag), null), t)));

        var resume = new Command("resume", "Resumes a suspended database. Prints the database settings.");
        resume.SetAction((r, t) => Run(r, server, data, client => ChangeSettings(r, client, new DatabaseSettings(false, null), t)));

        var minimum = new Option<string>("--minimum-client-version") { Description = "Refuses queries from clients older than this version, such as 1.2.0; an empty text accepts all." };
        var settings = new Command("settings", "Shows the database settings as JSON, or changes the minimum client version.") { minimum };
        // Implicit is false only when the option was typed, so its presence picks between changing
        // and showing. Typing it with an empty text therefore still sends a change, with an empty
        // version, while leaving it out sends a GET. The null leaves the suspended state out of
        // the change.
        settings.SetAction((r, t) => Run(r, server, data, async client => r.GetResult(minimum) is { Implicit: false }
            ? await ChangeSettings(r, client, new DatabaseSettings(null, r.GetValue(minimum) ?? string.Empty), t).ConfigureAwait(false)
            : await Print(r, await client.SendAsync(HttpMethod.Get, RecognitionApi.Prefix + "/database", cancel: t).ConfigureAwait(false), t).ConfigureAwait(false)));

        // Import receives Run as a delegate, so it can check the folder first and ask for a client
        // only when there is something to send.
        var import = TargetsImport.Build((r, action) => Run(r, server, data, action));

        // A command must be in this array to be reachable; creating it above is not enough.
        foreach (var command in new[] { add, import, list, get, update, delete, suspend, resume, settings })
        {
            targets.Subcommands.Add(command);
        }

        return targets;
    }

    /// <summary>
    /// Sends the change as JSON with camel-case names, then prints the reply, which is how suspend
    /// and resume come to show the settings.
    /// </summary>
    private static async Task<int> ChangeSettings(ParseResult r, SignedHttpClient client, DatabaseSettings change, CancellationToken cancel)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(change, JsonSerializerOptions.Web);
        return await Print(r, await client.SendAsync(HttpMethod.Put, RecognitionApi.Prefix + "/database", body, "application/json", cancel).ConfigureAwait(false), cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Escaping keeps the id a single path segment: "a/b" becomes "a%2Fb" and cannot select another
    /// route.
    /// </summary>
    private static string TargetPath(string id) => $"{RecognitionApi.Prefix}/targets/{Uri.EscapeDataString(id)}";

    /// <summary>
    /// Binds the shared options and the service's name, so that each action only has to describe
    /// its request and return an exit code.
    /// </summary>
    private static Task<int> Run(ParseResult r, Option<string> server, Option<string> data, Func<SignedHttpClient, Task<int>> action) =>
        OperatorClient.RunAsync(r, server, data, "recognition service", action);

    private static Task<int> Print(ParseResult r, HttpResponseMessage response, CancellationToken cancel) => OperatorClient.PrintJsonAsync(r, response, cancel);
}
