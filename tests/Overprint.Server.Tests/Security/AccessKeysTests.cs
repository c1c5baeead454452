/*
 * Checks where the access keys come from: a file that LoadOrCreate writes at the first start and
 * reads later, or environment variables, which win over it. The environment is passed in as a
 * lookup function, so tests set variables without touching the process's own. xUnit makes a new
 * instance for each test, which gives each its own folder, absent until something is written
 * there.
 */
using Overprint.Server.Security;

namespace Overprint.Server.Tests.Security;

public sealed class AccessKeysTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overprint-keys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void TheFirstStartCreatesPrivateRandomKeysAndSaysWhereWithoutTheSecrets()
    {
        var lines = new List<string>();
        var keys = AccessKeys.LoadOrCreate(_folder, _ => null, lines.Add);

        var path = AccessKeys.PathIn(_folder);
        Assert.True(File.Exists(path));
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        var line = Assert.Single(lines);
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.DoesNotContain(keys.Server.SecretKey, line, StringComparison.Ordinal);
        Assert.DoesNotContain(keys.Client.SecretKey, line, StringComparison.Ordinal);
        Assert.NotEqual(keys.Server.SecretKey, keys.Client.SecretKey);
        // Measured after decoding, since Base64 is longer than its bytes: a key of 24 bytes
        // already has 32 characters.
        Assert.True(Convert.FromBase64String(keys.Server.SecretKey).Length >= 32);
        // Logging or interpolating a pair calls ToString, so the secret must not appear there
        // either.
        Assert.DoesNotContain(keys.Server.SecretKey, keys.Server.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void LaterStartsReadTheSameKeysAndLogNothing()
    {
        var first = AccessKeys.LoadOrCreate(_folder, _ => null, _ => { });
        var lines = new List<string>();
        var second = AccessKeys.LoadOrCreate(_folder, _ => null, lines.Add);

        Assert.Empty(lines);
        // The pairs compare by value, so this holds for two objects read separately.
        Assert.Equal(first.Server, second.Server);
        Assert.Equal(first.Client, second.Client);
    }

    [Fact]
    public void KeysInTheEnvironmentWinOverTheFile()
    {
        AccessKeys.LoadOrCreate(_folder, _ => null, _ => { });
        // Only the server pair is set. The client pair still has to come from the file written
        // above, which the lookup of keys.Client below confirms.
        var environment = new Dictionary<string, string> { ["OVERPRINT_SERVER_ACCESS_KEY"] = "env-access", ["OVERPRINT_SERVER_SECRET_KEY"] = "env-secret" };

        var keys = AccessKeys.TryRead(_folder, environment.GetValueOrDefault, out _);

        Assert.NotNull(keys);
        Assert.Equal(new AccessKeyPair("env-access", "env-secret"), keys.Server);
        Assert.True(keys.TryFind("env-access", out var role, out var secret));
        Assert.Equal((KeyRole.Server, "env-secret"), (role, secret));
        Assert.True(keys.TryFind(keys.Client.AccessKey, out role, out _));
        Assert.Equal(KeyRole.Client, role);
        Assert.False(keys.TryFind("other", out _, out _));
    }

    [Fact]
    public void WithoutAFileOrEnvironmentThereAreNoKeysAndAReason()
    {
        Assert.Null(AccessKeys.TryRead(_folder, _ => null, out var problem));
        Assert.Contains(AccessKeys.PathIn(_folder), problem, StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnreadableKeyFileIsReported()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(AccessKeys.PathIn(_folder))!);
        File.WriteAllText(AccessKeys.PathIn(_folder), "{ not json");

        // A broken file gives null and a reason, not an exception, just as a missing one does.
        Assert.Null(AccessKeys.TryRead(_folder, _ => null, out var problem));
        Assert.Contains("cannot be read", problem, StringComparison.Ordinal);
    }
}
