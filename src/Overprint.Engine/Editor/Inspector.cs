using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Input;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.Engine.Editor;

/// <summary>
/// The editor's panel over the window: the scene's objects as a tree, and the selected object's
/// components with their public fields, which can be changed while the app runs. F1 opens and closes it.
/// </summary>
/// <remarks>
/// Main thread only. An edit is written into the field at once and the component's value-edited hook
/// runs; every frame the widgets that are not being typed into show the fields' current values.
/// Objects flagged <see cref="HideFlags.HideInHierarchy"/> (the inspector's own among them) are left out.
/// The wheel scrolls the panel under the pointer.
/// </remarks>
public sealed partial class Inspector : Behaviour
{
    public const float TreeWidth = 340;
    public const float FieldsWidth = 560;
    public const float RowHeight = 30;
    public const float FieldHeight = 34;
    public const float CaptionHeight = 26;
    public const float ComponentHeight = 38;
    private const float Margin = 8;
    private const float TitleHeight = 40;
    private const float LabelWidth = 230;
    private const int FontSize = 17;

    private readonly HashSet<SceneObject> _expanded = [];
    private readonly List<FieldBinding> _bindings = [];
    private readonly List<(RectTransform Row, float Top, float Height)> _fieldRows = [];
    private SceneObject? _canvasObject;
    private RectTransform? _treePanel;
    private RectTransform? _treeContent;
    private RectTransform? _fieldsPanel;
    private RectTransform? _fieldsContent;
    private Text? _fieldsTitle;
    private SceneObject? _selected;
    private long _keyboardVersion = -1;
    private long _pointerVersion = -1;
    private int _treeScroll;
    private float _fieldsScroll;
    private int _treeSignature;
    private List<TreeRow> _tree = [];
    private readonly List<TreeRowWidget> _treeRows = [];

    /// <summary>Raised after a field was edited through the inspector, with the component and the field's name.</summary>
    public event Action<Component, string>? FieldEdited;

    public bool IsOpen => _canvasObject is { IsDestroyed: false, ActiveSelf: true };

    public SceneObject? Selected => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>The tree's rows as shown, top first: two blanks per level of depth, then the object's name.</summary>
    public IReadOnlyList<string> TreeLines => _tree.Select(r => new string(' ', 2 * r.Depth) + r.Object.Name).ToList();

    public void Open()
    {
        _canvasObject?.SetActive(true);
        _treeSignature = 0;
        BuildFields();
        Refresh();
    }

    public void Close() => _canvasObject?.SetActive(false);

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    /// <summary>Selects an object (null for none), opens its ancestors in the tree and shows its components.</summary>
    public void Select(SceneObject? obj)
    {
        _selected = obj;
        for (var t = obj?.Transform.Parent; t is not null; t = t.Parent)
        {
            _expanded.Add(t.SceneObject);
        }

        _fieldsScroll = 0;
        BuildFields();
        _treeSignature = 0;
    }

    /// <summary>Opens or closes an object's children in the tree.</summary>
    public void SetExpanded(SceneObject obj, bool expanded)
    {
        if (expanded)
        {
            _expanded.Add(obj);
        }
        else
        {
            _expanded.Remove(obj);
        }

        _treeSignature = 0;
    }

    protected override void Awake()
    {
        SceneObject.HideFlags |= HideFlags.HideInHierarchy;
        var canvas = UiWidgets.Overlay("Inspector Canvas", sortingOrder: 900);
        _canvasObject = canvas.SceneObject;
        _canvasObject.HideFlags |= HideFlags.HideInHierarchy;
        canvas.Transform.SetParent(Transform, worldPositionStays: false);

        (_treePanel, _treeContent) = Panel(canvas.Transform, "Scene", new Vector2(Margin, -Margin), TreeWidth, out _);
        (_fieldsPanel, _fieldsContent) = Panel(canvas.Transform, "Inspector", new Vector2(Margin + TreeWidth + Margin, -Margin), FieldsWidth, out _fieldsTitle);
        _canvasObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Keyboard.Version != _keyboardVersion)
        {
            _keyboardVersion = Keyboard.Version;
            if (Keyboard.WasPressedThisFrame(Key.F1))
            {
                Toggle();
            }
        }

        if (!IsOpen)
        {
            return;
        }

        Scroll();
        Refresh();
    }

    private static bool IsHidden(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if ((t.SceneObject.HideFlags & HideFlags.HideInHierarchy) != 0)
            {
                return true;
            }
        }

        return false;
    }

    private static (RectTransform Panel, RectTransform Content) Panel(Transform parent, string title, Vector2 topLeft, float width, out Text titleText)
    {
        var panel = UiWidgets.Add<Image>(parent, title + " Panel", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), topLeft, new Vector2(width, -2 * Margin));
        panel.Color = UiPalette.Panel with { A = 0.97f };
        titleText = UiWidgets.Add<Text>(panel.Transform, "Title", new Vector2(0, 1), Vector2.One, new Vector2(0, 1), new Vector2(12, -6), new Vector2(-24, TitleHeight - 8));
        titleText.Content = title;
        titleText.FontSize = 22;
        titleText.Alignment = TextAnchor.MiddleLeft;
        titleText.Color = UiPalette.Text;
        var content = UiWidgets.Add<Image>(panel.Transform, "Content", Vector2.Zero, Vector2.One, new Vector2(0, 1), new Vector2(0, -TitleHeight), new Vector2(0, -TitleHeight));
        content.Color = Color.Clear;
        content.RaycastTarget = false;
        return (panel.RectTransform, content.RectTransform);
    }

    private void Scroll()
    {
        if (Pointer.Version == _pointerVersion)
        {
            return;
        }

        _pointerVersion = Pointer.Version;
        var notches = Pointer.ScrollDelta;
        if (notches == 0 || _treePanel is null || _fieldsPanel is null)
        {
            return;
        }

        var over = EventSystem.RaycastAll(Pointer.Position).Select(h => h.Graphic.Transform).FirstOrDefault(t => t.IsChildOf(_treePanel) || t.IsChildOf(_fieldsPanel));
        if (over is null)
        {
            return;
        }

        if (over.IsChildOf(_treePanel))
        {
            _treeScroll = Math.Max(0, _treeScroll - (int)MathF.Round(notches * 3));
            _treeSignature = 0;
        }
        else
        {
            _fieldsScroll = Math.Max(0, _fieldsScroll - (notches * 3 * FieldHeight));
            LayOutFields();
        }
    }

    private void Refresh()
    {
        if (Selected is null && _selected is not null)
        {
            Select(null);
        }

        RefreshTree();
        foreach (var binding in _bindings)
        {
            binding.Show();
        }
    }

    private sealed record TreeRow(SceneObject Object, int Depth);

    private sealed record FieldBinding(Action Show);
}
