using System.Net;
using System.Net.Sockets;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Server;

namespace Overprint.Desktop.Embedded;

/// <summary>The services (recognition, video hosting, bundles and markers) run inside the app on loopback.</summary>
internal sealed class EmbeddedServices : IAsyncDisposable
{
    private readonly OverprintServer _server;

    private EmbeddedServices(OverprintServer server) => _server = server;

    public Uri BaseAddress => _server.BaseAddress;

    public string DataFolder => _server.Options.DataFolder;

    /// <summary>The data folder of the embedded services: $XDG_DATA_HOME/overprint/embedded, else ~/.local/share/overprint/embedded.</summary>
    public static string DefaultDataFolder() => Path.Combine(Path.GetDirectoryName(ServerOptions.DefaultDataFolder())!, "embedded");

    /// <summary>Starts the services on 127.0.0.1; null, with the reason in the log, when they cannot start.</summary>
    public static EmbeddedServices? Start(string dataFolder, int port)
    {
        try
        {
            var options = new ServerOptions { DataFolder = Path.GetFullPath(dataFolder), Port = port, BindAddress = IPAddress.Loopback };
            var server = OverprintServer.StartAsync(options).GetAwaiter().GetResult();
            Log.Info("Embedded services listen on {0} with data in {1}", server.BaseAddress, options.DataFolder);
            return new EmbeddedServices(server);
        }
        catch (Exception e) when (e is IOException or SocketException or UnauthorizedAccessException or InvalidOperationException or System.Data.Common.DbException)
        {
            Log.Error("The embedded services could not start on 127.0.0.1:{0} ({1}); the app runs without them (choose another port with --port)", port, e.Message);
            return null;
        }
    }

    /// <summary>
    /// The shipped configuration assets name the services at their default address; when they run
    /// elsewhere, the assets are read from a copy in the data folder that names the address they have.
    /// </summary>
    public void PointConfigurationAtServices()
    {
        const string DefaultAddress = "http://127.0.0.1:5080/";
        if (BaseAddress.AbsoluteUri == DefaultAddress)
        {
            return;
        }

        var shipped = Path.Combine(Resources.Root, "Resources");
        var copy = Path.Combine(DataFolder, "app-resources");
        foreach (var file in Directory.EnumerateFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, "Resources", Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, File.ReadAllText(file).Replace(DefaultAddress, BaseAddress.AbsoluteUri, StringComparison.Ordinal));
        }

        Resources.Root = copy;
        Log.Info("Configuration assets point at the services on {0}", BaseAddress);
    }

    public async ValueTask DisposeAsync()
    {
        await _server.StopAsync().ConfigureAwait(false);
        await _server.DisposeAsync().ConfigureAwait(false);
    }
}
