using System.Numerics;
using OpenCvSharp;
using Overprint.Engine.Capture;
using Overprint.Vision.Geometry;
using Overprint.Vision.Recognition;

namespace Overprint.Vision.Camera;

/// <summary>
/// Printed pages lying on a desk, seen through a pinhole camera with known intrinsics, drawn on the
/// CPU with OpenCV warps. Each rendered frame comes with its ground truth.
/// </summary>
/// <remarks>
/// Not thread-safe: one thread renders. The camera follows the <see cref="Script"/> when there is
/// one, else <see cref="Rig"/>. Rendering the same time with the same settings draws the same frame.
/// </remarks>
public sealed partial class VirtualDesk : IDisposable
{
    private const double WallDepth = 1e-6;
    private readonly Mat _deskTexture;
    private readonly Matrix3 _deskTextureToDesk;
    private readonly Mat _mask;
    private DeskCameraRig? _previousRig;

    public VirtualDesk(IReadOnlyList<DeskPage> pages, CameraIntrinsics intrinsics, DeskEffects? effects = null, DeskScript? script = null, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentNullException.ThrowIfNull(intrinsics);
        if (pages.Count == 0)
        {
            throw new ArgumentException("The desk needs at least one page.", nameof(pages));
        }

        Pages = pages;
        Intrinsics = intrinsics;
        Effects = effects ?? script?.Effects ?? DeskEffects.None;
        Script = script;
        Seed = seed;
        Home = HomeView(pages[0], intrinsics);
        Rig = Home;
        (_deskTexture, _deskTextureToDesk) = MakeDesk(pages, seed);
        _mask = new Mat(Math.Max(1, intrinsics.Height / MaskScale), Math.Max(1, intrinsics.Width / MaskScale), MatType.CV_8UC1);
        _noise = new Lazy<(Mat, Mat)>(() => MakeNoise(intrinsics.Width, intrinsics.Height, seed));
    }

    public IReadOnlyList<DeskPage> Pages { get; }

    public CameraIntrinsics Intrinsics { get; }

    public DeskEffects Effects { get; set; }

    public DeskScript? Script { get; }

    public int Seed { get; }

    /// <summary>The starting view: straight down at the first page, the whole page in view with a margin.</summary>
    public DeskCameraRig Home { get; }

    /// <summary>The camera's pose when there is no script.</summary>
    public DeskCameraRig Rig { get; set; }

    /// <summary>Page <paramref name="index"/>'s picture in grey, rows packed, as a tracker takes its target. Thread-safe.</summary>
    public (byte[] Pixels, int Width, int Height) PageGray(int index)
    {
        using var gray = Pages[index].Image.CvtColor(ColorConversionCodes.BGR2GRAY);
        gray.GetArray(out byte[] pixels);
        return (pixels, gray.Width, gray.Height);
    }

    /// <summary>The camera, exposure and hand coverage at <paramref name="time"/>.</summary>
    public DeskKeyframe StateAt(double time)
    {
        var state = Script?.At(time, Home) ?? new DeskKeyframe(time, Rig);
        var exposure = Effects.Exposure ? (Script is not null ? state.Exposure : 1 + (0.35 * Math.Sin(time * 2 * Math.PI / 5))) : 1;
        var occluder = Effects.Occluder ? (Script is not null ? state.Occluder : Sweep(time)) : 0;
        return state with { Time = time, Rig = state.Rig.Clamped(), Exposure = exposure, Occluder = occluder };
    }

    /// <summary>
    /// Draws the desk at <paramref name="time"/> (seconds) into <paramref name="frame"/> (BGR, the
    /// intrinsics' size, made when empty or of another size); <paramref name="frameIndex"/> seeds the noise.
    /// </summary>
    internal DeskGroundTruth Render(double time, Mat frame, long frameIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var (w, h) = (Intrinsics.Width, Intrinsics.Height);
        frame.Create(h, w, MatType.CV_8UC3);
        var state = StateAt(time);
        var rig = state.Rig;
        var deskToFrame = DeskToFrame(rig, Intrinsics);

        DrawDesk(frame, deskToFrame);
        var homographies = new Matrix3?[Pages.Count];
        for (var i = 0; i < Pages.Count; i++)
        {
            homographies[i] = DrawPage(frame, i, deskToFrame);
        }

        var occluder = state.Occluder > 0 && homographies[0] is { } first ? OccluderPolygon(first, Pages[0], state.Occluder) : null;
        if (occluder is not null)
        {
            DrawHand(frame, occluder);
        }

        var truths = new List<DeskPageTruth>(Pages.Count);
        for (var i = 0; i < Pages.Count; i++)
        {
            truths.Add(Truth(i, rig, homographies, occluder));
        }

        ApplyExposure(frame, state.Exposure);
        var previous = Script is not null ? StateAt(time - FrameInterval).Rig : _previousRig ?? rig;
        _previousRig = rig;
        if (Effects.MotionBlur)
        {
            ApplyMotionBlur(frame, previous, rig);
        }

        if (Effects.Noise > 0)
        {
            ApplyNoise(frame, Effects.Noise, frameIndex);
        }

        return new DeskGroundTruth(time, rig, truths, state.Exposure, state.Occluder);
    }

    /// <summary>The homography from desk points (x, y, in metres) to frame pixels.</summary>
    public static Matrix3 DeskToFrame(DeskCameraRig rig, CameraIntrinsics intrinsics)
    {
        var k = CameraMatrix(intrinsics);
        var (cx, cy, cz) = rig.Position;
        return k * rig.Rotation.Transpose() * new Matrix3(1, 0, -cx, 0, 1, -cy, 0, 0, -cz);
    }

    /// <summary>The homography from a page's picture pixels to frame pixels.</summary>
    public static Matrix3 PageToFrame(DeskPage page, DeskCameraRig rig, CameraIntrinsics intrinsics) =>
        DeskToFrame(rig, intrinsics) * PageToDesk(page);

    public static Matrix3 CameraMatrix(CameraIntrinsics k) => new(k.Fx, 0, k.Cx, 0, k.Fy, k.Cy, 0, 0, 1);

    /// <summary>Takes a page's picture pixels to desk points.</summary>
    private static Matrix3 PageToDesk(DeskPage page)
    {
        var (s, c) = Math.SinCos(page.Angle * Math.PI / 180);
        var unit = page.Width / page.Image.Width;
        return new Matrix3(c * unit, -s * unit, page.X, s * unit, c * unit, page.Y, 0, 0, 1);
    }

    private static DeskCameraRig HomeView(DeskPage page, CameraIntrinsics k)
    {
        const double Margin = 1.25;
        var (x, y) = page.Centre;

        // Straight down, turned with the page so that it stands upright in the picture.
        var distance = Math.Max(page.Width * Margin * k.Fx / k.Width, page.Height * Margin * k.Fy / k.Height);
        return new DeskCameraRig(x, y, distance, page.Angle);
    }

    private DeskPageTruth Truth(int index, DeskCameraRig rig, Matrix3?[] homographies, Point[]? occluder)
    {
        var page = Pages[index];
        var (s, c) = Math.SinCos(page.Angle * Math.PI / 180);
        var toCamera = rig.Rotation.Transpose();
        var rotation = toCamera * Matrix3.FromColumns((c, s, 0), (-s, c, 0), (0, 0, 1));
        var (px, py, pz) = rig.Position;
        var (tx, ty, tz) = toCamera.Apply(page.X - px, page.Y - py, -pz);
        var translation = new Vector3((float)(tx / page.Width), (float)(ty / page.Width), (float)(tz / page.Width));
        if (homographies[index] is not { } hp)
        {
            return new DeskPageTruth(index, page.Name, [], Rotations.ToQuaternion(rotation), translation, 0);
        }

        var corners = Corners(hp, page.Image.Width, page.Image.Height);
        return new DeskPageTruth(index, page.Name, corners, Rotations.ToQuaternion(rotation), translation, VisibleFraction(index, corners, homographies, occluder));
    }

    public static PointF2[] Corners(Matrix3 h, int width, int height) =>
        [h.Map(0, 0), h.Map(width, 0), h.Map(width, height), h.Map(0, height)];

    private static double Sweep(double time)
    {
        // Back and forth over the page every eight seconds, resting off the page half of the time.
        var phase = time / 8 % 1;
        return phase < 0.5 ? 0 : 1.2 * Math.Sin((phase - 0.5) * 2 * Math.PI);
    }

    public void Dispose()
    {
        _deskTexture.Dispose();
        _mask.Dispose();
        if (_noise.IsValueCreated)
        {
            _noise.Value.Item1.Dispose();
            _noise.Value.Item2.Dispose();
        }

        foreach (var page in Pages)
        {
            page.Image.Dispose();
        }

        foreach (var image in _shrunk.Values)
        {
            image.Dispose();
        }
    }
}
