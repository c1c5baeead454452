using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>
/// A widget drawn on a canvas over its rectangle, with a colour. Needs a rectangle transform.
/// </summary>
/// <remarks>
/// A graphic is drawn and hit while it is active and enabled under an enabled canvas. With
/// <see cref="RaycastTarget"/> it takes pointer events (whatever its colour's alpha); the event
/// goes to the nearest handler on its object or its ancestors.
/// </remarks>
public abstract class Graphic : Behaviour
{
    [SerializeField]
    private Color _color = Color.White;

    [SerializeField]
    private bool _raycastTarget = true;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Multiplies <see cref="Color"/> when drawn: a widget's hover, press and disabled feedback.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => new(Math.Min(1, Color.R * Tint.R), Math.Min(1, Color.G * Tint.G), Math.Min(1, Color.B * Tint.B), Math.Min(1, Color.A * Tint.A));

    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException($"The graphic {Name} needs a rectangle transform.");

    /// <summary>The nearest enabled canvas at or above this graphic, or null.</summary>
    public Canvas? Canvas => Canvas.Nearest(Transform);

    /// <summary>The command that draws this graphic over <paramref name="quad"/>, or null to draw nothing.</summary>
    /// <param name="space">The space of the quad's corners.</param>
    /// <param name="quad">The graphic's rectangle in that space.</param>
    /// <param name="unitLength">The length in that space of one unit of the graphic's local y axis.</param>
    protected internal abstract UiDrawCommand? CreateDrawCommand(UiSpace space, UiQuad quad, float unitLength);
}
