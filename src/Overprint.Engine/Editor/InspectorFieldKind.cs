namespace Overprint.Engine.Editor;

/// <summary>How the inspector shows and edits a field.</summary>
public enum InspectorFieldKind
{
    /// <summary>A check box.</summary>
    Bool,

    /// <summary>A text input.</summary>
    Text,

    /// <summary>A number input of whole numbers.</summary>
    Integer,

    /// <summary>A number input.</summary>
    Real,

    /// <summary>A 128-bit version hash, as 32 hex digits.</summary>
    Hash,

    /// <summary>Three number inputs.</summary>
    Vector3,

    /// <summary>A member's name, typed.</summary>
    Enum,

    /// <summary>Another engine object, shown by name.</summary>
    Reference,

    /// <summary>Shown as text, not edited.</summary>
    Other,
}
