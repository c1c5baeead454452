using Overprint.Engine.Capture;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Rendering;

/// <summary>
/// Shows the installed camera source's newest frame in the <see cref="CameraBackground"/> on the
/// same object. Frames are turned into RGBA on a worker thread; the main thread only hands the
/// finished pixels to the texture.
/// </summary>
public sealed class CameraFeed : Behaviour
{
    private readonly byte[]?[] _buffers = new byte[2][];
    private Task<(int Width, int Height, byte[] Pixels)>? _converting;
    private long _shown;
    private int _next;
    private DynamicTexture? _texture;

    /// <summary>The source shown; the engine loop's installed camera when left unset.</summary>
    public ICameraSource? Source;

    protected override void Update()
    {
        var background = GetComponent<CameraBackground>();
        if (background is null)
        {
            return;
        }

        if (_converting is { IsCompleted: true } done)
        {
            _converting = null;
            if (done.IsCompletedSuccessfully)
            {
                var (width, height, pixels) = done.Result;
                _texture ??= new DynamicTexture();
                _texture.Adopt(width, height, pixels);
                background.Frame = _texture;
            }
            else
            {
                Log.Exception(done.Exception!.GetBaseException());
            }
        }

        var frame = (Source ?? EngineLoop.BackEnd<ICameraSource>())?.Latest;
        if (_converting is not null || frame is null || frame.Sequence == _shown)
        {
            return;
        }

        _shown = frame.Sequence;
        // Two buffers: the texture holds one while the worker fills the other.
        var slot = _next;
        _next ^= 1;
        var size = frame.Width * frame.Height * 4;
        var buffer = _buffers[slot] is { } b && b.Length == size ? b : (_buffers[slot] = new byte[size]);
        _converting = Task.Run(() =>
        {
            ToRgba(frame, buffer);
            return (frame.Width, frame.Height, buffer);
        });
    }

    /// <summary>Writes the frame's pixels as RGBA into <paramref name="rgba"/> (width × height × 4 bytes).</summary>
    public static void ToRgba(CameraFrame frame, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(rgba);
        var p = frame.Pixels;
        var count = frame.Width * frame.Height;
        switch (frame.Layout)
        {
            case PixelLayout.Rgba32:
                Buffer.BlockCopy(p, 0, rgba, 0, count * 4);
                break;
            case PixelLayout.Bgr24:
                for (int i = 0, s = 0, d = 0; i < count; i++, s += 3, d += 4)
                {
                    rgba[d] = p[s + 2];
                    rgba[d + 1] = p[s + 1];
                    rgba[d + 2] = p[s];
                    rgba[d + 3] = 255;
                }

                break;
            default:
                for (int i = 0, d = 0; i < count; i++, d += 4)
                {
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = p[i];
                    rgba[d + 3] = 255;
                }

                break;
        }
    }
}
