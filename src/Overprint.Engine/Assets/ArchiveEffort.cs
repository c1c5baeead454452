namespace Overprint.Engine.Assets;

/// <summary>How hard an <see cref="ArchiveWriter"/> works to compress: the same format either way, read equally fast.</summary>
public enum ArchiveEffort
{
    /// <summary>Fast to write, for archives made while the app runs or in tests.</summary>
    Fast,

    /// <summary>Slower to write and smaller, for bundles built once and downloaded often.</summary>
    Smallest,
}
