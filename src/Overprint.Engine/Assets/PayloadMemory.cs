/*
 * Presents part of a byte array as typed memory by reinterpreting its bytes on each GetSpan call,
 * so later changes to the array show through.
 */
using System.Buffers;
using System.Runtime.InteropServices;

namespace Overprint.Engine.Assets;

/// <summary>Values of <typeparamref name="T"/> read in place from a range of a decompressed payload, without a copy.</summary>
internal sealed class PayloadMemory<T> : MemoryManager<T>
    where T : unmanaged
{
    private readonly byte[] _bytes;
    private readonly int _offset;
    private readonly int _count;

    public PayloadMemory(byte[] bytes, int offset, int count)
    {
        // Long arithmetic keeps a large count from wrapping; five 12-byte values at offset 40
        // exactly fit 100 bytes.
        if (offset < 0 || count < 0 || (long)count * Marshal.SizeOf<T>() > bytes.Length - (long)offset)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }

        _bytes = bytes;
        _offset = offset;
        _count = count;
    }

    public override Span<T> GetSpan() => MemoryMarshal.Cast<byte, T>(_bytes.AsSpan(_offset, _count * Marshal.SizeOf<T>()));

    public override unsafe MemoryHandle Pin(int elementIndex = 0)
    {
        var handle = GCHandle.Alloc(_bytes, GCHandleType.Pinned);
        var start = (byte*)handle.AddrOfPinnedObject() + _offset + (elementIndex * Marshal.SizeOf<T>());
        return new MemoryHandle(start, handle, this);
    }

    /// <summary>
    /// Disposing the MemoryHandle frees the GCHandle that Pin gave it, so nothing is left to
    /// release here.
    /// </summary>
    public override void Unpin()
    {
    }

    protected override void Dispose(bool disposing)
    {
    }
}
