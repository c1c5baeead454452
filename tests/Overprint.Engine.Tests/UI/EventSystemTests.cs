/*
 * Checks how EventSystem turns pointer states into down, drag, up and click events, and which
 * object receives them. Each test builds a scene, attaches recorders through Recording and then
 * calls Press, Drag or Release, each of which sets the pointer and runs one frame. The recorders
 * share the _trace list, with entries such as "w:down@400,300", so order can be compared across
 * objects. Widgets sit at the window centre unless given an offset, and among overlapping siblings
 * the later one is on top.
 */
using System.Numerics;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _trace = [];

    public EventSystemTests()
    {
        UiScene.ResetInput();
        UiScene.EventSystem();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void APressGoesToTheTopmostGraphicOnly()
    {
        var canvas = UiScene.Canvas();
        var below = Recording(UiScene.Widget<Image>(canvas, "below", new Vector2(200, 200)));
        var above = Recording(UiScene.Widget<Image>(canvas, "above", new Vector2(100, 100)));

        _host.Press(new Vector2(400, 300));
        _host.Press(new Vector2(400, 300)); // the same state again is not a second press
        _host.Release(new Vector2(480, 300)); // outside "above", inside "below": no click

        // The release also moves the pointer by 80, so a drag comes before the up in the same
        // frame. Both go to the pressed object, and "below" gets nothing although the pointer ends
        // over it.
        Assert.Equal(["above:down@400,300", "above:drag@480,300", "above:up@480,300"], _trace);
        Assert.Empty(below.Events);
        Assert.NotNull(above);
    }

    [Fact]
    public void APressOutsideTheTopmostGraphicFallsThroughToTheOneBelow()
    {
        var canvas = UiScene.Canvas();
        Recording(UiScene.Widget<Image>(canvas, "below", new Vector2(200, 200)));
        Recording(UiScene.Widget<Image>(canvas, "above", new Vector2(100, 100)));

        // "above" spans 350 to 450 and "below" 300 to 500, so x = 320 hits only the lower one.
        _host.Press(new Vector2(320, 300));
        _host.Release(new Vector2(320, 300));

        Assert.Equal(["below:down@320,300", "below:up@320,300", "below:click@320,300"], _trace);
    }

    [Fact]
    public void TheCanvasWithTheHigherSortingOrderTakesThePressAndOverlaysBeatWorldCanvases()
    {
        var (world, _) = UiScene.WorldCanvas();
        Recording(UiScene.Widget<Image>(world, "world", new Vector2(100, 100)));
        var high = UiScene.Canvas(sortingOrder: 5, name: "high");
        // Created after "high" but with a lower sorting order, so creation order cannot explain
        // the expected result.
        var low = UiScene.Canvas(sortingOrder: 1, name: "low");
        Recording(UiScene.Widget<Image>(low, "low", new Vector2(100, 100)));
        Recording(UiScene.Widget<Image>(high, "high", new Vector2(50, 50)));

        var hits = EventSystem.RaycastAll(new Vector2(400, 300)).Select(h => h.Graphic.Name).ToList();
        _host.Press(new Vector2(400, 300));

        // RaycastAll lists the hits from front to back, but only the first one receives the press.
        Assert.Equal(["high", "low", "world"], hits);
        Assert.Equal(["high:down@400,300"], _trace);
    }

    [Fact]
    public void ADragSequenceCarriesPositionsDeltasAndThePressAndEndsWithAClickOverThePressedObject()
    {
        var canvas = UiScene.Canvas();
        var widget = Recording(UiScene.Widget<Image>(canvas, "w", new Vector2(200, 100)));

        _host.Press(new Vector2(350, 300));
        _host.Drag(new Vector2(360, 305));
        _host.Drag(new Vector2(380, 305));
        _host.Drag(new Vector2(380, 305)); // no movement, no drag
        _host.Release(new Vector2(390, 300));

        Assert.Equal(["w:down@350,300", "w:drag@360,305", "w:drag@380,305", "w:drag@390,300", "w:up@390,300", "w:click@390,300"], _trace);
        var last = widget.Events[^1];
        Assert.Equal(new Vector2(350, 300), last.PressPosition);
        // The delta is measured from the previous position (380, 305), not from the press at (350,
        // 300).
        Assert.Equal(new Vector2(10, -5), last.Delta);
        Assert.Same(widget.SceneObject, last.PointerPress);
        // An overlay canvas is hit without a camera, so the event carries none.
        Assert.Null(last.PressEventCamera);
    }

    [Fact]
    public void DragsAndTheReleaseFollowThePressedObjectWhenThePointerLeavesIt()
    {
        var canvas = UiScene.Canvas();
        Recording(UiScene.Widget<Image>(canvas, "w", new Vector2(100, 100)));
        // The offset puts this widget at 550 to 650, right where the drag ends, yet it must record
        // nothing.
        Recording(UiScene.Widget<Image>(canvas, "other", new Vector2(100, 100), new Vector2(200, 0)));

        _host.Press(new Vector2(400, 300));
        _host.Drag(new Vector2(600, 300));
        _host.Release(new Vector2(600, 300));

        Assert.Equal(["w:down@400,300", "w:drag@600,300", "w:up@600,300"], _trace);
    }

    [Fact]
    public void APressOnALabelGoesToTheHandlerOnItsParent()
    {
        var canvas = UiScene.Canvas();
        var button = UiScene.Widget<Image>(canvas, "button", new Vector2(200, 100));
        Recording(button);
        var label = UiScene.Widget<Text>(button, "label", new Vector2(200, 100));
        // The label covers the whole button and has no handler of its own. As a raycast target it
        // takes the hit, so the press has to climb to the parent.
        label.RaycastTarget = true;

        _host.Press(new Vector2(400, 300));

        Assert.Equal(["button:down@400,300"], _trace);
    }

    [Fact]
    public void AWorldSpaceCanvasIsHitThroughItsCameraWhichTheEventCarries()
    {
        var (canvas, camera) = UiScene.WorldCanvas();
        var widget = Recording(UiScene.Widget<Image>(canvas, "page", new Vector2(50, 50), new Vector2(20, 10)));
        // One canvas unit is 0.01 in the world, so this point is (30, 15) on the canvas. The
        // widget's centre is at (20, 10), which gives the local point (10, 5) expected below.
        var onWidget = camera.WorldToScreenPoint(new Vector3(0.3f, 0.15f, 0));
        // This is x = -30 on the canvas, left of the widget's edge at 20 - 25 = -5.
        var offWidget = camera.WorldToScreenPoint(new Vector3(-0.3f, 0, 0));

        _host.Press(new Vector2(offWidget.X, offWidget.Y));
        _host.Release(new Vector2(offWidget.X, offWidget.Y));
        _host.Press(new Vector2(onWidget.X, onWidget.Y));

        // The first press and release missed, so the down event of the second press is the only
        // one.
        Assert.Single(widget.Events);
        Assert.Same(camera, widget.Events[0].PressEventCamera);
        var hit = widget.Events[0].PressRaycast!;
        Assert.Equal(10, hit.LocalPoint.X, 0.05f);
        Assert.Equal(5, hit.LocalPoint.Y, 0.05f);
        // The camera is 10 in front of the canvas. The slanted ray to the point is about 10.006
        // long, which the tolerance also accepts.
        Assert.Equal(10, hit.Distance, 0.01f);
    }

    [Fact]
    public void AWorldSpaceCanvasBehindTheCameraIsNotHit()
    {
        var (canvas, camera) = UiScene.WorldCanvas();
        Recording(UiScene.Widget<Image>(canvas, "page", new Vector2(100, 100)));
        // Half a turn about Y makes the camera look away, so the canvas plane lies behind the ray
        // through the window's centre.
        camera.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        Assert.Empty(EventSystem.RaycastAll(new Vector2(400, 300)));
    }

    [Fact]
    public void InactiveAndNonTargetGraphicsAreNotHit()
    {
        var canvas = UiScene.Canvas();
        Recording(UiScene.Widget<Image>(canvas, "below", new Vector2(200, 200)));
        var hidden = UiScene.Widget<Image>(canvas, "hidden", new Vector2(100, 100));
        Recording(hidden);
        // "hidden" and "ghost" both lie over "below" at the pressed point, so the press reaches it
        // only if both are skipped, one as inactive and the other as no raycast target.
        hidden.SceneObject.SetActive(false);
        var ghost = UiScene.Widget<Image>(canvas, "ghost", new Vector2(100, 100));
        Recording(ghost);
        ghost.RaycastTarget = false;

        _host.Press(new Vector2(400, 300));

        Assert.Equal(["below:down@400,300"], _trace);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var canvas = UiScene.Canvas();
        var image = UiScene.Widget<Image>(canvas, "w", new Vector2(100, 100));
        // Added before the recorder, so in component order the exception comes first and the
        // recorder shows that the press still went on.
        image.SceneObject.AddComponent<Thrower>();
        Recording(image);

        _host.Press(new Vector2(400, 300));

        Assert.Equal(["w:down@400,300"], _trace);
        Assert.Contains(_host.Messages(Overprint.Engine.Core.LogType.Exception), m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void APressWhoseObjectIsDestroyedEndsQuietlyAndTheNextPressWorks()
    {
        var canvas = UiScene.Canvas();
        var doomed = UiScene.Widget<Image>(canvas, "doomed", new Vector2(100, 100));
        Recording(doomed);
        Recording(UiScene.Widget<Image>(canvas, "next", new Vector2(100, 100), new Vector2(200, 0)));

        _host.Press(new Vector2(400, 300));
        // Destroyed while the press is held: the drag and release that follow have no object left
        // to go to, and must neither log an exception nor reach another widget.
        Overprint.Engine.Core.EngineObject.Destroy(doomed.SceneObject);
        _host.Drag(new Vector2(410, 300));
        _host.Release(new Vector2(410, 300));
        // A press on another widget shows that the ended press left nothing behind that blocks new
        // ones.
        _host.Press(new Vector2(600, 300));

        Assert.Equal(["doomed:down@400,300", "next:down@600,300"], _trace);
        Assert.Empty(_host.Messages(Overprint.Engine.Core.LogType.Exception));
    }

    private Recorder Recording(Graphic graphic)
    {
        // The trace is handed over before any frame runs, so events of all recorded widgets land
        // in one list in the order they happen.
        var recorder = graphic.SceneObject.AddComponent<Recorder>();
        recorder.Trace = _trace;
        return recorder;
    }

    private sealed class Thrower : Overprint.Engine.Scene.Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }
}
