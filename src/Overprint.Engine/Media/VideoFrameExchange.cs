namespace Overprint.Engine.Media;

/// <summary>
/// Hands decoded pictures from a decoder thread to the main thread without copying and without
/// tearing: three buffers, one being written, one ready, one held by the main thread.
/// </summary>
/// <remarks>
/// The producer (one decoder thread at a time) calls <see cref="Configure"/>, writes into
/// <see cref="BackBuffer"/> and calls <see cref="Publish"/>; the consumer (the main thread) calls
/// <see cref="TryTake"/>. The buffer the consumer holds is never written until it takes the next
/// one. The buffers are pinned, so a native decoder may write through their address.
/// </remarks>
public sealed class VideoFrameExchange
{
    private readonly object _lock = new();
    private byte[] _back = [];
    private byte[] _ready = [];
    private byte[] _front = [];
    private int _width;
    private int _height;
    private int _readyWidth;
    private int _readyHeight;
    private bool _hasReady;
    private long _published;
    private long _taken;
    private long _overwritten;

    /// <summary>Frames published since creation.</summary>
    public long PublishedCount => Interlocked.Read(ref _published);

    /// <summary>Frames taken by the consumer.</summary>
    public long TakenCount => Interlocked.Read(ref _taken);

    /// <summary>Frames replaced by a newer one before the consumer took them.</summary>
    public long OverwrittenCount => Interlocked.Read(ref _overwritten);

    /// <summary>The buffer the producer writes next; stable until the next <see cref="Publish"/> or <see cref="Configure"/>.</summary>
    public byte[] BackBuffer
    {
        get
        {
            lock (_lock)
            {
                return _back;
            }
        }
    }

    public int Width => Volatile.Read(ref _width);

    public int Height => Volatile.Read(ref _height);

    /// <summary>Sets the picture size and allocates fresh buffers (producer). A picture still held by the consumer stays valid.</summary>
    public void Configure(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var size = checked(width * height * 4);
        lock (_lock)
        {
            _width = width;
            _height = height;
            _hasReady = false;
            if (_back.Length == size && _ready.Length == size && _front.Length == size)
            {
                // Same size: the buffers in rotation are reused; the consumer keeps the one it holds.
                return;
            }

            _back = GC.AllocateArray<byte>(size, pinned: true);
            _ready = GC.AllocateArray<byte>(size, pinned: true);

            // The consumer's buffer stays with it; a buffer of the new size replaces it at the next take.
            if (_front.Length != size)
            {
                _front = GC.AllocateArray<byte>(size, pinned: true);
            }
        }
    }

    /// <summary>Makes the back buffer the ready picture (producer).</summary>
    public void Publish()
    {
        lock (_lock)
        {
            if (_back.Length == 0)
            {
                return;
            }

            (_back, _ready) = (_ready, _back);
            if (_hasReady)
            {
                _overwritten++;
            }

            _hasReady = true;
            _readyWidth = _width;
            _readyHeight = _height;
            _published++;
        }
    }

    /// <summary>Takes the newest published picture, if there is one that was not taken yet (consumer).</summary>
    public bool TryTake(out VideoFrame frame)
    {
        lock (_lock)
        {
            if (!_hasReady)
            {
                frame = default;
                return false;
            }

            (_front, _ready) = (_ready, _front);
            if (_ready.Length != _back.Length)
            {
                // The old front came from an earlier size; the producer only ever writes buffers of the current one.
                _ready = GC.AllocateArray<byte>(_back.Length, pinned: true);
            }

            _hasReady = false;
            _taken++;
            frame = new VideoFrame(_readyWidth, _readyHeight, _front, _published);
            return true;
        }
    }

    /// <summary>Forgets a ready picture that was not taken (when a new video opens).</summary>
    public void Discard()
    {
        lock (_lock)
        {
            _hasReady = false;
        }
    }
}
