namespace Overprint.Engine.Assets;

/// <summary>How a material's alpha is used.</summary>
public enum AlphaMode
{
    /// <summary>Alpha is ignored; the surface is fully opaque.</summary>
    Opaque,

    /// <summary>Pixels with alpha below the cutoff are not drawn; the rest are opaque.</summary>
    Mask,

    /// <summary>The surface is blended over what lies behind it, drawn after the opaque ones.</summary>
    Blend,
}
