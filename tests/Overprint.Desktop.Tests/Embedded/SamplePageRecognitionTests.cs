/*
 * Renders each sample page through the virtual desk's camera and asks a recognition index which
 * target it shows. The constructor lays all pages on the desk but files only the registered ones
 * in the index. The test then moves the camera rig over one page after another and compares the
 * match with that page's name, or with no match for an unregistered page.
 */
using OpenCvSharp;
using Overprint.Desktop.Embedded;
using Overprint.Engine.Capture;
using Overprint.Vision.Camera;
using Overprint.Vision.Recognition;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Synthesis;
using Xunit;

namespace Overprint.Desktop.Tests.Embedded;

/// <summary>The sample pages as the camera sees them on the virtual desk, against an index of the registered ones.</summary>
public sealed class SamplePageRecognitionTests : IDisposable
{
    private readonly VirtualDesk _desk;
    private readonly RecognitionIndex _index;

    public SamplePageRecognitionTests()
    {
        var pages = SamplePages.All.Select(p => (p.TargetName, SamplePages.Render(p))).ToList();
        _desk = DeskLayout.FromImages(pages, SamplePages.PrintedWidth, CameraIntrinsics.FromHorizontalFieldOfView(640, 480, 60))!;
        _index = new RecognitionIndex(VocabularyTrainer.FromGeneratedPages(80, 8, 4));
        // Zip pairs by position, which holds because pages was built from SamplePages.All in the
        // same order; the filter comes after it, so that skipping a page cannot shift the pairs.
        foreach (var (page, picture) in SamplePages.All.Zip(pages).Where(p => p.First.IsRegistered).Select(p => (p.First, p.Second.Item2)))
        {
            using var image = Cv2.ImDecode(picture, ImreadModes.Grayscale);
            _index.Add(page.TargetName, FeatureExtractor.ForTargets().Extract(image));
        }
    }

    public void Dispose()
    {
        _index.Dispose();
        _desk.Dispose();
    }

    // Close, with only the page in view; farther, with its neighbours' edges in view too; and from below, half of it in view.
    [Theory]
    [InlineData(0.24, 0.0)]
    [InlineData(0.4, 0.0)]
    [InlineData(0.3, -0.12)]
    public void EachPageIsRecognisedAsItselfAndThePageNobodyFiledAsNone(double distance, double below)
    {
        using var frame = new Mat();
        for (var i = 0; i < _desk.Pages.Count; i++)
        {
            var page = SamplePages.All.Single(p => p.TargetName == _desk.Pages[i].Name);
            var (x, y) = _desk.Pages[i].Centre;
            // The rig takes the page's own angle, so the page stands upright in the frame; a below
            // of -0.12 shifts the camera along the desk's Y axis only.
            _desk.Rig = new DeskCameraRig(x, y + below, distance, _desk.Pages[i].Angle);
            _desk.Render(0, frame);
            using var gray = frame.CvtColor(ColorConversionCodes.BGR2GRAY);

            var match = _index.Recognize(FeatureExtractor.ForQueries().Extract(gray));

            // An unregistered page expects null, which match?.Id also gives when nothing matched,
            // so one comparison covers both cases.
            Assert.True((page.IsRegistered ? page.TargetName : null) == match?.Id, $"{page.TargetName} at {distance} m, {below} m off its centre: recognised as {match?.Id ?? "none"}");
        }
    }
}
