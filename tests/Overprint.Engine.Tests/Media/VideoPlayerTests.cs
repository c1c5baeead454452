/*
 * Tests VideoPlayer against a scripted back end that records the calls it receives and raises
 * events and pictures on demand. The back end may report at any moment, but the player passes
 * events to listeners and moves pictures into its texture when the host runs a frame. The tests
 * therefore raise something, run frames and then inspect _seen, the texture or the recorded calls.
 * Time is simulated at 0.1 seconds per frame, which turns the stall timeouts into frame counts.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Media;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Media;

public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// The fixed step makes timing exact: ten frames are one second for the stall watchdog, however
    /// fast the test really runs.
    /// </summary>
    private readonly TestHost _host = new(step: 0.1);
    private readonly ScriptedVideoBackend _backend = new();
    private readonly VideoPlayer _player;
    private readonly List<(VideoEventType Type, VideoErrorCode Code)> _seen = [];

    public VideoPlayerTests()
    {
        _player = _host.Add<VideoPlayer>("screen");
        _player.Backend = _backend;
        _player.Events += (player, type, code) =>
        {
            Assert.Same(_player, player);
            _seen.Add((type, code));
        };
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void ControlAndInformationAppearWithTheFirstOpen()
    {
        Assert.Null(_player.Control);
        Assert.Null(_player.Info);

        _player.OpenVideo("/videos/a.mp4");

        Assert.Same(_player, _player.Control);
        Assert.Same(_player, _player.Info);
        Assert.Equal("/videos/a.mp4", _player.VideoPath);
        Assert.Equal(["Open /videos/a.mp4"], _backend.Calls);
    }

    [Fact]
    public void WhileANewVideoIsLookedUpTheOldOneIsNotControlled()
    {
        _player.OpenVideo("/videos/a.mp4");
        _player.BeginExternalLoad("video 2");
        // The count is taken after BeginExternalLoad, so whatever that call does to the back end
        // is not mistaken for an effect of Play, Pause or Seek.
        var before = _backend.Calls.Count;

        _player.Play();
        _player.Pause();
        _player.Seek(1000);

        Assert.Equal(before, _backend.Calls.Count);
    }

    [Fact]
    public void AutoStartOffOpensHeldAtTheFirstPicture()
    {
        // AutoStart has to be off before the open, because the paused state is passed along with
        // the open call itself.
        _player.AutoStart = false;
        _player.OpenVideo("a.mp4");
        _backend.RaiseFirstFrameReady();
        _host.RunFrame();

        Assert.Equal(["Open a.mp4 paused"], _backend.Calls);
        Assert.False(_player.IsPlaying);
        Assert.True(_player.IsPaused);
    }

    [Fact]
    public void EventsRaisedOnADecoderThreadReachListenersOnTheMainThreadInTheirOrder()
    {
        _player.OpenVideo("a.mp4");
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        _player.Events += (_, _, _) => threads.Add(Environment.CurrentManagedThreadId);

        var decoder = new Thread(() =>
        {
            _backend.RaiseMetaDataReady(3000);
            _backend.Raise(VideoEventType.FirstFrameReady);
            _backend.Raise(VideoEventType.FinishedPlaying);
        });
        decoder.Start();
        // Joining first ensures that all three events have been raised before the check that none
        // has reached a listener yet.
        decoder.Join();
        Assert.Empty(_seen);

        _host.RunFrame();

        Assert.Equal([(VideoEventType.MetaDataReady, VideoErrorCode.None), (VideoEventType.FirstFrameReady, VideoErrorCode.None), (VideoEventType.FinishedPlaying, VideoErrorCode.None)], _seen);
        // The listener ran inside RunFrame, so its thread is the test's own and not the decoder's.
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        Assert.Equal(3000f, _player.GetDurationMs());
    }

    [Fact]
    public void TheFirstPictureIsInTheTextureWhenFirstFrameReadyIsRaised()
    {
        // The start value of -1 makes the test fail if the event never arrives, since the version
        // is expected to be 1.
        long versionAtEvent = -1;
        _player.Events += (p, type, _) =>
        {
            if (type == VideoEventType.FirstFrameReady)
            {
                // Reading the texture inside the listener proves the order within the frame: the
                // picture is moved in before the event is passed on.
                versionAtEvent = p.Texture.Version;
                Assert.Equal(255, p.Texture.Pixels.Span[0]);
            }
        };
        _player.OpenVideo("a.mp4");
        _backend.RaiseFirstFrameReady(4, 2);
        _host.RunFrame();

        Assert.Equal(1, versionAtEvent);
        Assert.Equal((4, 2), (_player.Texture.Width, _player.Texture.Height));
        Assert.Equal(1, _player.FrameCount);
    }

    [Fact]
    public void TheTextureMovesOncePerFrameHoweverManyPicturesArrived()
    {
        _player.OpenVideo("a.mp4");
        // Three pictures arrive between two frames. One texture update follows, carrying the last
        // level, 30.
        _backend.PushFrame(2, 2, 10);
        _backend.PushFrame(2, 2, 20);
        _backend.PushFrame(2, 2, 30);
        _host.RunFrame();

        Assert.Equal(1, _player.Texture.Version);
        Assert.Equal(30, _player.Texture.Pixels.Span[0]);
        _host.RunFrame();
        // A frame without a new picture leaves the version alone, so the version can be used to
        // detect changes.
        Assert.Equal(1, _player.Texture.Version);
    }

    [Fact]
    public void OpeningAnotherVideoDropsWhatTheEarlierOneStillHadToReport()
    {
        _player.OpenVideo("a.mp4");
        // This error is still waiting for a frame when the second open happens, and that open
        // discards it. Otherwise listeners would blame b.mp4 for a failure of a.mp4.
        _backend.RaiseError(VideoErrorCode.LoadFailed);
        _player.OpenVideo("b.mp4");
        _backend.RaiseMetaDataReady(1000);
        _host.RunFrame();

        Assert.Equal([(VideoEventType.MetaDataReady, VideoErrorCode.None)], _seen);
    }

    [Fact]
    public void ErrorsReachListenersWithTheirCodeAndAreLogged()
    {
        _player.OpenVideo("broken.mp4");
        _backend.RaiseError(VideoErrorCode.NotAVideo, "no picture");
        _host.RunFrame();

        Assert.Equal([(VideoEventType.Error, VideoErrorCode.NotAVideo)], _seen);
        // The warning names both the video and the detail text, neither of which is part of the
        // event.
        Assert.Contains(_host.Messages(LogType.Warning), m => m.Contains("broken.mp4", StringComparison.Ordinal) && m.Contains("no picture", StringComparison.Ordinal));
    }

    [Fact]
    public void AListenerThatThrowsIsReportedAndTheOthersStillHearTheEvent()
    {
        var player = _host.Add<VideoPlayer>("other");
        var backend = new ScriptedVideoBackend();
        player.Backend = backend;
        var heard = 0;
        // The throwing listener is subscribed first, so the second one is reached only if the
        // exception is caught for each listener separately.
        player.Events += (_, _, _) => throw new InvalidOperationException("listener broke");
        player.Events += (_, _, _) => heard++;
        player.OpenVideo("a.mp4");
        backend.RaiseMetaDataReady(10);
        _host.RunFrame();

        Assert.Equal(1, heard);
        Assert.Contains(_host.Messages(LogType.Exception), m => m.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void WithNoBackEndTheOpenEndsInAnError()
    {
        // This player gets no back end and no factory is installed, so the open has nothing to
        // work with. The failure is still reported as an event, not as an exception.
        var player = _host.Add<VideoPlayer>("bare");
        var seen = new List<VideoErrorCode>();
        player.Events += (_, type, code) => seen.Add(code);

        player.OpenVideo("a.mp4");
        _host.RunFrame();

        Assert.Equal([VideoErrorCode.NoBackend], seen);
    }

    [Fact]
    public void TheFactoryMakesTheBackEndAtTheFirstOpen()
    {
        var made = new ScriptedVideoBackend();
        // The factory must be on the loop before OpenVideo, which asks it for a back end when the
        // player has none.
        _host.Loop.Install<IVideoBackendFactory>(new OneBackEnd(made));
        var player = _host.Add<VideoPlayer>("made");

        player.OpenVideo("a.mp4");

        Assert.Same(made, player.Backend);
        Assert.Equal(["Open a.mp4"], made.Calls);
    }

    [Fact]
    public void DestroyingThePlayerDisposesItsBackEnd()
    {
        Overprint.Engine.Core.EngineObject.Destroy(_player.SceneObject);

        // No frame is run in between, so the back end has to be disposed during the Destroy call.
        Assert.True(_backend.IsDisposed);
    }

    [Theory]
    [InlineData(-50f, "Seek 0")]
    [InlineData(1234.5f, "Seek 1234.5")]
    public void SeekingPassesMillisecondsOnWithNegativesAsZero(float ms, string call)
    {
        _player.OpenVideo("a.mp4");
        // Clearing removes the recorded open and leaves the seeks alone in the list.
        _backend.ClearCalls();

        _player.Seek(ms);
        // NaN is dropped without reaching the back end, so a single call is expected in each case.
        _player.Seek(float.NaN);

        Assert.Equal([call], _backend.Calls);
    }

    [Fact]
    public void AClockThatStopsWhilePlayingIsReportedAsAStallAfterTheTimeOut()
    {
        _player.StallTimeout = 8f;
        StartPlaying();

        _host.RunFrames(79); // 7.9 s of frame time with the clock standing still
        Assert.DoesNotContain(_seen, e => e.Type == VideoEventType.Error);

        // Together with the 79 frames above this makes 81, or 8.1 seconds, which is just past the
        // 8-second limit.
        _host.RunFrames(2);
        Assert.Contains((VideoEventType.Error, VideoErrorCode.Stalled), _seen);
        Assert.Equal("Stop", _backend.Calls[^1]);
        Assert.False(_player.IsPlaying);

        // Another 20 seconds pass without a second error, so a stall is reported once and not
        // again after each further timeout.
        _host.RunFrames(200);
        Assert.Single(_seen, e => e.Type == VideoEventType.Error);
    }

    [Theory]
    [InlineData(true, false)]  // the clock moves: no stall
    [InlineData(false, true)]  // paused: a still clock is expected
    public void NoStallIsReportedWhileTheClockMovesOrTheVideoIsPaused(bool advance, bool pause)
    {
        StartPlaying();
        if (pause)
        {
            _player.Pause();
        }

        // 300 frames are 30 simulated seconds, far more than the 8.5 seconds after which a video
        // without a picture is reported as stalled at the same default timeout.
        for (var i = 0; i < 300; i++)
        {
            if (advance)
            {
                // Moving the clock by 100 ms per 0.1-second frame imitates playback at normal
                // speed.
                _backend.TimeMilliseconds += 100;
            }

            _host.RunFrame();
        }

        Assert.DoesNotContain(_seen, e => e.Type == VideoEventType.Error);
    }

    [Fact]
    public void AVideoThatNeverShowsAPictureIsReportedAsStalled()
    {
        _player.OpenVideo("http://127.0.0.1:1/never");
        // Metadata alone does not satisfy the watchdog; with no picture following, the stall is
        // still reported.
        _backend.RaiseMetaDataReady(5000);

        // 85 frames are 8.5 seconds, enough to exceed the default timeout, which this test leaves
        // unchanged.
        _host.RunFrames(85);

        Assert.Equal([(VideoEventType.MetaDataReady, VideoErrorCode.None), (VideoEventType.Error, VideoErrorCode.Stalled)], _seen);
    }

    [Fact]
    public void TheWatchdogCanBeSwitchedOff()
    {
        // Zero switches the watchdog off, so 30 seconds without any sign of life stay silent.
        _player.StallTimeout = 0;
        _player.OpenVideo("a.mp4");

        _host.RunFrames(300);

        Assert.Empty(_seen);
    }

    [Fact]
    public void AnExternalLoadCountsTowardTheTimeOutAndReportsThroughThePlayer()
    {
        _player.BeginExternalLoad("video 7");
        // There is no path during an external load, as the file is not yet known. The label given
        // to BeginExternalLoad stands in for it in the log.
        Assert.Null(_player.VideoPath);
        _host.RunFrames(30);
        _player.ReportError(VideoErrorCode.NotFound, "404");
        // ReportError queues its error like the back end's events do, so listeners hear of it in
        // the next frame.
        Assert.Empty(_seen);

        _host.RunFrame();

        Assert.Equal([(VideoEventType.Error, VideoErrorCode.NotFound)], _seen);
        Assert.Contains(_host.Messages(LogType.Warning), m => m.Contains("video 7", StringComparison.Ordinal));
        // 20 more seconds bring no stall on top, because the reported error has ended the load.
        _host.RunFrames(200);
        Assert.Single(_seen);
    }

    /// <summary>
    /// Brings the player to the state of a running video by supplying metadata and a first picture,
    /// then forgets those events so that callers see what happens afterwards.
    /// </summary>
    private void StartPlaying()
    {
        _player.OpenVideo("a.mp4");
        _backend.RaiseMetaDataReady(60_000);
        _backend.RaiseFirstFrameReady();
        _host.RunFrame();
        _seen.Clear();
    }

    private sealed class OneBackEnd(IVideoBackend backEnd) : IVideoBackendFactory
    {
        public IVideoBackend? Create() => backEnd;
    }
}
