using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Overprint.Server.Health;
using Overprint.Server.Security;
using StackExchange.Redis;

namespace Overprint.Server.Replicas;

/// <summary>
/// Registration of what replicas share, each when its address is given: the PostgreSQL catalogue, and
/// the replay guard in Redis, else in the catalogue's database.
/// </summary>
public static class SharedState
{
    /// <summary>Registers the shared catalogue and replay guard of <paramref name="options"/> (the guard in Redis with <see cref="ServerOptions.Redis"/>, else in PostgreSQL with <see cref="ServerOptions.Database"/>); an <see cref="InvalidOperationException"/> for an address that cannot be read.</summary>
    public static IServiceCollection AddSharedState(this IServiceCollection services, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Database is { } database)
        {
            var connectionString = PostgresAddress.ToConnectionString(database, out var problem) ?? throw new InvalidOperationException(problem);
            services.AddSingleton(_ => new PostgresCatalogue(connectionString));
            services.AddSingleton(provider => new PostgresTargetStore(provider.GetRequiredService<PostgresCatalogue>()));
        }

        if (options.Redis is { } redis)
        {
            services.AddSingleton<IConnectionMultiplexer>(_ => RedisReplayGuard.Connect(redis));
            services.AddSingleton(provider =>
            {
                var log = provider.GetRequiredService<ILoggerFactory>().CreateLogger("Overprint.Security");
                return new RedisReplayGuard(provider.GetRequiredService<IConnectionMultiplexer>(), options.ReplayNoncesPerKey, message => log.LogWarning("{Message}", message));
            });
            services.AddSingleton<IReplayGuard>(provider => provider.GetRequiredService<RedisReplayGuard>());
            services.AddSingleton<IReadinessCheck>(provider => new RedisReadiness(provider.GetRequiredService<RedisReplayGuard>()));
        }
        else if (options.Database is not null)
        {
            // Without Redis the guard lives in the catalogue's database, so replicas still share it.
            services.AddSingleton(provider =>
            {
                var log = provider.GetRequiredService<ILoggerFactory>().CreateLogger("Overprint.Security");
                return new PostgresReplayGuard(provider.GetRequiredService<PostgresCatalogue>(), options.ReplayNoncesPerKey, message => log.LogWarning("{Message}", message), provider.GetService<TimeProvider>());
            });
            services.AddSingleton<IReplayGuard>(provider => provider.GetRequiredService<PostgresReplayGuard>());
            services.AddSingleton<IReadinessCheck>(provider => new PostgresGuardReadiness(provider.GetRequiredService<PostgresReplayGuard>()));
        }

        return services;
    }

    /// <summary>
    /// Creates or migrates the shared catalogue's schema before the first request. Refuses to start
    /// on a catalogue a newer server made; one that cannot be reached yet is waited for, not ready meanwhile.
    /// </summary>
    public static void CheckSchemaAtStart(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (app.Services.GetService<PostgresCatalogue>() is not { } catalogue)
        {
            return;
        }

        try
        {
            catalogue.EnsureSchema();
        }
        catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException)
        {
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Overprint.Replicas")
                .LogWarning("The shared catalogue cannot be reached at start ({Message}); the service is not ready until it can.", e.Message);
        }
    }

    /// <summary>Answers 503 when a request needs a shared store that cannot be reached, instead of a bare 500.</summary>
    public static void UseSharedStateErrors(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (Exception e) when (IsUnreachable(e) && !context.Response.HasStarted)
            {
                context.Response.Clear();
                await new ApiError("store-unavailable", "The shared catalogue cannot be reached right now; try again in a moment.")
                    .ToResult(StatusCodes.Status503ServiceUnavailable).ExecuteAsync(context).ConfigureAwait(false);
            }
        });
    }

    private static bool IsUnreachable(Exception e) => e is NpgsqlException { IsTransient: true } or NpgsqlException { InnerException: IOException or System.Net.Sockets.SocketException } or RedisException;

    private sealed class RedisReadiness(RedisReplayGuard guard) : IReadinessCheck
    {
        public string? NotReadyBecause() => guard.IsConnected ? null : "The shared replay guard (Redis) cannot be reached.";
    }

    // Asked of the database itself: a replica the balancer stopped sending requests to still sees it return.
    private sealed class PostgresGuardReadiness(PostgresReplayGuard guard) : IReadinessCheck
    {
        public string? NotReadyBecause() => guard.IsReachable() ? null : "The shared replay guard (PostgreSQL) cannot be reached.";
    }
}
