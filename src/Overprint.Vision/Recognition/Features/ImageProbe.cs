/*
 * Sniffs the leading signature bytes to tell JPEG from PNG, then picks the matching header walk
 * for the size. PNG keeps its size at a fixed offset, while JPEG needs a hop from segment to
 * segment until a frame header turns up. Nothing is kept between calls, and short or malformed
 * input gives Unknown or false rather than an exception.
 */
using System.Buffers.Binary;

namespace Overprint.Vision.Recognition.Features;

/// <summary>
/// Reads the format and pixel size of an encoded image from its header alone, so that oversized
/// images are refused before anything is decoded.
/// </summary>
public static class ImageProbe
{
    public static ImageFormat FormatOf(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            return ImageFormat.Jpeg;
        }

        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        return data.Length >= 8 && data[..8].SequenceEqual(png) ? ImageFormat.Png : ImageFormat.Unknown;
    }

    /// <summary>The image's width and height in pixels, or false when the header cannot be read.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out ImageFormat format, out int width, out int height)
    {
        // The format is set even when the size then cannot be read, so a false result may still
        // come with Jpeg or Png.
        format = FormatOf(data);
        width = height = 0;
        return format switch
        {
            ImageFormat.Jpeg => TryReadJpegSize(data, out width, out height),
            ImageFormat.Png => TryReadPngSize(data, out width, out height),
            _ => false,
        };
    }

    private static bool TryReadPngSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // 24 bytes are the 8-byte signature, the chunk's length and type (4 each), then width and
        // height (4 each).
        if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        var w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        // The fields are unsigned; without the upper bound the casts below could turn negative.
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            return false;
        }

        (width, height) = ((int)w, (int)h);
        return true;
    }

    private static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        var i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF)
            {
                return false;
            }

            var marker = data[i + 1];
            if (marker == 0xFF)
            {
                // A run of 0xFF is padding: moving one byte lets its last 0xFF start the marker.
                i++;
                continue;
            }

            // These markers stand alone, with no length field to read.
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
            if (length < 2)
            {
                return false;
            }

            // Start-of-frame markers (all but DHT C4, JPG C8 and DAC CC) carry the size.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > data.Length)
                {
                    return false;
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                return width > 0 && height > 0;
            }

            // Compressed scan data follows, which cannot be hopped over by length.
            if (marker == 0xDA)
            {
                return false;
            }

            // The length counts its own two bytes but not the marker's: a segment at 2 with length
            // 16 leads to 20.
            i += 2 + length;
        }

        return false;
    }
}
