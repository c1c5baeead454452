using System.Numerics;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>Screen points and widget rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Converts a screen point into the local coordinates of <paramref name="rect"/> (pivot at the
    /// origin). The camera is the one that sees the rectangle; pass null for a rectangle on a
    /// screen-overlay canvas (a camera is not used there). False, with a zero point, when the point
    /// does not fall on the rectangle's plane (the plane is edge-on or behind the camera). A point on
    /// the plane outside the rectangle converts.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var matrix = UiGeometry.SpaceMatrix(rect, out var root);
        var usedCamera = root is { RenderMode: RenderMode.ScreenSpaceOverlay } ? null : camera;
        return UiGeometry.ScreenPointToLocal(matrix, screenPoint, usedCamera, out _, out localPoint, out _);
    }

    /// <summary>
    /// Like <see cref="ScreenPointToLocalPointInRectangle"/>, giving the point in the rectangle's
    /// space: world coordinates, or overlay pixels (origin lower left, y up) on a screen overlay.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var matrix = UiGeometry.SpaceMatrix(rect, out var root);
        var usedCamera = root is { RenderMode: RenderMode.ScreenSpaceOverlay } ? null : camera;
        return UiGeometry.ScreenPointToLocal(matrix, screenPoint, usedCamera, out worldPoint, out _, out _);
    }

    /// <summary>Whether the screen point falls inside the rectangle seen through the camera (null for an overlay).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>
    /// The rectangle's corners where they are drawn: screen pixels for a rectangle on a
    /// screen-overlay canvas, world coordinates otherwise.
    /// </summary>
    public static UiQuad GetDrawnQuad(RectTransform rect, out UiSpace space)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var matrix = UiGeometry.SpaceMatrix(rect, out var root);
        var overlay = root is { RenderMode: RenderMode.ScreenSpaceOverlay };
        space = overlay ? UiSpace.Screen : UiSpace.World;
        return UiGeometry.Quad(rect.Rect, matrix, overlay);
    }

    /// <summary>The screen point of a world point through a camera; without one, the point's x and y taken as overlay pixels.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null)
        {
            var screen = UiGeometry.OverlayToScreen(world);
            return new Vector2(screen.X, screen.Y);
        }

        var point = camera.WorldToScreenPoint(world);
        return new Vector2(point.X, point.Y);
    }
}
