/*
 * Runs the videos commands in the test process against a real server and checks exit code, output
 * and error text. InitializeAsync makes the clips and starts the server, which writes its key file
 * into the data folder; Run then signs with those keys, while RunWithKeys takes another key folder
 * to provoke refusals. Most tests also open a VideoCatalog on the server's folder to see what was
 * really stored. The exit codes expected here are 0 for success, 1 for a refusal by the service, 2
 * for bad arguments or unusable keys, and 3 for an unreachable service.
 */
using System.CommandLine;
using System.Text.Json;
using Overprint.Server.CommandLine;
using Overprint.Server.Security;
using Overprint.Server.Tests.Support;
using Overprint.Server.Videos;
using Overprint.TestSupport;

namespace Overprint.Server.Tests.Videos;

/// <summary>The operator's videos commands against a running video service, signing with the keys its first start created.</summary>
public sealed class VideoCommandsTests : IAsyncLifetime
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-video-commands");
    private readonly string _data;
    private OverprintServer _server = null!;
    private string _small = null!;
    private string _large = null!;
    private string _address = null!;

    public VideoCommandsTests() => _data = Path.Combine(_dir.FullName, "data");

    public async Task InitializeAsync()
    {
        _small = TestVideos.Make(_dir.FullName, "small.mp4", 320, 180, 1);
        _large = TestVideos.Make(_dir.FullName, "large.mp4", 640, 360, 1);

        // The video service alone, with no keys in its environment: its first start writes them.
        _server = await OverprintServer.StartAsync(new ServerOptions { DataFolder = _data, Environment = _ => null }, [new VideoHostingModule()]);
        // Read once while the server runs, so that the commands and the expected error text still
        // have the address after the server is stopped.
        _address = _server.BaseAddress.ToString();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _dir.Delete(recursive: true);
    }

    [Fact]
    public async Task VideosAreAddedListedAndRemovedFromTheCommandLine()
    {
        // Run depends on this file, so its absence is reported here and not as a confusing signing
        // failure further down.
        Assert.True(File.Exists(AccessKeys.PathIn(_data)));

        var (code, output, error) = await Run("videos", "add", _small, _large, "--title", "Harbour at dusk", "--id", "123");
        // The command's error text is passed as the message, so a failing run shows its cause.
        Assert.True(code == 0, error);
        Assert.Contains("123\tHarbour at dusk", output, StringComparison.Ordinal);
        Assert.Contains("180p 320x180", output, StringComparison.Ordinal);
        Assert.Contains("360p 640x360", output, StringComparison.Ordinal);
        // Opens a second catalogue on the folder of the running server, which proves the whole
        // file arrived and not just its description.
        Assert.Equal(File.ReadAllBytes(_large), File.ReadAllBytes(new VideoCatalog(_data).PathOf(123, "360p", out _)!));

        (code, output, _) = await Run("videos", "list");
        Assert.Equal(0, code);
        // The list is printed as a JSON array, so the output must contain nothing else or parsing
        // fails.
        var listed = Assert.Single(JsonDocument.Parse(output).RootElement.EnumerateArray());
        Assert.Equal(123, listed.GetProperty("id").GetInt32());
        Assert.Equal("Harbour at dusk", listed.GetProperty("title").GetString());
        Assert.Equal(2, listed.GetProperty("files").GetArrayLength());

        (code, _, error) = await Run("videos", "add", _small, "--title", "Again", "--id", "123");
        // The id is taken, so the service's 409 becomes exit code 1 and both the status and the
        // reason are shown to the operator.
        Assert.Equal(1, code);
        Assert.Contains("409", error, StringComparison.Ordinal);
        Assert.Contains("Video 123 already exists.", error, StringComparison.Ordinal);

        (code, output, _) = await Run("videos", "remove", "123");
        Assert.Equal(0, code);
        Assert.Contains("Removed video 123.", output, StringComparison.Ordinal);
        (code, _, error) = await Run("videos", "remove", "123");
        Assert.Equal(1, code);
        Assert.Contains("Refused (404 NotFound) not-found: There is no video 123.", error, StringComparison.Ordinal);
        Assert.Empty(new VideoCatalog(_data).List());

        (code, output, _) = await Run("videos", "list");
        Assert.Equal(0, code);
        Assert.Equal(0, JsonDocument.Parse(output).RootElement.GetArrayLength());
    }

    [Fact]
    public async Task WithoutAnIdTheNextFreeOneIsGiven()
    {
        await Run("videos", "add", _small, "--title", "First", "--id", "41");

        // The id is left out, so the service picks it: the first video took 41, which makes this
        // one 42.
        var (code, output, error) = await Run("videos", "add", _small, "--title", "Second");

        Assert.True(code == 0, error);
        Assert.StartsWith("42\tSecond", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AFileThatIsNotAVideoIsRefusedWithTheServiceReason()
    {
        var text = Path.Combine(_dir.FullName, "notes.mp4");
        await File.WriteAllTextAsync(text, "hello");

        var (code, _, error) = await Run("videos", "add", text, "--title", "Notes");

        Assert.Equal(1, code);
        // The message has to name the file as well as the reason, since one command can carry
        // several files.
        Assert.Contains("notes.mp4 not added", error, StringComparison.Ordinal);
        Assert.Contains("not a video", error, StringComparison.Ordinal);
        Assert.Empty(new VideoCatalog(_data).List());
    }

    [Fact]
    public async Task WhenALaterFileIsRefusedTheVideoIsRemovedAgain()
    {
        var text = Path.Combine(_dir.FullName, "notes.mp4");
        await File.WriteAllTextAsync(text, "hello");

        // The good clip comes first, so video 9 already exists when the text file is refused. The
        // command then has to delete it, or half a video would stay behind.
        var (code, output, error) = await Run("videos", "add", _small, text, "--title", "Half", "--id", "9");

        Assert.Equal(1, code);
        // Nothing may be printed as a success, although the first file was accepted for a while.
        Assert.Empty(output);
        Assert.Contains("not a video", error, StringComparison.Ordinal);
        Assert.Contains("video 9 was removed again", error, StringComparison.Ordinal);
        Assert.Empty(new VideoCatalog(_data).List());
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows carry placeholders that the test replaces
    /// with paths of this run. The missing file is a path that is never created, and the last row
    /// has an id that is not a number.
    /// </summary>
    [Theory]
    [InlineData(2, "videos", "add", "--title", "No file")]
    [InlineData(2, "videos", "add", "{missing}", "--title", "Gone")] // checked before anything is sent
    [InlineData(2, "videos", "add", "{small}")]                     // no title
    [InlineData(2, "videos", "remove", "seven")]
    public async Task IncompleteCommandsAreRefused(int expected, params string[] args)
    {
        var (code, _, error) = await Run(args.Select(a => a.Replace("{missing}", Path.Combine(_dir.FullName, "x.mp4"), StringComparison.Ordinal).Replace("{small}", _small, StringComparison.Ordinal)).ToArray());

        Assert.Equal(expected, code);
        Assert.False(string.IsNullOrWhiteSpace(error));
        // A refused command must not have reached the point of storing anything.
        Assert.Empty(new VideoCatalog(_data).List());
    }

    [Theory]
    [InlineData("unknown-key")]
    [InlineData("bad-signature")]
    [InlineData("wrong-key-role")]
    public async Task KeysThatAreNotTheServiceServerKeysAreRefusedWithWhatToDo(string code)
    {
        // The lookup returns null for each environment variable, so these are the keys from the
        // service's own file.
        var service = AccessKeys.TryRead(_data, _ => null, out _)!;
        var other = Path.Combine(_dir.FullName, "other");
        // One row uses an access key the service does not know, one a known access key with the
        // wrong secret, and the last puts the service's client pair where the server pair belongs.
        var server = code switch
        {
            "unknown-key" => new AccessKeyPair("srv-someone-else", "their-secret"),
            "bad-signature" => new AccessKeyPair(service.Server.AccessKey, "not-the-secret"),
            _ => service.Client,
        };
        // The client pair only completes the file; the command signs with the server pair.
        WriteKeys(other, server, new AccessKeyPair("cli-other", "other-client-secret"));

        var (exit, _, error) = await RunWithKeys(other, "videos", "add", _small, "--title", "Sneaky", "--id", "5");

        Assert.Equal(1, exit);
        Assert.Contains(code, error, StringComparison.Ordinal);
        // The advice depends on the mistake: swapped roles are pointed out as such, while the
        // other two rows suggest using the service's data folder.
        Assert.Contains(code == "wrong-key-role" ? "not the client keys" : "--data folder the service runs with", error, StringComparison.Ordinal);
        Assert.Empty(new VideoCatalog(_data).List());
    }

    [Fact]
    public async Task WithoutKeysTheCommandSaysHowToGetThem()
    {
        // This folder does not exist, which is a different case from a key file that cannot be
        // read.
        var (code, _, error) = await RunWithKeys(Path.Combine(_dir.FullName, "no-keys"), "videos", "list");

        Assert.Equal(2, code);
        Assert.Contains("Start the service once to create them", error, StringComparison.Ordinal);
        Assert.Contains("OVERPRINT_SERVER_ACCESS_KEY", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnUnreadableKeyFileIsToBeRepairedNotMadeAgain()
    {
        var broken = Path.Combine(_dir.FullName, "broken-keys");
        Directory.CreateDirectory(Path.Combine(broken, "settings"));
        // The file is present but is not valid JSON, so the advice must be to repair it and must
        // not send the operator off to create keys.
        await File.WriteAllTextAsync(AccessKeys.PathIn(broken), "garbage");

        var (code, _, error) = await RunWithKeys(broken, "videos", "list");

        Assert.Equal(2, code);
        Assert.Contains("Repair the key file", error, StringComparison.Ordinal);
        Assert.DoesNotContain("Start the service once", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AServiceThatIsNotRunningIsReportedAsUnreachable()
    {
        // DisposeAsync still runs after this test, so the server must accept being disposed once
        // it has been stopped.
        await _server.StopAsync();

        var (code, _, error) = await Run("videos", "list");

        Assert.Equal(3, code);
        Assert.Contains("Cannot reach the video service at " + _address, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes a key file in the form the service reads. The web options turn property names into
    /// camel case, and the settings folder has to exist before the file is written.
    /// </summary>
    private static void WriteKeys(string folder, AccessKeyPair server, AccessKeyPair client)
    {
        Directory.CreateDirectory(Path.Combine(folder, "settings"));
        File.WriteAllText(AccessKeys.PathIn(folder), JsonSerializer.Serialize(new { server, client }, JsonSerializerOptions.Web));
    }

    private Task<(int Code, string Output, string Error)> Run(params string[] args) => RunWithKeys(_data, args);

    /// <summary>
    /// Adds the server address and the key folder after the given arguments, so callers must not
    /// pass --server or --data themselves. Output and errors go to separate writers, not the
    /// console, which lets a test check each of them.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> RunWithKeys(string keysFolder, params string[] args)
    {
        var root = new RootCommand { VideoCommands.Build() };
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await CommandErrors.InvokeAsync(root, [.. args, "--server", _address, "--data", keysFolder], new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }
}
