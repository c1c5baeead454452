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
            File.WriteAllText(script, SampleDesk.RoadScript(desk.Pages, restSeconds: 4, moveSeconds: 1.5));
        }

        // The path takes 4 x 5.5 + 4 = 26 s; a few more to spare, whatever the frame rate.
        var (exitCode, output) = SmokeTests.RunApp("--seconds", "30", "--screenshot", shot, "--log", log, "--data", Path.Combine(_dir.FullName, "data"),
            "--camera", "virtual:" + script, "--camera-size", "640x480", "--port", SmokeTests.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        var text = File.ReadAllText(log);
        Assert.Contains("Camera: the virtual desk, 640x480, on its scripted path", text, StringComparison.Ordinal);
        // Each registered page is recognised through the service as the camera rests over it; the
        // unregistered one never is.
        foreach (var page in SamplePages.All)
        {
            var found = $"Found new cloud result: {page.TargetName} ";
            if (page.IsRegistered)
            {
                Assert.Contains(found, text, StringComparison.Ordinal);
            }
            else
            {
                Assert.DoesNotContain(found, text, StringComparison.Ordinal);
            }
        }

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
