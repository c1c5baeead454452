using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Desktop;

/// <summary>A line along the bottom of the window that says how to move the virtual desk's camera.</summary>
internal static class DeskHints
{
    public const string Text =
        "Virtual desk:  W A S D or arrows move  ·  right-drag (or Shift+drag) turns and tilts  ·  wheel: nearer, farther  ·  R: back to the first page  ·  1-4: blur, noise, light, hand";

    /// <summary>The line under <paramref name="overlay"/>, a screen-space canvas, just above where the problem band shows.</summary>
    public static SceneObject Build(Transform overlay)
    {
        var (strip, text) = BottomStrip.Build(overlay, "Desk hints", height: 30, raise: 52, new Color(0.08f, 0.09f, 0.11f, 0.6f), fontSize: 16, new Color(0.92f, 0.92f, 0.92f, 1f));
        text.Content = Text;
        return strip;
    }
}
