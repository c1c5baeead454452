using Overprint.Engine.Assets;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>A rectangle in its colour, or a picture (<see cref="Sprite"/>) tinted by it.</summary>
public sealed class Image : Graphic
{
    [SerializeField]
    private ITextureSource? _sprite;

    public ITextureSource? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    protected internal override UiDrawCommand? CreateDrawCommand(UiSpace space, UiQuad quad, float unitLength) =>
        _sprite is null ? new UiFillCommand(space, quad, DrawColor) : new UiTextureCommand(space, quad, DrawColor, _sprite, new Rect(0, 0, 1, 1));
}
