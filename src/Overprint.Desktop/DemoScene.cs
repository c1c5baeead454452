/*
 * Builds a small fixed scene in one call to Build: a camera with a still backdrop, a checkered
 * page left at the origin, and a turning cube above it. The textures are computed pixel by pixel
 * as four-byte RGBA rows, so no image files are read. After Build returns, only Spin does work
 * here, once per frame.
 */
using System.Numerics;
using Overprint.Engine.Assets;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;

namespace Overprint.Desktop;

/// <summary>The scene the host shows: a desk with a printed page under the camera, and a textured cube standing on the page.</summary>
internal static class DemoScene
{
    public static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        // Position and tilt belong together: from 0.55 up, a 36 degree downward view meets height
        // zero about 0.55 / tan 36° = 0.76 ahead, almost at the origin where the page is.
        camera.Transform.Position = new Vector3(0, 0.55f, 0.75f);
        camera.Transform.Rotation = Transform.FromEuler(new Vector3(-36, 0, 0));
        camera.FieldOfView = 50;

        camera.SceneObject.AddComponent<CameraBackground>().Still = Desk(960, 540);

        var page = new SceneObject("Page").AddComponent<MeshRenderer>();
        page.Mesh = Primitives.Quad(0.42f, 0.3f);
        page.Material = new Material(Vector4.One) { Texture = Checker(256, 8, (250, 248, 240), (40, 90, 160)) };

        var cube = new SceneObject("Cube").AddComponent<MeshRenderer>();
        cube.Mesh = Primitives.Cube(0.12f);
        cube.Material = new Material(Vector4.One) { Texture = Checker(128, 4, (230, 80, 40), (250, 220, 60)) };
        cube.Transform.Position = new Vector3(0, 0.08f, 0);
        cube.SceneObject.AddComponent<Spin>();
    }

    private static Texture2D Checker(int size, int cells, (byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        var pixels = new byte[size * size * 4];
        // Needs 1 <= cells <= size, otherwise a division by zero follows here or in the loop. With
        // 256 and 8 a cell is 32 pixels, so pixel (40, 10) gives 1 + 0, odd, and takes colour b.
        var cell = size / cells;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = ((x / cell) + (y / cell)) % 2 == 0 ? a : b;
                var i = ((y * size) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }

        return new Texture2D(size, size, pixels);
    }

    private static Texture2D Desk(int width, int height)
    {
        // Wood-like stripes with a soft vignette.
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Grain runs from 0 to 1; the inner sine shifts the phase by up to 3 radians from
                // row to row, which bends the stripes.
                var grain = 0.5f + (0.5f * MathF.Sin((x * 0.02f) + (MathF.Sin(y * 0.013f) * 3f)));
                var dx = (x - (width / 2f)) / width;
                var dy = (y - (height / 2f)) / height;
                // Offsets are fractions of the picture's size, so light falls from 1 at the centre
                // to 1 - 0.8 * 0.5 = 0.6 at the corners.
                var light = 1f - (0.8f * ((dx * dx) + (dy * dy)));
                var i = ((y * width) + x) * 4;
                pixels[i] = (byte)Math.Clamp((120 + (40 * grain)) * light, 0, 255);
                pixels[i + 1] = (byte)Math.Clamp((80 + (25 * grain)) * light, 0, 255);
                pixels[i + 2] = (byte)Math.Clamp((50 + (15 * grain)) * light, 0, 255);
                pixels[i + 3] = 255;
            }
        }

        return new Texture2D(width, height, pixels);
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    private sealed class Spin : Behaviour
    {
        public float DegreesPerSecond = 45;

        /// <summary>
        /// Scaling by the frame time keeps the speed independent of frame rate: 45 degrees per
        /// second is a full turn in 8 seconds.
        /// </summary>
        protected override void Update() =>
            Transform.LocalRotation = Quaternion.Concatenate(Transform.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * (MathF.PI / 180f) * Time.DeltaTime));
    }
}
