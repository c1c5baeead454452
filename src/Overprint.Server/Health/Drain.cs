using Microsoft.Extensions.Hosting;

namespace Overprint.Server.Health;

/// <summary>
/// At a stop (SIGTERM, Ctrl+C), /ready answers 503 at once while the server goes on answering for
/// <see cref="ServerOptions.DrainDelay"/>, so a load balancer's health check takes it out before it
/// stops taking connections; then the host stops the listener and waits for the requests it took.
/// </summary>
public sealed class Drain(ServerOptions options) : IHostedLifecycleService, IReadinessCheck
{
    private volatile bool _stopping;

    public string? NotReadyBecause() => _stopping ? "The server is stopping: it answers the requests it took and takes no new ones." : null;

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        _stopping = true;
        if (options.DrainDelay > TimeSpan.Zero)
        {
            await Task.Delay(options.DrainDelay, cancellationToken).ConfigureAwait(false);
        }
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
