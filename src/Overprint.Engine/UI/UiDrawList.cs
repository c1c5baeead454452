using System.Numerics;

namespace Overprint.Engine.UI;

/// <summary>
/// Turns the user interface of the current world into plain draw commands for a renderer.
/// </summary>
/// <remarks>
/// Commands come in drawing order, bottom first: every world-space canvas (see
/// <see cref="UiSpace.World"/>, to be drawn in the 3D pass with depth testing off or in order),
/// then every screen overlay (<see cref="UiSpace.Screen"/>, drawn last, over everything). Within a
/// canvas, graphics come in hierarchy order, parents before children. Graphics whose colour is
/// fully transparent are left out. Main thread only.
/// </remarks>
public static class UiDrawList
{
    public static IReadOnlyList<UiDrawCommand> Build()
    {
        var commands = new List<UiDrawCommand>();
        foreach (var canvas in UiCanvases.InDrawOrder())
        {
            var overlay = canvas.RenderMode == RenderMode.ScreenSpaceOverlay;
            var space = overlay ? UiSpace.Screen : UiSpace.World;
            var canvasMatrix = canvas.CanvasToSpaceMatrix();
            foreach (var graphic in UiCanvases.Graphics(canvas))
            {
                if (graphic.DrawColor.A <= 0)
                {
                    continue;
                }

                var matrix = UiGeometry.ToAncestor(graphic.Transform, canvas.Transform) * canvasMatrix;
                var quad = UiGeometry.Quad(graphic.RectTransform.Rect, matrix, overlay);
                var unitLength = Vector3.TransformNormal(Vector3.UnitY, matrix).Length();
                if (graphic.CreateDrawCommand(space, quad, unitLength) is { } command)
                {
                    commands.Add(command);
                }
            }
        }

        return commands;
    }
}
