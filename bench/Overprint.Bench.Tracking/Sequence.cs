using OpenCvSharp;
using Overprint.Engine.Capture;
using Overprint.Vision.Camera;
using Overprint.Vision.Synthesis;

namespace Overprint.Bench.Tracking;

/// <summary>One benchmark sequence: frames of the virtual desk rendered ahead, with their ground truth.</summary>
internal sealed class Sequence
{
    private Sequence(string name, List<CameraFrame> frames, List<DeskGroundTruth> truths, List<(byte[] Pixels, int Width, int Height)> targets)
    {
        Name = name;
        Frames = frames;
        Truths = truths;
        Targets = targets;
    }

    public string Name { get; }

    public List<CameraFrame> Frames { get; }

    public List<DeskGroundTruth> Truths { get; }

    public List<(byte[] Pixels, int Width, int Height)> Targets { get; }

    /// <summary>
    /// Renders <paramref name="count"/> frames at 30 a second of <paramref name="pages"/> generated
    /// pages along the script that <paramref name="script"/> writes for the desk's home view.
    /// </summary>
    public static Sequence Render(string name, int width, int height, int count, Func<DeskCameraRig, string> script, int pages = 1, double spacing = 0.25)
    {
        var intrinsics = CameraIntrinsics.FromHorizontalFieldOfView(width, height, 60);
        var laid = new List<DeskPage>();
        for (var i = 0; i < pages; i++)
        {
            using var gray = PageGenerator.Generate(70 + i);
            laid.Add(new DeskPage($"page {i}", gray.CvtColor(ColorConversionCodes.GRAY2BGR), (i % 2) * spacing, (i / 2) * spacing * 1.4, 0.21));
        }

        // The home view is found from a desk without a script, then the script is written for it.
        DeskCameraRig home;
        using (var probe = new VirtualDesk(laid.Select(p => new DeskPage(p.Name, p.Image.Clone(), p.X, p.Y, p.Width, p.Angle)).ToList(), intrinsics))
        {
            home = probe.Home;
        }

        var parsed = DeskScript.Parse(script(home), out var problem) ?? throw new InvalidOperationException($"{name}: {problem}");
        using var desk = new VirtualDesk(laid, intrinsics, script: parsed, seed: StableSeed(name));
        var frames = new List<CameraFrame>(count);
        var truths = new List<DeskGroundTruth>(count);
        using var image = new Mat();
        for (var i = 0; i < count; i++)
        {
            var t = i / 30.0;
            var truth = desk.Render(t, image, i);
            frames.Add(FrameConversion.ToFrame(image, i + 1, t, intrinsics, truth));
            truths.Add(truth);
        }

        var targets = Enumerable.Range(0, pages).Select(desk.PageGray).ToList();
        return new Sequence(name, frames, truths, targets);
    }

    // The same seed for a name in every run (string.GetHashCode changes from process to process), so runs compare.
    private static int StableSeed(string name) => name.Aggregate(17, (seed, c) => unchecked((seed * 31) + c));
}
