/*
 * Builds the rows of the fields panel for the selected object and ties each widget to the value it
 * shows. BuildFields throws away the old rows and makes new ones through Row, which records their
 * unscrolled positions; LayOutFields then places them by the scroll offset. Data flows two ways: a
 * widget's change handler writes into the component, and a FieldBinding, run by Refresh while the
 * panel is open, reads the current value back. Bindings, rows and the widget lookup all belong to
 * one build and are cleared together.
 */
using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.Engine.Editor;

public sealed partial class Inspector
{
    /// <summary>
    /// Keyed by component, field name and part; part is 0 except for vectors. The object's own
    /// "Active" box is filed under its Transform, and a behaviour's "Enabled" box under that
    /// behaviour. Entries last only until the next build, which destroys the widgets.
    /// </summary>
    private readonly Dictionary<(Component, string, int), Selectable> _widgets = [];

    /// <summary>The check box or input that edits a field of a component shown now (part 0 to 2 of a vector), or null.</summary>
    public Selectable? WidgetFor(Component component, string fieldName, int part = 0) =>
        _widgets.GetValueOrDefault((component, fieldName, part));

    /// <summary>
    /// Does nothing until Awake has made the panel. With no selection it leaves a single hint row.
    /// </summary>
    private void BuildFields()
    {
        if (_fieldsContent is null)
        {
            return;
        }

        // Iterates over a copy, so destroying children cannot disturb the enumeration.
        foreach (var child in _fieldsContent.Children.ToArray())
        {
            EngineObject.Destroy(child.SceneObject);
        }

        // The old bindings capture widgets just destroyed, so they must go before Refresh runs
        // them again.
        _bindings.Clear();
        _fieldRows.Clear();
        _widgets.Clear();
        var obj = Selected;
        _fieldsTitle!.Content = obj is null ? "Inspector" : obj.Name;
        var top = 0f;
        if (obj is null)
        {
            Note(ref top, "Select an object in the scene tree.");
            LayOutFields();
            return;
        }

        var activeRow = Row(ref top, FieldHeight, "Active");
        var active = CheckBox(activeRow, () => obj.ActiveSelf, value => obj.SetActive(value));
        _widgets[(obj.Transform, "Active", 0)] = active;

        foreach (var component in obj.Components.ToArray())
        {
            ComponentHeader(ref top, component);
            if (component is Transform transform)
            {
                // A Transform gets these three fixed rows, all in local space, and skips the field
                // listing below.
                VectorRow(ref top, transform, "Position", () => transform.LocalPosition, v => transform.LocalPosition = v);
                VectorRow(ref top, transform, "Rotation", () => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v);
                VectorRow(ref top, transform, "Scale", () => transform.LocalScale, v => transform.LocalScale = v);
                continue;
            }

            foreach (var field in InspectorField.Of(component.GetType()))
            {
                top += field.SpaceAbove;
                if (field.Header is { } header)
                {
                    var caption = Row(ref top, CaptionHeight, null);
                    var text = UiWidgets.Label(caption, "Caption", header, FontSize, TextAnchor.LowerLeft, UiPalette.Accent, inset: 0);
                    text.RectTransform.AnchoredPosition = new Vector2(14, 0);
                }

                FieldRow(ref top, component, field);
            }
        }

        LayOutFields();
    }

    /// <summary>
    /// Needs only the recorded rows, so scrolling calls it without a rebuild. It clamps the offset
    /// to the overflow: rows ending at 1000 in a panel 600 high scroll at most 400.
    /// </summary>
    private void LayOutFields()
    {
        var height = _fieldsContent?.Rect.Height ?? 0;
        var last = _fieldRows.Count > 0 ? _fieldRows[^1].Top + _fieldRows[^1].Height : 0;
        _fieldsScroll = Math.Clamp(_fieldsScroll, 0, Math.Max(0, last - height));
        foreach (var (row, top, rowHeight) in _fieldRows)
        {
            var y = top - _fieldsScroll;
            row.AnchoredPosition = new Vector2(0, -y);
            // A row is shown only when it fits entirely, so none spills over the panel's edge. At
            // scroll 50, a 34-high row with top 34 lands at -16 and is hidden; one with top 68
            // lands at 18 and shows if the panel reaches 52.
            row.SceneObject.SetActive(y >= 0 && y + rowHeight <= height);
        }
    }

    /// <summary>
    /// Appends a full-width row at top and advances top by its height, so callers must add rows in
    /// display order. A null label leaves the row without caption text.
    /// </summary>
    private RectTransform Row(ref float top, float height, string? label)
    {
        var row = UiWidgets.Add<Image>(_fieldsContent!, label ?? "Row", new Vector2(0, 1), Vector2.One, new Vector2(0, 1), Vector2.Zero, new Vector2(0, height));
        row.Color = Color.Clear;
        row.RaycastTarget = false;
        if (label is not null)
        {
            var text = UiWidgets.Add<Text>(row.Transform, "Label", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(LabelWidth - 24, 0));
            text.Content = label;
            text.FontSize = FontSize;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Color = UiPalette.MutedText;
        }

        // Stores the unscrolled top; LayOutFields subtracts the scroll offset from it each time.
        _fieldRows.Add((row.RectTransform, top, height));
        top += height;
        return row.RectTransform;
    }

    private void Note(ref float top, string text)
    {
        var row = Row(ref top, FieldHeight, null);
        UiWidgets.Label(row, "Note", text, FontSize, TextAnchor.MiddleLeft, UiPalette.MutedText).RectTransform.AnchoredPosition = new Vector2(14, 0);
    }

    private void ComponentHeader(ref float top, Component component)
    {
        top += 6;
        var row = Row(ref top, ComponentHeight, null);
        var band = UiWidgets.Fill<Image>(row, "Band");
        band.Color = new Color(1, 1, 1, 0.07f);
        band.RaycastTarget = false;
        var name = UiWidgets.Label(band.Transform, "Type", component.GetType().Name, FontSize + 2, TextAnchor.MiddleLeft, UiPalette.Text);
        // Starts at 48 to clear the enabled box, which spans 10 to 38; components that are not
        // behaviours keep the same indent.
        name.RectTransform.AnchoredPosition = new Vector2(48, 0);
        if (component is Behaviour behaviour)
        {
            var enabled = CheckBox(row, () => behaviour.Enabled, value => behaviour.Enabled = value, x: 10);
            _widgets[(component, "Enabled", 0)] = enabled;
        }
    }

    private void FieldRow(ref float top, Component component, InspectorField field)
    {
        var row = Row(ref top, FieldHeight, field.Label);
        // Writes the value before telling the component and the listeners, so both find the new
        // value in the field.
        void Edit(object? value)
        {
            field.SetValue(component, value);
            (component as Behaviour)?.NotifyEdited();
            FieldEdited?.Invoke(component, field.Field.Name);
        }

        switch (field.Kind)
        {
            case InspectorFieldKind.Bool:
                _widgets[(component, field.Field.Name, 0)] = CheckBox(row, () => field.GetValue(component) is true, v => Edit(v));
                break;
            case InspectorFieldKind.Vector3:
                VectorInputs(row, component, field.Field.Name, () => (Vector3)field.GetValue(component)!, v => Edit(v));
                break;
            case InspectorFieldKind.Reference or InspectorFieldKind.Other:
                var shown = UiWidgets.Add<Text>(row, "Value", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(LabelWidth, 0), new Vector2(-LabelWidth - 14, 0));
                shown.FontSize = FontSize;
                shown.Alignment = TextAnchor.MiddleLeft;
                shown.Color = UiPalette.Text;
                // Read-only: the text has no entry in the widget lookup, so WidgetFor gives null,
                // and it stays blank until the binding first runs.
                _bindings.Add(new FieldBinding(() => shown.Content = field.Format(component)));
                break;
            default:
                _widgets[(component, field.Field.Name, 0)] = Input(row, LabelWidth, -LabelWidth - 14, () => field.Format(component), text =>
                {
                    // A text that does not parse leaves the field untouched; returning false makes
                    // Input mark the box.
                    if (!field.TryParse(text, out var value))
                    {
                        return false;
                    }

                    Edit(value);
                    return true;
                });
                break;
        }
    }

    private void VectorRow(ref float top, Component component, string name, Func<Vector3> get, Action<Vector3> set)
    {
        var row = Row(ref top, FieldHeight, name);
        VectorInputs(row, component, name, get, set);
    }

    private void VectorInputs(RectTransform row, Component component, string name, Func<Vector3> get, Action<Vector3> set)
    {
        // Three inputs share what is left after the label, a 14 margin and two gaps of 6: (560 -
        // 230 - 14 - 12) / 3 is about 101.3, so they start about 107.3 apart.
        var width = (FieldsWidth - LabelWidth - 14 - 12) / 3;
        for (var part = 0; part < 3; part++)
        {
            // The lambdas below run later and need their own copy; the loop variable is shared and
            // would read 3 by then.
            var index = part;
            // Adding 0f turns negative zero into plain zero, so it does not show as "-0". The
            // format keeps at most three decimals: 1.23456 shows as 1.235.
            _widgets[(component, name, part)] = Input(row, LabelWidth + (index * (width + 6)), width, () => (Component(get(), index) + 0f).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture), text =>
            {
                // The finite check is needed because float parsing accepts texts such as "NaN" and
                // "Infinity".
                if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
                {
                    return false;
                }

                // Reads the vector afresh, so editing one part keeps the current values of the
                // other two.
                var vector = get();
                set(index switch { 0 => vector with { X = value }, 1 => vector with { Y = value }, _ => vector with { Z = value } });
                (component as Behaviour)?.NotifyEdited();
                FieldEdited?.Invoke(component, name);
                return true;
            });
        }

        static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    }

    private Toggle CheckBox(RectTransform row, Func<bool> get, Action<bool> set, float x = LabelWidth)
    {
        var box = UiWidgets.Add<Image>(row, "Check Box", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(28, 28));
        box.Color = UiPalette.Control;
        var mark = UiWidgets.AddAt<Image>(box.Transform, "Check", UiWidgets.Centre, Vector2.Zero, new Vector2(16, 16));
        mark.Color = UiPalette.Accent;
        mark.RaycastTarget = false;
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = mark;
        toggle.SetIsOnWithoutNotify(get());
        // Subscribed after the starting value is set, so filling in the box is not taken for an
        // edit.
        toggle.OnValueChanged += set;
        _bindings.Add(new FieldBinding(() => toggle.SetIsOnWithoutNotify(get())));
        return toggle;
    }

    // A text input whose typed text is given to accept; a text it refuses marks the box until it is fixed.
    private TextInput Input(RectTransform row, float x, float width, Func<string> get, Func<string, bool> accept)
    {
        var size = width < 0 ? new Vector2(width, 28) : new Vector2(width, 28);
        // A negative width means stretch: the box spans the row less that amount. With x 230 and
        // width -244 in a 560 row it is 316 wide and ends 14 short of the edge. A positive width
        // is taken as it is.
        var box = width < 0
            ? UiWidgets.Add<Image>(row, "Input", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), size)
            : UiWidgets.Add<Image>(row, "Input", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), size);
        box.Color = UiPalette.Control;
        var text = UiWidgets.Label(box.Transform, "Text", "", FontSize, TextAnchor.MiddleLeft, UiPalette.Text, inset: 0);
        text.RectTransform.AnchoredPosition = new Vector2(6, 0);
        var input = box.SceneObject.AddComponent<TextInput>();
        input.TargetGraphic = box;
        input.TextComponent = text;
        input.SetTextWithoutNotify(get());
        input.OnValueChanged += typed => box.Color = accept(typed) ? UiPalette.Control : UiPalette.Warning;
        _bindings.Add(new FieldBinding(() =>
        {
            // Leaves the text alone while it is being typed. Once focus is gone, the field's value
            // replaces whatever was typed, including a refused text, and the warning colour is
            // cleared.
            if (!input.IsFocused)
            {
                input.SetTextWithoutNotify(get());
                box.Color = UiPalette.Control;
            }
        }));
        return input;
    }
}
