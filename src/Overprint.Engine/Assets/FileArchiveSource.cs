/*
 * Reads an open file at explicit offsets, without a shared file position; the length is the one
 * given at construction, and disposing the source closes the handle.
 */
using Microsoft.Win32.SafeHandles;

namespace Overprint.Engine.Assets;

/// <summary>An archive file read piece by piece through positioned reads.</summary>
internal sealed class FileArchiveSource(SafeFileHandle handle, long length) : ArchiveSource
{
    public override long Length => length;

    public override void Read(long position, Span<byte> destination)
    {
        // One read may return fewer bytes than asked, so this repeats until the destination is
        // full.
        while (destination.Length > 0)
        {
            var read = RandomAccess.Read(handle, destination, position);
            if (read <= 0)
            {
                throw new EndOfStreamException("The archive file ended early.");
            }

            destination = destination[read..];
            position += read;
        }
    }

    public override void Dispose() => handle.Dispose();
}
