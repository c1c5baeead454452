/*
 * Draws a diagnostic overlay from the page tracker's current poses. DrawTrackingOverlay takes each
 * outline from corners the pose already gives in camera frame pixels, while Project computes the
 * axes from the pose's rotation and translation. Both then pass through the local ToScreen, which
 * maps frame pixels into the letterboxed picture. Text rows are gathered during the page loop and
 * drawn last, so they lie over the lines.
 */
using System.Globalization;
using System.Numerics;
using Overprint.Engine.Capture;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Vision.Tracking;
using Raylib_cs;
using EngineCamera = Overprint.Engine.Rendering.Camera;
using RColor = Raylib_cs.Color;

namespace Overprint.Desktop.Rendering;

internal sealed partial class RaylibRenderer
{
    private static readonly RColor Tracked = new(60, 230, 90, 255);
    private static readonly RColor Extended = new(250, 170, 40, 255);

    /// <summary>Draws each tracked page's outline and axes over the camera picture, and the tracker's frame time (F4 toggles it).</summary>
    public bool ShowTracking { get; set; }

    private void DrawTrackingOverlay()
    {
        if (!ShowTracking || EngineLoop.BackEnd<IPageTracker>() is not PageTracker tracker)
        {
            return;
        }

        var intrinsics = EngineCamera.Main?.Intrinsics;
        var (bx, by, bw, _) = EngineCamera.LetterBox(intrinsics, Screen.Width, Screen.Height);
        // Window pixels per frame pixel: a 640 wide frame shown 1280 wide gives 2. Without
        // intrinsics the 1 is only a placeholder, since the loop then skips all page drawing.
        var scale = intrinsics is null ? 1 : bw / intrinsics.Width;
        // Whole coordinates name pixel centres, hence the half: at scale 2, pixel 0 lands 1 window
        // pixel inside the picture's edge.
        Vector2 ToScreen(float u, float v) => new(bx + ((u + 0.5f) * scale), by + ((v + 0.5f) * scale));

        var lines = new List<string> { string.Create(CultureInfo.InvariantCulture, $"tracker {tracker.FrameMilliseconds:F1} ms a frame") };
        foreach (var (id, pose) in tracker.Poses().OrderBy(p => p.PageId))
        {
            lines.Add($"page {id}: {pose.State switch { PageTrackingState.Tracked => "tracked", PageTrackingState.Extended => "extended", _ => "not found" }}");
            // The text row is added before this test, so a page that can't be drawn is still
            // listed.
            if (pose.State == PageTrackingState.NotFound || intrinsics is null)
            {
                continue;
            }

            var color = pose.State == PageTrackingState.Tracked ? Tracked : Extended;
            var corners = new[] { pose.TopLeft, pose.TopRight, pose.BottomRight, pose.BottomLeft }.Select(c => ToScreen(c.X, c.Y)).ToArray();
            for (var i = 0; i < 4; i++)
            {
                // The modulo joins corner 3 back to corner 0 and closes the outline.
                Raylib.DrawLineEx(corners[i], corners[(i + 1) % 4], 3, color);
            }

            // The page's axes from its top left corner: x along the top edge (red), y down the side (green), z out of the paper (blue).
            var origin = Project(pose, intrinsics, Vector3.Zero);
            foreach (var (axis, axisColor) in new[] { (Vector3.UnitX, new RColor(235, 60, 60, 255)), (Vector3.UnitY, new RColor(60, 220, 60, 255)), (-Vector3.UnitZ, new RColor(70, 120, 255, 255)) })
            {
                var end = Project(pose, intrinsics, axis * 0.3f);
                // An axis with either end at or behind the camera is left out whole, not clipped.
                if (origin is { } o && end is { } e)
                {
                    Raylib.DrawLineEx(ToScreen(o.X, o.Y), ToScreen(e.X, e.Y), 4, axisColor);
                }
            }

            DrawText($"page {id}", corners[0] + new Vector2(6, 6), 18, color);
        }

        for (var i = 0; i < lines.Count; i++)
        {
            DrawText(lines[i], new Vector2(12, 64 + (i * 22)), 18, new RColor(240, 240, 240, 230));
        }
    }

    // Frame pixels of a page point (page widths) by the pose and the camera's intrinsics.
    private static Vector2? Project(PagePose pose, CameraIntrinsics k, Vector3 pagePoint)
    {
        var c = Vector3.Transform(pagePoint, pose.Rotation) + pose.Translation;
        // Dividing by a depth near zero would blow up, and a negative one would mirror the point,
        // so both give null. With Fx 600, Cx 320, X 0.1 and Z 0.5, the result is 440 across.
        return c.Z <= 1e-4f ? null : new Vector2((float)((k.Fx * c.X / c.Z) + k.Cx), (float)((k.Fy * c.Y / c.Z) + k.Cy));
    }
}
