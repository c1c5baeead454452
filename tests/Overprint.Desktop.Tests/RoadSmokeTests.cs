using Overprint.Desktop.Embedded;
using Overprint.Engine.Capture;
using Overprint.Vision.Camera;
using StbImageSharp;
using Xunit;

namespace Overprint.Desktop.Tests;

/// <summary>The real app under Xvfb on a scripted walk of the virtual desk over every sample page, from a first start in a fresh data folder.</summary>
public sealed class RoadSmokeTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-road");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void TheCameraWalksOverEverySamplePageAndEndsOverTheBareDesk()
    {
        var shot = Path.Combine(_dir.FullName, "end.png");
        var log = Path.Combine(_dir.FullName, "overprint.log");
        var script = Path.Combine(_dir.FullName, "road.json");
        using (var desk = Desk())
        {
            File.WriteAllText(script, SampleDesk.RoadScript(desk.Pages, restSeconds: 4, moveSeconds: 1.5, distance: 0.24));
        }

        // The path takes 4 x 4 s over the pages, 7 moves of 1.5 s and 4 s over the bare desk: 30.5 s.
        // A frame a second on the way: frame n is about n seconds along the path.
        var (exitCode, output) = SmokeTests.RunApp("--seconds", "33", "--screenshot", shot, "--screenshot-every", "1", "--log", log, "--data", Path.Combine(_dir.FullName, "data"),
            "--camera", "virtual:" + script, "--camera-size", "640x480", "--port", SmokeTests.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        var text = File.ReadAllText(log);
        Assert.Contains("Camera: the virtual desk, 640x480, on its scripted path", text, StringComparison.Ordinal);

        // Each registered page is recognised through the service as the camera rests over it, its object
        // is loaded and placed on it, and as the page leaves it is lost and its content cleared; over the
        // unregistered page that follows, the app scans again and finds nothing.
        var registered = SamplePages.All.Where(p => p.IsRegistered).ToList();
        Assert.Equal(["overprint-sample-video", "overprint-sample-crate", "overprint-sample-spinner"], registered.Select(p => p.TargetName));
        Assert.False(SamplePages.All[^1].IsRegistered);
        SmokeTests.AssertInOrder(text,
            "Found new cloud result: overprint-sample-video ", "Tracking lost: overprint-sample-video",
            "Found new cloud result: overprint-sample-crate ", $"Successfully loaded {SampleBundles.AssetName} from {SampleBundles.BundleName}", "OnAssetInstantiated called",
            "Tracking lost: overprint-sample-crate", "OnTrackableObjectLost called. Clearing up generated data",
            "Found new cloud result: overprint-sample-spinner ", $"Successfully loaded {SampleBundles.SpinningAssetName} from {SampleBundles.BundleName}", "OnAssetInstantiated called",
            "Tracking lost: overprint-sample-spinner", "OnTrackableObjectLost called. Clearing up generated data",
            "Cloud recognition state changed to SCANNING");
        var afterLast = text[text.LastIndexOf("Tracking lost: overprint-sample-spinner", StringComparison.Ordinal)..];
        Assert.False(afterLast.Contains("Found new cloud result", StringComparison.Ordinal), $"a page was found over the unregistered page or the bare desk:\n{afterLast}");

        // The video plays on its page while the camera rests there (0-4 s), and is gone once the camera
        // has left it for the bare desk (5.5 s).
        int Bars(int second)
        {
            var frame = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_dir.FullName, $"end-{second:000}.png")), ColorComponents.RedGreenBlue);
            return Math.Min(SmokeTests.CountPixels(frame, (r, g, b) => g > 200 && r < 60 && b < 60), SmokeTests.CountPixels(frame, (r, g, b) => b > 200 && r < 60 && g < 60));
        }

        Assert.True(new[] { 2, 3, 4 }.Max(Bars) > 2000, "the video's colour bars are not on screen while the camera rests over its page");
        Assert.Equal(0, Bars(6));

        Assert.DoesNotContain("[error]", text, StringComparison.Ordinal);
        Assert.Contains("Overprint stopped after ", text, StringComparison.Ordinal);

        // At the end only the desk is in view: hardly any of the pages' paper white.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var paper = SmokeTests.CountPixels(image, (r, g, b) => r > 235 && g > 232 && b > 225);
        Assert.True(paper < image.Width * image.Height / 50, $"{paper} paper-white pixels at the end of the walk");
    }

    // The desk as the app lays it out, for the pages' places.
    private static VirtualDesk Desk() =>
        DeskLayout.FromImages(SamplePages.All.Select(p => (p.TargetName, SamplePages.Render(p))).ToList(), SamplePages.PrintedWidth, CameraIntrinsics.FromHorizontalFieldOfView(640, 480, 60))!;
}
