/*
 * Simulates a disk that fills up in the middle of a write. Each write asks the shared FullDisk for
 * room, passes the granted part to the inner stream and throws if anything is left over, so a
 * failed write still leaves partial data behind. Reading, seeking and resizing are not supported.
 */
namespace Overprint.Engine.Tests.Support;

/// <summary>A write stream over another that fails as a full disk does once its <see cref="FullDisk"/> has no room.</summary>
public sealed class FullDiskStream(Stream inner, FullDisk disk) : Stream
{
    private long _written;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => _written;

    public override long Position
    {
        get => _written;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // With 10 bytes of room, a 16-byte write forwards 10, raises Length to 10 and then throws.
        var room = disk.Take(buffer.Length);
        inner.Write(buffer[..room]);
        _written += room;
        if (room < buffer.Length)
        {
            throw new IOException("No space left on device");
        }
    }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The wrapper owns the inner stream and closes it with itself.
            inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
