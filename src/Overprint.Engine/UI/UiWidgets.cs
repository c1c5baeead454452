using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>Builds widgets laid out by anchors, in one look: the colours of <see cref="UiPalette"/>, buttons with hover and press feedback.</summary>
public static class UiWidgets
{
    public static Vector2 Centre => new(0.5f, 0.5f);

    /// <summary>A new user-interface object under <paramref name="parent"/> with one component of the type.</summary>
    public static T Add<T>(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
        where T : Component, new()
    {
        var obj = SceneObject.CreateUI(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var rect = obj.RectTransform!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchoredPosition;
        return obj.AddComponent<T>();
    }

    /// <summary>A widget of fixed size placed by one anchor point, its pivot at that point.</summary>
    public static T AddAt<T>(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
        where T : Component, new() => Add<T>(parent, name, anchor, anchor, anchor, offset, size);

    /// <summary>A widget filling its parent.</summary>
    public static T Fill<T>(Transform parent, string name, float inset = 0)
        where T : Component, new() => Add<T>(parent, name, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-2 * inset));

    /// <summary>A screen overlay canvas scaled from a 1280 x 720 layout, drawn above canvases of lower order.</summary>
    public static Canvas Overlay(string name, int sortingOrder)
    {
        var obj = SceneObject.CreateUI(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>A text label filling its parent.</summary>
    public static Text Label(Transform parent, string name, string content, int fontSize, TextAnchor alignment, Color? color = null, float inset = 0)
    {
        var text = Fill<Text>(parent, name, inset);
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color ?? UiPalette.Text;
        return text;
    }

    /// <summary>A button: a filled rectangle that brightens under the pointer and darkens while pressed, with a centred caption.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Color? color = null, int fontSize = UiPalette.BodySize)
    {
        var background = AddAt<Image>(parent, name, anchor, offset, size);
        background.Color = color ?? UiPalette.Control;
        var button = background.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        Label(background.Transform, "Caption", caption, fontSize, TextAnchor.MiddleCenter);
        return button;
    }
}
