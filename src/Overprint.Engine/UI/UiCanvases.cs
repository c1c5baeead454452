using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>The canvases of the current world in drawing order, and the graphics on each.</summary>
internal static class UiCanvases
{
    /// <summary>
    /// Active root canvases, bottom first: world-space canvases by sorting order, the farther from
    /// their camera first among equals; then screen overlays by sorting order. Overlay canvases are
    /// laid out for the window on the way.
    /// </summary>
    public static List<Canvas> InDrawOrder()
    {
        var roots = SceneObject.FindObjectsOfType<Canvas>().Where(c => c.IsActiveAndEnabled && c.IsRootCanvas).ToList();
        foreach (var canvas in roots)
        {
            canvas.LayoutOverlay();
        }

        var world = roots.Where(c => c.RenderMode == RenderMode.WorldSpace)
            .OrderBy(c => c.SortingOrder)
            .ThenByDescending(DistanceFromCamera);
        var overlay = roots.Where(c => c.RenderMode == RenderMode.ScreenSpaceOverlay).OrderBy(c => c.SortingOrder);
        return world.Concat(overlay).ToList();
    }

    /// <summary>The camera that sees a canvas: none for an overlay, else its world camera or the main camera.</summary>
    public static Camera? EventCamera(Canvas canvas) =>
        canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera ?? Camera.Main;

    /// <summary>The active, enabled graphics drawn on a root canvas, in hierarchy order (depth first); subtrees under a disabled canvas are left out.</summary>
    public static List<Graphic> Graphics(Canvas root)
    {
        var result = new List<Graphic>();
        Collect(root.SceneObject, root.SceneObject, result);
        return result;
    }

    private static void Collect(SceneObject obj, SceneObject root, List<Graphic> into)
    {
        if (!obj.ActiveInHierarchy || (!ReferenceEquals(obj, root) && obj.GetComponent<Canvas>() is { Enabled: false }))
        {
            return;
        }

        foreach (var graphic in obj.GetComponents<Graphic>())
        {
            if (graphic.IsActiveAndEnabled && obj.RectTransform is not null)
            {
                into.Add(graphic);
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            Collect(child.SceneObject, root, into);
        }
    }

    private static float DistanceFromCamera(Canvas canvas) =>
        EventCamera(canvas) is { } camera ? System.Numerics.Vector3.Distance(camera.Transform.Position, canvas.Transform.Position) : 0f;
}
