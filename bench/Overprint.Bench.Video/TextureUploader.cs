using System.Diagnostics;
using System.Runtime.InteropServices;
using Overprint.Engine.Rendering;
using Raylib_cs;

namespace Overprint.Bench.Video;

/// <summary>
/// A hidden window whose GL context takes each picture into a texture, as the desktop renderer
/// does with <c>UpdateTexture</c>, timed until the GL has finished with it.
/// </summary>
internal sealed class TextureUploader : IDisposable
{
    private const uint GlRenderer = 0x1F01;
    private Texture2D? _texture;

    private TextureUploader(string renderer) => Renderer = renderer;

    /// <summary>The GL renderer's name, as the driver gives it.</summary>
    public string Renderer { get; }

    /// <summary>An uploader, or null when no window can be opened (no display).</summary>
    public static TextureUploader? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 180, "Overprint video upload benchmark");
        return Raylib.IsWindowReady() ? new TextureUploader(Marshal.PtrToStringAnsi(GetString(GlRenderer)) ?? "an unknown renderer") : null;
    }

    /// <summary>Uploads the texture's current picture; the milliseconds it took.</summary>
    public unsafe double Upload(DynamicTexture picture)
    {
        var started = Stopwatch.GetTimestamp();
        fixed (byte* pixels = picture.Pixels.Span)
        {
            if (_texture is not { } texture || texture.Width != picture.Width || texture.Height != picture.Height)
            {
                if (_texture is { } old)
                {
                    Raylib.UnloadTexture(old);
                }

                var image = new Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _texture = Raylib.LoadTextureFromImage(image);
            }
            else
            {
                Raylib.UpdateTexture(texture, pixels);
            }
        }

        Finish();
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    public void Dispose()
    {
        if (_texture is { } texture)
        {
            Raylib.UnloadTexture(texture);
        }

        Raylib.CloseWindow();
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GetString(uint name);

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void Finish();
}
