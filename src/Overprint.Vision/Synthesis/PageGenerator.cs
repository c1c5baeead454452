/*
 * Builds greyscale page images in memory from a seed. Generate lays down a gradient, then calls
 * DrawShape and DrawTextBlock repeatedly, so later marks cover earlier ones and text ends up on
 * top. One Random, created per call, is passed through all these steps, so concurrent calls share
 * no state. Each draw depends on the ones before it: adding, removing or reordering a draw changes
 * the pages that existing seeds give. The caller owns the returned Mat and must dispose it.
 */
using OpenCvSharp;

namespace Overprint.Vision.Synthesis;

/// <summary>
/// Draws distinct printable pages procedurally: a gradient ground, random shapes, lines and blocks
/// of glyph-like text. The same seed always draws the same page.
/// </summary>
public static class PageGenerator
{
    /// <summary>
    /// Plain ASCII, which the Hershey fonts can draw. Changing the length or order changes the text
    /// of seeded pages.
    /// </summary>
    private const string Glyphs = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789&%#@?";

    /// <summary>A greyscale page of the given size.</summary>
    internal static Mat Generate(int seed, int width = 480, int height = 640)
    {
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC1);

        // Ground: a linear gradient between two light tones.
        var from = random.Next(150, 256);
        var to = random.Next(150, 256);
        var vertical = random.Next(2) == 0;
        // The ramp is one pixel thick along the gradient; the resize below stretches it across the
        // page.
        using (var ramp = new Mat(vertical ? height : 1, vertical ? 1 : width, MatType.CV_8UC1))
        {
            var n = vertical ? height : width;
            for (var i = 0; i < n; i++)
            {
                // Multiplying before the integer division keeps the steps: from 200 to 150 with n
                // = 640, i = 320 gives 200 - 16000 / 639 = 175. Math.Max avoids dividing by zero
                // when n is 1.
                ramp.Set(vertical ? i : 0, vertical ? 0 : i, (byte)(from + ((to - from) * i / Math.Max(1, n - 1))));
            }

            Cv2.Resize(ramp, page, new Size(width, height), 0, 0, InterpolationFlags.Nearest);
        }

        var area = width * height;
        // The count grows with area: 480 x 640 gives 12 + 25 + 0 to 9, so 37 to 46 shapes.
        var shapes = 12 + (area / 12000) + random.Next(10);
        for (var s = 0; s < shapes; s++)
        {
            DrawShape(page, random);
        }

        var blocks = 3 + random.Next(4);
        for (var b = 0; b < blocks; b++)
        {
            DrawTextBlock(page, random);
        }

        return page;
    }

    /// <summary>A page with almost no texture, for images that cannot be tracked.</summary>
    internal static Mat Plain(int seed, int width = 480, int height = 640)
    {
        var random = new Random(seed);
        // The ground is 60 to 239 and the disc 0 to 49, so the disc is always at least 11 levels
        // darker.
        var page = new Mat(height, width, MatType.CV_8UC1, new Scalar(random.Next(60, 240)));
        Cv2.Circle(page, new Point(width / 2, height / 2), Math.Min(width, height) / 3, new Scalar(random.Next(0, 50)), -1, LineTypes.AntiAlias);
        return page;
    }

    private static void DrawShape(Mat page, Random random)
    {
        var w = page.Width;
        var h = page.Height;
        var colour = new Scalar(random.Next(0, 200));
        // Two times in three -1, which fills the shape; otherwise an outline 1 to 4 pixels thick.
        // Polygons and lines ignore it, but the draw is still used up.
        var filled = random.Next(3) != 0 ? -1 : random.Next(1, 5);
        var centre = new Point(random.Next(w), random.Next(h));
        var size = random.Next(Math.Min(w, h) / 30, Math.Min(w, h) / 5);
        switch (random.Next(5))
        {
            case 0:
                Cv2.Circle(page, centre, size, colour, filled, LineTypes.AntiAlias);
                break;
            case 1:
                Cv2.Rectangle(page, new Rect(centre.X - size, centre.Y - (size / 2), size * 2, size), colour, filled, LineTypes.AntiAlias);
                break;
            case 2:
                // The + 1 keeps the minor half-axis above zero when size is 0 or 1.
                Cv2.Ellipse(page, centre, new Size(size, size / 2 + 1), random.Next(180), 0, 360, colour, filled, LineTypes.AntiAlias);
                break;
            case 3:
                var points = Enumerable.Range(0, random.Next(3, 7))
                    .Select(_ => new Point(centre.X + random.Next(-size, size + 1), centre.Y + random.Next(-size, size + 1)))
                    .ToArray();
                Cv2.FillPoly(page, [points], colour, LineTypes.AntiAlias);
                break;
            default:
                Cv2.Line(page, centre, new Point(random.Next(w), random.Next(h)), colour, random.Next(1, 5), LineTypes.AntiAlias);
                break;
        }
    }

    private static void DrawTextBlock(Mat page, Random random)
    {
        var fonts = new[] { HersheyFonts.HersheySimplex, HersheyFonts.HersheyDuplex, HersheyFonts.HersheyComplex, HersheyFonts.HersheyTriplex, HersheyFonts.HersheyScriptSimplex };
        var font = fonts[random.Next(fonts.Length)];
        var scale = 0.4 + (random.NextDouble() * 1.2);
        var thickness = random.Next(1, 3);
        var colour = new Scalar(random.Next(0, 90));
        var x = random.Next(page.Width / 2);
        // This is the first baseline; a page under 20 pixels high makes Next throw, as its minimum
        // would exceed its maximum.
        var y = random.Next(20, page.Height);
        var lines = random.Next(1, 6);
        var lineHeight = (int)(30 * scale) + 4;
        var height = page.Height;
        for (var l = 0; l < lines && y < height; l++, y += lineHeight)
        {
            var chars = new char[random.Next(4, 20)];
            for (var c = 0; c < chars.Length; c++)
            {
                // A space skips the second draw, so the number of draws varies with the text.
                chars[c] = random.Next(6) == 0 ? ' ' : Glyphs[random.Next(Glyphs.Length)];
            }

            Cv2.PutText(page, new string(chars), new Point(x, y), font, scale, colour, thickness, LineTypes.AntiAlias);
        }
    }
}
