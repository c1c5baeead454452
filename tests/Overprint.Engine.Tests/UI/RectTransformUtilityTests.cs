/*
 * Checks the conversion between screen points and a rectangle's local coordinates, on overlay
 * canvases (camera null) and on world-space canvases seen through a camera. Each test builds a
 * small canvas with UiScene, places or turns one rectangle, then asks RectTransformUtility for a
 * point, a hit or a drawn quad. The expected numbers rest on an overlay whose centre is at screen
 * point (400, 300). Input state is reset before each test because it outlives the test host.
 */
using System.Numerics;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.Engine.Tests.UI;

public sealed class RectTransformUtilityTests : IDisposable
{
    private readonly TestHost _host = new();

    public RectTransformUtilityTests() => UiScene.ResetInput();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The bar is 200 wide with its pivot on the left edge and moved 100 left of the centre, so the
    /// pivot sits at screen (300, 300). Screen (500, 250) is then 200 to the right and 50 above it,
    /// giving local (200, 50).
    /// </summary>
    [Theory]
    [InlineData(400, 300, 100, 0)]
    [InlineData(300, 300, 0, 0)] // the pivot on the left edge: the left end is x 0
    [InlineData(500, 250, 200, 50)] // screen y grows downwards, local y upwards
    [InlineData(700, 300, 400, 0)] // outside the rectangle still converts
    public void AScreenPointOnAnOverlayConvertsIntoLocalCoordinatesMeasuredFromThePivot(float x, float y, float localX, float localY)
    {
        var canvas = UiScene.Canvas();
        var bar = UiScene.Widget<Image>(canvas, "bar", new Vector2(200, 20));
        bar.RectTransform.Pivot = new Vector2(0, 0.5f);
        bar.RectTransform.AnchoredPosition = new Vector2(-100, 0);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(bar.RectTransform, new Vector2(x, y), null, out var local));

        Assert.Equal(localX, local.X, 0.001f);
        Assert.Equal(localY, local.Y, 0.001f);
    }

    [Fact]
    public void AnOverlayCanvasIgnoresItsParentsPlacementAndScales()
    {
        // The parent's offset and tiny scale would visibly shift or shrink the quad if either
        // leaked into the overlay's layout.
        var parent = new Overprint.Engine.Scene.SceneObject("page");
        parent.Transform.Position = new Vector3(5, 2, -3);
        parent.Transform.LocalScale = new Vector3(0.01f);
        var canvas = UiScene.Canvas();
        canvas.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var canvasScaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        canvasScaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvasScaler.ScaleFactor = 2;
        var image = UiScene.Widget<Image>(canvas, "i", new Vector2(50, 50), new Vector2(50, 0));

        var quad = RectTransformUtility.GetDrawnQuad(image.RectTransform, out var space);

        Assert.Equal(UiSpace.Screen, space);
        // The canvas scale of 2 doubles offset and size: the centre lands at 400 + 2 * 50 = 500
        // and each side is 100, so the quad starts at (450, 250).
        Assert.Equal(new Overprint.Engine.Scene.Rect(450, 250, 100, 100), quad.Bounds);
    }

    [Fact]
    public void AScreenPointConvertsThroughTheCameraOntoAWorldSpaceRectangle()
    {
        var (canvas, camera) = UiScene.WorldCanvas();
        // Going from world to screen and back through the same camera keeps the expected values
        // independent of the camera's field of view. One canvas unit is 0.01 world units here, so
        // 0.25 becomes 25 and -0.1 becomes -10.
        var screen = camera.WorldToScreenPoint(new Vector3(0.25f, -0.1f, 0));

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(screen.X, screen.Y), camera, out var local));

        Assert.Equal(25, local.X, 0.01f);
        Assert.Equal(-10, local.Y, 0.01f);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(canvas.RectTransform, new Vector2(screen.X, screen.Y), camera));
    }

    [Fact]
    public void ARectangleSeenEdgeOnMissesAndGivesZero()
    {
        var (canvas, camera) = UiScene.WorldCanvas();
        // A quarter turn about Y leaves the plane parallel to the ray through the screen centre,
        // so there is no single crossing point.
        canvas.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(400, 300), camera, out var local));
        Assert.Equal(Vector2.Zero, local);
    }

    [Fact]
    public void ARectangleBehindTheCameraMisses()
    {
        var (canvas, camera) = UiScene.WorldCanvas();
        // The camera still points the other way, so the plane's crossing lies behind the ray's
        // start and has to count as a miss.
        canvas.Transform.Position = new Vector3(0, 0, 20);

        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(400, 300), camera, out _));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(canvas.RectTransform, new Vector2(400, 300), camera));
    }

    [Fact]
    public void AnOverlayRectangleTurnedEdgeOnMisses()
    {
        var canvas = UiScene.Canvas();
        var image = UiScene.Widget<Image>(canvas, "i", new Vector2(100, 100));
        // Turned about X the rectangle has no height on screen, so a screen point can't be mapped
        // back to one local point.
        image.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(image.RectTransform, new Vector2(400, 300), null, out _));
    }
}
