using OpenCvSharp;

namespace Overprint.Vision.Synthesis;

/// <summary>A rendered frame and where the page's corners truly are in it.</summary>
internal sealed record SynthesizedView(Mat Frame, PointF2[] Corners) : IDisposable
{
    public void Dispose() => Frame.Dispose();
}
