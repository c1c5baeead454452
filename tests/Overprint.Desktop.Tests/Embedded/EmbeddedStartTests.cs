/*
 * Checks what the app's start reports when something else already holds its data folder or its
 * port. Each test seeds its own temporary folder with a vocabulary before any service starts. Two
 * tests run a real server on that folder and point EmbeddedStart at it, once on the port where it
 * answers and once on a silent one. The third occupies a port with a bare listener and calls
 * EmbeddedServices directly, reading the problem from its out argument.
 */
using System.Net;
using System.Net.Sockets;
using Overprint.Desktop.Embedded;
using Overprint.Server;
using Overprint.Server.Recognition;
using Overprint.Server.Security;
using Overprint.Vision.Synthesis;
using Xunit;

namespace Overprint.Desktop.Tests.Embedded;

/// <summary>The app and the operator's server share one data folder; what keeps the app from its services is said, not only logged.</summary>
public sealed class EmbeddedStartTests : IDisposable
{
    /// <summary>
    /// Trained once, on first use, and shared by the tests, because xUnit makes a new instance of
    /// this class, and so a new folder, for each test.
    /// </summary>
    private static readonly Lazy<byte[]> Vocabulary = new(() => VocabularyTrainer.FromGeneratedPages(40, 8, 3).ToBytes());

    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("overprint-start");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public async Task AFolderHeldByARunningServerIsServedByThatServerWhichGetsTheSampleContent()
    {
        await using var server = await StartServer(ServerModules.All());

        var start = new EmbeddedStart(_data.FullName, server.BaseAddress.Port);
        var own = start.Run();

        Assert.Null(own);
        Assert.Null(start.Problem);
        Assert.Equal(server.BaseAddress, start.Address);
        Assert.Equal(((AccessKeys)server.Services.GetService(typeof(AccessKeys))!).Client, start.ClientKeys);
        Assert.Equal(1.0, start.Progress.Fraction);
        var service = (RecognitionService)server.Services.GetService(typeof(RecognitionService))!;
        // Only the registered sample pages are expected as targets; both sides are sorted, so the
        // order in which they were filed does not matter.
        Assert.Equal(
            SamplePages.All.Where(p => p.IsRegistered).Select(p => p.TargetName).Order(StringComparer.Ordinal),
            service.List().Select(t => t.Name).Order(StringComparer.Ordinal));
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"/videos/{SampleContent.SampleVideoId}")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/markers/" + SamplePages.All[0].FileName)).StatusCode);
    }

    [Fact]
    public async Task AFolderHeldByAServerThatDoesNotAnswerOnThePortIsSaid()
    {
        await using var server = await StartServer([new RecognitionModule()]);
        // The server listens on a port of its own, so nothing answers on this one although the
        // folder is held.
        var silent = FreePort();

        var start = new EmbeddedStart(_data.FullName, silent);
        start.Run();

        Assert.Null(start.Address);
        Assert.Contains($"does not answer on port {silent}", start.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void APortTakenByAnotherProgramIsSaidWithWhatToDo()
    {
        SeedVocabulary();
        var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        try
        {
            var port = ((IPEndPoint)other.LocalEndpoint).Port;

            var services = EmbeddedServices.Start(_data.FullName, port, null, out var problem);

            Assert.Null(services);
            Assert.Equal($"Port {port} on 127.0.0.1 is taken by another program, so the services cannot start and no page is recognised. Stop it, or start the app with --port N.", problem);
        }
        finally
        {
            other.Stop();
        }
    }

    private async Task<OverprintServer> StartServer(IReadOnlyList<IServerModule> modules)
    {
        SeedVocabulary();
        // Port 0 lets the system choose a free port, which the tests read back from BaseAddress.
        return await OverprintServer.StartAsync(new ServerOptions { DataFolder = _data.FullName, Port = 0 }, modules);
    }

    private void SeedVocabulary()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_data.FullName, "recognition")).FullName;
        File.WriteAllBytes(Path.Combine(folder, RecognitionService.VocabularyFile), Vocabulary.Value);
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system pick a free port; the listener is stopped before the
        // number is returned, so that nothing answers there.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
