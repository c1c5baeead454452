using System.Text.Json;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;

namespace Overprint.Engine.Tests.Assets;

/// <summary>A template stand-in for the scene model: the JSON's "mesh" member names a mesh asset.</summary>
public sealed class TemplateProbe : EngineObject
{
    public Mesh? Mesh { get; private init; }

    public static EngineObject Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        return new TemplateProbe
        {
            Name = root.GetProperty("name").GetString() ?? "",
            Mesh = AssetReference.Resolve<Mesh>(root.GetProperty("mesh").GetString()),
        };
    }
}
