using System.Numerics;
using Overprint.Engine.Assets;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>
/// A texture shown as it is, for pictures that change (a video frame) or come from outside (a
/// bundle's texture). Without a texture it is a rectangle in its colour.
/// </summary>
public sealed class RawImage : Graphic
{
    [SerializeField]
    private ITextureSource? _texture;

    [SerializeField]
    private Rect _uvRect = new(0, 0, 1, 1);

    [SerializeField]
    private bool _preserveAspect;

    public ITextureSource? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    /// <summary>The part of the texture shown, in 0..1 of its size, origin at its top left.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set => _uvRect = value;
    }

    /// <summary>Draws the texture as large as it fits in the rectangle with its own proportions, centred, instead of stretched over it.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    protected internal override UiDrawCommand? CreateDrawCommand(UiSpace space, UiQuad quad, float unitLength)
    {
        if (_texture is null)
        {
            return new UiFillCommand(space, quad, DrawColor);
        }

        var shown = _preserveAspect ? Fit(quad, _texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height) : quad;
        return new UiTextureCommand(space, shown, DrawColor, _texture, _uvRect);
    }

    private static UiQuad Fit(UiQuad quad, float contentWidth, float contentHeight)
    {
        var width = quad.Width;
        var height = quad.Height;
        if (!(contentWidth > 0) || !(contentHeight > 0) || !(width > 0) || !(height > 0))
        {
            return quad;
        }

        var scale = MathF.Min(width / contentWidth, height / contentHeight);
        var marginX = (1 - (contentWidth * scale / width)) / 2;
        var marginY = (1 - (contentHeight * scale / height)) / 2;

        Vector3 At(float x, float y)
        {
            var bottom = Vector3.Lerp(quad.BottomLeft, quad.BottomRight, x);
            var top = Vector3.Lerp(quad.TopLeft, quad.TopRight, x);
            return Vector3.Lerp(bottom, top, y);
        }

        return new UiQuad(At(marginX, marginY), At(marginX, 1 - marginY), At(1 - marginX, 1 - marginY), At(1 - marginX, marginY));
    }
}
