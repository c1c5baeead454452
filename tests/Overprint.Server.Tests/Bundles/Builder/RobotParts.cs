using Overprint.Engine.Assets;
using Overprint.Engine.Scene;

namespace Overprint.Server.Tests.Bundles.Builder;

/// <summary>A component with asset fields, for the templates of the sample sources.</summary>
public sealed class RobotParts : Component
{
    public Mesh? Mesh;

    public Material? Material;

    public TextAsset? Notes;
}
