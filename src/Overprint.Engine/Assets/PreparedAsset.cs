using Overprint.Engine.Core;

namespace Overprint.Engine.Assets;

/// <summary>
/// An entry read and decoded off the main thread: the object, or an object template's text still to be
/// read on the main thread, or the error to log there.
/// </summary>
internal readonly record struct PreparedAsset(ArchiveEntry Entry, EngineObject? Object, string? TemplateJson, string? Error);
