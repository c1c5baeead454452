using Overprint.Engine.Scene;

#pragma warning disable IDE1006

namespace Overprint.App.Presentation;

public sealed class CorvaneVideoPlayerController : Behaviour
{
    private bool isFullscreen;

    public bool IsFullscreen => Interlocked.CompareExchange(ref isFullscreen, false, false);

    internal void SetFullscreen(bool value) => Interlocked.Exchange(ref isFullscreen, value);
}
