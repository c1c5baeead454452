using System.Numerics;
using Overprint.Engine.Input;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>One pointer press as the event system follows it, from down through drags to up.</summary>
public sealed class PointerEventData
{
    public PointerEventData(Vector2 position, PointerButtons button = PointerButtons.Primary)
    {
        Position = position;
        PressPosition = position;
        Button = button;
    }

    /// <summary>The pointer's screen point now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The movement since the previous event of this press.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>The screen point where the press began.</summary>
    public Vector2 PressPosition { get; set; }

    public PointerButtons Button { get; set; }

    /// <summary>The camera of the canvas hit by the press; null on a screen-overlay canvas.</summary>
    public Camera? PressEventCamera { get; set; }

    /// <summary>The object that took the press (pointer down or click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that takes the drags of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>What was hit under the pointer at the press.</summary>
    public UiRaycastHit? PressRaycast { get; set; }

    public bool IsDragging { get; set; }
}
