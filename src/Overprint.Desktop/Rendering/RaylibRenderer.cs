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

    /// <summary>True once a frame has been saved.</summary>
    public bool Captured { get; private set; }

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

    /// <summary>Draws text with the system font at a size in logical pixels, scaled for HiDPI displays.</summary>
    internal void DrawText(string text, Vector2 position, float size, RColor color)
    {
        var font = FontFor(size);
        Raylib.DrawTextEx(font, text, position, FontPixels(size), 0, color);
    }

    internal Vector2 MeasureText(string text, float size) => Raylib.MeasureTextEx(FontFor(size), text, FontPixels(size), 0);

    internal static RColor ToRaylib(Overprint.Engine.Core.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    private static int FontPixels(float size) => Math.Max(6, (int)MathF.Round(size * Raylib.GetWindowScaleDPI().Y));

    private Font FontFor(float size)
    {
        var pixels = FontPixels(size);
        if (_fontPath is null)
        {
            return Raylib.GetFontDefault();
        }

        if (!_fonts.TryGetValue(pixels, out var font))
        {
            font = Raylib.LoadFontEx(_fontPath, pixels, null, 0);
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
        DrawText($"Overprint {Overprint.Engine.Platform.ApplicationInfo.Version} · {Raylib.GetFPS()} fps", new Vector2(12, Screen.Height - 30), 16, new RColor(240, 240, 240, 200));
        if (CapturePath is { } path)
        {
            var image = Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Captured = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!Captured)
            {
                Log.Error("Could not save the screenshot to {0}", path);
            }

            CapturePath = null;
        }

        Raylib.EndDrawing();
    }
}
