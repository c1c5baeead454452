using Overprint.App.Presentation;
using Overprint.App.Recognition;
using Overprint.Engine.Recognition;
using Overprint.Engine.Rendering;

namespace Overprint.App.Shell;

/// <summary>The parts of the scene that <see cref="AppScene.Build"/> made, for the host and for tests.</summary>
public sealed record AppSceneParts(
    Camera ArCamera,
    CameraBackground Background,
    CloudRecoBehaviour CloudSearch,
    CloudRecognitionController Controller,
    RecognitionStatus Status,
    CorvaneTrackableEventHandler VideoTarget,
    VideoScreen VideoScreen,
    CorvaneTrackableEventHandler BundleTarget,
    VXBMInstantiateObject Placement,
    ShellParts Shell);
