using Overprint.Engine.Assets;
using Overprint.Engine.Core;

namespace Overprint.Engine.Rendering;

/// <summary>
/// A texture whose pixels change over time (a camera frame, a video frame). The renderer uploads it
/// again when <see cref="Version"/> has moved, at most once per frame.
/// </summary>
public sealed class DynamicTexture : EngineObject, ITextureSource
{
    private byte[] _pixels = [];
    private bool _adopted;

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

        if (_pixels.Length != rgba.Length || _adopted)
        {
            _pixels = new byte[rgba.Length];
            _adopted = false;
        }

        rgba.CopyTo(_pixels);
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>
    /// Takes <paramref name="rgba"/> as the pixels without copying (main thread). The caller keeps
    /// the array unchanged until it hands over the next one.
    /// </summary>
    public void Adopt(int width, int height, byte[] rgba)
    {
        MainThread.AssertMainThread();
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} RGBA frame has {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        _pixels = rgba;
        _adopted = true;
        Width = width;
        Height = height;
        Version++;
    }
}
