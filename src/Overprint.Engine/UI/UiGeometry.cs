using System.Numerics;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>Placement of widgets: their matrices into screen-overlay or world space, and pointer rays onto their planes.</summary>
internal static class UiGeometry
{
    // A ray this close to parallel with a plane (the cosine of its angle to the plane's normal) misses it.
    private const float EdgeOn = 1e-5f;

    public static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    /// <summary>From the element's local coordinates into those of an ancestor (exclusive).</summary>
    public static Matrix4x4 ToAncestor(Transform element, Transform ancestor)
    {
        var matrix = Matrix4x4.Identity;
        for (var t = element; t is not null && !ReferenceEquals(t, ancestor); t = t.Parent)
        {
            matrix *= LocalMatrix(t);
        }

        return matrix;
    }

    public static Canvas? RootCanvasOf(Transform transform) => Canvas.Nearest(transform)?.RootCanvas;

    /// <summary>
    /// From the element's local coordinates into the space it is drawn in: overlay pixels (y up)
    /// when its root canvas is a screen overlay, otherwise the world.
    /// </summary>
    public static Matrix4x4 SpaceMatrix(Transform element, out Canvas? root)
    {
        root = RootCanvasOf(element);
        if (root is { RenderMode: RenderMode.ScreenSpaceOverlay })
        {
            root.LayoutOverlay();
            return ToAncestor(element, root.Transform) * root.CanvasToSpaceMatrix();
        }

        return element.LocalToWorldMatrix;
    }

    public static Vector3 OverlayToScreen(Vector3 overlay) => new(overlay.X, Screen.Height - overlay.Y, 0);

    public static UiQuad Quad(Rect rect, Matrix4x4 matrix, bool overlay)
    {
        Vector3 Corner(float x, float y)
        {
            var p = Vector3.Transform(new Vector3(x, y, 0), matrix);
            return overlay ? OverlayToScreen(p) : p;
        }

        return new UiQuad(Corner(rect.XMin, rect.YMin), Corner(rect.XMin, rect.YMax), Corner(rect.XMax, rect.YMax), Corner(rect.XMax, rect.YMin));
    }

    /// <summary>
    /// Where a screen point falls on the plane of a rectangle drawn with <paramref name="matrix"/>,
    /// in the rectangle's local coordinates. Without a camera the point is taken straight along z
    /// (screen pixels as the space's x and y); with one, along the camera's ray, which must meet
    /// the plane in front of it.
    /// </summary>
    public static bool ScreenPointToLocal(Matrix4x4 matrix, Vector2 screenPoint, Camera? camera, out Vector3 spacePoint, out Vector2 localPoint, out float distance)
    {
        spacePoint = default;
        localPoint = default;
        distance = 0;
        var origin = Vector3.Transform(Vector3.Zero, matrix);
        var normal = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, matrix), Vector3.TransformNormal(Vector3.UnitY, matrix));
        if (normal.LengthSquared() < 1e-20f || !Matrix4x4.Invert(matrix, out var inverse))
        {
            return false;
        }

        normal = Vector3.Normalize(normal);
        if (camera is null)
        {
            var start = new Vector3(screenPoint.X, Screen.Height - screenPoint.Y, 0);
            var denominator = normal.Z;
            if (MathF.Abs(denominator) < EdgeOn)
            {
                return false;
            }

            var t = Vector3.Dot(origin - start, normal) / denominator;
            spacePoint = start + (Vector3.UnitZ * t);
        }
        else
        {
            var (start, direction) = camera.ScreenPointToRay(screenPoint);
            var denominator = Vector3.Dot(direction, normal);
            if (MathF.Abs(denominator) < EdgeOn)
            {
                return false;
            }

            distance = Vector3.Dot(origin - start, normal) / denominator;
            if (!(distance >= 0) || !float.IsFinite(distance))
            {
                return false;
            }

            spacePoint = start + (direction * distance);
        }

        var local = Vector3.Transform(spacePoint, inverse);
        localPoint = new Vector2(local.X, local.Y);
        return float.IsFinite(localPoint.X) && float.IsFinite(localPoint.Y);
    }
}
