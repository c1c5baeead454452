/*
 * Plays videos from a real hosting service on loopback through the hosted player, the video player
 * and LibVLC. Each test gets its own service and scene, while the video files are shared by the
 * class. The player's events are collected in one list, and the tests pump the host until a wanted
 * event is in it, then check the list. A deliberately faulty server stands in for streams that
 * break off.
 */
using Overprint.Desktop.Media;
using Overprint.Desktop.Tests.Support;
using Overprint.Engine.Media;
using Overprint.Engine.Rendering;
using Overprint.Engine.Testing;
using Overprint.Server;
using Overprint.Server.Videos;
using Xunit;

namespace Overprint.Desktop.Tests.Media;

/// <summary>Hosted videos streamed over loopback HTTP into the LibVLC back end, and streams that break.</summary>
public sealed class LibVlcHttpStreamTests : IClassFixture<VideoFiles>, IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly VideoFiles _files;
    private readonly TestHost _host = new();
    private readonly VideoPlayer _player;
    private readonly HostedVideoPlayer _hosted;
    private readonly List<(VideoEventType Type, VideoErrorCode Code)> _seen = [];
    /// <summary>
    /// Screen.Height is static, so the value from before the test is kept here and put back in
    /// DisposeAsync, or it would leak into other tests.
    /// </summary>
    private readonly int _screenHeight = Screen.Height;
    private OverprintServer? _server;

    public LibVlcHttpStreamTests(VideoFiles files)
    {
        _files = files;
        var screen = _host.CreateObject("screen");
        _player = screen.AddComponent<VideoPlayer>();
        _player.Backend = new LibVlcVideoBackend();
        _player.Events += (_, type, code) => _seen.Add((type, code));
        _hosted = screen.AddComponent<HostedVideoPlayer>();
    }

    public async Task InitializeAsync()
    {
        // The fixture's folder is shared by all tests of the class, so each service gets a data
        // folder with a name of its own.
        var data = Path.Combine(_files.Folder, "service-" + Guid.NewGuid().ToString("N"));
        // The video is in the catalog's folder before the server starts on that folder. It has two
        // files, which gives the hosted player a quality to choose.
        new VideoCatalog(data).Add("Test card", 77, [_files.Long, _files.Clip], out _);
        _server = await OverprintServer.StartAsync(new ServerOptions { DataFolder = data }, [new VideoHostingModule()]);
        _hosted.ServiceAddress = _server.BaseAddress.AbsoluteUri;
    }

    public async Task DisposeAsync()
    {
        Screen.Height = _screenHeight;
        // The host goes first, so the player is gone before the server it may still be streaming
        // from.
        _host.Dispose();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    [Fact]
    public void AHostedVideoStreamsFromTheServiceThroughSeekToItsEnd()
    {
        // A screen 240 high makes the hosted player choose the 240p file, the 320 x 240 one of
        // about 6 seconds.
        Screen.Height = 240;
        _hosted.LoadVideoById(77);

        RunUntilEvent(VideoEventType.FirstFrameReady);
        Assert.Equal("240p", _hosted.ChosenFile?.Quality);
        Assert.StartsWith("http://127.0.0.1:", _player.VideoPath, StringComparison.Ordinal);
        Assert.Equal((320, 240), (_player.Texture.Width, _player.Texture.Height));
        Assert.InRange(_player.GetDurationMs(), 5900f, 6100f);

        _player.Seek(4500f);
        // Waits 300 ms past the seek target, which shows that the clock runs on and was not merely
        // set.
        _host.PumpUntil(() => _player.GetCurrentTimeMs() >= 4800f, Patience, "playback after the seek", realTimeClock: true);
        RunUntilEvent(VideoEventType.FinishedPlaying);
        Assert.DoesNotContain(_seen, e => e.Type == VideoEventType.Error);
        // The exact list also shows that the seek brings no second metadata or first-frame event.
        Assert.Equal([VideoEventType.MetaDataReady, VideoEventType.FirstFrameReady, VideoEventType.FinishedPlaying], _seen.Select(e => e.Type));
    }

    [Fact]
    public void AnUnknownHostedVideoIsAnError()
    {
        // Only id 77 is in the catalog, so the service has no such video.
        _hosted.LoadVideoById(404);

        RunUntilEvent(VideoEventType.Error);
        Assert.Equal(VideoErrorCode.NotFound, _seen[^1].Code);
    }

    [Theory]
    [InlineData(0.35, true)]
    [InlineData(0.35, false)]
    [InlineData(0.0, true)] // headers, then silence before the first byte of the file
    public void AStreamThatStallsOrWhoseServerGoesAwayEndsInAnErrorAndTheNextVideoPlays(double sent, bool stall)
    {
        using var faulty = new FaultyStreamServer(_files.Long, sent, stall);
        // Has to run out well before Patience does, or the pump gives up before the stall is
        // reported.
        _player.StallTimeout = 3f;

        _player.OpenVideo(faulty.Address);
        RunUntilEvent(VideoEventType.Error);
        Assert.DoesNotContain(_seen, e => e.Type == VideoEventType.FinishedPlaying);
        // A silent server stops the clock; one that goes away ends the stream early.
        Assert.Equal(stall ? VideoErrorCode.Stalled : VideoErrorCode.EndedEarly, _seen[^1].Code);

        // RunUntilEvent is satisfied by events already in the list, so the old ones are dropped
        // before the next video is loaded.
        _seen.Clear();
        _hosted.LoadVideoById(77);
        RunUntilEvent(VideoEventType.FirstFrameReady);
        Assert.DoesNotContain(_seen, e => e.Type == VideoEventType.Error);
    }

    /// <summary>
    /// Searches everything collected since the last Clear, so it returns at once for an event that
    /// has already come. The real-time clock keeps the host in step with LibVLC, which plays by the
    /// wall clock.
    /// </summary>
    private void RunUntilEvent(VideoEventType type) =>
        _host.PumpUntil(() => _seen.Any(e => e.Type == type), Patience, $"the {type} event", realTimeClock: true);
}
