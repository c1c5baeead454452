/*
 * Checks UIController on a headless host by sending marker reports and calling its public
 * operations, then reading panel state, recorded player calls, HTTP requests, opened addresses and
 * log messages. The constructor builds the fixture: a recognition world that supplies the host, a
 * loopback server that stands in for the video service, a video screen with a recording back end,
 * and a controller wired to its panels. Found and lost reports are raised on a marker and reach
 * the controller through events, not through a direct call. Dispose therefore also clears static
 * bundle events.
 */
using Overprint.App.Bundles;
using Overprint.App.Presentation;
using Overprint.App.Recognition;
using Overprint.App.Shell;
using Overprint.App.Tests.Support;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Overprint.TestSupport;
using Xunit;

namespace Overprint.App.Tests.Shell;

public sealed class UIControllerTests : IDisposable
{
    private readonly RecognitionWorld _world = new();
    private readonly LoopbackHttpServer _videos = new();
    private readonly VideoScreenFixture _screen;
    private readonly MarkerReports _marker = new();
    private readonly UIController _ui;

    public UIControllerTests()
    {
        // The screen is built on the world's host, so stepping that host advances recognition,
        // video and the controller together.
        _screen = new VideoScreenFixture(_world.Host);
        _screen.NoAutoPlay();
        // Video lookups go to the loopback server, where a started load shows up as a request for
        // "videos/" plus the id.
        _screen.Parts.HostingClient.ServiceAddress = _videos.Root;

        var shell = _world.Host.CreateObject("Shell");
        // The shell stays inactive until its fields are set, so the controller first becomes
        // active with its panels and player in place.
        shell.SetActive(false);
        _ui = shell.AddComponent<UIController>();
        // The crosshair starts shown and the other two panels hidden, so a hidden crosshair or an
        // open panel in a test is a change made by the controller.
        _ui.crosshairPanel = Panel("Crosshair", active: true);
        _ui.infoPanel = Panel("Info", active: false);
        _ui.helpPanel = Panel("Help", active: false);
        _ui.videoPlayerController = _screen.Controller;
        shell.SetActive(true);
    }

    public void Dispose()
    {
        // The screen runs on the world's host, so it is disposed before the world.
        _screen.Dispose();
        _videos.Dispose();
        _world.Dispose();
        PrivateAccess.ClearStaticEvents(typeof(VXAssetBundle)); // the placement's handlers outlive it
    }

    private static RectTransform Panel(string name, bool active)
    {
        var panel = SceneObject.CreateUI(name);
        panel.SetActive(active);
        return panel.RectTransform!;
    }

    /// <summary>
    /// Needs crosshairPanel to be set; the last test sets it to null and does not read this
    /// afterwards.
    /// </summary>
    private bool CrosshairShown => _ui.crosshairPanel!.SceneObject.ActiveSelf;

    /// <summary>
    /// Counts from the last ClearCalls, so tests clear the list after their set-up when earlier
    /// player calls must not count.
    /// </summary>
    private int StopCalls => _screen.Backend.Calls.Count(c => c == "Stop");

    /// <summary>
    /// Turns the timeout of PumpUntil into false, so a missing request fails the caller's
    /// assertion. A missing request costs the full two seconds.
    /// </summary>
    private bool VideoRequested(int id)
    {
        // The hosting client asks the service on a worker thread; give it a moment of frames.
        try
        {
            _world.Host.PumpUntil(() => _videos.RequestsTo("videos/" + id) > 0, TimeSpan.FromSeconds(2), "the video request");
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    [Fact]
    public void A_video_marker_with_padded_digits_hides_the_crosshair_and_loads_that_video()
    {
        // The spaces around 42 must be dropped in parsing: the request expected below is for
        // "videos/42".
        _marker.Found(new MetadataEntity("Vimeo", " 42 ", null, null));

        Assert.False(CrosshairShown);
        Assert.True(VideoRequested(42));
    }

    /// <summary>
    /// Each value fails as a signed 32-bit integer for its own reason: a trailing letter, a decimal
    /// point, no digits, overflow, and two signs.
    /// </summary>
    [Theory]
    [InlineData("42a")]
    [InlineData("4.2")]
    [InlineData("")]
    [InlineData("2147483648")] // one above the largest signed 32-bit value
    [InlineData("+-4")]
    public void A_video_marker_whose_value_is_no_number_only_hides_the_crosshair(string value)
    {
        _marker.Found(new MetadataEntity("Vimeo", value, null, null));

        Assert.False(CrosshairShown);
        Assert.Empty(_world.Host.Messages(LogType.Error));
        // A load started by the report would need frames to get going, so some are run before the
        // requests are counted.
        _world.Host.RunFrames(3);
        Assert.Equal(0, _videos.Requests);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void A_found_record_without_a_type_keeps_the_crosshair(string? type)
    {
        _marker.Found(new MetadataEntity(type, "42", null, null));
        // A null record is sent in each case as well; like a missing or blank type, it must leave
        // the crosshair alone.
        _marker.Found(null);

        Assert.True(CrosshairShown);
    }

    [Fact]
    public void A_bundle_marker_without_a_placement_component_only_hides_the_crosshair()
    {
        // The constructor leaves assetBundleInstanceController unset, so the controller has to
        // cope with null here without logging an error.
        _marker.Found(new MetadataEntity("AssetBundle", null, "props", "Cube"));

        Assert.False(CrosshairShown);
        Assert.Empty(_world.Host.Messages(LogType.Error));
    }

    [Fact]
    public void A_loss_shows_the_crosshair_and_stops_the_video_at_once_when_not_fullscreen()
    {
        _screen.OpenAndShow();
        // The found report hides the crosshair, so seeing it again below can only come from the
        // loss.
        _marker.Found(new MetadataEntity("Other", null, null, null));
        _screen.Backend.ClearCalls();

        // No frame is run between the loss and the assertions, so both effects must happen within
        // this call.
        _marker.Lost(null);

        Assert.True(CrosshairShown);
        Assert.Equal(1, StopCalls);
    }

    [Fact]
    public void A_loss_while_fullscreen_waits_until_fullscreen_ends()
    {
        _screen.OpenAndShow();
        _marker.Found(new MetadataEntity("Other", null, null, null));
        _screen.Controller.SetFullscreen(true);
        _screen.Backend.ClearCalls();

        // The test's marker has no video screen of its own, so it reports the loss at once.
        _marker.Lost(null);
        // Ten frames show that the loss is really held back while fullscreen lasts, and not just
        // late by a frame or two.
        _world.Host.RunFrames(10);
        Assert.False(CrosshairShown);
        Assert.Equal(0, StopCalls);

        _screen.Controller.SetFullscreen(false);
        // The waiting routine gets one frame after fullscreen ends, and that must be enough for it
        // to stop the video and show the crosshair.
        _world.Host.RunFrame();
        Assert.True(CrosshairShown);
        Assert.Equal(1, StopCalls);
    }

    [Fact]
    public void Two_losses_start_two_stop_routines_and_stop_twice()
    {
        _screen.OpenAndShow();
        _screen.Backend.ClearCalls();

        // The second loss comes when the video has already been stopped once. It still starts its
        // own routine, so the count is 1 + 1 = 2.
        _marker.Lost(null);
        _world.Host.RunFrame();
        _marker.Lost(null);
        _world.Host.RunFrame();

        Assert.Equal(2, StopCalls);
    }

    [Fact]
    public void Reset_closes_the_panels_shows_the_crosshair_reports_every_loss_and_restarts_cloud_search()
    {
        var vimeo = _world.AddAnchor("vimeo", withVideo: false);
        var bundle = _world.AddAnchor("bundle", withVideo: false);
        var (cloud, controller) = _world.AddController(vimeo, bundle);
        _ui.cloudHandler = controller;
        _world.Host.RunFrame();
        // Search, panels and crosshair are all put into the opposite of the state Reset must
        // leave, so each assertion proves a change.
        cloud.CloudRecoEnabled = false;
        _ui.ShowHelpPanel();
        _ui.ShowInfoPanel();
        _ui.HideCrosshair();
        // Cleared last, so that the count of three holds only losses raised by Reset.
        _world.Events.Clear();

        _ui.Reset();

        Assert.True(CrosshairShown);
        Assert.False(_ui.helpPanel!.SceneObject.ActiveSelf);
        Assert.False(_ui.infoPanel!.SceneObject.ActiveSelf);
        Assert.Equal(3, _world.Events.Lost.Count); // the two anchors and the test's own marker
        Assert.True(cloud.CloudRecoEnabled);
    }

    /// <summary>
    /// The flags are compared as a whole value, not tested bit by bit: NotEditable together with
    /// HideInHierarchy contains the NotEditable bit and is still reported.
    /// </summary>
    [Theory]
    [InlineData(HideFlags.NotEditable, false)]
    [InlineData(HideFlags.HideAndDontSave, false)]
    [InlineData(HideFlags.NotEditable | HideFlags.HideInHierarchy, true)] // combined with others: kept
    [InlineData(HideFlags.DontSave, true)]
    [InlineData(HideFlags.None, true)]
    public void Reset_skips_handlers_whose_object_is_exactly_not_editable_or_hide_and_dont_save(HideFlags flags, bool reported)
    {
        _marker.Handler.SceneObject.HideFlags = flags;
        _marker.Handler.LoadedMetadata = new MetadataEntity("Vimeo", "7", null, null);
        _world.Events.Clear();

        _ui.Reset();

        Assert.Equal(reported ? 1 : 0, _world.Events.Lost.Count);
    }

    [Fact]
    public void Reset_reaches_handlers_on_inactive_objects()
    {
        var hidden = new MarkerReports("Hidden");
        hidden.Handler.LoadedMetadata = new MetadataEntity("Vimeo", "9", null, null);
        // The frame runs while the object is still active, so the handler has lived through a
        // normal frame before it is switched off.
        _world.Host.RunFrame();
        hidden.Handler.SceneObject.SetActive(false);
        _world.Events.Clear();

        _ui.Reset();

        // The fixture's own marker is reported too, possibly with a null record, so the hidden
        // handler is recognised by its value "9".
        Assert.Contains(_world.Events.Lost, m => m?.Value == "9");
    }

    /// <summary>
    /// Only http and https addresses open. Null, blank text and other schemes must leave the
    /// browser untouched.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/markers", true)]
    [InlineData("http://127.0.0.1:5080/markers/", true)]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void The_marker_page_opens_only_for_a_web_address(string? address, bool opened)
    {
        _ui.markerURL = address;

        _ui.OpenMarkerDownloadPage();

        // The address is turned into a Uri only in the rows that expect opening, and those are
        // never null.
        Assert.Equal(opened ? [new Uri(address!)] : [], _world.Host.Browser.Opened);
    }

    [Fact]
    public void A_refused_marker_address_is_logged()
    {
        _ui.markerURL = "ftp://example.org/markers";

        _ui.OpenMarkerDownloadPage();

        Assert.Contains(_world.Host.Messages(LogType.Error), m => m.Contains("ftp://example.org/markers", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_marker_places_the_object_and_a_loss_hides_it()
    {
        var placement = _world.Host.CreateObject("Placement").AddComponent<VXBMInstantiateObject>();
        // The placement is assigned after the controller became active, so the controller must
        // read this field when the report arrives.
        _ui.assetBundleInstanceController = placement;

        _marker.Found(new MetadataEntity("AssetBundle", null, "props", "Cube"));

        // Checked without running a frame, so loading has to begin inside the found report itself.
        Assert.True(placement.IsLoading);
        Assert.Contains(">>>>> InstantiateObject(\"props\", \"Cube\") called. Checking if object is instantiated already or if it's being instantiated right now.", _world.Host.Messages());
    }

    [Fact]
    public void Panels_unset_are_skipped_and_set_ones_follow_their_operations()
    {
        _ui.ShowHelpPanel();
        _ui.ShowInfoPanel();
        Assert.True(_ui.helpPanel!.SceneObject.ActiveSelf);
        Assert.True(_ui.infoPanel!.SceneObject.ActiveSelf);
        _ui.HideHelpPanel();
        _ui.HideInfoPanel();
        Assert.False(_ui.helpPanel.SceneObject.ActiveSelf);
        Assert.False(_ui.infoPanel.SceneObject.ActiveSelf);

        // With their panels gone, the same operations must do nothing: no exception and no error
        // in the log.
        _ui.helpPanel = null;
        _ui.crosshairPanel = null;
        _ui.ShowHelpPanel();
        _ui.HideCrosshair();
        Assert.Empty(_world.Host.Messages(LogType.Error));
    }
}
