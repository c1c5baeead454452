namespace Overprint.Engine.Networking;

/// <summary>
/// A body received into memory: one array of exactly the announced length, so the body is never
/// held twice; a body of unknown length grows and is trimmed once at the end.
/// </summary>
internal sealed class MemoryBody
{
    /// <summary>The largest body kept in memory.</summary>
    internal const long MaximumLength = 1L << 30;

    private byte[] _buffer = [];
    private int _length;
    private bool _exact;

    public void Begin(long? contentLength)
    {
        if (contentLength > MaximumLength)
        {
            throw new IOException($"A body of {contentLength} bytes is too large to keep in memory.");
        }

        _exact = contentLength.HasValue;
        // Every byte is written before the body is handed out (a short body is discarded), so the
        // array need not be cleared first.
        _buffer = GC.AllocateUninitializedArray<byte>(contentLength is { } length ? (int)length : 64 * 1024);
        _length = 0;
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (_length + (long)bytes.Length > _buffer.Length)
        {
            if (_exact || _length + (long)bytes.Length > MaximumLength)
            {
                throw new IOException("The body is longer than announced or too large to keep in memory.");
            }

            var capacity = (int)Math.Min(MaximumLength, Math.Max(_buffer.Length * 2L, _length + (long)bytes.Length));
            var grown = GC.AllocateUninitializedArray<byte>(capacity);
            _buffer.AsSpan(0, _length).CopyTo(grown);
            _buffer = grown;
        }

        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    public int Length => _length;

    /// <summary>The whole body; takes the array out of this holder.</summary>
    public byte[] Take()
    {
        var result = _buffer;
        if (result.Length != _length)
        {
            Array.Resize(ref result, _length);
        }

        _buffer = [];
        _length = 0;
        return result;
    }

    public void Clear()
    {
        _buffer = [];
        _length = 0;
    }
}
