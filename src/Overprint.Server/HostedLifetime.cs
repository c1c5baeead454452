using Microsoft.Extensions.Hosting;

namespace Overprint.Server;

/// <summary>
/// The lifetime of a server hosted inside another program: it takes no console signals, so Ctrl+C
/// and SIGTERM reach the program, which stops the server itself.
/// </summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
