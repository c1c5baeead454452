using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>A widget the user operates: it reacts only while interactable, active and enabled, and can hold the selection.</summary>
public abstract class Selectable : Behaviour
{
    [SerializeField]
    private bool _interactable = true;

    [SerializeField]
    private Graphic? _targetGraphic;

    /// <summary>How the widget shows each state on its <see cref="TargetGraphic"/>; channels above 1 brighten.</summary>
    public Color NormalTint { get; set; } = Color.White;

    public Color HighlightedTint { get; set; } = new(1.3f, 1.3f, 1.3f);

    public Color PressedTint { get; set; } = new(0.7f, 0.7f, 0.7f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>What the pointer is doing to the widget, as its look shows it.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            var system = EventSystem.Current;
            if (system is not null && ReferenceEquals(system.PressedSelectable, this))
            {
                return SelectionState.Pressed;
            }

            return system is not null && ReferenceEquals(system.HoveredSelectable, this) ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>The graphic that shows this widget; optional.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set => _targetGraphic = value;
    }

    /// <summary>This widget holds the event system's selection.</summary>
    public bool IsSelected => EventSystem.Current is { } system && ReferenceEquals(system.Selected, this);

    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    /// <summary>Makes this widget the selected one.</summary>
    public void Select() => EventSystem.Current?.SetSelected(this);

    /// <summary>Called when this widget becomes the selected one.</summary>
    protected internal virtual void OnSelect()
    {
    }

    /// <summary>Called when another widget, or none, takes the selection.</summary>
    protected internal virtual void OnDeselect()
    {
    }

    /// <summary>Shows the state on the target graphic; subclasses that override it call this.</summary>
    protected override void LateUpdate()
    {
        if (_targetGraphic is not null && !_targetGraphic.IsDestroyed)
        {
            _targetGraphic.Tint = CurrentState switch
            {
                SelectionState.Highlighted => HighlightedTint,
                SelectionState.Pressed => PressedTint,
                SelectionState.Disabled => DisabledTint,
                _ => NormalTint,
            };
        }
    }

    protected override void OnDisable()
    {
        if (_targetGraphic is not null && !_targetGraphic.IsDestroyed)
        {
            _targetGraphic.Tint = NormalTint;
        }

        if (IsSelected)
        {
            EventSystem.Current?.SetSelected(null);
        }
    }
}
