using Overprint.Engine.Assets;

namespace Overprint.Server.Bundles.Builder;

/// <summary>One bundle as written: its name, file, version hash, direct dependencies and asset names in build order.</summary>
public sealed record BuiltBundle(string Name, string FilePath, BundleHash Hash, IReadOnlyList<string> Dependencies, IReadOnlyList<string> Assets);
