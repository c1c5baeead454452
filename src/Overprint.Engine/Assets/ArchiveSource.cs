namespace Overprint.Engine.Assets;

/// <summary>Where an open archive's bytes come from. Reads are safe from any thread.</summary>
internal abstract class ArchiveSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>The bytes at <paramref name="position"/> when they are in memory already.</summary>
    public virtual bool TryGetMemory(long position, int length, out ReadOnlyMemory<byte> memory)
    {
        memory = default;
        return false;
    }

    /// <summary>Fills <paramref name="destination"/>; throws <see cref="IOException"/> when the bytes are not all there.</summary>
    public abstract void Read(long position, Span<byte> destination);

    public virtual void Dispose()
    {
    }
}
