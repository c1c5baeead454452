namespace Overprint.Server.Bundles.Builder;

/// <summary>The bundles of one build, in dependency order, the root manifest bundle, and warnings about what the sources hold that the bundles leave out.</summary>
public sealed record BundleBuildResult(string PlatformFolder, IReadOnlyList<BuiltBundle> Bundles, BuiltBundle Root, IReadOnlyList<string> Warnings);
