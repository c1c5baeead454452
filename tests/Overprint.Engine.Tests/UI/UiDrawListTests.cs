/*
 * Checks how UiDrawList.Build turns the canvases of the scene into a flat list of fill, texture
 * and text commands. Each test lays out canvases and graphics through UiScene, builds the list
 * once and compares command types, order, colours and quads. Overlay quads are in screen pixels
 * with y growing downwards, around a centre at (400, 300); world-space quads are in world units
 * with y growing upwards. No frame has to run between changing the scene and building the list.
 */
using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.Engine.Tests.UI;

public sealed class UiDrawListTests : IDisposable
{
    private readonly TestHost _host = new();

    public UiDrawListTests() => UiScene.ResetInput();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AnOverlayGivesScreenPixelCommandsInHierarchyOrder()
    {
        var canvas = UiScene.Canvas();
        var panel = UiScene.Widget<Image>(canvas, "panel", new Vector2(200, 100), new Vector2(100, 50));
        panel.Color = new Color(1, 0, 0);
        var texture = new DynamicTexture();
        // Two by one pixels at four bytes each make 8 bytes.
        texture.Update(2, 1, new byte[8]);
        var screen = UiScene.Widget<RawImage>(panel, "screen", new Vector2(100, 50));
        screen.Texture = texture;
        screen.UvRect = new Rect(0, 0, 0.5f, 1);
        var label = UiScene.Widget<Text>(panel, "label", new Vector2(200, 20));
        label.Content = "01:00";
        label.FontSize = 18;
        label.Alignment = TextAnchor.MiddleRight;

        var commands = UiDrawList.Build();

        // The canvas adds no command itself; the panel comes before its children, and these follow
        // in the order they were added.
        Assert.Equal(3, commands.Count);
        var fill = Assert.IsType<UiFillCommand>(commands[0]);
        Assert.Equal(UiSpace.Screen, fill.Space);
        Assert.Equal(new Color(1, 0, 0), fill.Color);
        // The panel's centre is 100 right of and 50 above the screen centre, at (500, 250). Half
        // its size, 100 by 50, taken off gives the corner (400, 200).
        Assert.Equal(new Rect(400, 200, 200, 100), fill.Quad.Bounds);
        Assert.Equal(new Vector3(400, 300, 0), fill.Quad.BottomLeft); // the rectangle's lower left is lower on screen
        Assert.Equal(new Vector3(400, 200, 0), fill.Quad.TopLeft);
        var textured = Assert.IsType<UiTextureCommand>(commands[1]);
        Assert.Same(texture, textured.Texture);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), textured.Uv);
        // The child is centred in the panel, so its corner is (500 - 50, 250 - 25).
        Assert.Equal(new Rect(450, 225, 100, 50), textured.Quad.Bounds);
        var text = Assert.IsType<UiTextCommand>(commands[2]);
        Assert.Equal("01:00", text.Text);
        Assert.Equal(18, text.FontSize);
        Assert.Equal(TextAnchor.MiddleRight, text.Alignment);
        // A text without an input field has no caret, which is written as -1.
        Assert.Equal(-1, text.CaretIndex);
    }

    [Fact]
    public void TheCanvasScaleMultipliesSizesAndFontSizes()
    {
        var canvas = UiScene.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 2;
        var label = UiScene.Widget<Text>(canvas, "label", new Vector2(100, 20));
        label.Content = "x";
        label.FontSize = 12;

        var text = Assert.IsType<UiTextCommand>(Assert.Single(UiDrawList.Build()));

        Assert.Equal(24, text.FontSize, 0.001f);
        // 100 by 20 becomes 200 by 40 around (400, 300), which puts the corner at (300, 280). The
        // font grows by the same factor, so text keeps its proportion to its rectangle.
        Assert.Equal(new Rect(300, 280, 200, 40), text.Quad.Bounds);
    }

    [Fact]
    public void AWorldSpaceCanvasGivesWorldQuadsDrawnBeforeTheOverlays()
    {
        // The overlay is created first and has a low sorting order, so neither of these can
        // explain why the world quad comes first.
        var overlay = UiScene.Canvas(sortingOrder: -10);
        UiScene.Widget<Image>(overlay, "hud", new Vector2(10, 10));
        var (world, _) = UiScene.WorldCanvas();
        world.Transform.Position = new Vector3(1, 2, 3);
        var page = UiScene.Widget<Image>(world, "page", new Vector2(50, 100), new Vector2(25, 0));
        page.Color = Color.Black;

        var commands = UiDrawList.Build();

        Assert.Equal([UiSpace.World, UiSpace.Screen], commands.Select(c => c.Space));
        // At 0.01 world units per canvas unit the page is 0.5 by 1 and its centre is 0.25 right of
        // the canvas, at (1.25, 2, 3). Its corners therefore run from x 1 to 1.5 and from y 1.5 to
        // 2.5.
        var quad = commands[0].Quad;
        AssertNear(new Vector3(1, 1.5f, 3), quad.BottomLeft);
        AssertNear(new Vector3(1, 2.5f, 3), quad.TopLeft);
        AssertNear(new Vector3(1.5f, 2.5f, 3), quad.TopRight);
        AssertNear(new Vector3(1.5f, 1.5f, 3), quad.BottomRight);
        Assert.Equal(Color.Black, commands[0].Color);
    }

    [Fact]
    public void TransparentInactiveAndDisabledGraphicsAndEmptyTextsDrawNothing()
    {
        // Each graphic below has one reason of its own not to draw: zero alpha, an inactive
        // object, a disabled component, no text, a disabled canvas above it or an inactive canvas.
        // One that slips through makes the list non-empty.
        var canvas = UiScene.Canvas();
        UiScene.Widget<Image>(canvas, "clear", new Vector2(10, 10)).Color = new Color(1, 1, 1, 0);
        UiScene.Widget<Image>(canvas, "off", new Vector2(10, 10)).SceneObject.SetActive(false);
        UiScene.Widget<Image>(canvas, "disabled", new Vector2(10, 10)).Enabled = false;
        UiScene.Widget<Text>(canvas, "empty", new Vector2(10, 10));
        var hiddenCanvas = UiScene.Widget<Canvas>(canvas, "nested", new Vector2(10, 10));
        UiScene.Widget<Image>(hiddenCanvas, "under a disabled canvas", new Vector2(10, 10));
        // Disabling the nested canvas component must hide the graphics under it, although the
        // outer canvas still draws.
        hiddenCanvas.Enabled = false;
        var inactiveCanvas = UiScene.Canvas(name: "inactive");
        UiScene.Widget<Image>(inactiveCanvas, "i", new Vector2(10, 10));
        inactiveCanvas.SceneObject.SetActive(false);

        Assert.Empty(UiDrawList.Build());
    }

    [Fact]
    public void OverlaysDrawInRisingSortingOrder()
    {
        // The canvas with the higher order is created first, so creation order would give the
        // opposite result. Later commands paint over earlier ones, which puts order 3 on top.
        var top = UiScene.Canvas(sortingOrder: 3);
        UiScene.Widget<Image>(top, "top", new Vector2(10, 10)).Color = Color.White;
        var bottom = UiScene.Canvas(sortingOrder: 1);
        UiScene.Widget<Image>(bottom, "bottom", new Vector2(10, 10)).Color = Color.Gray;

        Assert.Equal([Color.Gray, Color.White], UiDrawList.Build().Select(c => c.Color));
    }

    [Fact]
    public void ARawImageThatPreservesItsAspectIsLetterboxedInItsRectangle()
    {
        var canvas = UiScene.Canvas();
        var texture = new DynamicTexture();
        texture.Update(4, 1, new byte[16]);
        var screen = UiScene.Widget<RawImage>(canvas, "screen", new Vector2(200, 100));
        screen.Texture = texture;
        screen.PreserveAspect = true;

        var command = Assert.IsType<UiTextureCommand>(Assert.Single(UiDrawList.Build()));

        // A 4 to 1 texture in a width of 200 is 50 high. The remaining 50 is split evenly above
        // and below, which moves the top from 250 to 275.
        Assert.Equal(new Rect(300, 275, 200, 50), command.Quad.Bounds);
    }

    /// <summary>
    /// World corners go through float scaling and adding, so they are compared by distance and not
    /// for exact equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"Expected {expected}, got {actual}.");
}
