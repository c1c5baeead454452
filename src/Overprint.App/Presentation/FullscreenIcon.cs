// The presentation's own vocabulary names these members; they stay as written.
#pragma warning disable IDE1006

using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.App.Presentation;

/// <summary>Shows which way the fullscreen control goes: brackets opening outwards on the page, turned inwards in fullscreen.</summary>
public sealed class FullscreenIcon : Behaviour
{
    public CorvaneVideoPlayerController? controller;

    public Image? icon;

    private readonly Texture2D _enter = VideoScreenIcons.Fullscreen();
    private readonly Texture2D _leave = VideoScreenIcons.ExitFullscreen();

    /// <summary>The picture shown now.</summary>
    public bool ShowsLeave => EngineObject.IsAlive(icon) && ReferenceEquals(icon.Sprite, _leave);

    protected override void LateUpdate()
    {
        if (EngineObject.IsAlive(icon))
        {
            icon.Sprite = EngineObject.IsAlive(controller) && controller.IsFullscreen ? _leave : _enter;
        }
    }
}
