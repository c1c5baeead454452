using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using Overprint.Server.Health;
using Overprint.Server.Recognition;

namespace Overprint.Server.Replicas;

/// <summary>
/// Keeps a replica's targets in step with the shared catalogue: loads them when it first reaches
/// the database, then listens for change notifications and reads the changes after the last one it
/// applied, by number. It also reads them every <see cref="ServerOptions.CataloguePollInterval"/>, so a lost notification
/// costs at most that long; after a lost connection it reconnects and catches up the same way.
/// </summary>
/// <remarks>Ready once loaded and while connected; a change is applied on this service's own thread, one at a time.</remarks>
public sealed class CatalogueFollower(PostgresCatalogue catalogue, PostgresTargetStore store, RecognitionService service, ServerOptions options, ILogger<CatalogueFollower> log) : BackgroundService, IReadinessCheck
{
    private static readonly TimeSpan ReconnectDelay = TimeSpan.FromSeconds(1);

    private volatile bool _connected;
    private volatile string? _problem = "The shared catalogue has not been read yet.";
    private long _lastChange = -1;

    /// <summary>Raised after each read of the catalogue's changes (the first load included) and when the catalogue is lost, on the follower's thread.</summary>
    public event Action? StateChanged;

    /// <summary>The number of the last change applied; -1 before the first load.</summary>
    public long LastChange => Interlocked.Read(ref _lastChange);

    public string? NotReadyBecause() => _connected && service.Loaded ? null : _problem ?? "The shared catalogue cannot be reached.";

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var failing = false;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await FollowAsync(stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                break;
            }
            catch (CatalogueSchemaException e)
            {
                _connected = false;
                _problem = e.Message;
                log.LogCritical("{Message}", e.Message);
                return;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                _connected = false;
                _problem = $"The shared catalogue cannot be reached: {e.Message}";
                StateChanged?.Invoke();
                if (!failing)
                {
                    log.LogWarning("The shared catalogue cannot be reached ({Message}); not ready until it can, trying again every second.", e.Message);
                    failing = true;
                }
            }

            try
            {
                await Task.Delay(ReconnectDelay, stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }

            if (_connected)
            {
                failing = false;
            }
        }
    }

    private async Task FollowAsync(CancellationToken stoppingToken)
    {
        catalogue.EnsureSchema();
        await using var listener = await catalogue.DataSource.OpenConnectionAsync(stoppingToken).ConfigureAwait(false);
        await using (var listen = new NpgsqlCommand($"LISTEN {PostgresCatalogue.ChangeChannel}", listener))
        {
            await listen.ExecuteNonQueryAsync(stoppingToken).ConfigureAwait(false);
        }

        // Listening first, then reading: a change committed in between is both read and notified, and applying it twice is harmless.
        await CatchUpAsync().ConfigureAwait(false);
        _connected = true;
        _problem = null;
        StateChanged?.Invoke();
        log.LogInformation("Following the shared catalogue from change {Change}.", LastChange);
        while (!stoppingToken.IsCancellationRequested)
        {
            // Returns at a notification or after the interval; either way the changes are read by number.
            await listener.WaitAsync(options.CataloguePollInterval, stoppingToken).ConfigureAwait(false);
            await CatchUpAsync().ConfigureAwait(false);
            StateChanged?.Invoke();
        }
    }

    private async Task CatchUpAsync()
    {
        if (LastChange < 0)
        {
            var (targets, last) = store.Snapshot();
            await service.ReplaceAllAsync(targets).ConfigureAwait(false);
            Interlocked.Exchange(ref _lastChange, last);
        }

        while (store.ChangesSince(LastChange) is { Count: > 0 } changes)
        {
            foreach (var change in changes)
            {
                if (change.Kind == CatalogueChange.SettingsKind)
                {
                    service.ReloadSettings();
                }
                else
                {
                    await service.ApplyAsync(change.Subject, store.Get(change.Subject)).ConfigureAwait(false);
                }

                Interlocked.Exchange(ref _lastChange, change.Number);
            }
        }
    }
}
