/*
 * Runs recognition and the video screen together through one story: a page is found, its video
 * goes fullscreen, the page leaves the view, and a second press of the fullscreen control lets the
 * held-back loss through. The constructor binds the anchor to a result and stores its record, and
 * the test then drives tracking reports and clicks in that order.
 */
using Overprint.App.Recognition;
using Overprint.App.Tests.Support;
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.App.Tests.PresentationScenario;

/// <summary>A video plays fullscreen while its page leaves the view, and the screen returns to the page when fullscreen ends.</summary>
public sealed class FullscreenVideoScenarioTests : IDisposable
{
    private readonly RecognitionWorld _world = new();
    private readonly Anchor _anchor;
    private readonly VideoScreenFixture _s;
    private readonly MetadataEntity _record = new("Vimeo", "42", null, null);

    public FullscreenVideoScenarioTests()
    {
        _anchor = _world.AddAnchor("video anchor", withVideo: false);
        _s = new VideoScreenFixture(_world.Host, _anchor.Root.Transform);
        _world.Finder.EnableTracking(RecognitionWorld.Result("{}"), _anchor.Handler.SceneObject);
        _anchor.Handler.LoadedMetadata = _record;
        // The first frame raises a lost event of its own at start-up, so it is run and cleared
        // here; otherwise the count of zero lost events would fail.
        _world.Host.RunFrame();
        _world.Events.Clear();
    }

    public void Dispose()
    {
        _s.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void LosingThePageDuringFullscreenKeepsTheVideoUntilTheFullscreenControlIsPressedAgain()
    {
        _world.Report(_anchor.Target, TrackingStatus.Tracked);
        _s.OpenAndShow(60_000);
        _s.Click(FullscreenIcon);
        Assert.True(_s.Controller.IsFullscreen);

        _world.Report(_anchor.Target, TrackingStatus.NotVisible);
        _world.Host.RunFrames(5);
        // Count and colour are copied before the second click, because that click ends fullscreen,
        // raises the loss and turns the surface black.
        var lostWhileFullscreen = _world.Events.Lost.Count;
        var screenWhileFullscreen = _s.Parts.Surface.Color;
        _s.Click(FullscreenIcon);

        Assert.Equal(0, lostWhileFullscreen);
        Assert.Equal(new Color(1, 1, 1, 1), screenWhileFullscreen);
        Assert.Equal([_record], _world.Events.Lost);
        Assert.False(_anchor.Root.ActiveSelf);
        Assert.Equal(RenderMode.WorldSpace, _s.Parts.Canvas.RenderMode);
        Assert.Equal(new Color(0, 0, 0, 1), _s.Parts.Surface.Color);
        Assert.Equal("00:00", _s.Parts.TotalTime.Content);
    }

    private Graphic FullscreenIcon => _s.Parts.FullscreenButton.SceneObject.GetComponent<Image>()!;
}
