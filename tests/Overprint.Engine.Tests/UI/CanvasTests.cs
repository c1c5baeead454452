/*
 * Covers how a Canvas takes its size, position and scale from the window, how a nested canvas
 * finds its root, and how CanvasScaler chooses a scale factor. The window is the static Screen
 * state, which the constructor resets for each test. Where a test changes the window or adds a
 * scaler, it calls UiDrawList.Build before reading the canvas.
 */
using System.Numerics;
using Overprint.Engine.Rendering;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.Engine.Tests.UI;

public sealed class CanvasTests : IDisposable
{
    private readonly TestHost _host = new();

    public CanvasTests() => UiScene.ResetInput();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AnOverlayCanvasTakesTheWindowsSizeAndLeavingTheModeKeepsThoseValues()
    {
        var (canvas, _) = UiScene.WorldCanvas();
        // This rotation and the helper's scale of 0.01 give overlay mode something to overwrite.
        // Neither may come back when the canvas returns to world space.
        canvas.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);

        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // Read with no frame or Build in between, so the new mode must already show in the size.
        var overlaySize = canvas.RectTransform.Size;
        canvas.RenderMode = RenderMode.WorldSpace;

        Assert.Equal(new Vector2(800, 600), overlaySize);
        Assert.Equal(new Vector2(800, 600), canvas.RectTransform.Size);
        Assert.Equal(Vector3.One, canvas.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, canvas.Transform.LocalRotation);
        // The position is the centre of the window, 800 / 2 and 600 / 2.
        Assert.Equal(new Vector3(400, 300, 0), canvas.RectTransform.AnchoredPosition3D);
    }

    [Fact]
    public void AnOverlayCanvasFollowsTheWindowWhenItIsResized()
    {
        var canvas = UiScene.Canvas();
        Screen.Width = 1024;
        Screen.Height = 768;

        UiDrawList.Build();

        Assert.Equal(new Vector2(1024, 768), canvas.RectTransform.Size);
    }

    [Fact]
    public void TheRootCanvasIsTheTopmostEnabledCanvasAbove()
    {
        var outer = UiScene.Canvas(name: "outer");
        var inner = UiScene.Widget<Canvas>(outer, "inner", new Vector2(10, 10));
        var leaf = UiScene.Widget<Image>(inner, "leaf", new Vector2(5, 5));

        // Canvas is the nearest one above the graphic, while RootCanvas goes on to the topmost.
        Assert.Same(inner, leaf.Canvas);
        Assert.Same(outer, inner.RootCanvas);
        Assert.False(inner.IsRootCanvas);
        outer.Enabled = false;
        // A disabled canvas is passed over, so inner becomes its own root.
        Assert.Same(inner, inner.RootCanvas);
    }

    /// <summary>
    /// In the third row the ratios are 1600 / 800 = 2 and 300 / 600 = 0.5. Their geometric mean is
    /// 1, whereas a plain average would give 1.25. Constant pixel size ignores the display scale of
    /// 2 and stays at 1.5; constant physical size multiplies the two to 3.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 800, 600, 1f, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1600, 1200, 1f, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1600, 300, 1f, 1f)] // twice as wide, half as high: the blend cancels out
    [InlineData(CanvasScaleMode.ConstantPixelSize, 1600, 1200, 2f, 1.5f)]
    [InlineData(CanvasScaleMode.ConstantPhysicalSize, 800, 600, 2f, 3f)] // a HiDPI display doubles the pixels per unit
    public void TheScalerSizesTheCanvasForTheWindow(CanvasScaleMode mode, int width, int height, float displayScale, float expected)
    {
        Screen.Width = width;
        Screen.Height = height;
        Screen.Scale = displayScale;
        var canvas = UiScene.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = mode;
        scaler.ReferenceResolution = new Vector2(800, 600);
        // Set in every case, so the ScaleWithScreenSize rows also show that this mode does not use
        // it.
        scaler.ScaleFactor = 1.5f;

        UiDrawList.Build();

        Assert.Equal(expected, canvas.ScaleFactor, 0.0001f);
        // The size shrinks as the scale grows, so that both together cover the window: 1600 / 1.5
        // is about 1066.67 units.
        Assert.Equal(width / expected, canvas.RectTransform.Size.X, 0.01f);
        Assert.Equal(new Vector3(expected), canvas.Transform.LocalScale);
    }
}
