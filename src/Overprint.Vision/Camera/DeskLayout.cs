using OpenCvSharp;
using Overprint.Engine.Capture;
using Overprint.Engine.Core;

namespace Overprint.Vision.Camera;

/// <summary>Lays printed pages out on the virtual desk from their encoded pictures.</summary>
public static class DeskLayout
{
    private static readonly double[] Angles = [0, 6, -4, 3, -7];

    /// <summary>
    /// A desk with the pages side by side, each <paramref name="printedWidth"/> metres wide and a little
    /// turned; a page whose picture does not decode is left out with a log line. Null when none decodes.
    /// </summary>
    public static VirtualDesk? FromImages(IReadOnlyList<(string Name, byte[] Encoded)> pages, double printedWidth, CameraIntrinsics intrinsics, DeskScript? script = null)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var laid = new List<DeskPage>();
        foreach (var (name, encoded) in pages)
        {
            Mat? image = null;
            try
            {
                image = Cv2.ImDecode(encoded, ImreadModes.Color);
            }
            catch (OpenCVException)
            {
            }

            if (image is null || image.Empty() || image.Width < 8 || image.Height < 8)
            {
                image?.Dispose();
                Log.Warning("The virtual desk leaves out page {0}: its picture cannot be decoded", name);
                continue;
            }

            var i = laid.Count;
            laid.Add(new DeskPage(name, image, i * (printedWidth + 0.06), (i % 2) * 0.03, printedWidth, Angles[i % Angles.Length]));
        }

        return laid.Count == 0 ? null : new VirtualDesk(laid, intrinsics, script: script);
    }
}
