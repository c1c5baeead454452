/*
 * Checks which camera frames FrameQuality judges worth sending. Each row of Views names a scene
 * and a pixel layout; Render draws the scene as a grey 1280 by 720 image, Frame converts it to the
 * layout and copies it into a CameraFrame, and the verdict is compared with the row's flag. The
 * page and view seeds are fixed.
 */
using OpenCvSharp;
using Overprint.Engine.Capture;
using Overprint.Vision.Cloud;
using Overprint.Vision.Synthesis;

namespace Overprint.Vision.Tests.Cloud;

public sealed class FrameQualityTests
{
    public static TheoryData<string, PixelLayout, bool> Views => new()
    {
        { "page", PixelLayout.Gray8, true },
        { "page", PixelLayout.Bgr24, true },
        { "page", PixelLayout.Rgba32, true },
        { "small page", PixelLayout.Gray8, true },
        { "blank", PixelLayout.Gray8, false },
        { "blank", PixelLayout.Rgba32, false },
        { "noise on blank", PixelLayout.Gray8, false },
        { "blurred page", PixelLayout.Gray8, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Sharp_detailed_views_are_worth_sending_and_blank_or_blurred_ones_are_not(string view, PixelLayout layout, bool worth)
    {
        using var gray = Render(view);
        Assert.Equal(worth, FrameQuality.IsWorthSending(Frame(gray, layout)));
    }

    /// <summary>
    /// The caller must dispose the returned Mat. A name the switch does not know gives null
    /// parameters and ends as the flat background, so a misspelt view would be tested as blank.
    /// </summary>
    private static Mat Render(string view)
    {
        using var page = PageGenerator.Generate(5);
        using var background = new Mat(720, 1280, MatType.CV_8UC1, new Scalar(110));
        var parameters = view switch
        {
            "page" => new ViewParameters(0.8, 20, 30, BlurSigma: 0.6, NoiseSigma: 2),
            "small page" => new ViewParameters(0.3, 10, 0, BlurSigma: 0.6, NoiseSigma: 2),
            "blurred page" => new ViewParameters(0.8, 20, 30, BlurSigma: 6, NoiseSigma: 2),
            _ => null,
        };
        if (parameters is not null)
        {
            return ViewSynthesizer.Render(page, parameters, background, 1280, 720, 5).Frame;
        }

        var blank = background.Clone();
        if (view == "noise on blank")
        {
            using var noise = new Mat(blank.Size(), MatType.CV_8UC1);
            // The matrix is unsigned, so negative draws saturate to 0: about half the pixels stay
            // at 110 and the others brighten by a few levels.
            Cv2.Randn(noise, new Scalar(0), new Scalar(3));
            Cv2.Add(blank, noise, blank);
        }

        return blank;
    }

    private static CameraFrame Frame(Mat gray, PixelLayout layout)
    {
        using var converted = new Mat();
        switch (layout)
        {
            case PixelLayout.Bgr24:
                Cv2.CvtColor(gray, converted, ColorConversionCodes.GRAY2BGR);
                break;
            case PixelLayout.Rgba32:
                Cv2.CvtColor(gray, converted, ColorConversionCodes.GRAY2RGBA);
                break;
            default:
                gray.CopyTo(converted);
                break;
        }

        // Rows are packed without padding: 1280 × 720 × 3 = 2,764,800 bytes for Bgr24. One block
        // copy works because converted has continuous rows; a view into a larger Mat would have
        // gaps.
        var bytes = new byte[converted.Total() * converted.ElemSize()];
        System.Runtime.InteropServices.Marshal.Copy(converted.Data, bytes, 0, bytes.Length);
        return new CameraFrame(1, 0, gray.Width, gray.Height, layout, bytes, CameraIntrinsics.FromHorizontalFieldOfView(gray.Width, gray.Height, 60));
    }
}
