using System.Globalization;
using System.Text.Json;

namespace Overprint.Vision.Cloud;

/// <summary>
/// Where the recognition service is and how the client talks to it: the service address, the client
/// key pair, the query rate, the request time-out and the device database folder.
/// </summary>
public sealed record RecognitionClientSettings
{
    public const string AddressKey = "recognition-server";
    public const string AccessKeyKey = "recognition-access-key";
    public const string SecretKeyKey = "recognition-secret-key";
    public const string QueriesPerSecondKey = "recognition-queries-per-second";
    public const string TimeoutKey = "recognition-timeout";

    /// <summary>The settings file read when the command line and the environment leave a value unset.</summary>
    public const string FileName = "recognition-client.json";

    /// <summary>The service's base address; null when none is known (every call then fails as unreachable).</summary>
    public Uri? ServiceAddress { get; init; }

    public string? AccessKey { get; init; }

    public string? SecretKey { get; init; }

    /// <summary>Most queries sent per second; one is in flight at a time.</summary>
    public double MaxQueriesPerSecond { get; init; } = 4;

    /// <summary>How long one request may take before it counts as timed out.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The longer side of the JPEG sent with a query, in pixels; a larger frame is scaled down.</summary>
    public int QueryLongSide { get; init; } = 640;

    /// <summary>How long a match waits for the tracker to find its page in the camera's picture before it is dropped.</summary>
    public TimeSpan ConfirmTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The largest clock difference the service accepts for a query; a larger one is warned about at start.</summary>
    public TimeSpan ClockWindow { get; init; } = TimeSpan.FromMinutes(65);

    /// <summary>The device database folder: the tracked targets' images, kept between runs.</summary>
    public string CacheFolder { get; init; } = DefaultCacheFolder();

    /// <summary>The version sent with every query, so the service can refuse clients that are too old.</summary>
    public string ClientVersion { get; init; } = typeof(RecognitionClientSettings).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public bool HasKeys => !string.IsNullOrEmpty(AccessKey) && !string.IsNullOrEmpty(SecretKey);

    /// <summary>$XDG_CACHE_HOME/overprint/targets, else ~/.cache/overprint/targets.</summary>
    public static string DefaultCacheFolder()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }

        return Path.Combine(root, "overprint", "targets");
    }

    /// <summary>The environment variable that holds a setting: OVERPRINT_ and the key in upper case with underscores.</summary>
    public static string EnvironmentName(string key) => "OVERPRINT_" + key.Replace('-', '_').ToUpperInvariant();

    /// <summary>
    /// Reads each setting from the first source that sets it: the command line's values, then the
    /// environment, then the settings file (a JSON object with the same keys). Values that do not
    /// parse are reported in <paramref name="problems"/> and left at their defaults.
    /// </summary>
    public static RecognitionClientSettings Resolve(
        IReadOnlyDictionary<string, string> commandLine,
        Func<string, string?> environment,
        string? settingsFile,
        out IReadOnlyList<string> problems)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        ArgumentNullException.ThrowIfNull(environment);
        var found = new List<string>();
        var file = ReadFile(settingsFile, found);
        string? Value(string key) =>
            commandLine.TryGetValue(key, out var v) && !string.IsNullOrWhiteSpace(v) ? v
            : environment(EnvironmentName(key)) is { Length: > 0 } e ? e
            : file.GetValueOrDefault(key);

        var settings = new RecognitionClientSettings { AccessKey = Value(AccessKeyKey), SecretKey = Value(SecretKeyKey) };
        if (Value(AddressKey) is { } address)
        {
            if (Uri.TryCreate(address.EndsWith('/') ? address : address + "/", UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            {
                settings = settings with { ServiceAddress = uri };
            }
            else
            {
                found.Add($"{AddressKey} \"{address}\" is not an http or https address");
            }
        }

        if (Value(QueriesPerSecondKey) is { } rate)
        {
            if (double.TryParse(rate, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r > 0 && r <= 60)
            {
                settings = settings with { MaxQueriesPerSecond = r };
            }
            else
            {
                found.Add($"{QueriesPerSecondKey} \"{rate}\" is not a number above 0 and at most 60");
            }
        }

        if (Value(TimeoutKey) is { } timeout)
        {
            if (double.TryParse(timeout, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 300)
            {
                settings = settings with { RequestTimeout = TimeSpan.FromSeconds(s) };
            }
            else
            {
                found.Add($"{TimeoutKey} \"{timeout}\" is not a number of seconds above 0 and at most 300");
            }
        }

        problems = found;
        return settings;
    }

    private static Dictionary<string, string> ReadFile(string? path, List<string> problems)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (path is null || !File.Exists(path))
        {
            return values;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{path} does not hold a JSON object");
                return values;
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                var text = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Number => member.Value.GetRawText(),
                    _ => null,
                };
                if (!string.IsNullOrWhiteSpace(text))
                {
                    values[member.Name] = text;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problems.Add($"{path} cannot be read ({e.Message})");
        }

        return values;
    }
}
