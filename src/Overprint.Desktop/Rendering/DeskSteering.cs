/*
 * Poll reads raylib's input for the current frame, toggles the desk's picture effects, and passes
 * pan, zoom and orbit to Steer as one change of the rig.
 */
using Overprint.Vision.Camera;
using Raylib_cs;

namespace Overprint.Desktop.Rendering;

/// <summary>Moves the virtual desk's camera with the keyboard and mouse, once per frame.</summary>
internal static class DeskSteering
{
    private const double Speed = 0.25; // metres a second at the home distance
    private const double OrbitPerPixel = 0.25; // degrees

    public static void Poll(VirtualDeskSource desk)
    {
        // Capped so that a stalled frame pans at most 0.25 × 0.1 = 0.025 m per axis at the home
        // distance.
        var dt = Math.Min(Raylib.GetFrameTime(), 0.1);
        if (Raylib.IsKeyPressed(KeyboardKey.R))
        {
            desk.Reset();
        }

        var effects = desk.Effects;
        // Toggles build on one copy, written back once below.
        effects = Raylib.IsKeyPressed(KeyboardKey.One) ? effects with { MotionBlur = !effects.MotionBlur } : effects;
        effects = Raylib.IsKeyPressed(KeyboardKey.Two) ? effects with { Noise = effects.Noise > 0 ? 0 : 3 } : effects;
        effects = Raylib.IsKeyPressed(KeyboardKey.Three) ? effects with { Exposure = !effects.Exposure } : effects;
        effects = Raylib.IsKeyPressed(KeyboardKey.Four) ? effects with { Occluder = !effects.Occluder } : effects;
        desk.Effects = effects;

        var right = Axis(KeyboardKey.D, KeyboardKey.Right) - Axis(KeyboardKey.A, KeyboardKey.Left);
        var down = Axis(KeyboardKey.S, KeyboardKey.Down) - Axis(KeyboardKey.W, KeyboardKey.Up);
        var wheel = Raylib.GetMouseWheelMove();
        var drag = Raylib.IsMouseButtonDown(MouseButton.Right) || (Raylib.IsMouseButtonDown(MouseButton.Left) && Raylib.IsKeyDown(KeyboardKey.LeftShift))
            ? Raylib.GetMouseDelta()
            : default;
        // Without movement input, Steer is not called.
        if (right == 0 && down == 0 && wheel == 0 && drag == default)
        {
            return;
        }

        desk.Steer(rig =>
        {
            // Pan speed grows with distance: doubled at 0.6, and never below a fifth.
            var step = Speed * dt * Math.Max(0.2, rig.Distance / 0.3);
            rig = rig.Panned(right * step, down * step);
            // Each wheel notch multiplies, so the distance stays positive.
            rig = rig with { Distance = rig.Distance * Math.Pow(0.9, wheel) };
            // The drag is already per frame, so dt is left out.
            return rig with { Yaw = rig.Yaw + (drag.X * OrbitPerPixel), Tilt = rig.Tilt + (drag.Y * OrbitPerPixel) };
        });
    }

    /// <summary>
    /// Two keys for one direction count once; opposite directions cancel.
    /// </summary>
    private static int Axis(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1 : 0;
}
