using Overprint.Engine.Core;

namespace Overprint.Engine.Rendering;

/// <summary>
/// A texture whose pixels change over time (a camera frame, a video frame). The renderer uploads it
/// again when <see cref="Version"/> has moved, at most once per frame.
/// </summary>
public sealed class DynamicTexture : EngineObject, ITextureSource
{
    private byte[] _pixels = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA8, rows from the top; length Width × Height × 4.</summary>
    public ReadOnlyMemory<byte> Pixels => _pixels;

    /// <summary>Moves on every update.</summary>
    public long Version { get; private set; }

    long ITextureSource.PixelVersion => Version;

    /// <summary>Replaces the pixels (main thread); the buffer is reused while the size stays.</summary>
    public void Update(int width, int height, ReadOnlySpan<byte> rgba)
    {
        MainThread.AssertMainThread();
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} RGBA frame has {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        if (_pixels.Length != rgba.Length)
        {
            _pixels = new byte[rgba.Length];
        }

        rgba.CopyTo(_pixels);
        Width = width;
        Height = height;
        Version++;
    }
}
