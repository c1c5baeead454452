/*
 * Checks how RecognitionClientSettings.Resolve combines the command line, the environment and a
 * JSON file, and how it reports bad values. The environment is passed in as a function, so the
 * tests need not touch the process's own variables. Each case gets a uniquely named file path,
 * written only where the case needs it.
 */
using Overprint.Vision.Cloud;

namespace Overprint.Vision.Tests.Cloud;

public sealed class RecognitionClientSettingsTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "overprint-client-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// File.Delete does nothing when the file is missing, so cases that never write it need no
    /// check.
    /// </summary>
    public void Dispose() => File.Delete(_file);

    [Theory]
    // command line, environment, file → the address used
    [InlineData("http://cli:1/", "http://env:2/", "http://file:3/", "http://cli:1/")]
    [InlineData(null, "http://env:2/", "http://file:3/", "http://env:2/")]
    [InlineData(null, null, "http://file:3/", "http://file:3/")]
    [InlineData(null, null, null, null)]
    [InlineData("http://cli:1", null, null, "http://cli:1/")]
    public void The_first_source_that_sets_a_value_wins(string? commandLine, string? environment, string? file, string? expected)
    {
        if (file is not null)
        {
            File.WriteAllText(_file, $"{{\"recognition-server\":\"{file}\",\"recognition-access-key\":\"file-key\"}}");
        }

        var cli = commandLine is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["recognition-server"] = commandLine };
        // Without file content, _file names a path that does not exist, which must count as no
        // settings and not as a problem.
        var settings = RecognitionClientSettings.Resolve(cli, name => name == "OVERPRINT_RECOGNITION_SERVER" ? environment : null, _file, out var problems);

        Assert.Empty(problems);
        Assert.Equal(expected, settings.ServiceAddress?.AbsoluteUri);
        // Only the file sets the key, so it must come through even when the address is taken from
        // a higher source: values are merged one by one.
        Assert.Equal(file is null ? null : "file-key", settings.AccessKey);
    }

    [Theory]
    [InlineData("recognition-server", "ftp://x/")]
    [InlineData("recognition-queries-per-second", "0")]
    [InlineData("recognition-queries-per-second", "many")]
    [InlineData("recognition-timeout", "-1")]
    public void A_value_that_does_not_parse_is_reported_and_left_at_its_default(string key, string value)
    {
        var settings = RecognitionClientSettings.Resolve(new Dictionary<string, string> { [key] = value }, _ => null, null, out var problems);

        Assert.Contains(problems, p => p.Contains(key, StringComparison.Ordinal) && p.Contains(value, StringComparison.Ordinal));
        // These two values are copied from the result, which takes them out of the comparison and
        // holds the rest to the defaults.
        Assert.Equal(new RecognitionClientSettings { CacheFolder = settings.CacheFolder, ClientVersion = settings.ClientVersion }, settings);
    }

    [Fact]
    public void A_settings_file_that_is_not_json_is_reported()
    {
        File.WriteAllText(_file, "recognition-server = x");
        RecognitionClientSettings.Resolve(new Dictionary<string, string>(), _ => null, _file, out var problems);

        Assert.Contains(problems, p => p.Contains(_file, StringComparison.Ordinal));
    }
}
