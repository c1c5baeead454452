/*
 * Shows the scene's objects as an indented, scrollable list of clickable rows. RefreshTree walks
 * the unhidden objects, going into expanded ones only, and compares a hash of the result with the
 * last one; only a difference leads to ShowTreeRow refilling the row widgets. Clicks go back
 * through SetExpanded and Select, which zero the signature so that the next refresh redraws.
 */
using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.Engine.Editor;

public sealed partial class Inspector
{
    private void RefreshTree()
    {
        var rows = new List<TreeRow>();
        var world = new List<SceneObject>();
        EngineLoop.Current?.Objects.CopyTo(world);
        foreach (var obj in world)
        {
            // Starts from roots only; Visit reaches the rest through their parents.
            if (obj.Transform.Parent is null && !IsHidden(obj))
            {
                Visit(obj, 0);
            }
        }

        // Counts whole rows, at least one: a height of 100 gives 3. Ten rows then scroll to 7 at
        // most.
        var visible = Math.Max(1, (int)((_treeContent?.Rect.Height ?? 0) / RowHeight));
        _treeScroll = Math.Clamp(_treeScroll, 0, Math.Max(0, rows.Count - visible));
        var signature = new HashCode();
        signature.Add(_treeScroll);
        signature.Add(Selected);
        foreach (var row in rows)
        {
            signature.Add(row.Object);
            signature.Add(row.Object.Name);
            signature.Add(row.Object.ActiveSelf);
        }

        // Setting the lowest bit keeps the hash from ever being 0, so a zeroed signature cannot
        // match.
        var hash = signature.ToHashCode() | 1; // 0 means "rebuild"
        if (hash == _treeSignature || _treeContent is null)
        {
            return;
        }

        _treeSignature = hash;
        _tree = rows;
        var shown = 0;
        for (var i = _treeScroll; i < rows.Count && shown < visible; i++, shown++)
        {
            ShowTreeRow(rows[i], shown);
        }

        // Rows are kept and refilled, so a press on one survives a change of the tree under it.
        for (var i = shown; i < _treeRows.Count; i++)
        {
            _treeRows[i].Button.SceneObject.SetActive(false);
        }

        // Adds an object ahead of its children, so rows come out in display order.
        void Visit(SceneObject obj, int depth)
        {
            rows.Add(new TreeRow(obj, depth));
            if (!_expanded.Contains(obj))
            {
                return;
            }

            foreach (var child in obj.Transform.Children)
            {
                if (!IsHidden(child.SceneObject))
                {
                    Visit(child.SceneObject, depth + 1);
                }
            }
        }
    }

    private void ShowTreeRow(TreeRow row, int index)
    {
        // Callers pass indexes counting up from 0, so a missing widget is always the next one to
        // append.
        if (index == _treeRows.Count)
        {
            _treeRows.Add(CreateTreeRow(index));
        }

        var widget = _treeRows[index];
        widget.Shown = row;
        var obj = row.Object;
        var selected = ReferenceEquals(obj, Selected);
        // Hidden children are not counted, so an object with only those gets no expand marker.
        var children = obj.Transform.Children.Count(c => !IsHidden(c.SceneObject));
        var marker = children == 0 ? "   " : _expanded.Contains(obj) ? "\u25BE " : "\u25B8 ";
        widget.Background.Color = selected ? UiPalette.Accent : new Color(1, 1, 1, 0.04f);
        widget.Button.HighlightedTint = selected ? new Color(1.3f, 1.3f, 1.3f) : new Color(1, 1, 1, 5);
        widget.Label.Content = marker + obj.Name;
        widget.Label.Color = obj.ActiveInHierarchy ? UiPalette.Text : UiPalette.MutedText;
        widget.Label.RectTransform.AnchoredPosition = new Vector2((row.Depth * 16) + 8, 0);
        widget.Button.SceneObject.Name = obj.Name;
        widget.Button.SceneObject.SetActive(true);
    }

    private TreeRowWidget CreateTreeRow(int index)
    {
        var background = UiWidgets.Add<Image>(_treeContent!, "Row", new Vector2(0, 1), Vector2.One, new Vector2(0, 1), new Vector2(6, -index * RowHeight), new Vector2(-12, RowHeight - 2));
        var button = background.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var label = UiWidgets.Label(background.Transform, "Label", "", FontSize, TextAnchor.MiddleLeft);
        var widget = new TreeRowWidget(button, background, label);
        // The widget is reused for different objects, so the handler reads what it shows at the
        // time of the click.
        button.OnClick += () =>
        {
            if (widget.Shown is not { } shown || shown.Object.IsDestroyed)
            {
                return;
            }

            var obj = shown.Object;
            var hasChildren = obj.Transform.Children.Any(c => !IsHidden(c.SceneObject));
            // Clicking a collapsed parent opens and selects it, and clicking the selected one
            // toggles it. An expanded parent that is not selected is only selected, so its
            // children stay in view.
            if (hasChildren && (ReferenceEquals(obj, Selected) || !_expanded.Contains(obj)))
            {
                SetExpanded(obj, !_expanded.Contains(obj));
            }

            Select(obj);
        };
        return widget;
    }

    private sealed class TreeRowWidget(Button button, Image background, Text label)
    {
        public Button Button { get; } = button;

        public Image Background { get; } = background;

        public Text Label { get; } = label;

        /// <summary>
        /// Null until ShowTreeRow first fills the widget.
        /// </summary>
        public TreeRow? Shown { get; set; }
    }
}
