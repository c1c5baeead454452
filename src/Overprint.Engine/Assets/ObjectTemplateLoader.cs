using Overprint.Engine.Core;

namespace Overprint.Engine.Assets;

/// <summary>How an object template's JSON text becomes an object; the scene model provides the reading.</summary>
internal static class ObjectTemplateLoader
{
    /// <summary>Reads a template on the main thread, inside the scope of its archive; throws for malformed text.</summary>
    public static Func<string, EngineObject?>? Parse { get; set; }
}
