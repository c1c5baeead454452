using Overprint.Engine.Core;
using StbImageSharp;

namespace Overprint.Engine.Assets;

/// <summary>A picture as decoded RGBA8 pixels, rows from the top.</summary>
public sealed class Texture2D : EngineObject, ITextureSource
{
    /// <summary>Largest width or height accepted, in pixels.</summary>
    public const int MaxDimension = 16384;

    public Texture2D(int width, int height, ReadOnlyMemory<byte> pixels)
    {
        if (width < 1 || height < 1 || width > MaxDimension || height > MaxDimension)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1 to {MaxDimension} pixels wide and high, not {width}x{height}.");
        }

        if (pixels.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} RGBA8 texture needs {(long)width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × height × 4 bytes: red, green, blue, alpha per pixel.</summary>
    public ReadOnlyMemory<byte> Pixels { get; }

    // The pixels never change.
    long ITextureSource.PixelVersion => 0;

    /// <summary>Decodes a PNG or JPEG file's bytes; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static Texture2D FromEncodedImage(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ImageInfo? info;
        using (var probe = new MemoryStream(encoded, writable: false))
        {
            info = ImageInfo.FromStream(probe);
        }

        if (info is not { } header || header.Width < 1 || header.Height < 1 || header.Width > MaxDimension || header.Height > MaxDimension
            || (long)header.Width * header.Height * 4 > ArchiveFormat.MaxEntrySize - 8)
        {
            throw new InvalidDataException("Not a PNG or JPEG image of a supported size.");
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damaged files with exceptions of several types.
            throw new InvalidDataException("The image cannot be decoded: " + e.Message, e);
        }

        return new Texture2D(image.Width, image.Height, image.Data);
    }
}
