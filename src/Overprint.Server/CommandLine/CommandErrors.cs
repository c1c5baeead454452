using System.CommandLine;

namespace Overprint.Server.CommandLine;

/// <summary>
/// One way every command reports what went wrong: "error: " and the message on the error output,
/// and for a wrong command line a pointer to the command's help instead of the whole help text.
/// </summary>
public static class CommandErrors
{
    public const string ProgramName = "overprint-server";

    /// <summary>Parses and runs <paramref name="args"/>; a command line with errors is reported and ends with <see cref="ExitCodes.Usage"/>.</summary>
    public static async Task<int> InvokeAsync(RootCommand root, IReadOnlyList<string> args, InvocationConfiguration? configuration = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        configuration ??= new InvocationConfiguration();
        var parsed = root.Parse(args);
        if (parsed.Errors.Count == 0)
        {
            return await parsed.InvokeAsync(configuration).ConfigureAwait(false);
        }

        foreach (var error in parsed.Errors.Select(e => e.Message).Distinct(StringComparer.Ordinal))
        {
            await configuration.Error.WriteLineAsync("error: " + error).ConfigureAwait(false);
        }

        await configuration.Error.WriteLineAsync($"Run '{CommandPath(parsed.CommandResult)} --help' for usage.").ConfigureAwait(false);
        return ExitCodes.Usage;
    }

    /// <summary>Writes <paramref name="message"/> as an error and answers <paramref name="code"/>.</summary>
    public static int Fail(ParseResult r, string message, int code = ExitCodes.Usage)
    {
        ArgumentNullException.ThrowIfNull(r);
        r.InvocationConfiguration.Error.WriteLine("error: " + message);
        return code;
    }

    private static string CommandPath(System.CommandLine.Parsing.CommandResult result)
    {
        var names = new List<string>();
        for (var c = result; c is not null; c = c.Parent as System.CommandLine.Parsing.CommandResult)
        {
            names.Add(c.Command is RootCommand ? ProgramName : c.Command.Name);
        }

        names.Reverse();
        return string.Join(' ', names);
    }
}
