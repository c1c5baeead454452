using Overprint.Engine.Assets;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Tests.Assets;

/// <summary>A component with asset fields, for templates in archives.</summary>
public sealed class MeshHolder : Component
{
    public Mesh? Mesh;

    public Material? Material;
}
