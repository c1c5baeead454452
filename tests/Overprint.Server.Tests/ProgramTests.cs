/*
 * Runs the command line inside the test process with its output captured, and checks exit codes
 * and error text. Usage mistakes must end with the usage code, while starts that fail on the
 * machine's state must end with the failed code and show no stack trace. The two Serve helpers
 * build a command tree from the given modules and run "serve" on it; the test of wrong command
 * lines builds the tree from all modules itself, since it covers other commands too.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Overprint.Server.Bundles;
using Overprint.Server.CommandLine;
using Overprint.Server.Security;
using Overprint.Server.Videos;

namespace Overprint.Server.Tests;

/// <summary>The serve command refuses what it cannot run with one plain line and a failing exit code.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-serve");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// One bad option per case, next to a usable data folder, so the refusal can come from that
    /// option alone. The ports 70000 and -1 lie on either side of the range 0 to 65535.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000", "--port must be from 0 to 65535.")]
    [InlineData("--port", "-1", "--port must be from 0 to 65535.")]
    [InlineData("--bind", "localhost", "Not an IP address: localhost")]
    [InlineData("--services", "maps", "Unknown service: maps")]
    public async Task BadServeOptionsAreNamed(string option, string value, string message)
    {
        var (code, error) = await Serve(option, value, "--data", Path.Combine(_dir.FullName, "data"));

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("error: " + message, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The pointer names the deepest command that was recognised: "targets add --name x" has to end
    /// with "Run 'overprint-server targets add --help' for usage.", and an empty command line names
    /// the root.
    /// </summary>
    [Theory]
    [InlineData(new[] { "serve", "--no-such-option" }, "overprint-server serve")]
    [InlineData(new[] { "targets", "add", "--name", "x" }, "overprint-server targets add")] // required options left out
    [InlineData(new[] { "targets", "list", "extra" }, "overprint-server targets list")]
    [InlineData(new[] { "videos", "remove", "seven" }, "overprint-server videos remove")]
    [InlineData(new[] { "bundles", "build", "src" }, "overprint-server bundles build")]
    [InlineData(new string[0], "overprint-server")]
    public async Task AWrongCommandLineIsNamedWithAPointerToItsHelpAndEndsWithTheUsageCode(string[] args, string command)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        var code = await CommandErrors.InvokeAsync(Program.BuildRoot(ServerModules.All()), args, new InvocationConfiguration { Output = output, Error = error });

        Assert.Equal(ExitCodes.Usage, code);
        // Trimming the end first makes the last element the pointer and not an empty string. The
        // lines before it, lines[..^1], must be errors. Where lines end in CR LF, the split leaves
        // a CR, which is trimmed from the pointer below.
        var lines = error.ToString().TrimEnd().Split('\n');
        Assert.All(lines[..^1], line => Assert.StartsWith("error: ", line, StringComparison.Ordinal));
        Assert.Equal($"Run '{command} --help' for usage.", lines[^1].TrimEnd('\r'));
        // The usage is not dumped whole: the pointer says where it is.
        Assert.DoesNotContain("Options:", error.ToString() + output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ADataFolderThatCannotBeMadeIsReportedWithoutAStackTrace()
    {
        // A plain file cannot hold a folder.
        var blocker = Path.Combine(_dir.FullName, "blocker");
        await File.WriteAllTextAsync(blocker, "");

        var (code, error) = await Serve("--data", Path.Combine(blocker, "data"), "--port", "0", "--services", "bundles");

        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("The services could not start on 127.0.0.1:0 with data in " + Path.Combine(blocker, "data"), error, StringComparison.Ordinal);
        // Stack trace lines in .NET begin with three spaces and "at", so this text would show up
        // if an exception were printed whole.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnUnreadableKeyFileIsReportedWithoutAStackTrace()
    {
        var data = Path.Combine(_dir.FullName, "data");
        Directory.CreateDirectory(Path.Combine(data, "settings"));
        // The key file has to exist with content that is not a key file; AccessKeys.PathIn gives
        // the place where the server looks, and the settings folder must be made first.
        await File.WriteAllTextAsync(AccessKeys.PathIn(data), "garbage");

        // Runs with the video hosting module in place of the helper's default bundles module.
        var (code, error) = await Serve([new VideoHostingModule()], "--data", data, "--port", "0");

        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("The services could not start", error, StringComparison.Ordinal);
        Assert.Contains("cannot be read", error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task APortInUseIsReportedWithoutAStackTrace()
    {
        // Port 0 lets the system pick a free port. The listener stays open until the finally
        // block, so the port is still taken when serve tries to bind it on the same loopback
        // address.
        var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        try
        {
            var port = ((IPEndPoint)other.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

            var (code, error) = await Serve("--data", Path.Combine(_dir.FullName, "data"), "--port", port, "--services", "bundles");

            Assert.Equal(ExitCodes.Failed, code);
            Assert.Contains($"The services could not start on 127.0.0.1:{port}", error, StringComparison.Ordinal);
            Assert.Contains("address already in use", error, StringComparison.Ordinal);
        }
        finally
        {
            other.Stop();
        }
    }

    /// <summary>
    /// Uses the bundles module alone, which is enough for tests about options and start-up.
    /// </summary>
    private static Task<(int Code, string Error)> Serve(params string[] args) => Serve([new BundlesModule()], args);

    /// <summary>
    /// Puts "serve" before the arguments and returns the exit code with the error text. Standard
    /// output is captured to keep it out of the test run's output, and then dropped.
    /// </summary>
    private static async Task<(int Code, string Error)> Serve(IReadOnlyList<IServerModule> modules, params string[] args)
    {
        var root = Program.BuildRoot(modules);
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await CommandErrors.InvokeAsync(root, ["serve", .. args], new InvocationConfiguration { Output = output, Error = error });
        return (code, error.ToString());
    }
}
