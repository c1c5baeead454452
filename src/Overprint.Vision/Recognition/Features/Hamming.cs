using System.Numerics;
using System.Runtime.InteropServices;

namespace Overprint.Vision.Recognition.Features;

/// <summary>Hamming distance between 256-bit binary descriptors.</summary>
public static class Hamming
{
    /// <summary>Bytes of one descriptor.</summary>
    public const int DescriptorBytes = 32;

    public static int Distance(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var x = MemoryMarshal.Cast<byte, ulong>(a);
        var y = MemoryMarshal.Cast<byte, ulong>(b);
        return BitOperations.PopCount(x[0] ^ y[0]) + BitOperations.PopCount(x[1] ^ y[1])
            + BitOperations.PopCount(x[2] ^ y[2]) + BitOperations.PopCount(x[3] ^ y[3]);
    }
}
