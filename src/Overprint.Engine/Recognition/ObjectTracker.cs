namespace Overprint.Engine.Recognition;

/// <summary>The tracker of printed targets: its cloud search finder and the finder that binds results to scene objects.</summary>
public sealed class ObjectTracker
{
    internal ObjectTracker(IRecognitionBackEnd backEnd)
    {
        CloudRecoFinder = new CloudRecoFinder(backEnd);
        ImageTargetFinder = new ImageTargetFinder(backEnd);
    }

    public CloudRecoFinder CloudRecoFinder { get; }

    public ImageTargetFinder ImageTargetFinder { get; }
}
