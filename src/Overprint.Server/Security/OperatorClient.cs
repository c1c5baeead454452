using System.CommandLine;
using System.Text.Encodings.Web;
using System.Text.Json;
using Overprint.Server.CommandLine;

namespace Overprint.Server.Security;

/// <summary>
/// What the operator's commands share: the <c>--server</c> and <c>--data</c> options, the server
/// keys found as the services find them (environment first, then the data folder's key file), a
/// signed client for the running service, and one way of reporting its refusals.
/// </summary>
public static class OperatorClient
{
    public const string DefaultServer = "http://127.0.0.1:5080/";

    // Printed to a terminal, not embedded in a page: quotes and non-ASCII text stay readable.
    private static readonly JsonSerializerOptions Pretty = new(JsonSerializerOptions.Web) { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static Option<string> ServerOption() =>
        new("--server") { Description = "Address of the running service.", DefaultValueFactory = _ => DefaultServer, Recursive = true };

    public static Option<string> DataOption() =>
        new("--data") { Description = "Data folder holding the keys (unless they are in the environment).", DefaultValueFactory = _ => ServerOptions.DefaultDataFolder(), Recursive = true };

    /// <summary>Runs <paramref name="action"/> with a client signing with the server keys; reports a missing key, a bad address or an unreachable <paramref name="service"/>.</summary>
    public static async Task<int> RunAsync(ParseResult r, Option<string> server, Option<string> data, string service, Func<SignedHttpClient, Task<int>> action, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(action);
        if (!Uri.TryCreate(r.GetValue(server), UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            return Fail(r, $"Not an http or https address: {r.GetValue(server)}");
        }

        var folder = Path.GetFullPath(r.GetValue(data)!);
        var keys = AccessKeys.TryRead(folder, Environment.GetEnvironmentVariable, out var problem);
        if (keys is null)
        {
            // A key file that is there but unreadable is not made again by starting the service.
            var remedy = File.Exists(AccessKeys.PathIn(folder)) ? "Repair the key file" : "Start the service once to create them";
            return Fail(r, $"No server keys: {problem} {remedy}, or set OVERPRINT_SERVER_ACCESS_KEY and OVERPRINT_SERVER_SECRET_KEY.");
        }

        using var client = new SignedHttpClient(address, keys.Server, timeout: timeout);
        try
        {
            return await action(client).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            return Fail(r, $"Cannot reach the {service} at {address}: {e.Message}", ExitCodes.Unreachable);
        }
        catch (TaskCanceledException)
        {
            return Fail(r, $"The {service} at {address} did not answer in time.", ExitCodes.Unreachable);
        }
    }

    /// <summary>The body of an accepted answer; null for a refusal, which is written to the error output with its status, code and message.</summary>
    public static async Task<string?> ReadAcceptedAsync(ParseResult r, HttpResponseMessage response, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(response);
        var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        if (response.IsSuccessStatusCode)
        {
            return text;
        }

        Fail(r, Describe((int)response.StatusCode, response.StatusCode.ToString(), text), ExitCodes.Failed);
        return null;
    }

    /// <summary>Prints an answer: its JSON, indented, when accepted; the refusal's code and message otherwise.</summary>
    public static async Task<int> PrintJsonAsync(ParseResult r, HttpResponseMessage response, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(r);
        using (response)
        {
            if (await ReadAcceptedAsync(r, response, cancel).ConfigureAwait(false) is not { } text)
            {
                return ExitCodes.Failed;
            }

            using var document = JsonDocument.Parse(text);
            await r.InvocationConfiguration.Output.WriteLineAsync(JsonSerializer.Serialize(document.RootElement, Pretty)).ConfigureAwait(false);
            return ExitCodes.Ok;
        }
    }

    /// <summary>A refusal as the operator reads it, with what to do about it when the cause is on the operator's side.</summary>
    public static string Describe(int status, string reason, string body)
    {
        ApiError? error = null;
        try
        {
            error = JsonSerializer.Deserialize<ApiError>(body, JsonSerializerOptions.Web);
        }
        catch (JsonException)
        {
            // Not one of the service's refusals: another server's page, say.
        }

        string message;
        if (error?.Code is not null)
        {
            message = $"{error.Code}: {error.Message}";
        }
        else
        {
            // A short plain text is shown as it came; a page or a long text only by its length.
            var text = body.Trim();
            var shown = text.Length is > 0 and <= 200 && !text.Contains('<', StringComparison.Ordinal) && !text.Contains('\n', StringComparison.Ordinal) ? $" ({text})" : text.Length > 0 ? $" ({text.Length} characters)" : "";
            message = $"The answer{shown} is not an Overprint service's: is --server the address of a server that runs this service?";
        }

        var hint = error?.Code switch
        {
            "unknown-key" or "bad-signature" => " The server keys used here are not the running service's: use the --data folder the service runs with, or set its OVERPRINT_SERVER_ACCESS_KEY and OVERPRINT_SERVER_SECRET_KEY.",
            "wrong-key-role" => " Management needs the server keys, not the client keys.",
            "clock-skew" => $" Check this computer's clock (the server's is {error.ServerTime ?? "not given"}).",
            _ => string.Empty,
        };
        return $"Refused ({status} {reason}) {message}{hint}";
    }

    public static int Fail(ParseResult r, string message, int code = ExitCodes.Usage) => CommandErrors.Fail(r, message, code);
}
