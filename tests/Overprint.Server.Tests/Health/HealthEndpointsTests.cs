/*
 * Runs a recognition server inside the test process and asks its two health endpoints for their
 * state, before and after the first step of a stop. That step is called directly on the Drain
 * service, so the listener stays up and can still be asked.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Overprint.Server.Health;
using Overprint.Server.Tests.Support;

namespace Overprint.Server.Tests.Health;

public sealed class HealthEndpointsTests
{
    [Fact]
    public async Task AnEmbeddedServerIsReadyAndTurnsNotReadyWhenItStartsToStop()
    {
        await using var service = await RecognitionHarness.StartAsync();
        using var http = new HttpClient { BaseAddress = service.BaseAddress };

        Assert.Equal("alive", await StateAsync(http, HealthEndpoints.HealthPath, 200));
        Assert.Equal("ready", await StateAsync(http, HealthEndpoints.ReadyPath, 200));

        // The first step of a stop; the host then stops the listener after the drain delay (none here).
        await service.Server.Services.GetRequiredService<Drain>().StoppingAsync(CancellationToken.None);

        Assert.Equal("not-ready", await StateAsync(http, HealthEndpoints.ReadyPath, 503));
        Assert.Equal("alive", await StateAsync(http, HealthEndpoints.HealthPath, 200));
    }

    /// <summary>
    /// Checks the status code before reading the state from the JSON. The leading slash is cut so
    /// that the path resolves under the base address.
    /// </summary>
    private static async Task<string?> StateAsync(HttpClient http, string path, int status)
    {
        using var response = await http.GetAsync(path.TrimStart('/'));
        Assert.Equal(status, (int)response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("state").GetString();
    }
}
