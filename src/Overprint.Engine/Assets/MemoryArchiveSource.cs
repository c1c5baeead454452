/*
 * Serves archive ranges as slices of one array; Read copies out of the slice TryGetMemory returns,
 * so both share one range check.
 */
namespace Overprint.Engine.Assets;

/// <summary>An archive in a caller's byte array, used in place.</summary>
internal sealed class MemoryArchiveSource(byte[] bytes) : ArchiveSource
{
    public override long Length => bytes.Length;

    public override bool TryGetMemory(long position, int length, out ReadOnlyMemory<byte> memory)
    {
        // With 10 bytes, position 8 and length 2 pass; length 3 throws rather than returning
        // false.
        if (position < 0 || length < 0 || position + length > bytes.Length)
        {
            throw new EndOfStreamException("Read past the end of the archive.");
        }

        memory = new ReadOnlyMemory<byte>(bytes, (int)position, length);
        return true;
    }

    public override void Read(long position, Span<byte> destination)
    {
        TryGetMemory(position, destination.Length, out var memory);
        memory.Span.CopyTo(destination);
    }
}
