using System.Numerics;
using Overprint.App.Presentation;
using Overprint.App.Recognition;
using Overprint.Engine.Input;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Overprint.Engine.UI;

namespace Overprint.App.Tests.Support;

/// <summary>
/// A video screen made by <see cref="VideoScreenBuilder"/> on a 1.6 × 1 page facing a camera two
/// units away in an 800 × 600 window, its player on the scripted back end; helpers to press its
/// controls and to step the player's events.
/// </summary>
internal sealed class VideoScreenFixture : IDisposable
{
    private readonly TestHost? _ownHost;

    public VideoScreenFixture(TestHost? host = null, Transform? pageAnchor = null)
    {
        if (host is null)
        {
            CorvaneTrackableEventHandler.ClearSubscribers();
            _ownHost = new TestHost();
        }

        Host = host ?? _ownHost!;
        Screen.Width = 800;
        Screen.Height = 600;
        Screen.Scale = 1;
        Pointer.Reset();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Camera = new SceneObject("Camera").AddComponent<Camera>();
        Camera.Transform.Position = new Vector3(0, 0, 2);
        Parts = VideoScreenBuilder.Build(pageAnchor, 1.6f);
        Backend = new ScriptedVideoBackend();
        Parts.Player.Backend = Backend;
    }

    public TestHost Host { get; }

    public Camera Camera { get; }

    public VideoScreen Parts { get; }

    public ScriptedVideoBackend Backend { get; }

    public CorvaneVideoPlayerController Controller => Parts.Controller;

    /// <summary>Neither the player nor the hosting client starts a video by itself.</summary>
    public void NoAutoPlay()
    {
        Parts.Player.AutoStart = false;
        Parts.HostingClient.AutoPlay = false;
    }

    /// <summary>Opens a video as the hosting client would once it has resolved it.</summary>
    public void Open(string path = "clip.mp4") => Parts.Player.OpenVideo(path, Parts.Player.AutoStart);

    public void MetaDataReady(double durationMilliseconds)
    {
        Backend.RaiseMetaDataReady(durationMilliseconds);
        Host.RunFrame();
    }

    public void FirstFrameReady()
    {
        Backend.RaiseFirstFrameReady();
        Host.RunFrame();
    }

    /// <summary>Opens a video and lets it report metadata and its first frame.</summary>
    public void OpenAndShow(double durationMilliseconds = 600_000, string path = "clip.mp4")
    {
        Open(path);
        MetaDataReady(durationMilliseconds);
        FirstFrameReady();
    }

    /// <summary>The screen point of a point of a widget's rectangle (0..1 across each side).</summary>
    public Vector2 PointOn(Graphic widget, float x = 0.5f, float y = 0.5f)
    {
        var quad = RectTransformUtility.GetDrawnQuad(widget.RectTransform, out var space);
        var bottom = Vector3.Lerp(quad.BottomLeft, quad.BottomRight, x);
        var top = Vector3.Lerp(quad.TopLeft, quad.TopRight, x);
        var point = Vector3.Lerp(bottom, top, y);
        if (space == UiSpace.Screen)
        {
            return new Vector2(point.X, point.Y);
        }

        var screen = Camera.WorldToScreenPoint(point);
        return new Vector2(screen.X, screen.Y);
    }

    public void Click(Graphic widget)
    {
        var point = PointOn(widget);
        Host.Press(point);
        Host.Release(point);
    }

    public Graphic SeekTrack => Parts.SeekSlider.SceneObject.GetComponent<Image>()!;

    public IEnumerable<string> Calls => Backend.Calls.Where(c => !c.StartsWith("Open", StringComparison.Ordinal));

    public void Dispose()
    {
        if (_ownHost is not null)
        {
            _ownHost.Dispose();
            CorvaneTrackableEventHandler.ClearSubscribers();
        }
    }
}
