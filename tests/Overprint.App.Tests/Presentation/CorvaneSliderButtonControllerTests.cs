/*
 * Drives a seek bar through simulated pointer input and direct method calls, then checks the
 * slider value, the two time labels and the seek calls that reach a scripted video backend. The
 * constructor builds one overlay canvas with a wired bar and an open video, and the tests change
 * that setup before acting. Most tests set the total time first, because the elapsed label and the
 * seek target are both the position multiplied by it. Tests that compare backend calls clear the
 * log just before the step under test, so that setup calls don't count. The later tests turn the
 * canvas into a world-space one and check which camera maps the pointer onto the bar.
 */
using System.Numerics;
using Overprint.App.Presentation;
using Overprint.App.Tests.Support;
using Overprint.Engine.Core;
using Overprint.Engine.Input;
using Overprint.Engine.Media;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.App.Tests.Presentation;

public sealed class CorvaneSliderButtonControllerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is in place before the first
    /// scene object is created.
    /// </summary>
    private readonly TestHost _host = new();
    /// <summary>
    /// Records what the player asks of it as text such as "Seek 150000", which the tests compare
    /// word for word.
    /// </summary>
    private readonly ScriptedVideoBackend _backend = new();
    private readonly VideoPlayer _player;
    private readonly Canvas _canvas;
    private readonly Slider _slider;
    private readonly Text _elapsed;
    private readonly Text _total;
    private readonly CorvaneSliderButtonController _seekBar;

    // An overlay seek bar from x 200 to 600 at y 300 of an 800 × 600 window, and an open video.
    public CorvaneSliderButtonControllerTests()
    {
        // Screen and pointer state is static and outlives a test, while xUnit builds a new
        // instance of this class for each test case, so it is set again here.
        Screen.Width = 800;
        Screen.Height = 600;
        Screen.Scale = 1;
        Pointer.Reset();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _player = new SceneObject("Player").AddComponent<VideoPlayer>();
        _player.Backend = _backend;
        _player.OpenVideo("clip.mp4", autoStart: true);

        _canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var bar = SceneObject.CreateUI("Seek Bar");
        bar.Transform.SetParent(_canvas.Transform, worldPositionStays: false);
        bar.RectTransform!.SizeDelta = new Vector2(400, 20);
        // With the pivot on the left edge, the offset of -200 from the canvas centre at x 400 puts
        // that edge at 200, and the width of 400 ends the bar at 600.
        bar.RectTransform.Pivot = new Vector2(0, 0.5f);
        bar.RectTransform.AnchoredPosition = new Vector2(-200, 0);
        bar.AddComponent<Image>();
        _slider = bar.AddComponent<Slider>();
        _slider.Interactable = false; // only the seek bar moves it here
        _elapsed = Label("Elapsed");
        _total = Label("Total");

        // The bar is inactive while the controller is added and wired, so the controller first
        // becomes active with its references already set.
        bar.SetActive(false);
        _seekBar = bar.AddComponent<CorvaneSliderButtonController>();
        _seekBar.seekbarSlider = _slider;
        _seekBar.elapsedTimeText = _elapsed;
        _seekBar.totalTime = _total;
        _seekBar.mediaPlayer = _player;
        // A start value other than zero, so that finding the bar at 0 after activation proves the
        // controller moved it.
        _slider.SetValueWithoutNotify(0.4f);
        bar.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Milliseconds are rounded to a whole number first, and the seconds are then cut off, not
    /// rounded: 59 999.4 becomes 59 999 ms and shows 00:59. Near 3.6 million a float moves in steps
    /// of 0.25, so the values just below the hour are exact. The last row shows the time-of-day
    /// part of TimeSpan.MaxValue, its days dropped.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(59_999.4f, "00:59")]
    [InlineData(59_999.5f, "01:00")] // rounds to 60 000 ms, halves away from zero
    [InlineData(61_000f, "01:01")]
    [InlineData(3_599_000f, "59:59")]
    [InlineData(3_599_999.25f, "59:59")]
    [InlineData(3_599_999.5f, "01:00:00")] // the hours are those of the rounded span
    [InlineData(3_600_000f, "01:00:00")]
    [InlineData(90_000_000f, "01:00:00")] // 25 hours: days are dropped
    [InlineData(86_400_000f, "00:00")] // exactly 24 hours
    [InlineData(float.NaN, "00:00")]
    [InlineData(float.PositiveInfinity, "00:00")]
    [InlineData(float.NegativeInfinity, "00:00")]
    [InlineData(float.MaxValue, "02:48:05")] // beyond the longest span: the longest span
    public void TheTotalTimeLabelShowsMinutesAndSecondsAndHoursOnlyWhenThereAreAny(float milliseconds, string expected)
    {
        _seekBar.TotalTimeInMilliseconds = milliseconds;

        Assert.Equal(expected, _total.Content);
        // The property gives back what was set, neither rounded nor clamped; the NaN row passes
        // because Assert.Equal treats NaN as equal to itself.
        Assert.Equal(milliseconds, _seekBar.TotalTimeInMilliseconds);
    }

    /// <summary>
    /// The position is clamped to 0 to 1, with NaN taken as 0, and the label shows the clamped
    /// position times the total. Half of 180 000 000 ms is 25 hours, which loses its day and shows
    /// 01:00:00.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 7_200_000f, 0.5f, "01:00:00")]
    [InlineData(0.5f, 600_000f, 0.5f, "05:00")]
    [InlineData(-0.5f, 600_000f, 0f, "00:00")]
    [InlineData(1.5f, 600_000f, 1f, "10:00")]
    [InlineData(0.25f, 0f, 0.25f, "00:00")]
    [InlineData(float.NaN, 600_000f, 0f, "00:00")]
    [InlineData(0.5f, float.PositiveInfinity, 0.5f, "00:00")]
    [InlineData(0.5f, 172_800_000f, 0.5f, "00:00")] // 24 hours: days are dropped, and so are empty hours
    [InlineData(0.5f, 180_000_000f, 0.5f, "01:00:00")]
    public void ASeekPositionIsClampedAndShownAsTheElapsedTime(float position, float total, float expectedValue, string expected)
    {
        // Must precede the seek position, since the label is worked out from the total known at
        // that moment.
        _seekBar.TotalTimeInMilliseconds = total;

        _seekBar.SetSeekPosition(position);

        Assert.Equal(expectedValue, _slider.Value);
        Assert.Equal(expected, _elapsed.Content);
    }

    [Fact]
    public void CreationPutsTheBarAtTheStartAndTheUserIsNotSeeking()
    {
        Assert.Equal(0f, _slider.Value);
        Assert.False(_seekBar.IsSeeking);
        Assert.Equal(0f, _seekBar.TotalTimeInMilliseconds);
    }

    /// <summary>
    /// A position reaches the video only when it is forced or the user holds the bar; playback
    /// progress can therefore move the bar without causing a seek.
    /// </summary>
    [Fact]
    public void AnUnforcedPositionWhileNotHeldMovesTheBarButDoesNotSeek()
    {
        _seekBar.TotalTimeInMilliseconds = 600_000;

        _seekBar.SetSeekPosition(0.5f);

        Assert.DoesNotContain(_backend.Calls, c => c.StartsWith("Seek", StringComparison.Ordinal));
        Assert.Equal(0.5f, _slider.Value);
    }

    [Theory]
    [InlineData(0.5f, "Seek 300000")]
    [InlineData(2f, "Seek 600000")]
    [InlineData(-1f, "Seek 0")]
    [InlineData(0.0000011f, "Seek 1")] // 0.66 ms rounds to a whole millisecond
    [InlineData(0.1151025f, "Seek 69062")] // 69 061.499… ms, 69 061.5 in single precision, rounds up
    [InlineData(float.NaN, "Seek 0")]
    public void AForcedPositionSeeksTheVideoToTheClampedWholeMillisecond(float position, string expected)
    {
        _seekBar.TotalTimeInMilliseconds = 600_000;
        _backend.ClearCalls();

        _seekBar.SetSeekPosition(position, force: true);

        // Comparing the whole list also rules out a second seek or any other backend call.
        Assert.Equal([expected], _backend.Calls);
    }

    /// <summary>
    /// The first player has a backend but never opened a video, and the second is null. The label
    /// ends at 0.2 × 600 000 ms, or 02:00, so the missing target stops the seek but not the
    /// display.
    /// </summary>
    [Fact]
    public void WithoutAPlayerOrAnOpenVideoPositionsAndLabelsStillChangeAndNothingIsSought()
    {
        var unopened = new SceneObject("Unopened").AddComponent<VideoPlayer>();
        var otherBackend = new ScriptedVideoBackend();
        unopened.Backend = otherBackend;
        _seekBar.TotalTimeInMilliseconds = 600_000;
        _backend.ClearCalls();

        _seekBar.mediaPlayer = unopened;
        _seekBar.SetSeekPosition(0.1f, force: true);
        _seekBar.mediaPlayer = null;
        _seekBar.SetSeekPosition(0.2f, force: true);

        Assert.Empty(otherBackend.Calls);
        Assert.Empty(_backend.Calls);
        Assert.Equal("02:00", _elapsed.Content);
    }

    [Fact]
    public void APressAndReleaseWithoutDragSeeksToThePressedPosition()
    {
        _seekBar.TotalTimeInMilliseconds = 600_000;
        _backend.ClearCalls();

        Press(300);
        // Read between press and release, because the release ends the seeking.
        var seekingWhileHeld = _seekBar.IsSeeking;
        var valueWhileHeld = _slider.Value;
        Release(300);

        Assert.True(seekingWhileHeld);
        Assert.Equal(0.25f, valueWhileHeld, 0.0001f);
        Assert.False(_seekBar.IsSeeking);
        Assert.Equal(["Seek 150000"], _backend.Calls);
        Assert.Equal("02:30", _elapsed.Content);
    }

    [Fact]
    public void DuringADragOnlyTheBarMovesAndTheReleaseSeeks()
    {
        _seekBar.TotalTimeInMilliseconds = 600_000;
        // Gives the elapsed label a known text, so that 00:00 during the drag means it was left
        // alone.
        _seekBar.SetSeekPosition(0);
        _backend.ClearCalls();

        Press(300);
        Move(500);
        var valueDuringDrag = _slider.Value;
        var labelDuringDrag = _elapsed.Content;
        var callsDuringDrag = _backend.Calls.Count;
        // x 900 is 700 pixels past the left edge, or 1.75 bar lengths, which is clamped to 1 and
        // so seeks to the full 600 000 ms.
        Move(900); // past the end
        Release(900);

        Assert.Equal(0.75f, valueDuringDrag, 0.0001f);
        Assert.Equal("00:00", labelDuringDrag);
        Assert.Equal(0, callsDuringDrag);
        Assert.Equal(["Seek 600000"], _backend.Calls);
        Assert.Equal("10:00", _elapsed.Content);
    }

    /// <summary>
    /// The pointer is released at x 500, which would be 0.75 of the bar, yet the label shows 05:00:
    /// a release reads the slider's value, not the pointer's place.
    /// </summary>
    [Fact]
    public void AReleaseWithoutAPressShowsTheBarsPositionAndSeeksNothing()
    {
        _seekBar.TotalTimeInMilliseconds = 600_000;
        _slider.Value = 0.5f;
        _backend.ClearCalls();

        _seekBar.OnPointerUp(new PointerEventData(new Vector2(500, 300)));

        Assert.Equal("05:00", _elapsed.Content);
        Assert.Empty(_backend.Calls);
        Assert.False(_seekBar.IsSeeking);
    }

    [Fact]
    public void AnUnforcedPositionWhileTheUserHoldsTheBarSeeks()
    {
        _seekBar.TotalTimeInMilliseconds = 600_000;
        _seekBar.OnPointerDown(new PointerEventData(new Vector2(300, 300)));
        // Drops anything logged by the press, leaving only the seek made by the unforced position.
        _backend.ClearCalls();

        _seekBar.SetSeekPosition(0.1f);

        Assert.Equal(["Seek 60000"], _backend.Calls);
    }

    [Fact]
    public void WithoutASliderAPressAndReleaseSeekNothingAndEndTheSeeking()
    {
        _seekBar.TotalTimeInMilliseconds = 600_000;
        _seekBar.SetSeekPosition(0.5f);
        _backend.ClearCalls();
        // Removed only after the label shows 05:00, so the final check proves that the gesture
        // left the old text in place.
        _seekBar.seekbarSlider = null;

        _seekBar.OnPointerDown(new PointerEventData(new Vector2(300, 300)));
        _seekBar.OnDrag(new PointerEventData(new Vector2(400, 300)));
        _seekBar.OnPointerUp(new PointerEventData(new Vector2(400, 300)));

        Assert.False(_seekBar.IsSeeking);
        Assert.Empty(_backend.Calls);
        Assert.Equal("05:00", _elapsed.Content);
    }

    /// <summary>
    /// The controller has no slider, labels or player, and the whole gesture still switches
    /// IsSeeking on and off. The log is checked after a frame as well, to catch errors the host
    /// records instead of throwing.
    /// </summary>
    [Fact]
    public void ASeekBarWithNothingConfiguredKeepsItsTimeAndNeverFails()
    {
        var bare = new SceneObject("Bare").AddComponent<CorvaneSliderButtonController>();

        bare.TotalTimeInMilliseconds = 61_000;
        bare.SetSeekPosition(0.5f, force: true);
        bare.OnPointerDown(new PointerEventData(new Vector2(300, 300)));
        var seekingWhileHeld = bare.IsSeeking;
        bare.OnDrag(new PointerEventData(new Vector2(400, 300)));
        bare.OnPointerUp(new PointerEventData(new Vector2(400, 300)));
        _host.RunFrame();

        Assert.Equal(61_000f, bare.TotalTimeInMilliseconds);
        Assert.True(seekingWhileHeld);
        Assert.False(bare.IsSeeking);
        Assert.Empty(_host.Messages(LogType.Error));
        Assert.Empty(_host.Messages(LogType.Exception));
    }

    /// <summary>
    /// x 500 would give 0.75 if the drag were accepted; only a press opens the gesture.
    /// </summary>
    [Fact]
    public void ADragWithoutAPressChangesNothing()
    {
        _seekBar.OnDrag(new PointerEventData(new Vector2(500, 300)));

        Assert.Equal(0f, _slider.Value);
        Assert.False(_seekBar.IsSeeking);
    }

    [Fact]
    public void OnAWorldSpaceCanvasThePointerIsTakenThroughTheMainCamera()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, 1000);
        camera.FarClipPlane = 5000;
        _canvas.RenderMode = RenderMode.WorldSpace;
        _canvas.RectTransform.SizeDelta = new Vector2(800, 600);
        // Projecting a world point gives the pixel to press without working out the camera's view
        // by hand. The bar runs from world x -200 to 200, so x 100 is 300 / 400 = 0.75 along it.
        var point = camera.WorldToScreenPoint(new Vector3(100, 0, 0)); // three quarters along the bar
        _seekBar.TotalTimeInMilliseconds = 600_000;
        _backend.ClearCalls();

        _host.Press(new Vector2(point.X, point.Y));
        _host.Release(new Vector2(point.X, point.Y));

        Assert.Equal(0.75f, _slider.Value, 0.001f);
        Assert.Equal(["Seek 450000"], _backend.Calls);
    }

    [Fact]
    public void OnAWorldSpaceCanvasItsOwnCameraIsPreferredToTheMainCamera()
    {
        var main = new SceneObject("Main Camera").AddComponent<Camera>();
        main.Transform.Position = new Vector3(300, 0, 1000);
        main.FarClipPlane = 5000;
        var own = new SceneObject("Canvas Camera").AddComponent<Camera>();
        own.Transform.Position = new Vector3(0, 0, 1000);
        own.FarClipPlane = 5000;
        // Guards the setup: the test proves a preference only while the other camera really is the
        // main one.
        Assert.Same(main, Camera.Main);
        _canvas.RenderMode = RenderMode.WorldSpace;
        _canvas.WorldCamera = own;
        _canvas.RectTransform.SizeDelta = new Vector2(800, 600);
        // The main camera stands 300 units to the right, so through it this pixel would land at x
        // 400, beyond the bar's end, and the value would be 1 instead of 0.75.
        var point = own.WorldToScreenPoint(new Vector3(100, 0, 0)); // three quarters along the bar

        _seekBar.OnPointerDown(new PointerEventData(new Vector2(point.X, point.Y)));

        Assert.Equal(0.75f, _slider.Value, 0.001f);
    }

    [Fact]
    public void TheCameraFollowsTheRootCanvasNotACanvasOnTheBarItself()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, 1000);
        camera.FarClipPlane = 5000;
        _canvas.RenderMode = RenderMode.WorldSpace;
        _canvas.RectTransform.SizeDelta = new Vector2(800, 600);
        var bar = SceneObject.CreateUI("Bar With Canvas");
        bar.Transform.SetParent(_canvas.Transform, worldPositionStays: false);
        bar.RectTransform!.SizeDelta = new Vector2(400, 20);
        bar.RectTransform.Pivot = new Vector2(0, 0.5f);
        bar.RectTransform.AnchoredPosition = new Vector2(-200, 0);
        // This nested canvas claims overlay mode while the root is in world space. Using its mode
        // would read the pointer as plain screen pixels and miss the expected 0.75.
        bar.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var slider = bar.AddComponent<Slider>();
        slider.Interactable = false;
        bar.SetActive(false);
        var seekBar = bar.AddComponent<CorvaneSliderButtonController>();
        seekBar.seekbarSlider = slider;
        bar.SetActive(true);
        var point = camera.WorldToScreenPoint(new Vector3(100, 0, 0)); // three quarters along the bar

        seekBar.OnPointerDown(new PointerEventData(new Vector2(point.X, point.Y)));

        Assert.Equal(0.75f, slider.Value, 0.001f);
    }

    [Fact]
    public void APointerThatMissesTheBarsPlaneIsIgnored()
    {
        new SceneObject("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, 1000);
        _canvas.RenderMode = RenderMode.WorldSpace;
        // A quarter turn about the y axis sets the canvas edge-on to the camera, so the ray
        // through the screen centre runs along the bar's plane and never crosses it.
        _canvas.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        _seekBar.OnPointerDown(new PointerEventData(new Vector2(400, 300)));

        // The press still starts the seeking; only the position is left unchanged.
        Assert.True(_seekBar.IsSeeking);
        Assert.Equal(0f, _slider.Value);
    }

    /// <summary>
    /// y 300 is the bar's centre line, so x alone sets the position as (x - 200) / 400: 300 gives
    /// 0.25 and 500 gives 0.75.
    /// </summary>
    private void Press(float x) => _host.Press(new Vector2(x, 300));

    /// <summary>
    /// A further press without a release moves the pointer already held down, so this is a move
    /// only after Press.
    /// </summary>
    private void Move(float x) => _host.Press(new Vector2(x, 300));

    private void Release(float x) => _host.Release(new Vector2(x, 300));

    /// <summary>
    /// Needs _canvas to be assigned, as the label becomes its child, beside the bar and not under
    /// it.
    /// </summary>
    private Text Label(string name)
    {
        var obj = SceneObject.CreateUI(name);
        obj.Transform.SetParent(_canvas.Transform, worldPositionStays: false);
        return obj.AddComponent<Text>();
    }
}
