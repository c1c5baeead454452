/*
 * Exercises HostedVideoPlayer together with a real VideoPlayer, a loopback HTTP server and a
 * scripted back end. The constructor puts both players on one scene object, points the hosted one
 * at the local server and fixes the screen height at 720. A load fetches a JSON description, picks
 * a file from it and opens that file on the back end, which records the call. Failures surface as
 * events of the VideoPlayer and are collected in _seen. The tests start a load, pump frames until
 * an open or an event appears, and then compare the two records.
 */
using Overprint.Engine.Media;
using Overprint.Engine.Rendering;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Overprint.TestSupport;
using Xunit;

namespace Overprint.Engine.Tests.Media;

public sealed class HostedVideoPlayerTests : IDisposable
{
    /// <summary>
    /// The files are deliberately out of height order, with 720p last and 1080p in the middle, so a
    /// picker that trusts the order of the list would be noticed at other screen heights. The links
    /// are root-relative and must be resolved against the server's address.
    /// </summary>
    private const string Description = """
        {"id":7,"title":"Harbour","duration":3.0,"files":[
          {"quality":"360p","width":640,"height":360,"size":1,"type":"video/mp4","link":"/videos/7/files/360p"},
          {"quality":"1080p","width":1920,"height":1080,"size":3,"type":"video/mp4","link":"/videos/7/files/1080p"},
          {"quality":"720p","width":1280,"height":720,"size":2,"type":"video/mp4","link":"/videos/7/files/720p"}]}
        """;

    private readonly TestHost _host = new();
    private readonly LoopbackHttpServer _server = new();
    private readonly ScriptedVideoBackend _backend = new();
    private readonly VideoPlayer _player;
    private readonly HostedVideoPlayer _hosted;
    private readonly List<(VideoEventType Type, VideoErrorCode Code)> _seen = [];
    /// <summary>
    /// Screen.Height is static, so the value from before the test is kept here and put back in
    /// Dispose; otherwise the 720 set below would leak into other tests.
    /// </summary>
    private readonly int _screenHeight = Screen.Height;

    public HostedVideoPlayerTests()
    {
        var obj = _host.CreateObject("screen");
        _player = obj.AddComponent<VideoPlayer>();
        _player.Backend = _backend;
        _player.StallTimeout = 0; // frames run far faster than real time here
        _player.Events += (_, type, code) => _seen.Add((type, code));
        _hosted = obj.AddComponent<HostedVideoPlayer>();
        _hosted.ServiceAddress = _server.Root;
        _server.Json("/videos/7", "200 OK", Description);
        Screen.Height = 720;
    }

    public void Dispose()
    {
        Screen.Height = _screenHeight;
        _server.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void AnIdIsResolvedIntoTheFileThatFitsTheScreen()
    {
        _hosted.LoadVideoById(7);
        // The load only begins the lookup; nothing can be open until frames have been pumped and
        // the description has arrived.
        Assert.Null(_backend.OpenedLocation);

        WaitForOpen();

        Assert.Equal($"{_server.Root}videos/7/files/720p", _backend.OpenedLocation);
        Assert.Equal("720p", _hosted.ChosenFile?.Quality);
        Assert.Equal(1, _server.Requests);
        Assert.Equal(1, _server.RequestsTo("/videos/7"));
        Assert.Empty(_seen);
    }

    /// <summary>
    /// A trailing slash, a bare id and a query string must all lead to the description at
    /// /videos/7, the one route the constructor registers.
    /// </summary>
    [Theory]
    [InlineData("videos/7")]
    [InlineData("videos/7/")]
    [InlineData("7")]
    [InlineData("videos/7?autoplay=1")]
    public void APageAddressIsResolvedThroughItsOriginsDescription(string page)
    {
        _hosted.LoadVideoByUrl(_server.Root + page);

        WaitForOpen();

        Assert.Equal($"{_server.Root}videos/7/files/720p", _backend.OpenedLocation);
    }

    /// <summary>
    /// The cases cover text that is no address, a scheme other than HTTP, an id that is not a
    /// number, a negative id and an empty string. A single frame is enough to deliver the error,
    /// because no answer has to be awaited.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/videos/7")]
    [InlineData("http://127.0.0.1/videos/latest")]
    [InlineData("http://127.0.0.1/videos/-3")]
    [InlineData("")]
    public void AnAddressThatNamesNoVideoEndsInAnError(string url)
    {
        _hosted.LoadVideoByUrl(url);
        _host.RunFrame();

        Assert.Equal([(VideoEventType.Error, VideoErrorCode.LoadFailed)], _seen);
        Assert.Equal(0, _server.Requests);
    }

    /// <summary>
    /// With a screen of 700, both 720 and 1080 are tall enough and 720 wins as the smaller,
    /// although 1080 comes first in the list.
    /// </summary>
    [Theory]
    [InlineData(720, new[] { 360, 720, 1080 }, 720)]
    [InlineData(700, new[] { 1080, 360, 720 }, 720)]   // the smallest at least as tall
    [InlineData(1440, new[] { 360, 1080, 720 }, 1080)] // none tall enough: the tallest
    [InlineData(100, new[] { 360 }, 360)]
    public void TheChosenFileIsTheSmallestAtLeastAsTallAsTheScreenElseTheTallest(int screen, int[] heights, int chosen)
    {
        var files = heights.Select(h => new HostedVideoFile($"{h}p", h * 16 / 9, h, new Uri($"http://127.0.0.1/{h}"))).ToList();

        Assert.Equal(chosen, HostedVideoPlayer.PickFile(files, screen)?.Height);
        // An empty list gives null instead of throwing, which is why the result above is read with
        // a null-conditional.
        Assert.Null(HostedVideoPlayer.PickFile([], screen));
    }

    [Fact]
    public void LinksAreResolvedAgainstTheDescriptionAndOnlyHttpLinksAreKept()
    {
        // Entry a is dropped for its file scheme, d for having no link and the bare string for not
        // being an object. One bad entry must not spoil the others, so b and c remain in their
        // original order.
        const string json = """
            {"files":[
              {"quality":"a","height":1,"link":"file:///etc/passwd"},
              {"quality":"b","height":2,"link":"http://127.0.0.1:9/cdn/b.mp4"},
              {"quality":"c","height":"tall","link":"files/c"},
              {"quality":"d","height":4},
              "junk"]}
            """;

        var files = HostedVideoPlayer.ParseFiles(json, new Uri("http://127.0.0.1:5080/videos/7"));

        Assert.Equal(["b", "c"], files.Select(f => f.Quality));
        Assert.Equal("http://127.0.0.1:9/cdn/b.mp4", files[0].Address.AbsoluteUri);
        // A relative link replaces the last segment of the description's address: files/c against
        // /videos/7 becomes /videos/files/c.
        Assert.Equal("http://127.0.0.1:5080/videos/files/c", files[1].Address.AbsoluteUri);
        // A height that is not a number is read as 0, so the file stays in the list instead of
        // being rejected.
        Assert.Equal(0, files[1].Height);
    }

    /// <summary>
    /// A missing files array counts as a broken answer and gives ServiceUnavailable, while an empty
    /// array is a valid answer with nothing to play and gives LoadFailed.
    /// </summary>
    [Theory]
    [InlineData("404 Not Found", "{}", VideoErrorCode.NotFound)]
    [InlineData("500 Internal Server Error", "{}", VideoErrorCode.ServiceUnavailable)]
    [InlineData("200 OK", "this is not json", VideoErrorCode.ServiceUnavailable)]
    [InlineData("200 OK", """{"id":7}""", VideoErrorCode.ServiceUnavailable)]
    [InlineData("200 OK", """{"id":7,"files":[]}""", VideoErrorCode.LoadFailed)]
    public void AnUnusableAnswerEndsInAnErrorAndTheNextVideoStillLoads(string status, string body, VideoErrorCode code)
    {
        _server.Json("/videos/8", status, body);

        _hosted.LoadVideoById(8);
        _host.PumpUntil(() => _seen.Count > 0, TimeSpan.FromSeconds(20), "the error");

        Assert.Equal([(VideoEventType.Error, code)], _seen);
        Assert.Null(_backend.OpenedLocation);

        // WaitForOpen also stops on a recorded event, so the old error has to go or the wait would
        // end before the second video opens.
        _seen.Clear();
        _hosted.LoadVideoById(7);
        WaitForOpen();
        Assert.EndsWith("/720p", _backend.OpenedLocation, StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnknownIdOnTheRealRouteAnswersNotFound()
    {
        // No route is registered for this id, so the answer is the server's own default for an
        // unknown path.
        _hosted.LoadVideoById(12345);
        _host.PumpUntil(() => _seen.Count > 0, TimeSpan.FromSeconds(20), "the error");

        Assert.Equal([(VideoEventType.Error, VideoErrorCode.NotFound)], _seen);
    }

    [Fact]
    public void AServiceThatIsNotThereEndsInAnError()
    {
        // Nothing listens on a free port, so the connection itself fails and there is no HTTP
        // status to map.
        _hosted.ServiceAddress = $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/";

        _hosted.LoadVideoById(7);
        _host.PumpUntil(() => _seen.Count > 0, TimeSpan.FromSeconds(20), "the error");

        Assert.Equal([(VideoEventType.Error, VideoErrorCode.ServiceUnavailable)], _seen);
    }

    [Fact]
    public void AServiceThatDoesNotAnswerInTimeEndsInAnError()
    {
        // The route holds its answer until this task completes, which leaves the one-second
        // timeout as the way for the load to end.
        var never = new TaskCompletionSource();
        _server.Json("/videos/9", "200 OK", Description, never.Task);
        _hosted.TimeoutSeconds = 1;

        _hosted.LoadVideoById(9);
        _host.PumpUntil(() => _seen.Count > 0, TimeSpan.FromSeconds(20), "the error");
        never.SetResult();

        Assert.Equal([(VideoEventType.Error, VideoErrorCode.ServiceUnavailable)], _seen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void AnIdThatCannotExistEndsInNotFoundWithoutAsking(int id)
    {
        _hosted.LoadVideoById(id);
        _host.RunFrame();

        Assert.Equal([(VideoEventType.Error, VideoErrorCode.NotFound)], _seen);
        Assert.Equal(0, _server.Requests);
    }

    /// <summary>
    /// Either flag alone starts playback; the open is marked as paused when both are off.
    /// </summary>
    [Theory]
    [InlineData(true, false, "")]
    [InlineData(false, true, "")]
    [InlineData(false, false, " paused")]
    public void TheVideoStartsAtOnceWhenAutoPlayOrThePlayersAutoStartIsOn(bool autoPlay, bool autoStart, string suffix)
    {
        _hosted.AutoPlay = autoPlay;
        _player.AutoStart = autoStart;

        _hosted.LoadVideoById(7);
        WaitForOpen();

        Assert.Equal($"Open {_server.Root}videos/7/files/720p{suffix}", _backend.Calls[^1]);
    }

    [Fact]
    public void ALaterLoadReplacesOneStillUnderWay()
    {
        var slow = new TaskCompletionSource();
        // The links are rewritten to /videos/5/ so that an open caused by the replaced load could
        // be told apart from one for video 7.
        _server.Json("/videos/5", "200 OK", Description.Replace("/videos/7/", "/videos/5/", StringComparison.Ordinal), slow.Task);

        _hosted.LoadVideoById(5);
        _hosted.LoadVideoById(7);
        WaitForOpen();
        slow.SetResult(); // the replaced request is cancelled; should its answer still come, it is ignored
        // Extra frames give a late answer the chance to cause a second open or an event, which the
        // assertions below would catch.
        _host.RunFrames(30);

        var open = Assert.Single(_backend.Calls, c => c.StartsWith("Open", StringComparison.Ordinal));
        Assert.Equal($"Open {_server.Root}videos/7/files/720p", open);
        Assert.Empty(_seen);
    }

    /// <summary>
    /// Stopping on an event as well makes an unexpected error fail the caller's assertions at once
    /// instead of after the full 20 seconds.
    /// </summary>
    private void WaitForOpen() =>
        _host.PumpUntil(() => _backend.OpenedLocation is not null || _seen.Count > 0, TimeSpan.FromSeconds(20), "the open");
}
