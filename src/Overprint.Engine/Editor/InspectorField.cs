/*
 * Describes a component's public fields by reflection so that an inspector can list them, show
 * their values as text and write edited values back. Of walks the type's inheritance chain and
 * builds one entry per field, whose label and kind are worked out once in the constructor. The
 * entry holds no component: the owner is passed in on each read or write. FormatValue turns a
 * value into text, TryParse turns text into a boxed value of the field's type without storing it,
 * and SetValue stores it.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Editor;

/// <summary>One public field of a component as the inspector shows it: its label, caption and space above, and how its value reads and parses.</summary>
public sealed class InspectorField
{
    private InspectorField(FieldInfo field, string? header, float spaceAbove)
    {
        Field = field;
        Header = header;
        SpaceAbove = spaceAbove;
        Label = Nicify(field.Name);
        Kind = KindOf(field.FieldType);
    }

    public FieldInfo Field { get; }

    /// <summary>The field's name in words: "assetBundleName" reads "Asset Bundle Name".</summary>
    public string Label { get; }

    /// <summary>The caption shown above the field, or null.</summary>
    public string? Header { get; }

    /// <summary>Inspector units left empty above the field (and its caption).</summary>
    public float SpaceAbove { get; }

    /// <summary>
    /// Chosen from the declared type, not from the value held: a field declared as object that
    /// contains a float is Other, and so read-only.
    /// </summary>
    public InspectorFieldKind Kind { get; }

    /// <summary>Whether the inspector lets the user change it.</summary>
    public bool IsEditable => Kind is not (InspectorFieldKind.Reference or InspectorFieldKind.Other) && !Field.IsInitOnly;

    /// <summary>The public instance fields of a component, base class first, each in declaration order.</summary>
    public static IReadOnlyList<InspectorField> Of(Type componentType)
    {
        // The walk runs from the derived type upwards, so inserting at the front puts the base
        // class first. It stops before Component, whose own public fields are therefore not
        // listed.
        var chain = new List<Type>();
        for (var t = componentType; t is not null && t != typeof(Component); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var fields = new List<InspectorField>();
        foreach (var type in chain)
        {
            // DeclaredOnly keeps an inherited field from appearing again for each derived type.
            // GetFields promises no order, so the metadata token supplies declaration order;
            // tokens compare only within one module, which is why the sort is per type.
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                var header = field.GetCustomAttributes<HeaderAttribute>().LastOrDefault()?.Header;
                // Repeated space attributes add up, so heights 8 and 4 give 12, whereas only the
                // last header is kept.
                var space = field.GetCustomAttributes<SpaceAttribute>().Sum(a => a.Height);
                fields.Add(new InspectorField(field, header, space));
            }
        }

        return fields;
    }

    public object? GetValue(object owner) => Field.GetValue(owner);

    /// <summary>The value as the inspector writes it: hashes in hex, numbers in invariant form, references by name.</summary>
    public string Format(object owner) => FormatValue(GetValue(owner));

    /// <summary>
    /// Invariant culture keeps 1.5 as "1.5" on any system, the form TryParse reads back. A
    /// destroyed engine object is still a non-null reference, hence the separate liveness check.
    /// </summary>
    public string FormatValue(object? value) => value switch
    {
        null => Kind == InspectorFieldKind.Reference ? "None" : "",
        EngineObject obj => EngineObject.IsAlive(obj) ? obj.Name : "None (destroyed)",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Reads a typed text into the field's type; false when it does not parse.</summary>
    public bool TryParse(string text, out object? value)
    {
        value = null;
        var type = Field.FieldType;
        var style = NumberStyles.Float;
        var culture = CultureInfo.InvariantCulture;
        switch (Kind)
        {
            case InspectorFieldKind.Text:
                value = text;
                return true;
            case InspectorFieldKind.Bool when bool.TryParse(text, out var b):
                value = b;
                return true;
            case InspectorFieldKind.Hash when BundleHash.TryParse(text.Trim(), out var hash):
                value = hash;
                return true;
            case InspectorFieldKind.Integer when long.TryParse(text, NumberStyles.Integer, culture, out var whole):
                // The text is read as a long, then narrowed to the field's own type. For a byte
                // field, "200" gives a boxed byte, while "300" overflows here and returns false
                // with the value still null.
                try
                {
                    value = Convert.ChangeType(whole, type, culture);
                    return true;
                }
                catch (OverflowException)
                {
                    return false;
                }

            // Text such as "NaN" or "Infinity" parses as a double, so the finite check is what
            // refuses it.
            case InspectorFieldKind.Real when double.TryParse(text, style, culture, out var real) && double.IsFinite(real):
                value = type == typeof(float) ? (float)real : real;
                return true;
            case InspectorFieldKind.Enum when Enum.TryParse(type, text.Trim(), ignoreCase: true, out var member):
                value = member;
                return true;
            // Reached when a guard above fails, and for Vector3, Reference and Other, which have
            // no text form here.
            default:
                return false;
        }
    }

    /// <summary>
    /// Reflection does not narrow: a boxed long for an int field throws, so pass the exact type
    /// TryParse produces.
    /// </summary>
    public void SetValue(object owner, object? value) => Field.SetValue(owner, value);

    private static InspectorFieldKind KindOf(Type type)
    {
        if (type == typeof(bool))
        {
            return InspectorFieldKind.Bool;
        }

        if (type == typeof(string))
        {
            return InspectorFieldKind.Text;
        }

        if (type == typeof(float) || type == typeof(double))
        {
            return InspectorFieldKind.Real;
        }

        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ushort))
        {
            return InspectorFieldKind.Integer;
        }

        if (type == typeof(BundleHash))
        {
            return InspectorFieldKind.Hash;
        }

        if (type == typeof(Vector3))
        {
            return InspectorFieldKind.Vector3;
        }

        if (type.IsEnum)
        {
            return InspectorFieldKind.Enum;
        }

        // Types not matched above, such as decimal or ulong, end up as Other.
        return typeof(EngineObject).IsAssignableFrom(type) ? InspectorFieldKind.Reference : InspectorFieldKind.Other;
    }

    private static string Nicify(string name)
    {
        var words = new StringBuilder();
        var text = name.TrimStart('_');
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '_')
            {
                words.Append(' ');
                continue;
            }

            // A space goes in only where a capital follows a non-capital, so "maxHTTPRetries"
            // becomes "Max HTTPRetries". The underscore test prevents a second space in
            // "max_Speed", where the underscore already added one.
            if (i > 0 && char.IsUpper(c) && !char.IsUpper(text[i - 1]) && text[i - 1] != '_')
            {
                words.Append(' ');
            }

            words.Append(i == 0 || text[i - 1] == '_' ? char.ToUpperInvariant(c) : c);
        }

        return words.ToString();
    }
}
