using Overprint.Engine.Core;

namespace Overprint.Server.Bundles.Builder;

/// <summary>A converted model: its template's JSON, the parts the template refers to, how many objects it makes, and what was dropped.</summary>
internal sealed record ImportedModel(string TemplateJson, IReadOnlyList<(string Name, EngineObject Asset)> Parts, int ObjectCount, IReadOnlyList<string> Warnings);
