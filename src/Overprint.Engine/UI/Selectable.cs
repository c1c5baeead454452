using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>A widget the user operates: it reacts only while interactable, active and enabled, and can hold the selection.</summary>
public abstract class Selectable : Behaviour
{
    [SerializeField]
    private bool _interactable = true;

    [SerializeField]
    private Graphic? _targetGraphic;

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

    protected override void OnDisable()
    {
        if (IsSelected)
        {
            EventSystem.Current?.SetSelected(null);
        }
    }
}
