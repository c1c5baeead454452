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

    protected internal override UiDrawCommand? CreateDrawCommand(UiSpace space, UiQuad quad, float unitLength) =>
        _texture is null ? new UiFillCommand(space, quad, Color) : new UiTextureCommand(space, quad, Color, _texture, _uvRect);
}
