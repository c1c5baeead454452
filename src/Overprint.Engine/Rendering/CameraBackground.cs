using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Rendering;

/// <summary>The camera picture drawn behind the 3D scene, filling the window while keeping its aspect.</summary>
public sealed class CameraBackground : Behaviour
{
    /// <summary>The live camera frame; drawn when set.</summary>
    public DynamicTexture? Frame;

    /// <summary>A still picture drawn when there is no live frame.</summary>
    public Texture2D? Still;

    public Color Tint = Color.White;
}
