/*
 * Starts a server with only the video module and a fresh data folder that is given no management
 * key, then checks that a signed-looking call to the video list is answered 503. xUnit builds the
 * class per test, runs InitializeAsync before it and DisposeAsync after it.
 */
using System.Net;
using Overprint.Server.Videos;
using Xunit;

namespace Overprint.Server.Tests.Videos;

public sealed class UnconfiguredManagementTests : IAsyncLifetime
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-no-key");
    private OverprintServer _server = null!;
    private HttpClient _client = null!;

    public async Task InitializeAsync()
    {
        _server = await OverprintServer.StartAsync(new ServerOptions { DataFolder = _dir.FullName }, [new VideoHostingModule()]);
        _client = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        _dir.Delete(recursive: true);
    }

    [Fact]
    public async Task WithoutAConfiguredKeyManagementIsOffWhateverKeyIsSent()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/videos");
        request.Headers.Add(ManagementAuth.HeaderName, "any-key-any-key-any-key");

        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Contains("management-disabled", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The 503 means something only while no settings file exists, so neither the start nor the
        // refused call may have written one.
        Assert.False(File.Exists(ManagementAuth.SettingsPath(_dir.FullName)));
    }
}
