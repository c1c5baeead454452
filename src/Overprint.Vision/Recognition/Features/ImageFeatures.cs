using System.Buffers.Binary;

namespace Overprint.Vision.Recognition.Features;

/// <summary>
/// The binary features of one image: keypoint positions in the image's working pixels and one
/// 32-byte descriptor per keypoint.
/// </summary>
public sealed class ImageFeatures
{
    private const uint Magic = 0x3146504F; // "OPF1"

    public ImageFeatures(int width, int height, float[] x, float[] y, byte[] descriptors, float scale)
    {
        if (x.Length != y.Length || descriptors.Length != x.Length * Hamming.DescriptorBytes)
        {
            throw new ArgumentException("Keypoints and descriptors disagree in count.");
        }

        Width = width;
        Height = height;
        X = x;
        Y = y;
        Descriptors = descriptors;
        Scale = scale;
    }

    /// <summary>Width of the working image the features were taken from.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Working pixels per source pixel (the source was resized by this factor).</summary>
    public float Scale { get; }

    public float[] X { get; }

    public float[] Y { get; }

    public byte[] Descriptors { get; }

    public int Count => X.Length;

    public ReadOnlySpan<byte> Descriptor(int i) => Descriptors.AsSpan(i * Hamming.DescriptorBytes, Hamming.DescriptorBytes);

    /// <summary>The features of both, which must come from the same working image.</summary>
    public static ImageFeatures Concat(ImageFeatures first, ImageFeatures second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        if (first.Width != second.Width || first.Height != second.Height || first.Scale != second.Scale)
        {
            throw new ArgumentException("The features come from different working images.", nameof(second));
        }

        return new ImageFeatures(first.Width, first.Height, [.. first.X, .. second.X], [.. first.Y, .. second.Y], [.. first.Descriptors, .. second.Descriptors], first.Scale);
    }

    /// <summary>The features in a compact binary form (see <see cref="Read"/>).</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[24 + (Count * 8) + Descriptors.Length];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], Width);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], Height);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], Scale);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], Count);
        var offset = 24;
        for (var i = 0; i < Count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[offset..], X[i]);
            BinaryPrimitives.WriteSingleLittleEndian(span[(offset + 4)..], Y[i]);
            offset += 8;
        }

        Descriptors.CopyTo(span[offset..]);
        return bytes;
    }

    /// <summary>Reads features written by <see cref="ToBytes"/>; null when the bytes are not such features.</summary>
    public static ImageFeatures? Read(ReadOnlySpan<byte> span)
    {
        if (span.Length < 24 || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic)
        {
            return null;
        }

        var width = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        var scale = BinaryPrimitives.ReadSingleLittleEndian(span[12..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(span[16..]);
        if (count < 0 || count > 1_000_000 || span.Length != 24 + (count * (8 + Hamming.DescriptorBytes)))
        {
            return null;
        }

        var x = new float[count];
        var y = new float[count];
        var offset = 24;
        for (var i = 0; i < count; i++)
        {
            x[i] = BinaryPrimitives.ReadSingleLittleEndian(span[offset..]);
            y[i] = BinaryPrimitives.ReadSingleLittleEndian(span[(offset + 4)..]);
            offset += 8;
        }

        return new ImageFeatures(width, height, x, y, span[offset..].ToArray(), scale);
    }
}
