using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Overprint.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene into the Raylib window once per frame: the camera background, the 3D
/// objects under the scene's camera, then the screen overlay.
/// </summary>
/// <remarks>Every Raylib call stays on the thread that opened the window.</remarks>
internal sealed partial class RaylibRenderer : IDisposable
{
    private readonly EngineLoop _loop;
    // Latin-1, general punctuation, arrows and the geometric shapes that media controls use.
    private static readonly int[] Codepoints =
    [
        .. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), .. Enumerable.Range(0x2010, 0x18),
        .. Enumerable.Range(0x2190, 0x10), .. Enumerable.Range(0x23F4, 0x0C), .. Enumerable.Range(0x25A0, 0x60),
    ];

    private readonly Dictionary<int, Font> _fonts = [];
    private readonly string? _fontPath;

    public RaylibRenderer(EngineLoop loop)
    {
        _loop = loop;
        _fontPath = FontLocator.Find();
        if (_fontPath is null)
        {
            Log.Warning("No TrueType font was found through fontconfig; text uses the built-in pixel font");
        }

        loop.Rendering += Draw;
    }

    /// <summary>Where to save the next frame drawn, or null.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Draws the version and frame rate in a corner (F3 toggles it).</summary>
    public bool ShowStatistics { get; set; }

    /// <summary>True once a frame has been saved.</summary>
    public bool Captured { get; private set; }

    /// <summary>True once saving a frame was tried, whether or not it worked.</summary>
    public bool CaptureAttempted { get; private set; }

    public void Dispose()
    {
        _loop.Rendering -= Draw;
        foreach (var font in _fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        _fonts.Clear();
        DisposeResources();
    }

    /// <summary>Draws text with the system font at a size in screen pixels; glyphs are rasterised for the display's density.</summary>
    internal void DrawText(string text, Vector2 position, float size, RColor color)
    {
        Raylib.DrawTextEx(FontFor(size), text, position, size, 0, color);
    }

    internal Vector2 MeasureText(string text, float size) => Raylib.MeasureTextEx(FontFor(size), text, size, 0);

    internal static RColor ToRaylib(Overprint.Engine.Core.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    // Rasterised sizes are rounded so that text scaled continuously (on a page seen in perspective) reuses a few fonts.
    private static int FontPixels(float size)
    {
        var pixels = Math.Clamp((int)MathF.Round(size * MathF.Max(Raylib.GetWindowScaleDPI().Y, 1f)), 6, 256);
        return pixels <= 24 ? pixels : (pixels + 4) / 8 * 8;
    }

    private Font FontFor(float size)
    {
        var pixels = FontPixels(size);
        if (_fontPath is null)
        {
            return Raylib.GetFontDefault();
        }

        if (!_fonts.TryGetValue(pixels, out var font))
        {
            font = Raylib.LoadFontEx(_fontPath, pixels, Codepoints, Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[pixels] = font;
        }

        return font;
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(24, 26, 30, 255));
        DrawScene();
        if (ShowStatistics)
        {
            DrawText($"Overprint {Overprint.Engine.Platform.ApplicationInfo.Version} · {Raylib.GetFPS()} fps", new Vector2(12, Screen.Height - 30), 16, new RColor(240, 240, 240, 200));
        }

        if (CapturePath is { } path)
        {
            // Draw what is still batched, so the picture holds the whole frame.
            Rlgl.DrawRenderBatchActive();
            CaptureAttempted = true;
            var image = Raylib.LoadImageFromScreen();
            string? problem = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                Captured = Raylib.ExportImage(image, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }

            Raylib.UnloadImage(image);
            if (!Captured)
            {
                Log.Error("Could not save the screenshot to {0}: {1}", path, problem ?? "give a writable file name ending in .png");
            }

            CapturePath = null;
        }

        Raylib.EndDrawing();
    }
}
