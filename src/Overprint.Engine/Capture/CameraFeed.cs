using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.Engine.Capture;

/// <summary>
/// Shows the installed camera source: takes its newest frame each frame without waiting, draws it as
/// the <see cref="CameraBackground"/>'s live frame, gives the <see cref="Camera"/> its intrinsics, and
/// says "no camera" while the source has none.
/// </summary>
/// <remarks>Sits on the AR camera's scene object, next to its <see cref="Camera"/> and <see cref="CameraBackground"/>.</remarks>
public sealed class CameraFeed : Behaviour
{
    /// <summary>Where the "no camera" state is said; optional.</summary>
    public Text? StatusLabel;

    private DynamicTexture? _texture;
    private long _shown;
    private string? _said = "";

    /// <summary>The sequence of the frame on show, 0 before the first.</summary>
    public long ShownSequence => _shown;

    /// <summary>The frame on show, or null.</summary>
    public CameraFrame? Shown { get; private set; }

    protected override void Update()
    {
        var source = EngineLoop.BackEnd<ICameraSource>();
        var background = GetComponent<CameraBackground>();
        var camera = GetComponent<Camera>();
        if (source is null)
        {
            return;
        }

        if (source.State == CameraState.Unavailable)
        {
            // A plain state: no stale picture, the reason, and the source retrying by itself.
            if (background is not null)
            {
                background.Frame = null;
                background.Still = null;
            }

            Say($"No camera ({source.Problem ?? source.Description}). Trying again…");
            Shown = null;
            _shown = 0;
            return;
        }

        var frame = source.Latest;
        if (frame is null)
        {
            Say(source.State == CameraState.Starting ? $"Starting the camera ({source.Description})…" : null);
            return;
        }

        Say(null);
        if (frame.Sequence == _shown && ReferenceEquals(frame, Shown))
        {
            return;
        }

        _texture ??= new DynamicTexture();
        _texture.Adopt(frame.Width, frame.Height, ToRgba(frame));
        _shown = frame.Sequence;
        Shown = frame;
        if (background is not null)
        {
            background.Frame = _texture;
        }

        if (camera is not null)
        {
            camera.Intrinsics = frame.Intrinsics;
        }
    }

    private void Say(string? text)
    {
        if (StatusLabel is null || text == _said)
        {
            return;
        }

        _said = text;
        StatusLabel.Content = text ?? "";
        StatusLabel.SceneObject.SetActive(text is not null);
    }

    /// <summary>The frame's pixels as RGBA.</summary>
    public static byte[] ToRgba(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var count = frame.Width * frame.Height;
        var rgba = new byte[count * 4];
        var source = frame.Pixels;
        switch (frame.Layout)
        {
            case PixelLayout.Rgba32:
                Array.Copy(source, rgba, rgba.Length);
                break;
            case PixelLayout.Bgr24:
                for (int i = 0, s = 0, d = 0; i < count; i++, s += 3, d += 4)
                {
                    rgba[d] = source[s + 2];
                    rgba[d + 1] = source[s + 1];
                    rgba[d + 2] = source[s];
                    rgba[d + 3] = 255;
                }

                break;
            default:
                for (int i = 0, d = 0; i < count; i++, d += 4)
                {
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = source[i];
                    rgba[d + 3] = 255;
                }

                break;
        }

        return rgba;
    }
}
