using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Assets;

/// <summary>How an object template's JSON text becomes an object; by default the scene model's template reader.</summary>
internal static class ObjectTemplateLoader
{
    /// <summary>Reads a template on the main thread, inside the scope of its archive; throws for malformed text.</summary>
    public static Func<string, EngineObject?>? Parse { get; set; } = ReadSceneTemplate;

    /// <summary>A world-less scene-object hierarchy; its asset references resolve in the archive being read.</summary>
    public static EngineObject? ReadSceneTemplate(string json) =>
        ObjectTemplate.Parse(json, AssetReference.Resolve, out var error) ?? throw new InvalidDataException(error);
}
