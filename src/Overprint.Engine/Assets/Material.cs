using System.Numerics;
using Overprint.Engine.Core;

namespace Overprint.Engine.Assets;

/// <summary>
/// How a surface is drawn: a base colour with an optional texture, alpha handling, sidedness, emission,
/// and the metallic-roughness, normal and occlusion maps of a physically based model.
/// </summary>
/// <remarks>Texture names are asset references (a name in the same bundle, or "bundle/name"), resolved at load into the matching texture properties.</remarks>
public sealed class Material : EngineObject
{
    public const string DefaultShader = "Standard";

    public Material(Vector4 color, string? textureName = null, string shaderName = DefaultShader)
    {
        Color = color;
        TextureName = string.IsNullOrEmpty(textureName) ? null : textureName;
        ShaderName = string.IsNullOrEmpty(shaderName) ? DefaultShader : shaderName;
    }

    /// <summary>Red, green, blue, alpha, each from 0 to 1.</summary>
    public Vector4 Color { get; }

    /// <summary>The base colour texture's asset reference; null for none.</summary>
    public string? TextureName { get; }

    public string ShaderName { get; }

    /// <summary>The texture named by <see cref="TextureName"/>, once resolved at load; null when absent or unresolved.</summary>
    public Texture2D? Texture { get; set; }

    public AlphaMode AlphaMode { get; init; }

    /// <summary>With <see cref="AlphaMode.Mask"/>, the alpha below which a pixel is not drawn.</summary>
    public float AlphaCutoff { get; init; } = 0.5f;

    /// <summary>True when both faces are drawn; false culls the back faces.</summary>
    public bool DoubleSided { get; init; }

    /// <summary>Light the surface gives off, linear red, green, blue (may exceed 1).</summary>
    public Vector3 Emission { get; init; }

    public string? EmissionTextureName { get; init; }

    public Texture2D? EmissionTexture { get; set; }

    /// <summary>0 for a dielectric, 1 for a metal.</summary>
    public float Metallic { get; init; }

    public float Roughness { get; init; } = 1f;

    /// <summary>Roughness in the green channel, metalness in the blue, as glTF keeps them.</summary>
    public string? MetallicRoughnessTextureName { get; init; }

    public Texture2D? MetallicRoughnessTexture { get; set; }

    /// <summary>A tangent-space normal map.</summary>
    public string? NormalTextureName { get; init; }

    public Texture2D? NormalTexture { get; set; }

    public float NormalScale { get; init; } = 1f;

    /// <summary>Ambient occlusion in the red channel: how much of the surrounding light reaches each point.</summary>
    public string? OcclusionTextureName { get; init; }

    public Texture2D? OcclusionTexture { get; set; }

    /// <summary>0 ignores the occlusion map, 1 applies it fully.</summary>
    public float OcclusionStrength { get; init; } = 1f;

    /// <summary>Every texture reference the material holds, base colour first.</summary>
    public IEnumerable<string> TextureNames()
    {
        foreach (var name in new[] { TextureName, EmissionTextureName, MetallicRoughnessTextureName, NormalTextureName, OcclusionTextureName })
        {
            if (name is not null)
            {
                yield return name;
            }
        }
    }
}
