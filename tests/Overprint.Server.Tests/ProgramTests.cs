using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Overprint.Server.Bundles;
using Overprint.Server.Security;
using Overprint.Server.Videos;

namespace Overprint.Server.Tests;

/// <summary>The serve command refuses what it cannot run with one plain line and a failing exit code.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-serve");

    public void Dispose() => _dir.Delete(recursive: true);

    [Theory]
    [InlineData("--port", "70000", "--port must be from 0 to 65535.")]
    [InlineData("--port", "-1", "--port must be from 0 to 65535.")]
    [InlineData("--bind", "localhost", "Not an IP address: localhost")]
    [InlineData("--services", "maps", "Unknown service: maps")]
    public async Task BadServeOptionsAreNamed(string option, string value, string message)
    {
        var (code, error) = await Serve(option, value, "--data", Path.Combine(_dir.FullName, "data"));

        Assert.NotEqual(0, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ADataFolderThatCannotBeMadeIsReportedWithoutAStackTrace()
    {
        // A plain file cannot hold a folder.
        var blocker = Path.Combine(_dir.FullName, "blocker");
        await File.WriteAllTextAsync(blocker, "");

        var (code, error) = await Serve("--data", Path.Combine(blocker, "data"), "--port", "0", "--services", "bundles");

        Assert.Equal(1, code);
        Assert.Contains("The services could not start on 127.0.0.1:0 with data in " + Path.Combine(blocker, "data"), error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnUnreadableKeyFileIsReportedWithoutAStackTrace()
    {
        var data = Path.Combine(_dir.FullName, "data");
        Directory.CreateDirectory(Path.Combine(data, "settings"));
        await File.WriteAllTextAsync(AccessKeys.PathIn(data), "garbage");

        var (code, error) = await Serve([new VideoHostingModule()], "--data", data, "--port", "0");

        Assert.Equal(1, code);
        Assert.Contains("The services could not start", error, StringComparison.Ordinal);
        Assert.Contains("cannot be read", error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task APortInUseIsReportedWithoutAStackTrace()
    {
        var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        try
        {
            var port = ((IPEndPoint)other.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

            var (code, error) = await Serve("--data", Path.Combine(_dir.FullName, "data"), "--port", port, "--services", "bundles");

            Assert.Equal(1, code);
            Assert.Contains($"The services could not start on 127.0.0.1:{port}", error, StringComparison.Ordinal);
            Assert.Contains("address already in use", error, StringComparison.Ordinal);
        }
        finally
        {
            other.Stop();
        }
    }

    private static Task<(int Code, string Error)> Serve(params string[] args) => Serve([new BundlesModule()], args);

    private static async Task<(int Code, string Error)> Serve(IReadOnlyList<IServerModule> modules, params string[] args)
    {
        var root = Program.BuildRoot(modules);
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await root.Parse(["serve", .. args]).InvokeAsync(new InvocationConfiguration { Output = output, Error = error });
        return (code, error.ToString());
    }
}
