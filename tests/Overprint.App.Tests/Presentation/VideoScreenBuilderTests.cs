/*
 * Checks where a built video screen puts its picture, controls and press areas. Positions come
 * from the drawn quads and the draw list rather than from layout settings, first on the page in
 * world space and then in fullscreen in window pixels. A helper turns both kinds of rectangle into
 * a form the tests can compare.
 */
using System.Numerics;
using Overprint.App.Tests.Support;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.App.Tests.Presentation;

public sealed class VideoScreenBuilderTests : IDisposable
{
    private readonly VideoScreenFixture _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void TheScreenLiesOnThePageAsWideAsThePageWidthGiven()
    {
        var quad = RectTransformUtility.GetDrawnQuad(_s.Parts.Canvas.RectTransform, out var space);

        Assert.Equal(UiSpace.World, space);
        // The canvas measures 1600 × 1000 units, so a page width of 1.6 makes one unit 0.001 and
        // the height 1.0.
        Assert.Equal(1.6f, quad.Width, 0.0001f);
        Assert.Equal(1.0f, quad.Height, 0.0001f);
        Assert.Equal(Vector3.Zero, (quad.BottomLeft + quad.TopRight) / 2);
    }

    [Fact]
    public void ThePictureSitsAboveAControlBarWithTheTimesBesideTheSeekBarAndTheFullscreenControlAtTheRight()
    {
        var picture = Bounds(_s.Parts.Surface);
        var elapsed = Bounds(_s.Parts.ElapsedTime);
        var bar = Bounds(_s.SeekTrack);
        var total = Bounds(_s.Parts.TotalTime);
        var fullscreen = Bounds(_s.Parts.FullscreenButton.SceneObject.GetComponent<Image>()!);

        Assert.True(picture.YMin >= bar.YMax, "the picture is above the seek bar");
        Assert.True(elapsed.XMax <= bar.XMin && bar.XMax <= total.XMin && total.XMax <= fullscreen.XMin, "left to right: elapsed, bar, total, fullscreen");
        Assert.Equal(0.5f, Bounds(_s.Parts.PlayIcon).Center.X, 0.01f);
    }

    [Fact]
    public void FullscreenFillsTheWindowWithReadableControls()
    {
        _s.Controller.ToggleFullscreenState();

        var all = UiDrawList.Build().Where(c => c.Space == UiSpace.Screen).ToList();
        var backdrop = Bounds(_s.Parts.Canvas.SceneObject.Transform.Find("Backdrop")!.SceneObject.GetComponent<Image>()!);
        var bar = RectTransformUtility.GetDrawnQuad(_s.Parts.Canvas.Transform.Find("Control Bar")!.SceneObject.RectTransform!, out _).Bounds;
        // Single fails unless exactly one command fits, so the alignment is matched too: the
        // elapsed time may show the same text.
        var total = all.OfType<UiTextCommand>().Single(t => t.Text == _s.Parts.TotalTime.Content && t.Alignment == TextAnchor.MiddleRight);

        Assert.Equal(new Rect(0, 0, 800, 600), backdrop);
        Assert.Equal(600, bar.YMax, 0.01f);
        Assert.Equal(800, bar.Width, 0.01f);
        Assert.True(total.FontSize >= 20, $"the times are {total.FontSize} px high");
    }

    [Fact]
    public void TheSeekBarAndTheFullscreenControlTakePressesOverFingerSizedAreasOnThePage()
    {
        foreach (var widget in new Graphic[] { _s.SeekTrack, _s.Parts.FullscreenButton.SceneObject.GetComponent<Image>()! })
        {
            // Measures from one edge of the widget to the opposite one at its middle, between the
            // points where a pointer would press.
            var high = Vector2.Distance(_s.PointOn(widget, 0.5f, 0), _s.PointOn(widget, 0.5f, 1));
            Assert.True(high >= 48, $"{widget.Name} takes presses over {high:0} px");
        }

        // The drawn track stays thin inside its band.
        var track = _s.SeekTrack.Transform.Find("Track")!.SceneObject.GetComponent<Image>()!;
        Assert.True(Vector2.Distance(_s.PointOn(track, 0.5f, 0), _s.PointOn(track, 0.5f, 1)) < 20);
    }

    [Fact]
    public void TheClearPlayAreaAndTheHiddenPlaceholderDrawNothing()
    {
        var colours = UiDrawList.Build().Select(c => c.Color.A).ToList();

        // A clear graphic that still takes presses must be left out of the draw list, not entered
        // with an alpha of zero.
        Assert.DoesNotContain(0f, colours);
        Assert.False(_s.Parts.BufferingPlaceholder.ActiveSelf);
    }

    // The widget's rectangle in the space it is drawn in; world rectangles as fractions of the page (x right, y up).
    private Rect Bounds(Graphic graphic)
    {
        // World rectangles are centred on the origin: x runs from -0.8 to 0.8, so dividing by 1.6
        // and adding 0.5 maps it to 0 to 1, and the page's centre becomes 0.5. The height is
        // already 1, so y is just shifted.
        var bounds = RectTransformUtility.GetDrawnQuad(graphic.RectTransform, out var space).Bounds;
        return space == UiSpace.Screen
            ? bounds
            : new Rect((bounds.X / 1.6f) + 0.5f, bounds.Y + 0.5f, bounds.Width / 1.6f, bounds.Height);
    }
}
