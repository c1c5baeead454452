/*
 * Checks the rating of target images against fixtures whose worth for recognition is known
 * beforehand. Rate extracts features once with the shared extractor and gives both of its outputs
 * to Compute, while the last test reads the per-view scores directly. The synthetic fixtures seed
 * OpenCV's generator just before drawing, so each run rates the same pixels.
 */
using OpenCvSharp;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Synthesis;

namespace Overprint.Vision.Tests.Synthesis;

public class ViewRatingTests
{
    private static readonly FeatureExtractor Extractor = FeatureExtractor.ForTargets();

    private static byte Rate(Mat image)
    {
        // Both outputs come from one extraction of the same image and have to be passed on
        // together.
        var features = Extractor.Extract(image, out var own);
        return new ViewRating().Compute(image, features, own);
    }

    /// <summary>Pixels drawn independently: plenty of corners, none of which survives blur or a change of scale.</summary>
    private static Mat WhiteNoise()
    {
        var noise = new Mat(640, 480, MatType.CV_8UC1);
        Cv2.SetTheRNG(7);
        // The upper bound of Randu is exclusive, so 256 is needed for pixels to reach 255.
        Cv2.Randu(noise, new Scalar(0), new Scalar(256));
        return noise;
    }

    /// <summary>Many corners, all alike, so no match between a view and the target is distinctive.</summary>
    private static Mat Chessboard()
    {
        var board = new Mat(640, 480, MatType.CV_8UC1, new Scalar(255));
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 12; x++)
            {
                // Squares with an even index sum are painted black, so (0, 0) is black and (1, 0)
                // stays white. Twelve by sixteen squares of 40 pixels cover the 480x640 board
                // exactly.
                if ((x + y) % 2 == 0)
                {
                    board.Rectangle(new Rect(x * 40, y * 40, 40, 40), new Scalar(0), -1);
                }
            }
        }

        return board;
    }

    /// <summary>
    /// Structure at every scale, as in a photograph of a natural scene: smoothed noise summed over
    /// octaves, each finer one weaker.
    /// </summary>
    private static Mat NaturalTexture()
    {
        using var sum = new Mat(640, 480, MatType.CV_32FC1, new Scalar(0));
        Cv2.SetTheRNG(11);
        // Six octaves are summed, from 4 to 128 cells across. The weight 64 / sqrt(cells) falls
        // from 32 at 4 cells to 8 at 64, so coarse structure dominates.
        for (var cells = 4; cells <= 128; cells *= 2)
        {
            using var coarse = new Mat(cells * 4 / 3, cells, MatType.CV_32FC1);
            Cv2.Randu(coarse, new Scalar(0), new Scalar(1));
            using var fine = new Mat();
            Cv2.Resize(coarse, fine, sum.Size(), 0, 0, InterpolationFlags.Cubic);
            Cv2.ScaleAdd(fine, 64.0 / Math.Sqrt(cells), sum, sum);
        }

        var image = new Mat();
        // The weighted sum exceeds the 8-bit range, and ConvertTo would clip it to white;
        // stretching it to 0..255 first keeps the contrast.
        Cv2.Normalize(sum, sum, 0, 255, NormTypes.MinMax);
        sum.ConvertTo(image, MatType.CV_8UC1);
        return image;
    }

    public static TheoryData<string, int, int> Fixtures => new()
    {
        { "white noise", 1, 2 },
        { "chessboard", 1, 2 },
        { "generated page", 4, 5 },
        { "natural texture", 4, 5 },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void RatesAnImageByTheViewsRecognitionFinds(string fixture, int low, int high)
    {
        using var image = fixture switch
        {
            "white noise" => WhiteNoise(),
            "chessboard" => Chessboard(),
            "generated page" => PageGenerator.Generate(3),
            _ => NaturalTexture(),
        };
        Assert.InRange(Rate(image), low, high);
    }

    [Fact]
    public void AnImageWithoutFeaturesRatesZero()
    {
        using var blank = new Mat(640, 480, MatType.CV_8UC1, new Scalar(128));
        Assert.Equal(0, Rate(blank));
    }

    [Fact]
    public void ATexturedPageIsFoundInMostViewsAndNoiseInAlmostNone()
    {
        using var page = PageGenerator.Generate(8);
        using var noise = WhiteNoise();
        var rating = new ViewRating();
        var pageScores = rating.ViewScores(page, Extractor.Extract(page));
        var noiseScores = rating.ViewScores(noise, Extractor.Extract(noise));
        Assert.Equal(ViewRating.Views.Count, pageScores.Length);
        // One view of slack is left on either side: the page may be missed in one view, and noise
        // may be found in one. The scores are joined into the message so that a failure shows
        // which view broke the limit.
        Assert.True(pageScores.Count(s => s > 0) >= ViewRating.Views.Count - 1, string.Join(", ", pageScores));
        Assert.True(noiseScores.Count(s => s > 0) <= 1, string.Join(", ", noiseScores));
    }
}
