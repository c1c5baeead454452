/*
 * Runs the chosen service modules in one web application while holding an exclusive lock on the
 * data folder. StartAsync takes the lock, then BuildAndStartAsync registers services, builds the
 * application, maps the endpoints and starts listening. The returned object owns both the
 * application and the lock. StopAsync only stops the host, so the caller must still call
 * DisposeAsync to release the folder.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Overprint.Server.Health;
using Overprint.Server.Replicas;

namespace Overprint.Server;

/// <summary>The server host: the chosen service modules on one Kestrel listener.</summary>
public sealed class OverprintServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly DataFolderLock _lock;

    private OverprintServer(WebApplication app, ServerOptions options, DataFolderLock folderLock)
    {
        _app = app;
        Options = options;
        _lock = folderLock;
    }

    public ServerOptions Options { get; }

    /// <summary>The base address the server listens on, for example http://127.0.0.1:5080/.</summary>
    public Uri BaseAddress
    {
        get
        {
            var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
            var first = addresses?.Addresses.FirstOrDefault() ?? throw new InvalidOperationException("The server is not started.");
            return new Uri(first.EndsWith('/') ? first : first + "/");
        }
    }

    public IServiceProvider Services => _app.Services;

    /// <summary>Builds and starts a server; <paramref name="modules"/> defaults to every known module.</summary>
    public static async Task<OverprintServer> StartAsync(ServerOptions options, IEnumerable<IServerModule>? modules = null, Action<ILoggingBuilder>? logging = null)
    {
        // Taken before anything is built, so a second server on the same folder fails here, before
        // its modules touch any data.
        var folderLock = DataFolderLock.Take(options.DataFolder);
        try
        {
            return new OverprintServer(await BuildAndStartAsync(options, modules, logging).ConfigureAwait(false), options, folderLock);
        }
        catch
        {
            // No server object exists yet to own the lock, so a failed start must release it here
            // or a retry would find the folder in use.
            folderLock.Dispose();
            throw;
        }
    }

    private static async Task<WebApplication> BuildAndStartAsync(ServerOptions options, IEnumerable<IServerModule>? modules, Action<ILoggingBuilder>? logging)
    {
        // The options filter passed-in modules too. The list fixes the instances, so the same
        // objects get ConfigureServices and later Map.
        var chosen = (modules ?? ServerModules.All()).Where(m => options.Runs(m.Name)).ToList();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = options.DataFolder });
        builder.WebHost.ConfigureKestrel(k => k.Listen(options.BindAddress, options.Port));
        // Without a logging callback the server has no log provider and writes no logs.
        builder.Logging.ClearProviders();
        if (logging is not null)
        {
            logging(builder.Logging);
        }

        builder.Services.AddSingleton(options);
        if (!options.HandlesConsoleSignals)
        {
            // The last registration of a service wins, so this replaces the host's default console
            // lifetime.
            builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        }

        builder.Services.AddSharedState(options);
        // Both registrations below resolve this one instance, so the flag set when the host stops
        // is the one /ready reads.
        builder.Services.AddSingleton<Drain>();
        builder.Services.AddHostedService(provider => provider.GetRequiredService<Drain>());
        builder.Services.AddSingleton<IReadinessCheck>(provider => provider.GetRequiredService<Drain>());
        foreach (var module in chosen)
        {
            module.ConfigureServices(builder, options);
        }

        var app = builder.Build();
        app.UseSharedStateErrors();
        app.CheckSchemaAtStart();
        HealthEndpoints.Map(app);
        foreach (var module in chosen)
        {
            module.Map(app, options);
        }

        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            // A port in use leaves the built services (databases, caches) to release.
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return app;
    }

    public Task StopAsync() => _app.StopAsync();

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        // The application goes first, so the folder stays locked until its services have let go of
        // their files.
        await _app.DisposeAsync().ConfigureAwait(false);
        _lock.Dispose();
    }
}
