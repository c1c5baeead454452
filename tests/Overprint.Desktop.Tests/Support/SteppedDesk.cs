using OpenCvSharp;
using Overprint.Engine.Capture;
using Overprint.Vision.Camera;
using Overprint.Vision.Synthesis;

namespace Overprint.Desktop.Tests.Support;

/// <summary>
/// The virtual desk as a camera source that the test steps: each <see cref="Step"/> renders one new
/// frame, at a desk time the test moves on or holds, with the frame's ground truth.
/// </summary>
public sealed class SteppedDesk : ICameraSource
{
    public static readonly CameraIntrinsics Lens = CameraIntrinsics.FromHorizontalFieldOfView(640, 360, 60);

    private readonly VirtualDesk _desk;
    private readonly Mat _image = new();
    private CameraFrame? _latest;
    private long _sequence;

    /// <summary>Generated page <paramref name="seed"/>, 21 cm wide, at the desk's origin; the camera on <paramref name="script"/>.</summary>
    public SteppedDesk(int seed, string script)
    {
        var parsed = DeskScript.Parse(script, out var problem) ?? throw new ArgumentException(problem, nameof(script));
        using var gray = PageGenerator.Generate(seed);
        _desk = new VirtualDesk([new DeskPage("page", gray.CvtColor(ColorConversionCodes.GRAY2BGR), 0, 0, 0.21)], Lens, script: parsed);
    }

    /// <summary>Desk seconds; moved on by <see cref="Step"/> unless held.</summary>
    public double Time { get; private set; }

    public DeskGroundTruth? Truth { get; private set; }

    public string Description => "stepped virtual desk";

    public CameraState State => CameraState.Running;

    public string? Problem => null;

    public CameraFrame? Latest => Volatile.Read(ref _latest);

    /// <summary>Renders the next frame; the desk's time moves on by a thirtieth of a second unless <paramref name="hold"/>.</summary>
    public DeskGroundTruth Step(bool hold = false)
    {
        if (!hold)
        {
            Time += 1 / 30.0;
        }

        Truth = _desk.Render(Time, _image, _sequence);
        Volatile.Write(ref _latest, FrameConversion.ToFrame(_image, ++_sequence, Time, Lens, Truth));
        return Truth;
    }

    public void Start()
    {
    }

    public void Stop()
    {
    }

    public void Dispose()
    {
        _image.Dispose();
        _desk.Dispose();
    }
}
