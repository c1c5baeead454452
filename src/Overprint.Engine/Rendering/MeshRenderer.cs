using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh;
    public Material? Material;

    /// <summary>A texture that overrides the material's; a live one (camera, video) when set.</summary>
    public DynamicTexture? LiveTexture;

    /// <summary>Multiplies the material's colour.</summary>
    public Color Tint = Color.White;
}
