/*
 * Sends a target page's features through ToBytes and Read, compares size, scale, coordinates and
 * descriptors, and checks that shortened bytes are refused with null.
 */
using Overprint.Vision.Recognition;
using Overprint.Vision.Tests.Support;

namespace Overprint.Vision.Tests.Recognition;

public class ImageFeaturesTests
{
    [Fact]
    public void Features_read_back_as_they_were_written()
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
    public void Truncated_features_are_refused()
    {
        var bytes = Views.TargetFeatures(32).ToBytes();
        // Losing only the last byte must already be noticed; ten bytes stand for data that ends
        // much earlier.
        Assert.Null(ImageFeatures.Read(bytes.AsSpan(0, bytes.Length - 1)));
        Assert.Null(ImageFeatures.Read(bytes.AsSpan(0, 10)));
    }
}
