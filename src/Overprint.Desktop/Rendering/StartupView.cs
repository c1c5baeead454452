/*
 * Draws the loading screen with Raylib, one frame per call to Draw, scaled from the current window
 * size. The constructor, Draw and Dispose all need an open Raylib window, because the font's
 * glyphs live in a GPU texture. Nothing moves between calls, so the caller must keep drawing while
 * startup work goes on.
 */
using System.Numerics;
using Overprint.Desktop.Embedded;
using Raylib_cs;

namespace Overprint.Desktop.Rendering;

/// <summary>The window while the embedded services start: what is being done, a bar that moves, and how long it has taken.</summary>
internal sealed class StartupView : IDisposable
{
    private static readonly Raylib_cs.Color Background = new(24, 26, 30, 255);
    private static readonly Raylib_cs.Color Ink = new(232, 232, 232, 255);
    private static readonly Raylib_cs.Color Dim = new(150, 154, 162, 255);
    private static readonly Raylib_cs.Color Track = new(56, 60, 68, 255);
    private static readonly Raylib_cs.Color Fill = new(92, 170, 255, 255);

    private readonly Font _font;
    private readonly bool _ownsFont;
    /// <summary>
    /// Elapsed time and the moving light both count from construction of the view.
    /// </summary>
    private readonly DateTime _started = DateTime.UtcNow;

    public StartupView()
    {
        var path = FontLocator.Find();
        // Raylib owns its default font, so only a font loaded from a file is unloaded in Dispose.
        _ownsFont = path is not null;
        // Glyphs are rasterised at 48 pixels and scaled down to the 18 to 34 used below, which
        // bilinear filtering keeps smooth.
        _font = path is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(path, 48, null, 0);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Draws one frame of the view.</summary>
    public void Draw(StartupProgress progress)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        // Leaves 40 pixels on each side until the bar reaches 720: a 600 pixel window gives 520.
        var barWidth = Math.Min(720, width - 80);
        var left = (width - barWidth) / 2f;
        var top = (height / 2f) - 60;
        var fraction = (float)progress.Fraction;
        var elapsed = DateTime.UtcNow - _started;

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        Text("Overprint is getting ready", left, top - 70, 34, Ink);
        Text(progress.Message + "...", left, top - 20, 22, Ink);

        Raylib.DrawRectangleRounded(new Rectangle(left, top + 20, barWidth, 18), 0.5f, 8, Track);
        // At least as wide as it is high, so a rounded stub shows even at 0 %.
        Raylib.DrawRectangleRounded(new Rectangle(left, top + 20, Math.Max(18, barWidth * fraction), 18), 0.5f, 8, Fill);

        // A light that runs along the filled part, so the bar is seen to be alive between reports.
        var phase = (float)(elapsed.TotalSeconds % 1.6 / 1.6);
        var glow = left + (Math.Max(18, barWidth * fraction) * phase);
        Raylib.DrawRectangleRounded(new Rectangle(glow - 9, top + 20, 18, 18), 0.5f, 8, new Raylib_cs.Color(200, 228, 255, 160));

        Text($"{fraction * 100:0} % done, {elapsed.TotalSeconds:0} s so far", left, top + 52, 18, Dim);
        Text("The first start in a data folder draws the sample pages, makes the sample video and bundles,", left, top + 100, 18, Dim);
        Text("and trains the recognition vocabulary. Later starts take a second.", left, top + 124, 18, Dim);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (_ownsFont)
        {
            Raylib.UnloadFont(_font);
        }
    }

    private void Text(string text, float x, float y, float size, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(_font, text, new Vector2(x, y), size, 0, color);
}
