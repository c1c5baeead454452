namespace Overprint.Engine.Assets;

/// <summary>One bundle as the manifest lists it: its name, version hash and direct dependencies.</summary>
public sealed record ManifestBundle(string Name, BundleHash Hash, IReadOnlyList<string> Dependencies);
