using System.CommandLine;
using System.Net;
using Microsoft.Extensions.Logging;
using Overprint.Server.CommandLine;

namespace Overprint.Server;

internal static class Program
{
    // A stopping server drains (see serve); the command line gives it that long before it ends the process.
    private static Task<int> Main(string[] args) =>
        CommandErrors.InvokeAsync(BuildRoot(ServerModules.All()), args, new InvocationConfiguration { ProcessTerminationTimeout = TimeSpan.FromSeconds(120) });

    internal static RootCommand BuildRoot(IReadOnlyList<IServerModule> modules)
    {
        var root = new RootCommand("Overprint services: recognition, video hosting, bundles and markers, and the operator's commands.");
        root.Subcommands.Add(ServeCommand(modules));
        foreach (var module in modules)
        {
            foreach (var command in module.OperatorCommands())
            {
                root.Subcommands.Add(command);
            }
        }

        return root;
    }

    private static Command ServeCommand(IReadOnlyList<IServerModule> modules)
    {
        var data = new Option<string>("--data") { Description = "The data folder.", DefaultValueFactory = _ => ServerOptions.DefaultDataFolder() };
        var port = new Option<int>("--port") { Description = "The port to listen on.", DefaultValueFactory = _ => 5080 };
        var bind = new Option<string>("--bind") { Description = "The address to listen on.", DefaultValueFactory = _ => "127.0.0.1" };
        var services = new Option<string[]>("--services")
        {
            Description = "The services to run (" + string.Join(", ", modules.Select(m => m.Name)) + "); all when left out.",
            AllowMultipleArgumentsPerToken = true,
        };
        var database = new Option<string?>("--database")
        {
            Description = "The catalogue shared by replicas, postgres://user:password@host:port/database (or OVERPRINT_DATABASE); SQLite files of the data folder when left out.",
            DefaultValueFactory = _ => Environment.GetEnvironmentVariable("OVERPRINT_DATABASE") is { Length: > 0 } v ? v : null,
        };
        var redis = new Option<string?>("--redis")
        {
            Description = "The Redis server holding the replay guard shared by replicas, host:port (or OVERPRINT_REDIS); when left out, the --database one, else the data folder's own.",
            DefaultValueFactory = _ => Environment.GetEnvironmentVariable("OVERPRINT_REDIS") is { Length: > 0 } v ? v : null,
        };
        var shared = new Option<string?>("--shared-folder")
        {
            Description = "The folder every replica reads target images and features from (or OVERPRINT_SHARED_FOLDER); the data folder's when left out.",
            DefaultValueFactory = _ => Environment.GetEnvironmentVariable("OVERPRINT_SHARED_FOLDER") is { Length: > 0 } v ? v : null,
        };
        var drain = new Option<double>("--drain-delay")
        {
            Description = "Seconds the server goes on answering after SIGTERM turned /ready to 503, for a load balancer to take it out first.",
            DefaultValueFactory = _ => 0,
        };
        drain.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double>() is < 0 or > 300)
            {
                r.AddError("--drain-delay must be from 0 to 300 seconds.");
            }
        });
        database.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && Replicas.PostgresAddress.ToConnectionString(r.Tokens[0].Value, out var problem) is null)
            {
                r.AddError($"--database: {problem}");
            }
        });
        port.Validators.Add(r =>
        {
            // An absent option takes its default; a value that is no number is reported by the parser.
            if (!r.Implicit && r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, System.Globalization.CultureInfo.InvariantCulture, out var value) && value is < 0 or > 65535)
            {
                r.AddError("--port must be from 0 to 65535.");
            }
        });
        var serve = new Command("serve", "Runs the services until stopped. GET /health answers while it runs, GET /ready when it takes requests (for a load balancer); SIGTERM stops it after the requests it took.") { data, port, bind, services, database, redis, shared, drain };
        serve.SetAction(async (result, token) =>
        {
            if (!IPAddress.TryParse(result.GetValue(bind), out var address))
            {
                return CommandErrors.Fail(result, $"Not an IP address: {result.GetValue(bind)}");
            }

            var chosen = result.GetValue(services) ?? [];
            var unknown = chosen.Where(s => modules.All(m => m.Name != s)).ToList();
            if (unknown.Count > 0)
            {
                return CommandErrors.Fail(result, $"Unknown service: {string.Join(", ", unknown)} (the services are {string.Join(", ", modules.Select(m => m.Name))})");
            }

            var options = new ServerOptions
            {
                DataFolder = Path.GetFullPath(result.GetValue(data)!),
                Port = result.GetValue(port),
                BindAddress = address,
                Services = chosen.ToHashSet(),
                Database = result.GetValue(database),
                Redis = result.GetValue(redis),
                SharedFolder = result.GetValue(shared) is { } folder ? Path.GetFullPath(folder) : null,
                DrainDelay = TimeSpan.FromSeconds(result.GetValue(drain)),
            };
            if (options.Database is not null && options.SharedFolder is null)
            {
                return CommandErrors.Fail(result, "--database needs --shared-folder: every replica reads the target images and features from one folder.");
            }

            OverprintServer server;
            try
            {
                // A failed start is told below in one line; the host's own report of it would repeat it with a stack trace.
                // Requests are not logged one by one: the services log what the operator needs.
                server = await OverprintServer.StartAsync(options, modules, l => l.AddSimpleConsole()
                    .AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical)
                    .AddFilter("Microsoft.AspNetCore", LogLevel.Warning)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
            {
                return CommandErrors.Fail(result, $"The services could not start on {options.BindAddress}:{options.Port} with data in {options.DataFolder}: {e.Message}", ExitCodes.Failed);
            }

            await using var running = server;
            Console.WriteLine($"Listening on {server.BaseAddress} with data in {options.DataFolder}"
                + (options.Database is { } catalogue ? $", the catalogue in {Replicas.PostgresAddress.Redacted(catalogue)}, files in {options.SharedFolder}" : string.Empty)
                + (options.Redis is { } guard ? $", the replay guard in Redis at {guard.Split(',')[0]}" : options.Database is not null ? ", the replay guard in PostgreSQL" : string.Empty));
            // SIGTERM or Ctrl+C: /ready turns 503, the requests taken are answered, then the listener closes.
            await using (token.Register(() => _ = server.StopAsync()))
            {
                await server.WaitForShutdownAsync().ConfigureAwait(false);
            }

            return 0;
        });
        return serve;
    }
}
