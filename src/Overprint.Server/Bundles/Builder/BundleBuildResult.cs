namespace Overprint.Server.Bundles.Builder;

/// <summary>The bundles of one build, in dependency order, and the root manifest bundle.</summary>
public sealed record BundleBuildResult(string PlatformFolder, IReadOnlyList<BuiltBundle> Bundles, BuiltBundle Root);
