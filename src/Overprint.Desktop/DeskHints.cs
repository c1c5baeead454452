using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.Desktop;

/// <summary>A line along the bottom of the window that says how to move the virtual desk's camera.</summary>
internal static class DeskHints
{
    public const string Text =
        "Virtual desk:  W A S D or arrows move  ·  right-drag (or Shift+drag) turns and tilts  ·  wheel: nearer, farther  ·  R: back to the first page  ·  1-4: blur, noise, light, hand";

    /// <summary>The line under <paramref name="overlay"/>, a screen-space canvas, just above where the problem band shows.</summary>
    public static SceneObject Build(Transform overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        var strip = SceneObject.CreateUI("Desk hints");
        strip.Transform.SetParent(overlay, worldPositionStays: false);
        var rect = strip.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, 30);
        rect.AnchoredPosition = new Vector2(0, 52);
        strip.AddComponent<Image>().Color = new Color(0.08f, 0.09f, 0.11f, 0.6f);

        var label = SceneObject.CreateUI("Desk hints text");
        label.Transform.SetParent(strip.Transform, worldPositionStays: false);
        label.RectTransform!.Stretch();
        var text = label.AddComponent<Engine.UI.Text>();
        text.Content = Text;
        text.FontSize = 16;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(0.92f, 0.92f, 0.92f, 1f);
        return strip;
    }
}
