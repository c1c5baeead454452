using System.Numerics;
using Overprint.Engine.UI;
using Raylib_cs;
using EngineCamera = Overprint.Engine.Rendering.Camera;

namespace Overprint.Desktop.Rendering;

internal sealed partial class RaylibRenderer
{
    /// <summary>Text smaller than this on the screen is not drawn.</summary>
    private const float MinTextPixels = 4;

    /// <summary>Draws the user interface commands of one space, in order: fills and textures as quads, texts with the system font.</summary>
    private void DrawUi(IReadOnlyList<UiDrawCommand> commands, UiSpace space, EngineCamera? camera)
    {
        Rlgl.DisableBackfaceCulling();
        if (space == UiSpace.World)
        {
            // Widgets on a page lie on it and over one another in order, so they write no depth; they are
            // still tested against it, so an object standing in front of the page hides what is behind it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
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
                case UiTextCommand text when space == UiSpace.Screen && text.FontSize >= MinTextPixels:
                    DrawUiText(text, text.Quad, text.FontSize, FontFor(text.FontSize));
                    break;
                case UiTextCommand text when camera is not null:
                    DrawWorldText(text, camera);
                    break;
            }
        }

        if (space == UiSpace.World)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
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

    /// <summary>
    /// Text on a world-space canvas, drawn in the canvas's plane (so depth applies to it) with glyphs
    /// rasterised for the size its rectangle has on the screen.
    /// </summary>
    private void DrawWorldText(UiTextCommand text, EngineCamera camera)
    {
        var quad = text.Quad;
        var top = camera.WorldToScreenPoint(quad.TopLeft);
        var bottom = camera.WorldToScreenPoint(quad.BottomLeft);
        var height = quad.Height;
        var width = Vector3.Distance(quad.TopLeft, quad.TopRight);
        if (top.Z <= 0 || bottom.Z <= 0 || float.IsNaN(top.X) || height <= 0 || width <= 0)
        {
            return;
        }

        var pixelsPerUnit = Vector2.Distance(new Vector2(top.X, top.Y), new Vector2(bottom.X, bottom.Y)) / height;
        if (text.FontSize * pixelsPerUnit < MinTextPixels)
        {
            return;
        }

        // Text space: x along the rectangle's top edge, y down its side, one unit per world unit.
        var x = (quad.TopRight - quad.TopLeft) / width;
        var y = (quad.BottomLeft - quad.TopLeft) / height;
        // The window library draws glyphs at its own 2D depth, so text space has no z: it lies in the plane.
        var toWorld = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            0, 0, 0, 0,
            quad.TopLeft.X, quad.TopLeft.Y, quad.TopLeft.Z, 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(toWorld));
        var local = new UiQuad(Vector3.Zero, new Vector3(0, height, 0), new Vector3(width, height, 0), new Vector3(width, 0, 0));
        DrawUiText(text, local, text.FontSize, FontFor(text.FontSize * pixelsPerUnit));
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    /// <summary>Lays out and draws a text block in <paramref name="quad"/>, in its units: <paramref name="size"/> is the line height in them.</summary>
    private static void DrawUiText(UiTextCommand text, UiQuad quad, float size, Font font)
    {
        if (string.IsNullOrEmpty(text.Text) && text.CaretIndex < 0)
        {
            return;
        }

        var pixels = size;

        var bounds = quad.Bounds;
        var lines = text.Text.Split('\n');
        var measured = lines.Select(l => Raylib.MeasureTextEx(font, l, size, 0)).ToArray();
        var lineHeight = measured.Length > 0 ? measured.Max(m => m.Y) : pixels;
        var blockHeight = lineHeight * lines.Length;
        var (horizontal, vertical) = Split(text.Alignment);
        var y = bounds.Y + (vertical * (bounds.Height - blockHeight));
        var color = ToRaylib(text.Color);
        var consumed = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var x = bounds.X + (horizontal * (bounds.Width - measured[i].X));
            Raylib.DrawTextEx(font, lines[i], new Vector2(x, y), size, 0, color);
            if (text.CaretIndex >= consumed && text.CaretIndex <= consumed + lines[i].Length)
            {
                var before = Raylib.MeasureTextEx(font, lines[i][..(text.CaretIndex - consumed)], size, 0).X;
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
