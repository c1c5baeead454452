/*
 * Renders desk sequences with known page corners and runs the planar tracker and the baseline over
 * the same frames, printing speed and accuracy as a table. For each picture size and sequence,
 * RunTracker and RunBaseline return one entry per frame, which Score compares with the truth at
 * the same index. Recovery reads the tracker's poses for the two sequences in which the page
 * disappears. Jitter, Lag and FourPages then render sequences of their own and print one line
 * each. The table goes to standard output, recovery times and errors to standard error.
 */
using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Overprint.Bench;
using Overprint.Bench.Tracking;
using Overprint.Vision;
using Overprint.Vision.Camera;
using Overprint.Vision.Tracking;

// The planar tracker against the plain baseline (ORB and a RANSAC homography in every frame), on
// virtual-desk sequences with ground truth, one core.
var arguments = BenchArguments.Parse(
    args,
    "Overprint.Bench.Tracking",
    "The planar tracker against ORB and a RANSAC homography in every frame, on virtual-desk sequences with ground truth, one core.",
    [new BenchOption("--frames", "frames per sequence, at least 30", "300")],
    out var exitCode,
    positional: "--frames");
// Null means there is nothing to run, and the parser has already set the exit code to return.
if (arguments is null)
{
    return exitCode;
}

var count = arguments.Int("--frames");
if (count < 30)
{
    Console.Error.WriteLine($"Overprint.Bench.Tracking: --frames needs at least 30, not {count}");
    return 2;
}

// Makes the formatted numbers use a decimal point whatever the machine's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// Keeps OpenCV from spreading its work over several threads, so both frame rates are for one core.
Cv2.SetNumThreads(1);

// With two dollar signs, the inner two of the three braces hold the value and the outer one is
// printed, which wraps the effects in a JSON object.
static string Script(string effects, params string[] keyframes) => $$"""{"effects": {{{effects}}}, "keyframes": [{{string.Join(", ", keyframes)}}]}""";
// K(0) gives {"time": 0}, and values are appended after the time, as in {"time": 5, "tilt": 20}.
static string K(double time, string values = "") => values.Length == 0 ? $"{{\"time\": {time.ToString(CultureInfo.InvariantCulture)}}}" : $"{{\"time\": {time.ToString(CultureInfo.InvariantCulture)}, {values}}}";
static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

// Keyframe times are fractions of this length, so a motion covers the whole sequence at any frame
// count: 300 frames last 10 seconds, and a key at half lies at 5. Fewer frames make the same
// motion faster.
var seconds = count / 30.0;
var sequences = new (string Name, Func<DeskCameraRig, string> Script)[]
{
    ("slow, blur", h => Script("\"noise\": 2, \"motionBlur\": true", K(0), K(seconds * 0.5, $"\"x\": {F(h.X + 0.03)}, \"tilt\": 20, \"yaw\": 10"), K(seconds, $"\"x\": {F(h.X - 0.02)}, \"tilt\": 10"))),
    ("fast, blur", h => Script("\"noise\": 2, \"motionBlur\": true", K(0), K(seconds * 0.25, $"\"x\": {F(h.X + 0.06)}, \"roll\": 25"), K(seconds * 0.5, $"\"x\": {F(h.X - 0.06)}, \"y\": {F(h.Y + 0.04)}, \"roll\": -20"), K(seconds * 0.75, $"\"x\": {F(h.X + 0.04)}, \"tilt\": 30"), K(seconds))),
    ("tilt to 70", h => Script("\"noise\": 2", K(0), K(seconds * 0.5, $"\"tilt\": 70, \"distance\": {F(h.Distance * 0.9)}"), K(seconds))),
    ("scale 1.5 to 0.2", h => Script("\"noise\": 2", K(0, $"\"distance\": {F(h.Distance * 0.8 / 1.5)}"), K(seconds, $"\"distance\": {F(h.Distance * 0.8 / 0.2)}"))),
    ("full turn", h => Script("\"noise\": 2", K(0), K(seconds, "\"roll\": 360"))),
    ("lighting", h => Script("\"noise\": 2, \"exposure\": true", K(0, "\"exposure\": 1"), K(seconds * 0.3, "\"exposure\": 0.4"), K(seconds * 0.7, "\"exposure\": 1.6"), K(seconds, "\"exposure\": 1"))),
    ("occlusion", h => Script("\"noise\": 2, \"occluder\": true", K(0, "\"occluder\": 0"), K(seconds * 0.2, "\"occluder\": 0"), K(seconds * 0.3, "\"occluder\": 0.5"), K(seconds * 0.45, "\"occluder\": 0.5"), K(seconds * 0.5, "\"occluder\": 1.5"), K(seconds * 0.7, "\"occluder\": 1.5"), K(seconds * 0.7 + 0.01, "\"occluder\": 0"), K(seconds, "\"occluder\": 0"))),
    ("leave and return", h => Script("\"noise\": 2", K(0), K(seconds * 0.3, $"\"x\": {F(h.X + 0.5)}"), K(seconds * 0.5, $"\"x\": {F(h.X + 0.5)}"), K(seconds * 0.8, $"\"x\": {F(h.X)}"), K(seconds))),
};

Console.WriteLine($"Tracking benchmark: {count} frames per sequence at 30 frames a second, one core ({Environment.ProcessorCount} logical processors, load {Load()})");
Console.WriteLine();
Console.WriteLine("| size | sequence | tracker fps | baseline fps | tracker median px | baseline median px | tracker P@5 | baseline P@5 | frames >= half visible |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
foreach (var (width, height) in new[] { (640, 480), (1280, 720) })
{
    foreach (var (name, script) in sequences)
    {
        // Rendered once, outside both timings, so the two methods see identical frames.
        var sequence = Sequence.Render(name, width, height, count, script);
        var tracker = RunTracker(sequence, TrackerSettings.Default, out var trackerCorners, out var trackerSeconds);
        var baseline = RunBaseline(sequence, out var baselineSeconds);
        var t = Score(sequence, trackerCorners);
        var b = Score(sequence, baseline);
        Console.WriteLine($"| {width}x{height} | {name} | {count / trackerSeconds:F0} | {count / baselineSeconds:F0} | {t.Median:F2} | {b.Median:F2} | {t.Precision:P1} | {b.Precision:P1} | {t.Counted} |");
        if (name == "occlusion")
        {
            Console.Error.WriteLine($"  {width}x{height} recovery after full occlusion: tracker {Recovery(sequence, tracker, 0.99, afterHidden: true)} frames");
        }

        if (name == "leave and return")
        {
            Console.Error.WriteLine($"  {width}x{height} recovery after re-entering (half in view): tracker {Recovery(sequence, tracker, 0.5, afterHidden: false)} frames");
        }
    }
}

Console.WriteLine();
Jitter();
Lag();
FourPages();
return 0;

// Tracks a whole sequence and returns the poses and corners of page 1, one entry per frame;
// further pages only add load. The seconds cover the Track calls alone, not starting the pages or
// reading poses.
static List<PagePose> RunTracker(Sequence sequence, TrackerSettings settings, out List<Overprint.Vision.PointF2[]?> corners, out double seconds, int pages = 1)
{
    // RANSAC draws from OpenCV's random generator: the same start for every run, whatever ran before.
    Cv2.SetTheRNG(0x12345678);
    using var tracker = new PlanarTracker(settings);
    var poses = new List<PagePose>();
    corners = [];
    var watch = new Stopwatch();
    for (var i = 0; i < sequence.Frames.Count; i++)
    {
        var frame = sequence.Frames[i];
        if (i == 0)
        {
            for (var p = 0; p < pages; p++)
            {
                var (pixels, w, h) = sequence.Targets[p];
                // The tracker starts from the true corners of the first frame, so finding the page
                // initially is not part of the measurement. Page ids start at 1.
                tracker.Start(p + 1, pixels, w, h, sequence.Truths[0].Pages[p].Corners, frame.Sequence);
            }
        }

        watch.Start();
        tracker.Track(frame);
        watch.Stop();
        tracker.TryGetPose(1, out var pose);
        poses.Add(pose);
        // Same corner order as the truth, clockwise from the top left; null marks a frame without
        // a page.
        corners.Add(pose.State == PageTrackingState.NotFound ? null : [pose.TopLeft, pose.TopRight, pose.BottomRight, pose.BottomLeft]);
    }

    seconds = watch.Elapsed.TotalSeconds;
    return poses;
}

static List<Overprint.Vision.PointF2[]?> RunBaseline(Sequence sequence, out double seconds)
{
    Cv2.SetTheRNG(0x12345678);
    var (pixels, w, h) = sequence.Targets[0];
    // The target's features are extracted before the watch starts, so only the per-frame work is
    // timed.
    using var baseline = new Baseline(pixels, w, h);
    var result = new List<Overprint.Vision.PointF2[]?>();
    var watch = Stopwatch.StartNew();
    foreach (var frame in sequence.Frames)
    {
        result.Add(baseline.Find(frame));
    }

    seconds = watch.Elapsed.TotalSeconds;
    return result;
}

// Median corner error over the frames where the page was given, and the share of frames with at least half the page visible where it was given within 5 pixels.
static (double Median, double Precision, int Counted) Score(Sequence sequence, List<Overprint.Vision.PointF2[]?> found)
{
    var errors = new List<double>();
    var counted = 0;
    var hits = 0;
    for (var i = 0; i < found.Count; i++)
    {
        var truth = sequence.Truths[i].Pages[0];
        // A frame without a result gets an infinite error: it stays out of the median but counts
        // as a miss in the precision when the page is at least half visible.
        var error = found[i] is { } c && truth.Corners.Count == 4 ? PageQuad.MaxDistance(c, truth.Corners) : double.PositiveInfinity;
        if (double.IsFinite(error) && truth.VisibleFraction > 0)
        {
            // All four corners enter the median separately, while the precision below judges a
            // frame by the largest corner distance.
            errors.AddRange(Enumerable.Range(0, 4).Select(k => Math.Sqrt(Math.Pow(found[i]![k].X - truth.Corners[k].X, 2) + Math.Pow(found[i]![k].Y - truth.Corners[k].Y, 2))));
        }

        if (truth.VisibleFraction >= 0.5)
        {
            counted++;
            hits += error <= 5 ? 1 : 0;
        }
    }

    errors.Sort();
    // For an even count this takes the upper of the two middle values. NaN stands for no data, as
    // opposed to an error or a share of 0.
    return (errors.Count == 0 ? double.NaN : errors[errors.Count / 2], counted == 0 ? double.NaN : (double)hits / counted, counted);
}

// Frames from the first frame at or above the visible share (after the page was hidden or out of view) to the first tracked frame.
static string Recovery(Sequence sequence, List<PagePose> poses, double visible, bool afterHidden)
{
    var hidden = sequence.Truths.FindIndex(t => t.Pages[0].VisibleFraction < 0.05);
    if (hidden < 0)
    {
        return "n/a (never hidden)";
    }

    // The search starts at the hidden frame, so the visible frames before it are not taken for the
    // return. Hidden at 150, back at 210 and tracked at 213 gives 3.
    var back = sequence.Truths.FindIndex(hidden, t => t.Pages[0].VisibleFraction >= visible);
    // When the page never comes back, the index is -1, which FindIndex would reject as a start;
    // the result is then ignored, as back is tested first.
    var tracked = poses.FindIndex(Math.Max(back, 0), p => p.State == PageTrackingState.Tracked);
    _ = afterHidden;
    return back < 0 ? "n/a (never back)" : tracked < 0 ? "never" : (tracked - back).ToString(CultureInfo.InvariantCulture);
}

static void Jitter()
{
    var still = Sequence.Render("still, noise 3", 640, 480, 300, h => $$"""{"effects": {"noise": 3}, "keyframes": [{"time": 0, "tilt": 20}]}""");
    RunTracker(still, TrackerSettings.Default, out var corners, out _);
    var deviation = 0.0;
    for (var k = 0; k < 4; k++)
    {
        // Leaves out the first 30 frames, one second, so that settling after the start does not
        // count as jitter.
        var xs = corners.Skip(30).Where(c => c is not null).Select(c => (double)c![k].X).ToList();
        var ys = corners.Skip(30).Where(c => c is not null).Select(c => (double)c![k].Y).ToList();
        deviation = Math.Max(deviation, Math.Max(Std(xs), Std(ys)));
    }

    // Same frames and same random seed, so the difference between the two figures comes from the
    // smoothing alone.
    RunTracker(still, TrackerSettings.Default with { Smooth = false }, out var raw, out _);
    var rawDeviation = 0.0;
    for (var k = 0; k < 4; k++)
    {
        rawDeviation = Math.Max(rawDeviation, Math.Max(Std(raw.Skip(30).Where(c => c is not null).Select(c => (double)c![k].X).ToList()), Std(raw.Skip(30).Where(c => c is not null).Select(c => (double)c![k].Y).ToList())));
    }

    Console.WriteLine($"Jitter of a still page under noise 3 (640x480, largest corner standard deviation): {deviation:F3} px smoothed, {rawDeviation:F3} px unsmoothed");
}

// Measures how many frames the smoothed corner trails the true one. The 120 frames last 4 seconds,
// exactly the time between the two keys, so the page keeps moving to the end.
static void Lag()
{
    // Constant motion: the page slides across the picture at a steady speed.
    var moving = Sequence.Render("constant", 640, 480, 120, h => $$"""{"keyframes": [{"time": 0, "x": {{F(h.X - 0.04)}}}, {"time": 4, "x": {{F(h.X + 0.04)}}}]}""");
    RunTracker(moving, TrackerSettings.Default, out var smoothed, out _);
    var lags = new List<double>();
    for (var i = 31; i < smoothed.Count; i++)
    {
        var truth = moving.Truths[i].Pages[0].Corners;
        var before = moving.Truths[i - 1].Pages[0].Corners;
        if (smoothed[i] is not { } c)
        {
            continue;
        }

        var (vx, vy) = (truth[0].X - before[0].X, truth[0].Y - before[0].Y);
        var speed = Math.Sqrt((vx * vx) + (vy * vy));
        // Projects the error onto the direction of motion, so error across it drops out and a
        // positive value means trailing. A step of (3, 4) has speed 5; an error of (1.5, 2) gives
        // 12.5 / 5 = 2.5 pixels, or half a frame.
        var along = (((truth[0].X - c[0].X) * vx) + ((truth[0].Y - c[0].Y) * vy)) / speed;
        lags.Add(along / speed);
    }

    lags.Sort();
    Console.WriteLine($"Lag of the smoothing under constant motion (640x480): median {lags[lags.Count / 2]:F2} frames");
}

static void FourPages()
{
    var desk = Sequence.Render("four pages", 640, 480, 300, h => $$"""{"effects": {"noise": 2}, "keyframes": [{"time": 0, "x": 0.23, "y": 0.3, "distance": 0.9}, {"time": 10, "x": 0.25, "y": 0.32, "distance": 0.85, "tilt": 15}]}""", pages: 4);
    // The page count has to match the rendered one, as RunTracker starts one page for each target
    // up to it.
    RunTracker(desk, TrackerSettings.Default, out _, out var seconds, pages: 4);
    Console.WriteLine($"Four pages at once (640x480): {desk.Frames.Count / seconds:F0} frames a second");
}

// Population standard deviation, divided by the count: 1 and 3 give 1. The list must not be empty,
// or Average throws.
static double Std(List<double> v)
{
    var m = v.Average();
    return Math.Sqrt(v.Average(x => (x - m) * (x - m)));
}

// The first field is the load average over one minute; where the file does not exist, the heading
// says unknown.
static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
