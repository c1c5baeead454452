/*
 * Checks the rating TrackingRating.Compute gives an image, from 0 for a uniform one to 4 or 5 for
 * textured pages. Rate extracts features with one shared extractor and passes them on with its
 * feature limit. Little texture, or texture in one corner only, must rate lower.
 */
using OpenCvSharp;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Synthesis;

namespace Overprint.Vision.Tests.Recognition.Features;

public class TrackingRatingTests
{
    private static readonly FeatureExtractor Extractor = FeatureExtractor.ForTargets();

    private static byte Rate(Mat image)
    {
        // The rating uses the set passed out as own; the returned set is dropped.
        Extractor.Extract(image, out var own);
        return TrackingRating.Compute(own, Extractor.MaxFeatures);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TexturedPagesRateHigh(int seed)
    {
        using var page = PageGenerator.Generate(seed);
        Assert.InRange(Rate(page), 4, 5);
    }

    [Fact]
    public void AUniformImageRatesZero()
    {
        using var blank = new Mat(640, 480, MatType.CV_8UC1, new Scalar(128));
        Assert.Equal(0, Rate(blank));
    }

    [Fact]
    public void APageWithOnePlainShapeRatesLow()
    {
        using var plain = PageGenerator.Plain(4);
        Assert.InRange(Rate(plain), 0, 1);
    }

    [Fact]
    public void TextureInOneCornerOnlyRatesBelowTextureEverywhere()
    {
        using var page = PageGenerator.Generate(5);
        using var corner = new Mat(640, 480, MatType.CV_8UC1, new Scalar(230));
        using (var texture = PageGenerator.Generate(5, 160, 200))
        using (var region = new Mat(corner, new Rect(0, 0, 160, 200)))
        {
            // region is a view onto corner's pixels, so this paints its top left 160 by 200. The
            // sizes must match, or CopyTo would reallocate region and leave corner plain.
            texture.CopyTo(region);
        }

        var full = Rate(page);
        var partial = Rate(corner);
        Assert.True(partial < full, $"corner {partial}, full {full}");
        Assert.InRange(partial, 1, 3);
    }
}
