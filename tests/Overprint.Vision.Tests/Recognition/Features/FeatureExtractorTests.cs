/*
 * Checks FeatureExtractor on generated pages and flat images: how many features it finds, where
 * they lie and what size it works at. The pages come from PageGenerator with fixed seeds, so
 * counts can be held to bounds. ForTargets is compared with a plain extractor on the same page,
 * and blank and three-channel images cover input that gives nothing or is refused.
 */
using OpenCvSharp;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Synthesis;

namespace Overprint.Vision.Tests.Recognition.Features;

public class FeatureExtractorTests
{
    [Fact]
    public void ATexturedPageGivesFeaturesSpreadOverAllOfIt()
    {
        using var page = PageGenerator.Generate(7);
        var features = new FeatureExtractor { MaxFeatures = 400 }.Extract(page);

        Assert.InRange(features.Count, 300, 400);
        Assert.Equal(features.Count * Hamming.DescriptorBytes, features.Descriptors.Length);

        // Every quarter of the page holds a fair share of the features.
        var quarters = new int[4];
        for (var i = 0; i < features.Count; i++)
        {
            // Right adds 1 and bottom adds 2, so a point at the bottom right counts in quarter 3.
            quarters[(features.X[i] < page.Width / 2 ? 0 : 1) + (features.Y[i] < page.Height / 2 ? 0 : 2)]++;
        }

        // An even spread would give each quarter a fourth; a third of that is enough here, so 360
        // features need more than 30 in each.
        Assert.All(quarters, q => Assert.True(q > features.Count / 12, $"quarters: {string.Join(", ", quarters)}"));
    }

    [Fact]
    public void SimulatedViewsAddTheirFeaturesInTheImageSOwnCoordinates()
    {
        using var page = PageGenerator.Generate(8);
        var plain = new FeatureExtractor().Extract(page);
        var extended = FeatureExtractor.ForTargets().Extract(page);

        Assert.True(extended.Count > plain.Count + 300);
        Assert.All(extended.X, x => Assert.InRange(x, 0, page.Width));
        Assert.All(extended.Y, y => Assert.InRange(y, 0, page.Height));
    }

    [Fact]
    public void ALargeImageIsScaledDownToTheWorkingSize()
    {
        using var page = PageGenerator.Generate(9, 1200, 1600);
        var features = new FeatureExtractor { WorkingSize = 640 }.Extract(page);

        // The longer side sets the scale: 640 / 1600 = 0.4, which takes the width from 1200 to
        // 480.
        Assert.Equal(640, features.Height);
        Assert.Equal(480, features.Width);
        Assert.Equal(0.4f, features.Scale, 3);
    }

    [Fact]
    public void ABlankImageGivesNoFeatures()
    {
        using var blank = new Mat(480, 640, MatType.CV_8UC1, new Scalar(200));
        Assert.Equal(0, FeatureExtractor.ForQueries().Extract(blank).Count);
    }

    [Fact]
    public void AColourImageIsRefusedAsAProgrammingError()
    {
        using var colour = new Mat(100, 100, MatType.CV_8UC3);
        Assert.Throws<ArgumentException>(() => new FeatureExtractor().Extract(colour));
    }
}
