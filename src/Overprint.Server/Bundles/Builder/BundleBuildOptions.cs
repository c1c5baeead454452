namespace Overprint.Server.Bundles.Builder;

/// <summary>What to build: one platform's bundles from a source folder into a bundle server layout.</summary>
public sealed record BundleBuildOptions
{
    /// <summary>A folder holding one sub-folder per bundle.</summary>
    public required string SourceFolder { get; init; }

    /// <summary>The platform identifier, also the name of the root manifest bundle.</summary>
    public required string Platform { get; init; }

    /// <summary>The root of the bundle server layout.</summary>
    public required string OutputFolder { get; init; }

    public required string AppVersion { get; init; }

    public required string EngineVersion { get; init; }
}
