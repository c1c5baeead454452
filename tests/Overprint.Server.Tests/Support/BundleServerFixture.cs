/*
 * Runs an OverprintServer with just the BundlesModule over a uniquely named temp folder, and lets
 * tests call it through an HttpClient or a raw socket. StartAsync creates the folders, starts the
 * server and only then builds the fixture, so an instance has a running server from the start.
 * Disposal stops the client and server before it deletes the folder they used.
 */
using System.Net.Sockets;
using System.Text;
using Overprint.Server.Bundles;

namespace Overprint.Server.Tests.Support;

/// <summary>A bundle server on 127.0.0.1 over a fresh data folder, with a client for it.</summary>
public sealed class BundleServerFixture : IAsyncDisposable
{
    private BundleServerFixture(string root, OverprintServer server)
    {
        Root = root;
        Server = server;
        Client = new HttpClient { BaseAddress = server.BaseAddress };
    }

    /// <summary>The folder that holds the data folder and things outside it.</summary>
    public string Root { get; }

    public string DataFolder => Path.Combine(Root, "data");

    public string BundlesFolder => Path.Combine(DataFolder, BundlesModule.BundlesFolderName);

    public string MarkersFolder => Path.Combine(DataFolder, BundlesModule.MarkersFolderName);

    public OverprintServer Server { get; }

    public HttpClient Client { get; }

    public ServedBytes Counter => (ServedBytes)Server.Services.GetService(typeof(ServedBytes))!;

    public static async Task<BundleServerFixture> StartAsync()
    {
        var root = Path.Combine(Path.GetTempPath(), "overprint-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "data"));
        var server = await OverprintServer.StartAsync(new ServerOptions { DataFolder = Path.Combine(root, "data") }, [new BundlesModule()]);
        return new BundleServerFixture(root, server);
    }

    /// <summary>
    /// The path is relative to Root, not to DataFolder: "data/a.txt" lands inside the served data
    /// folder and "a.txt" beside it. Missing parent folders are created and an existing file is
    /// overwritten.
    /// </summary>
    public string WriteFile(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Sends a request target exactly as written (no client-side normalising) and answers the status and body.</summary>
    public async Task<(int Status, string Body)> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", Server.BaseAddress.Port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer; ReadToEndAsync
        // below waits for that end.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        // In "HTTP/1.1 200 OK" the status is at indexes 9 to 11, so 12 characters are needed; a
        // shorter answer, such as a closed connection, gives 0.
        var status = text.Length >= 12 ? int.Parse(text.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture) : 0;
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // Skips the four characters of the blank line. The rest is returned as received, including
        // chunk framing if the server used any.
        return (status, split >= 0 ? text[(split + 4)..] : "");
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort.
        }
    }
}
