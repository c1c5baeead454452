using System.Numerics;
using System.Runtime.CompilerServices;

namespace Overprint.Vision.Recognition.Features;

/// <summary>Hamming distance between 256-bit binary descriptors, held as four 64-bit words.</summary>
public static class Hamming
{
    /// <summary>Bytes of one descriptor.</summary>
    public const int DescriptorBytes = 32;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Distance(ulong a0, ulong a1, ulong a2, ulong a3, ulong b0, ulong b1, ulong b2, ulong b3) =>
        BitOperations.PopCount(a0 ^ b0) + BitOperations.PopCount(a1 ^ b1)
        + BitOperations.PopCount(a2 ^ b2) + BitOperations.PopCount(a3 ^ b3);
}
