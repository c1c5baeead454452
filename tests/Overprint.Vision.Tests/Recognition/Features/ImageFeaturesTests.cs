/*
 * Checks that ImageFeatures survives being written to bytes and read back, that cut-off data is
 * refused with null, and that Concat joins two sets. Concat puts the second set's features after
 * the first's and keeps the size and scale they share. Sets from different working images are
 * refused. The features come from the Views helper by seed.
 */
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Tests.Support;

namespace Overprint.Vision.Tests.Recognition.Features;

public class ImageFeaturesTests
{
    [Fact]
    public void FeaturesReadBackAsTheyWereWritten()
    {
        var features = Views.TargetFeatures(31);
        var read = ImageFeatures.Read(features.ToBytes());

        Assert.NotNull(read);
        Assert.Equal((features.Width, features.Height, features.Scale), (read.Width, read.Height, read.Scale));
        Assert.Equal(features.X, read.X);
        Assert.Equal(features.Y, read.Y);
        Assert.Equal(features.Descriptors, read.Descriptors);
    }

    [Fact]
    public void TruncatedFeaturesAreRefused()
    {
        var bytes = Views.TargetFeatures(32).ToBytes();
        // A single missing byte is enough for refusal, and a 10-byte stub gives null too, not an
        // exception.
        Assert.Null(ImageFeatures.Read(bytes.AsSpan(0, bytes.Length - 1)));
        Assert.Null(ImageFeatures.Read(bytes.AsSpan(0, 10)));
    }

    [Fact]
    public void ConcatenatedFeaturesKeepBothInOrder()
    {
        var view = new Overprint.Vision.Synthesis.ViewParameters(0.8, 20);
        var first = Views.QueryFeatures(33, view, out _);
        // The same seed and view with another extractor give a second set that Concat accepts
        // beside the first.
        var second = Views.QueryFeatures(33, view, FeatureExtractor.ForSecondLook(), out _);

        var both = ImageFeatures.Concat(first, second);

        Assert.Equal(first.Count + second.Count, both.Count);
        Assert.Equal((first.Width, first.Height, first.Scale), (both.Width, both.Height, both.Scale));
        Assert.Equal(second.X[^1], both.X[^1]);
        // Descriptors are one flat array, so the byte length of the first set is where the second
        // begins.
        Assert.Equal(first.Descriptors, both.Descriptors[..first.Descriptors.Length]);
        Assert.Equal(second.Descriptors, both.Descriptors[first.Descriptors.Length..]);
    }

    [Fact]
    public void FeaturesOfDifferentWorkingImagesAreNotConcatenated()
    {
        var page = Views.TargetFeatures(34);
        var frame = Views.QueryFeatures(34, new Overprint.Vision.Synthesis.ViewParameters(1.0), out _);

        // Coordinates are relative to the working image, so points from a page and from a frame
        // could not share one set.
        Assert.Throws<ArgumentException>(() => ImageFeatures.Concat(page, frame));
    }
}
