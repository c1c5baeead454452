namespace Overprint.Engine.Tests.Support;

/// <summary>A disk with room for <c>capacity</c> more bytes, shared by every stream written through it.</summary>
public sealed class FullDisk(long capacity)
{
    private long _room = capacity;

    public Stream Wrap(Stream inner) => new FullDiskStream(inner, this);

    /// <summary>Takes room for up to <paramref name="wanted"/> bytes; answers how many fit.</summary>
    internal int Take(int wanted)
    {
        var granted = (int)Math.Min(wanted, _room);
        _room -= granted;
        return granted;
    }
}
