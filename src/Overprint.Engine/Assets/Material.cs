using System.Numerics;
using Overprint.Engine.Core;

namespace Overprint.Engine.Assets;

/// <summary>How a surface is drawn: a colour, an optional texture and the name of a shader.</summary>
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

    /// <summary>The texture's asset reference: a name in the same bundle, or "bundle/name"; null for none.</summary>
    public string? TextureName { get; }

    public string ShaderName { get; }

    /// <summary>The texture named by <see cref="TextureName"/>, once resolved at load; null when absent or unresolved.</summary>
    public Texture2D? Texture { get; set; }
}
