using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.Desktop;

/// <summary>A full-width strip along the bottom of a screen-space canvas holding one centred line of text.</summary>
internal static class BottomStrip
{
    /// <param name="raise">How far above the window's bottom edge the strip sits, in canvas units.</param>
    public static (SceneObject Strip, Text Text) Build(Transform overlay, string name, float height, float raise, Color background, int fontSize, Color ink)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        var strip = SceneObject.CreateUI(name);
        strip.Transform.SetParent(overlay, worldPositionStays: false);
        var rect = strip.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = new Vector2(0, raise);
        strip.AddComponent<Image>().Color = background;

        var label = SceneObject.CreateUI(name + " text");
        label.Transform.SetParent(strip.Transform, worldPositionStays: false);
        label.RectTransform!.Stretch();
        var text = label.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = ink;
        return (strip, text);
    }
}
