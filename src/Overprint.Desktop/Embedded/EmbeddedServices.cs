using System.Net;
using System.Net.Sockets;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Server;
using Overprint.Server.Security;

namespace Overprint.Desktop.Embedded;

/// <summary>The services (recognition, video hosting, bundles and markers) run inside the app on loopback.</summary>
internal sealed class EmbeddedServices : IAsyncDisposable
{
    private readonly OverprintServer _server;

    private EmbeddedServices(OverprintServer server) => _server = server;

    public Uri BaseAddress => _server.BaseAddress;

    /// <summary>The data folder of the embedded services: the one the operator's commands use by default.</summary>
    public static string DefaultDataFolder() => ServerOptions.DefaultDataFolder();

    /// <summary>Starts the services on 127.0.0.1; null, with the reason in the log and in <paramref name="problem"/>, when they cannot start.</summary>
    public static EmbeddedServices? Start(string dataFolder, int port, IProgress<double>? vocabularyProgress, out string? problem)
    {
        problem = null;
        // Ctrl+C and SIGTERM are the app's to handle: it ends its frame loop and stops the services.
        var options = new ServerOptions { DataFolder = Path.GetFullPath(dataFolder), Port = port, BindAddress = IPAddress.Loopback, HandlesConsoleSignals = false };
        try
        {
            var server = OverprintServer.StartAsync(options, ServerModules.All(vocabularyProgress)).GetAwaiter().GetResult();
            Log.Info("Embedded services listen on {0} with data in {1}", server.BaseAddress, options.DataFolder);
            Log.Info("Their keys are in {0}; the operator's commands (overprint-server targets, videos) find them there with no options", AccessKeys.PathIn(options.DataFolder));
            return new EmbeddedServices(server);
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            problem = PortTaken(port);
            return null;
        }
        catch (Exception e) when (e is IOException or SocketException or UnauthorizedAccessException or InvalidOperationException or System.Data.Common.DbException)
        {
            problem = $"The services could not start ({e.Message}): the sample pages cannot be recognised.";
            Log.Error("The embedded services could not start on 127.0.0.1:{0} ({1}); the app runs without them (choose another port with --port)", port, e.Message);
            return null;
        }
    }

    /// <summary>Null when <paramref name="port"/> of 127.0.0.1 is free now; else what the user is told, also written to the log.</summary>
    public static string? CheckPort(int port)
    {
        try
        {
            var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return null;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            return PortTaken(port);
        }
    }

    private static string PortTaken(int port)
    {
        var holder = RunningService.Describe(new Uri($"http://127.0.0.1:{port}/")) is null ? "another program" : "an overprint-server with another data folder";
        Log.Error("The embedded services could not start: port {0} on 127.0.0.1 is taken by {1}; the app runs without them (choose another port with --port)", port, holder);
        return $"Port {port} on 127.0.0.1 is taken by {holder}, so the services cannot start and no page is recognised. Stop it, or start the app with --port N.";
    }

    /// <summary>The service of type <typeparamref name="T"/> that the running services hold.</summary>
    public T Service<T>() where T : class => (T)(_server.Services.GetService(typeof(T)) ?? throw new InvalidOperationException($"The embedded services hold no {typeof(T).Name}."));

    private static bool IsAddressInUse(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || inner.GetType().Name == "AddressInUseException")
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The shipped configuration assets name the services at their default address; when they run
    /// elsewhere, the assets are read from a copy in the data folder that names the address they have.
    /// </summary>
    public static void PointConfigurationAt(Uri address, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(address);
        const string DefaultAddress = "http://127.0.0.1:5080/";
        if (address.AbsoluteUri == DefaultAddress)
        {
            return;
        }

        var shipped = Path.Combine(Resources.Root, "Resources");
        var copy = Path.Combine(dataFolder, "app-resources");
        foreach (var file in Directory.EnumerateFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, "Resources", Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, File.ReadAllText(file).Replace(DefaultAddress, address.AbsoluteUri, StringComparison.Ordinal));
        }

        Resources.Root = copy;
        Log.Info("Configuration assets point at the services on {0}", address);
    }

    public async ValueTask DisposeAsync()
    {
        await _server.StopAsync().ConfigureAwait(false);
        await _server.DisposeAsync().ConfigureAwait(false);
    }
}
