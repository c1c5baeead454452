using Overprint.App.Presentation;
using Overprint.App.Recognition;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;

namespace Overprint.App.Tests.Support;

/// <summary>The parts of one target anchor in a test scene.</summary>
internal sealed record Anchor(CorvaneTrackableEventHandler Handler, ImageTargetBehaviour Target, SceneObject Root, CorvaneVideoPlayerController? Video);
