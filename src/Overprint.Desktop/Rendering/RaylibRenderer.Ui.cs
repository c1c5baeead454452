using System.Numerics;
using Overprint.Engine.UI;
using Raylib_cs;
using EngineCamera = Overprint.Engine.Rendering.Camera;

namespace Overprint.Desktop.Rendering;

internal sealed partial class RaylibRenderer
{
    /// <summary>Draws the user interface commands of one space, in order: fills and textures as quads, texts with the system font.</summary>
    private void DrawUi(IReadOnlyList<UiDrawCommand> commands, UiSpace space, EngineCamera? camera)
    {
        Rlgl.DisableBackfaceCulling();
        if (space == UiSpace.World)
        {
            // Widgets on a page lie on it: draw them in order over the page, not into it.
            Rlgl.DisableDepthTest();
        }

        foreach (var command in commands)
        {
            if (command.Space != space)
            {
                continue;
            }

            switch (command)
            {
                case UiTextureCommand texture when TextureOf(texture.Texture) is { } uploaded:
                    DrawQuad(texture.Quad, ToRaylib(texture.Color), uploaded.Id, texture.Uv);
                    break;
                case UiFillCommand or UiTextureCommand:
                    DrawQuad(command.Quad, ToRaylib(command.Color), 0, new Overprint.Engine.Scene.Rect(0, 0, 1, 1));
                    break;
                case UiTextCommand text when space == UiSpace.Screen:
                    DrawUiText(text, text.Quad, text.FontSize);
                    break;
                case UiTextCommand text when camera is not null:
                    DrawWorldText(text, camera);
                    break;
            }
        }

        if (space == UiSpace.World)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }

        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawQuad(UiQuad quad, Raylib_cs.Color color, uint texture, Overprint.Engine.Scene.Rect uv)
    {
        Rlgl.SetTexture(texture == 0 ? Rlgl.GetTextureIdDefault() : texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(quad.TopLeft, uv.XMin, uv.YMin);
        Vertex(quad.BottomLeft, uv.XMin, uv.YMax);
        Vertex(quad.BottomRight, uv.XMax, uv.YMax);
        Vertex(quad.TopRight, uv.XMax, uv.YMin);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>Text on a world-space canvas: drawn upright at the projection of its rectangle, sized to its projected height.</summary>
    private void DrawWorldText(UiTextCommand text, EngineCamera camera)
    {
        var corners = new[] { text.Quad.BottomLeft, text.Quad.TopLeft, text.Quad.TopRight, text.Quad.BottomRight }
            .Select(camera.WorldToScreenPoint).ToArray();
        if (corners.Any(c => c.Z <= 0 || float.IsNaN(c.X)))
        {
            return;
        }

        var scale = Vector2.Distance(new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[1].X, corners[1].Y)) / MathF.Max(text.Quad.Height, 1e-6f);
        var screenQuad = new UiQuad(
            new Vector3(corners[0].X, corners[0].Y, 0),
            new Vector3(corners[1].X, corners[1].Y, 0),
            new Vector3(corners[2].X, corners[2].Y, 0),
            new Vector3(corners[3].X, corners[3].Y, 0));

        // The 3D pass is open: leave it for the text, then come back.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        DrawUiText(text, screenQuad, text.FontSize * scale);
        var t = camera.Transform;
        Raylib.BeginMode3D(new Camera3D(t.Position, t.Position + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private void DrawUiText(UiTextCommand text, UiQuad quad, float pixels)
    {
        if (pixels < 4 || string.IsNullOrEmpty(text.Text) && text.CaretIndex < 0)
        {
            return;
        }

        var size = pixels;
        var bounds = quad.Bounds;
        var lines = text.Text.Split('\n');
        var measured = lines.Select(l => MeasureText(l, size)).ToArray();
        var lineHeight = measured.Length > 0 ? measured.Max(m => m.Y) : pixels;
        var blockHeight = lineHeight * lines.Length;
        var (horizontal, vertical) = Split(text.Alignment);
        var y = bounds.Y + (vertical * (bounds.Height - blockHeight));
        var color = ToRaylib(text.Color);
        var consumed = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var x = bounds.X + (horizontal * (bounds.Width - measured[i].X));
            DrawText(lines[i], new Vector2(x, y), size, color);
            if (text.CaretIndex >= consumed && text.CaretIndex <= consumed + lines[i].Length)
            {
                var before = MeasureText(lines[i][..(text.CaretIndex - consumed)], size).X;
                Raylib.DrawRectangleV(new Vector2(x + before, y), new Vector2(MathF.Max(1, pixels / 14), lineHeight), color);
            }

            consumed += lines[i].Length + 1;
            y += lineHeight;
        }
    }

    private static (float Horizontal, float Vertical) Split(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0, 0),
        TextAnchor.UpperCenter => (0.5f, 0),
        TextAnchor.UpperRight => (1, 0),
        TextAnchor.MiddleLeft => (0, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1, 0.5f),
        TextAnchor.LowerLeft => (0, 1),
        TextAnchor.LowerCenter => (0.5f, 1),
        _ => (1, 1),
    };
}
