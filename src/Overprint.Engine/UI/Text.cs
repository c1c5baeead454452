using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>A text label: content, font size in canvas units, colour and alignment in its rectangle.</summary>
/// <remarks>Labels do not take pointer events unless <see cref="Graphic.RaycastTarget"/> is set.</remarks>
public sealed class Text : Graphic
{
    [SerializeField]
    private string _content = "";

    [SerializeField]
    private int _fontSize = 14;

    [SerializeField]
    private TextAnchor _alignment = TextAnchor.UpperLeft;

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    /// <summary>The height of a line in canvas units, at least 1.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(1, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>The caret a focused text input shows in this label; -1 for none.</summary>
    internal int CaretIndex { get; set; } = -1;

    protected internal override UiDrawCommand? CreateDrawCommand(UiSpace space, UiQuad quad, float unitLength) =>
        _content.Length == 0 && CaretIndex < 0 ? null : new UiTextCommand(space, quad, DrawColor, _content, _fontSize * unitLength, _alignment, Math.Min(CaretIndex, _content.Length));
}
