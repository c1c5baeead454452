using System.Numerics;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>
/// Sizes the screen-overlay canvas on its object for the window, so that a layout made for one
/// resolution stays readable on small and on high-density windows.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField]
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    [SerializeField]
    private Vector2 _referenceResolution = new(800, 600);

    [SerializeField]
    private float _matchWidthOrHeight = 0.5f;

    [SerializeField]
    private float _scaleFactor = 1f;

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set => _scaleMode = value;
    }

    /// <summary>The window size the layout was made for (<see cref="CanvasScaleMode.ScaleWithScreenSize"/>).</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    /// <summary>0 follows the window's width, 1 its height, values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>, per logical pixel in <see cref="CanvasScaleMode.ConstantPhysicalSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value;
    }

    /// <summary>Screen pixels per canvas unit for a window of this size in pixels and this display scale (physical pixels per logical pixel).</summary>
    public float ComputeScaleFactor(int width, int height, float displayScale)
    {
        switch (_scaleMode)
        {
            case CanvasScaleMode.ScaleWithScreenSize:
                if (_referenceResolution.X <= 0 || _referenceResolution.Y <= 0 || width <= 0 || height <= 0)
                {
                    return 1f;
                }

                // Blending in log space makes width and height count alike: a window twice as wide
                // and half as high keeps the reference scale at 0.5.
                var logWidth = MathF.Log2(width / _referenceResolution.X);
                var logHeight = MathF.Log2(height / _referenceResolution.Y);
                return MathF.Pow(2, logWidth + ((logHeight - logWidth) * Math.Clamp(_matchWidthOrHeight, 0f, 1f)));
            case CanvasScaleMode.ConstantPhysicalSize:
                return displayScale > 0 && float.IsFinite(displayScale) ? displayScale * _scaleFactor : _scaleFactor;
            default:
                return _scaleFactor;
        }
    }
}
