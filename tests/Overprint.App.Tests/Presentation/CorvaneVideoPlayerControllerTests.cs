/*
 * Drives a video player controller through a fixture and checks what reaches the player and what
 * the screen shows. Requests, clicks and drags come from one side, the backend's state and events
 * from the other; results are read from recorded calls such as "Seek 0" and from colours, slider
 * and labels. A video comes up in a fixed order, open, metadata, first frame, and some tests stop
 * between those steps to see requests held back. The call list grows within a test, so it is
 * copied or cleared where one phase must be told from the next.
 */
using System.Numerics;
using Overprint.App.Tests.Support;
using Overprint.Engine.Core;
using Overprint.Engine.Media;
using Overprint.Engine.Rendering;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.App.Tests.Presentation;

public sealed class CorvaneVideoPlayerControllerTests : IDisposable
{
    /// <summary>
    /// The play icon is shown and hidden through its alpha, so its colour tells whether it is
    /// visible.
    /// </summary>
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Transparent = new(1, 1, 1, 0);
    private static readonly Color Black = new(0, 0, 0, 1);

    private readonly VideoScreenFixture _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void OnCreationTheScreenIsBlackThePlaceholderHiddenAndNothingIsOpen()
    {
        Assert.Equal(Black, _s.Parts.Surface.Color);
        Assert.False(_s.Parts.BufferingPlaceholder.ActiveSelf);
        Assert.False(_s.Controller.IsFullscreen);
        Assert.False(_s.Controller.IsPlaying);
    }

    [Fact]
    public void PlayBeforeAnyVideoIsOpenStartsItAtTheFirstFrame()
    {
        _s.NoAutoPlay();
        _s.Controller.Play();

        _s.Open();
        _s.MetaDataReady(60_000);
        // Copied here because the list is read again after the first frame; the arrival of the
        // metadata must not have released the request.
        var callsBeforeFirstFrame = _s.Calls.ToList();
        _s.FirstFrameReady();

        Assert.Empty(callsBeforeFirstFrame);
        Assert.Equal(["Play"], _s.Calls);
        Assert.True(_s.Controller.IsPlaying);
        Assert.Equal(Transparent, _s.Parts.PlayIcon.Color);
        Assert.Equal(White, _s.Parts.Surface.Color);
        Assert.False(_s.Parts.BufferingPlaceholder.ActiveSelf);
        Assert.Equal("01:00", _s.Parts.TotalTime.Content);
    }

    [Fact]
    public void PlayBeforeOpenLeavesAVideoThatAlreadyPlaysAlone()
    {
        // Auto-start is left on, so the player already plays when the held request comes due, and
        // no second Play is sent.
        _s.Controller.Play();

        _s.OpenAndShow();

        Assert.Empty(_s.Calls);
        Assert.Equal(Transparent, _s.Parts.PlayIcon.Color);
    }

    [Fact]
    public void PauseThenPlayBeforeOpenLeavesOnlyThePlayRequest()
    {
        _s.NoAutoPlay();
        _s.Controller.Pause();
        _s.Controller.Play();

        _s.OpenAndShow();

        Assert.Equal(["Play"], _s.Calls);
    }

    [Fact]
    public void APendingPauseWithAutoStartOnLeavesTheIconTransparentAlthoughTheVideoIsPaused()
    {
        _s.Controller.Pause();

        _s.OpenAndShow();

        Assert.Equal(["Pause"], _s.Calls);
        Assert.True(_s.Backend.IsPaused);
        Assert.Equal(Transparent, _s.Parts.PlayIcon.Color);
    }

    [Fact]
    public void APendingStopRewindsAndStopsAtTheFirstFrame()
    {
        _s.NoAutoPlay();
        _s.Controller.Stop();

        _s.OpenAndShow();

        Assert.Equal(["Seek 0", "Stop"], _s.Calls);
        Assert.Equal(White, _s.Parts.PlayIcon.Color);
    }

    [Fact]
    public void WithoutAVideoTheToggleChangesNothingAndLeavesNoRequest()
    {
        _s.NoAutoPlay();
        // With auto-start off, a toggle remembered as a play request would show up as a Play call
        // at the first frame.
        _s.Controller.TogglePlayState();

        _s.OpenAndShow();

        Assert.Empty(_s.Calls);
        Assert.Equal(White, _s.Parts.PlayIcon.Color);
    }

    [Fact]
    public void TheToggleAndThePlayPauseControlPauseAPlayingVideoAndPlayAPausedOne()
    {
        _s.OpenAndShow();

        // The video plays from the start, so this first toggle pauses it. The icon is transparent
        // at this point and must still take the click.
        _s.Click(_s.Parts.PlayIcon);
        var iconWhenPaused = _s.Parts.PlayIcon.Color;
        _s.Controller.TogglePlayState();

        Assert.Equal(["Pause", "Play"], _s.Calls);
        Assert.Equal(White, iconWhenPaused);
        Assert.Equal(Transparent, _s.Parts.PlayIcon.Color);
    }

    [Fact]
    public void PauseOfAPausedVideoAndPlayOfAPlayingOneDoNothing()
    {
        _s.OpenAndShow();

        _s.Controller.Play();
        _s.Controller.Pause();
        _s.Controller.Pause();

        Assert.Equal(["Pause"], _s.Calls);
    }

    [Fact]
    public void StopWhileTheUserDragsTheSeekBarTakesEffectInTheFirstFrameAfterTheDragEnds()
    {
        _s.OpenAndShow();
        // The fixture's default video lasts 600 000 ms, as the expected seeks show: half of the
        // bar is 300000, a quarter 150000.
        var onBar = _s.PointOn(_s.SeekTrack, 0.5f);
        _s.Host.Press(onBar);
        _s.Backend.ClearCalls();

        _s.Controller.Stop();
        _s.Controller.Stop(); // a second stop starts no second routine
        _s.Host.RunFrames(3);
        var callsWhileHeld = _s.Calls.ToList();
        // The helper runs a single frame, so the copy taken next shows the drag's own seek and the
        // waiting stop falling in the same frame. Their order matters: with the drag's seek last,
        // the video would stand at its middle instead of its start.
        Pointer(onBar, held: false);
        var callsInTheReleaseFrame = _s.Calls.ToList();

        Assert.Empty(callsWhileHeld);
        Assert.Equal(["Seek 300000", "Seek 0", "Stop"], callsInTheReleaseFrame);
        Assert.Equal(0f, _s.Parts.SeekSlider.Value);
        Assert.Equal("00:00", _s.Parts.ElapsedTime.Content);
        Assert.Equal(White, _s.Parts.PlayIcon.Color);

        // The list is not cleared, so the last assertion repeats the three earlier calls. No frame
        // runs before that check, which proves the stop did not wait.
        _s.Controller.Play();
        _s.Controller.Stop(); // not seeking: runs at once
        Assert.Equal(["Seek 300000", "Seek 0", "Stop", "Play", "Seek 0", "Stop"], _s.Calls);
    }

    [Fact]
    public void PlayWhileAStopWaitsForTheDragCancelsTheStop()
    {
        _s.OpenAndShow();
        _s.Controller.Pause();
        var onBar = _s.PointOn(_s.SeekTrack, 0.25f);
        _s.Host.Press(onBar);
        _s.Controller.Stop();
        _s.Backend.ClearCalls();

        _s.Controller.Play();
        _s.Host.Release(onBar);
        // Further frames give a stop that had survived the Play the chance to run; the drag's seek
        // to 0.25 × 600 000 ms is still expected.
        _s.Host.RunFrames(2);

        Assert.Equal(["Play", "Seek 150000"], _s.Calls);
    }

    [Fact]
    public void PlayWhileAStopWaitsForTheDragCancelsTheStopAlsoWhenTheVideoPlays()
    {
        _s.OpenAndShow();
        var onBar = _s.PointOn(_s.SeekTrack, 0.25f);
        _s.Host.Press(onBar);
        _s.Controller.Stop();
        _s.Backend.ClearCalls();

        // The video already plays, so this sends nothing to the player, yet it must withdraw the
        // waiting stop. Returning early for a playing video before cancelling would break this.
        _s.Controller.Play();
        _s.Host.Release(onBar);
        _s.Host.RunFrames(2);

        Assert.Equal(["Seek 150000"], _s.Calls);
        Assert.True(_s.Controller.IsPlaying);
        Assert.Equal(Transparent, _s.Parts.PlayIcon.Color);
    }

    [Fact]
    public void AStopAfterACancelledOneWaitsForTheDragAgain()
    {
        _s.OpenAndShow();
        _s.Controller.Pause();
        var onBar = _s.PointOn(_s.SeekTrack, 0.25f);
        _s.Host.Press(onBar);
        _s.Controller.Stop();
        _s.Controller.Play();
        _s.Backend.ClearCalls();

        // The first stop was withdrawn by the Play above, so this one has to begin a new wait. If
        // the controller still took itself to be waiting, the release would yield the drag's seek
        // alone.
        _s.Controller.Stop();
        _s.Host.RunFrames(2);
        var callsWhileHeld = _s.Calls.ToList();
        _s.Host.Release(onBar);

        Assert.Empty(callsWhileHeld);
        Assert.Equal(["Seek 150000", "Seek 0", "Stop"], _s.Calls);
    }

    /// <summary>
    /// The icon is expected to be transparent where auto-start is on or the last request is Play.
    /// Requests do not add up: "Play Stop" yields the calls of Stop alone, "Play Play" a single
    /// Play.
    /// </summary>
    [Theory]
    [InlineData("Play Stop", false, "Seek 0,Stop", false)]
    [InlineData("Stop Play", false, "Play", true)]
    [InlineData("Play Pause", true, "Pause", true)] // auto-start shows the video as playing
    [InlineData("Stop Pause", true, "Pause", true)]
    [InlineData("Pause Stop", true, "Seek 0,Stop", true)]
    [InlineData("Play Play", false, "Play", true)]
    [InlineData("", false, "", false)]
    [InlineData("", true, "", true)]
    public void OnlyTheLastRequestBeforeTheVideoOpensIsAppliedAtItsFirstFrame(string requests, bool autoStart, string expectedCalls, bool iconTransparent)
    {
        if (!autoStart)
        {
            _s.NoAutoPlay();
        }

        foreach (var request in requests.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A word other than Play or Pause runs as Stop, so a misspelt word in a row raises no
            // error.
            Action call = request switch
            {
                "Play" => _s.Controller.Play,
                "Pause" => _s.Controller.Pause,
                _ => _s.Controller.Stop,
            };
            call();
        }

        _s.Open();
        _s.MetaDataReady(60_000);
        var callsBeforeFirstFrame = _s.Calls.ToList();
        _s.FirstFrameReady();

        Assert.Empty(callsBeforeFirstFrame);
        Assert.Equal(expectedCalls.Split(',', StringSplitOptions.RemoveEmptyEntries), _s.Calls);
        Assert.Equal(iconTransparent ? Transparent : White, _s.Parts.PlayIcon.Color);
        Assert.Equal(White, _s.Parts.Surface.Color);
    }

    [Fact]
    public void BeforeTheMetadataTheControllerReportsNotPlayingAndKeepsRequestsPending()
    {
        _s.Open();
        _s.FirstFrameReady(); // the picture comes before the metadata

        // The player itself has started, but the controller goes by the metadata: until that
        // arrives it reports not playing, holds the pause back and lets the toggle pass without
        // replacing it.
        var playerPlaysBeforeMetadata = _s.Backend.IsPlaying;
        var playingBeforeMetadata = _s.Controller.IsPlaying;
        _s.Controller.Pause();
        _s.Controller.TogglePlayState();
        var callsBeforeMetadata = _s.Calls.ToList();
        _s.MetaDataReady(60_000);
        _s.FirstFrameReady();

        Assert.True(playerPlaysBeforeMetadata);
        Assert.False(playingBeforeMetadata);
        Assert.Empty(callsBeforeMetadata);
        Assert.Equal(["Pause"], _s.Calls);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void LoadingByIdShowsThePlayIconUnlessThePlayerOrTheHostingClientStartsByItself(bool autoStart, bool autoPlay, bool iconTransparent)
    {
        _s.Parts.Player.AutoStart = autoStart;
        _s.Parts.HostingClient.AutoPlay = autoPlay;
        _s.Parts.HostingClient.ServiceAddress = "ftp://127.0.0.1/"; // refused at once, without a request
        // Set to the opposite of the expected colour, so the test cannot pass on what the icon
        // showed before the call.
        _s.Parts.PlayIcon.Color = iconTransparent ? White : Transparent;

        _s.Controller.LoadVimeoVideoById(7);

        Assert.Equal(iconTransparent ? Transparent : White, _s.Parts.PlayIcon.Color);
    }

    /// <summary>
    /// The bar takes time / duration, limited to 1, and the label shows that share of the duration.
    /// 90 000 / 60 000 is 1.5 and becomes 1, which reads 01:00; 5 000 / 0 is infinite and also
    /// becomes 1, but 1 × 0 ms reads 00:00.
    /// </summary>
    [Theory]
    [InlineData(90_000, 60_000, 1f, "01:00")] // past the end
    [InlineData(5_000, 0, 1f, "00:00")] // an infinite quotient
    [InlineData(15_000, 60_000, 0.25f, "00:15")]
    public void PlaybackMovesTheBarToTheClampedQuotient(double time, double duration, float expectedValue, string expectedLabel)
    {
        _s.OpenAndShow(duration);

        _s.Backend.TimeMilliseconds = time;
        _s.Host.RunFrame();

        Assert.Equal(expectedValue, _s.Parts.SeekSlider.Value);
        Assert.Equal(expectedLabel, _s.Parts.ElapsedTime.Content);
        Assert.Empty(_s.Calls);
    }

    [Fact]
    public void APausedVideoDoesNotMoveTheBar()
    {
        _s.OpenAndShow(60_000);
        _s.Controller.Pause();

        // The backend's time moves on despite the pause, so a controller that ignored the pause
        // would put the bar at 0.5.
        _s.Backend.TimeMilliseconds = 30_000;
        _s.Host.RunFrame();

        Assert.Equal(0f, _s.Parts.SeekSlider.Value);
        Assert.Equal("00:00", _s.Parts.ElapsedTime.Content);
    }

    [Fact]
    public void AControllerWithNothingConfiguredTogglesFullscreenAndNeverFails()
    {
        // No player, bar, icon or canvas is assigned; the fullscreen flag still has to turn over
        // without them.
        var bare = new Overprint.Engine.Scene.SceneObject("Bare").AddComponent<Overprint.App.Presentation.CorvaneVideoPlayerController>();

        bare.LoadVimeoVideoById(1);
        bare.LoadVimeoVideoByUrl("http://127.0.0.1/videos/1");
        bare.Play();
        bare.Pause();
        bare.Stop();
        bare.TogglePlayState();
        bare.ToggleFullscreenState();
        var fullscreen = bare.IsFullscreen;
        bare.ToggleFullscreenState();
        _s.Host.RunFrame();

        Assert.True(fullscreen);
        Assert.False(bare.IsFullscreen);
        Assert.False(bare.IsPlaying);
        Assert.Empty(_s.Host.Messages(LogType.Error));
        Assert.Empty(_s.Host.Messages(LogType.Exception));
    }

    [Fact]
    public void FinishedPlayingRewindsTheBarAndThePlayerStopsItAndShowsThePlayIcon()
    {
        _s.OpenAndShow(60_000);
        _s.Backend.TimeMilliseconds = 45_000;
        _s.Host.RunFrame();
        var positionWhilePlaying = _s.Parts.SeekSlider.Value;

        _s.Backend.RaiseFinished();
        _s.Host.RunFrame();

        Assert.Equal(0.75f, positionWhilePlaying);
        Assert.Equal(["Seek 0", "Stop"], _s.Calls);
        Assert.Equal(0f, _s.Parts.SeekSlider.Value);
        Assert.Equal("00:00", _s.Parts.ElapsedTime.Content);
        Assert.Equal(White, _s.Parts.PlayIcon.Color);
        Assert.False(_s.Controller.IsPlaying);
    }

    [Fact]
    public void EveryFrameOfPlaybackMovesTheBarWithoutSeeking()
    {
        _s.OpenAndShow(60_000);

        _s.Backend.TimeMilliseconds = 30_000;
        _s.Host.RunFrame();

        Assert.Equal(0.5f, _s.Parts.SeekSlider.Value);
        Assert.Equal("00:30", _s.Parts.ElapsedTime.Content);
        // Playback moves the same slider that the user drags. If its own move were taken for a
        // drag, playback would keep sending seeks.
        Assert.Empty(_s.Calls);
    }

    [Fact]
    public void WhileTheUserHoldsTheBarPlaybackDoesNotMoveIt()
    {
        _s.OpenAndShow(60_000);
        _s.Host.Press(_s.PointOn(_s.SeekTrack, 0.25f));

        _s.Backend.TimeMilliseconds = 30_000;
        _s.Host.RunFrame();

        Assert.Equal(0.25f, _s.Parts.SeekSlider.Value, 0.001f);
    }

    [Fact]
    public void ADurationOfZeroAtTimeZeroLeavesTheBarAloneThatFrame()
    {
        _s.OpenAndShow(0);
        // 0 / 0 is not a number, which limiting does not bring into range, unlike the infinite 5
        // 000 / 0 tested above. Playback would not produce this value or this text here, so a
        // write to either is noticed.
        _s.Parts.SeekBar.SetSeekPosition(0.3f);
        _s.Parts.ElapsedTime.Content = "unchanged";

        _s.Host.RunFrame();

        Assert.True(_s.Controller.IsPlaying);
        Assert.Equal(0.3f, _s.Parts.SeekSlider.Value);
        Assert.Equal("unchanged", _s.Parts.ElapsedTime.Content);
    }

    [Fact]
    public void TheControlsAreReadAgainOnlyWhenTheVideoPathChanges()
    {
        _s.OpenAndShow(60_000, "a.mp4");

        // The path is unchanged, so the 120 000 ms reported next are not read; the new path b.mp4
        // then brings 180 000 ms, or 03:00.
        _s.Open("a.mp4");
        _s.MetaDataReady(120_000);
        var totalForTheSamePath = _s.Parts.TotalTime.Content;
        _s.Open("b.mp4");
        _s.MetaDataReady(180_000);

        Assert.Equal("01:00", totalForTheSamePath);
        Assert.Equal("03:00", _s.Parts.TotalTime.Content);
    }

    [Fact]
    public void ToggleFullscreenTwiceReturnsTheCanvasToThePageAsItWasMade()
    {
        var canvas = _s.Parts.Canvas;

        _s.Click(_s.Parts.FullscreenButton.SceneObject.GetComponent<Image>()!);
        var overlay = (canvas.RenderMode, _s.Controller.IsFullscreen, canvas.RectTransform.Size, canvas.Transform.LocalScale);
        _s.Click(_s.Parts.FullscreenButton.SceneObject.GetComponent<Image>()!); // the control now sits in the window's corner

        Assert.Equal(RenderMode.ScreenSpaceOverlay, overlay.RenderMode);
        Assert.True(overlay.IsFullscreen);
        // The window is 800 × 600, and the canvas is as wide as the window divided by the scale
        // factor. The local scale differs from one here, so finding one at the end proves a real
        // return.
        Assert.Equal(800 / canvas.SceneObject.GetComponent<CanvasScaler>()!.ComputeScaleFactor(800, 600, 1), overlay.Size.X, 0.5f);
        Assert.NotEqual(Vector3.One, overlay.LocalScale);
        Assert.Equal(RenderMode.WorldSpace, canvas.RenderMode);
        Assert.False(_s.Controller.IsFullscreen);
        Assert.Equal(new Vector2(1600, 1000), canvas.RectTransform.Size);
        Assert.Equal(Vector3.Zero, canvas.RectTransform.AnchoredPosition3D);
        Assert.Equal(Quaternion.Identity, canvas.Transform.LocalRotation);
        Assert.Equal(Vector3.One, canvas.Transform.LocalScale);
    }

    [Fact]
    public void InFullscreenTheSeekBarIsTakenWithoutACamera()
    {
        _s.OpenAndShow(60_000);
        _s.Controller.ToggleFullscreenState();
        _s.Backend.ClearCalls();

        // The click lands on the middle of the track, hence 0.5 × 60 000 ms, although the bar now
        // lies in the window and not on the page.
        _s.Click(_s.SeekTrack);

        Assert.Equal(["Seek 30000"], _s.Calls);
    }

    [Fact]
    public void LoadingByIdOrAddressAsksTheHostingClientAndShowsTheIconForItsAutoPlay()
    {
        _s.NoAutoPlay();
        _s.Parts.HostingClient.ServiceAddress = "ftp://127.0.0.1/"; // refused at once, without a request
        _s.Controller.LoadVimeoVideoById(42);
        var iconWithoutAutoPlay = _s.Parts.PlayIcon.Color;
        _s.Host.RunFrame();
        _s.Parts.HostingClient.AutoPlay = true;
        _s.Controller.LoadVimeoVideoByUrl("http://127.0.0.1/videos/intro");
        _s.Host.RunFrame();

        var warnings = _s.Host.Messages(LogType.Warning).ToList();
        // A load by id names its video "video 42", hence the doubled word, while a load by address
        // gives the address itself and fails with another code.
        Assert.Contains(warnings, m => m.StartsWith("Video video 42 failed (ServiceUnavailable)", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.StartsWith("Video http://127.0.0.1/videos/intro failed (LoadFailed)", StringComparison.Ordinal));
        Assert.Equal(White, iconWithoutAutoPlay);
        Assert.Equal(Transparent, _s.Parts.PlayIcon.Color);
    }

    [Fact]
    public void AnErrorLeavesTheScreenBlackAndThePlaceholderAsItWas()
    {
        // The placeholder starts hidden, so it is shown first; otherwise an error that hid it
        // would go unnoticed.
        _s.Parts.BufferingPlaceholder.SetActive(true);
        _s.Open();
        _s.Backend.RaiseError(VideoErrorCode.LoadFailed, "refused");
        _s.Host.RunFrame();

        Assert.Equal(Black, _s.Parts.Surface.Color);
        Assert.True(_s.Parts.BufferingPlaceholder.ActiveSelf);
    }

    [Fact]
    public void DestroyingTheControllerEndsItsSubscriptions()
    {
        // The video is opened after the controller is gone, and the black surface shows that the
        // first frame went unanswered. The subscriber list belongs to the handler's type, so an
        // entry left there could outlast this test.
        Overprint.Engine.Core.EngineObject.Destroy(_s.Controller);

        _s.OpenAndShow();

        Assert.Empty(Overprint.App.Recognition.CorvaneTrackableEventHandler.TrackableObjectFoundSubscribers);
        Assert.Equal(Black, _s.Parts.Surface.Color);
    }

    /// <summary>
    /// Sets the pointer state before running exactly one frame, so a test can tell what happens in
    /// the very frame of a release.
    /// </summary>
    private void Pointer(Vector2 position, bool held)
    {
        Overprint.Engine.Input.Pointer.SetState(position, held ? Overprint.Engine.Input.PointerButtons.Primary : Overprint.Engine.Input.PointerButtons.None);
        _s.Host.RunFrame();
    }
}
