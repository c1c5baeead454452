using Overprint.Server.Tests.Support;
using Overprint.Server.Videos;
using Xunit;

namespace Overprint.Server.Tests.Videos;

/// <summary>A running server with only the video service, on loopback, with two videos and a management key.</summary>
public sealed class VideoServiceFixture : IAsyncLifetime
{
    public const string Key = "test-management-key-0123456789";

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-video-service");

    public OverprintServer Server { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public string Folder => _dir.FullName;

    public string Small { get; private set; } = null!;

    public string Large { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var data = Path.Combine(_dir.FullName, "data");
        Small = TestVideos.Make(_dir.FullName, "small.mp4", 320, 180, 1);
        Large = TestVideos.Make(_dir.FullName, "large.mp4", 640, 360, 1);
        Directory.CreateDirectory(Path.Combine(data, "settings"));
        await File.WriteAllTextAsync(ManagementAuth.SettingsPath(data), $$"""{"managementKey": "{{Key}}"}""");
        var catalog = new VideoCatalog(data);
        catalog.Add("Harbour", 123, [Small, Large], out _);
        Server = await OverprintServer.StartAsync(new ServerOptions { DataFolder = data }, [new VideoHostingModule()]);
        Client = new HttpClient { BaseAddress = Server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        _dir.Delete(recursive: true);
    }
}
