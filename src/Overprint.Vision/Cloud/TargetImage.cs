using Overprint.Vision.Recognition.Features;

namespace Overprint.Vision.Cloud;

/// <summary>A target's printed image in grey, rows packed, as the tracker takes it.</summary>
public sealed record TargetImage(byte[] Gray, int Width, int Height)
{
    /// <summary>Decodes JPEG or PNG bytes; null when they are not such an image.</summary>
    public static TargetImage? Decode(byte[] bytes)
    {
        using var mat = ImageDecoder.DecodeGrayMat(bytes);
        if (mat is null || mat.Width < 2 || mat.Height < 2)
        {
            return null;
        }

        var gray = new byte[mat.Width * mat.Height];
        using (var packed = mat.IsContinuous() ? null : mat.Clone())
        {
            System.Runtime.InteropServices.Marshal.Copy((packed ?? mat).Data, gray, 0, gray.Length);
        }

        return new TargetImage(gray, mat.Width, mat.Height);
    }
}
