using System.Globalization;

namespace Overprint.Bench;

/// <summary>One option of a benchmark: a flag when it has no default value, else a value with that default.</summary>
internal sealed record BenchOption(string Name, string Description, string? Default = null)
{
    public bool IsFlag => Default is null;
}

/// <summary>
/// The command line of a benchmark: its options with their defaults, <c>--help</c>, and a clear
/// refusal (exit code 2) of an unknown option or a value that is not a number where one is needed.
/// An optional positional value stands for the option named <paramref name="positional"/>.
/// </summary>
internal sealed class BenchArguments
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    private BenchArguments()
    {
    }

    /// <summary>The parsed arguments, or null with <paramref name="exitCode"/> set when the benchmark should not run (help asked, or a bad argument).</summary>
    public static BenchArguments? Parse(string[] args, string program, string summary, IReadOnlyList<BenchOption> options, out int exitCode, string? positional = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(options);
        exitCode = 0;
        var parsed = new BenchArguments();
        foreach (var option in options.Where(o => !o.IsFlag))
        {
            parsed._values[option.Name] = option.Default!;
        }

        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h" or "-?")
            {
                Console.WriteLine(Usage(program, summary, options, positional));
                return null;
            }

            var option = options.FirstOrDefault(o => o.Name == arg);
            string? problem = null;
            if (option is null && positional is not null && !arg.StartsWith('-') && i == 0)
            {
                option = options.First(o => o.Name == positional);
                i--; // the value is this very argument
            }

            if (option is null)
            {
                problem = $"unknown option {arg}";
            }
            else if (option.IsFlag)
            {
                parsed._flags.Add(option.Name);
            }
            else if (i + 1 >= args.Length)
            {
                problem = $"{option.Name} needs a value";
            }
            else
            {
                var value = args[++i];
                if (IsNumber(option.Default!) && !IsNumber(value))
                {
                    problem = $"{option.Name} needs a whole number, not {value}";
                }

                parsed._values[option.Name] = value;
            }

            if (problem is not null)
            {
                Console.Error.WriteLine($"{program}: {problem}");
                Console.Error.WriteLine(Usage(program, summary, options, positional));
                exitCode = 2;
                return null;
            }
        }

        return parsed;
    }

    public bool Flag(string name) => _flags.Contains(name);

    public string Text(string name) => _values[name];

    public int Int(string name) => int.Parse(_values[name], NumberStyles.None, CultureInfo.InvariantCulture);

    private static bool IsNumber(string text) => text.Length > 0 && text.All(char.IsAsciiDigit);

    private static string Usage(string program, string summary, IReadOnlyList<BenchOption> options, string? positional)
    {
        var lines = new List<string>
        {
            $"Usage: dotnet run -c Release --project bench/{program} -- [options]" + (positional is null ? string.Empty : $"  (or a bare value for {positional})"),
            string.Empty,
            summary,
            string.Empty,
            "Options:",
        };
        var width = options.Select(o => o.Name.Length + (o.IsFlag ? 0 : 4)).Append("--help".Length).Max() + 2;
        foreach (var option in options)
        {
            var name = option.IsFlag ? option.Name : option.Name + " <n>";
            if (!option.IsFlag && !IsNumber(option.Default!))
            {
                name = option.Name + " <v>";
            }

            lines.Add($"  {name.PadRight(width)}{option.Description}" + (option.IsFlag ? string.Empty : $" (default {option.Default})"));
        }

        lines.Add($"  {"--help".PadRight(width)}this text");
        return string.Join(Environment.NewLine, lines);
    }
}
