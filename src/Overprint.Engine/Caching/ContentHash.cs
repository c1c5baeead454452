using System.IO.Hashing;
using Overprint.Engine.Assets;

namespace Overprint.Engine.Caching;

/// <summary>
/// The content hash of a bundle file: XxHash128 over the file's bytes, the version hash the bundle
/// builder writes into the manifest.
/// </summary>
public static class ContentHash
{
    public static BundleHash Of(ReadOnlySpan<byte> bytes) => FromXxHash128(XxHash128.HashToUInt128(bytes));

    /// <summary>The hash of a running <see cref="XxHash128"/> over the same bytes.</summary>
    internal static BundleHash Of(XxHash128 running) => FromXxHash128(running.GetCurrentHashAsUInt128());

    // The words in order give the canonical hexadecimal form of the 128-bit value.
    private static BundleHash FromXxHash128(UInt128 value) => new(
        (uint)(value >> 96),
        (uint)(value >> 64),
        (uint)(value >> 32),
        (uint)value);
}
