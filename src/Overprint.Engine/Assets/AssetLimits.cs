using Overprint.Engine.Scene;

namespace Overprint.Engine.Assets;

/// <summary>
/// What one downloaded archive may cost once decoded, so that a small file cannot freeze or exhaust
/// the app. A host installs its own on the engine loop; otherwise <see cref="Default"/> holds.
/// </summary>
public sealed record AssetLimits
{
    public static AssetLimits Default { get; } = new();

    /// <summary>Most objects one object template may hold.</summary>
    public int MaxObjectsPerTemplate { get; init; } = ObjectTemplate.DefaultMaxObjects;

    /// <summary>Most bytes all of one archive's assets may decode to.</summary>
    public long MaxDecodedBytesPerArchive { get; init; } = 1L << 30;

    internal static AssetLimits Current => EngineLoop.BackEnd<AssetLimits>() ?? Default;
}
