using Overprint.Engine.Media;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.App.Presentation;

/// <summary>The parts of a video screen made by <see cref="VideoScreenBuilder"/>.</summary>
public sealed record VideoScreen(
    SceneObject Root,
    CorvaneVideoPlayerController Controller,
    VideoPlayer Player,
    HostedVideoPlayer HostingClient,
    Canvas Canvas,
    RawImage Surface,
    SceneObject BufferingPlaceholder,
    Button PlayPauseButton,
    Image PlayIcon,
    Button FullscreenButton,
    CorvaneSliderButtonController SeekBar,
    Slider SeekSlider,
    Text ElapsedTime,
    Text TotalTime);
