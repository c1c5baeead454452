/*
 * Checks ManagementAuth in two steps: ReadKey finds the key from an environment lookup or a
 * settings file, and Accepts compares a presented key with it. The lookup is a delegate, so no
 * test touches the real environment. xUnit creates the class anew for each case, which gives each
 * its own empty folder.
 */
using Overprint.Server.Videos;
using Xunit;

namespace Overprint.Server.Tests.Videos;

public sealed class ManagementAuthTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-auth");

    public void Dispose() => _dir.Delete(recursive: true);

    [Theory]
    [InlineData("the-right-key-0123456789", true)]
    [InlineData("the-right-key-012345678", false)]
    [InlineData("the-right-key-0123456789x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyTheConfiguredKeyIsAccepted(string? presented, bool accepted)
    {
        Assert.Equal(accepted, new ManagementAuth("the-right-key-0123456789").Accepts(presented));
    }

    [Fact]
    public void WithNoKeyNothingIsAccepted()
    {
        var auth = new ManagementAuth(ManagementAuth.ReadKey(_dir.FullName, _ => null, out var problem));

        Assert.False(auth.IsConfigured);
        // An absent key must not match an empty one.
        Assert.False(auth.Accepts(""));
        Assert.Contains("no management key", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// The environment wins when both are present. A key that is too short, a number or a file that
    /// is not JSON gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"managementKey": "from-the-settings-file-1"}""", null, "from-the-settings-file-1")]
    [InlineData("""{"managementKey": "from-the-settings-file-1"}""", "from-the-environment-22", "from-the-environment-22")]
    [InlineData("""{"managementKey": "short"}""", null, null)]
    [InlineData("""{"managementKey": 12}""", null, null)]
    [InlineData("not json", null, null)]
    public void TheKeyComesFromTheEnvironmentOrTheSettingsFile(string settings, string? environment, string? expected)
    {
        // WriteAllText creates no folders, so this one has to exist first.
        Directory.CreateDirectory(Path.Combine(_dir.FullName, "settings"));
        File.WriteAllText(ManagementAuth.SettingsPath(_dir.FullName), settings);

        var key = ManagementAuth.ReadKey(_dir.FullName, name => name == ManagementAuth.EnvironmentVariable ? environment : null, out _);

        Assert.Equal(expected, key);
    }
}
