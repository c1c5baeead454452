using Overprint.Engine.Assets;
using Overprint.Engine.Core;

namespace Overprint.Server.Bundles.Builder;

/// <summary>One source file turned into an asset: the asset, or a template's JSON text, and the references it holds.</summary>
internal sealed record SourceAsset(string Name, AssetKind Kind, string FilePath, EngineObject? Asset, string? TemplateJson, IReadOnlyList<string> References);
