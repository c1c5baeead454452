/*
 * Holds the list of sample pages and draws each one as a bitmap, which Ensure writes as a PNG
 * where the file is missing. Render lays a page out from top to bottom, each block starting at the
 * height where the wrapped text or picture above it ended. One random generator, seeded from the
 * page, feeds the picture, the type size and the body text in turn, so an added or removed draw
 * changes everything random that comes after it. SampleTargets later reads the written files and
 * registers the pages that carry metadata.
 */
using SkiaSharp;

namespace Overprint.Desktop.Embedded;

/// <summary>
/// The printable sample pages: A4 magazine pages with a title, a picture, a caption and two columns
/// of body text, drawn with SkiaSharp in the system fonts. Their detail spreads over the whole
/// sheet, so the recognition service rates them highly and the tracker finds texture everywhere.
/// </summary>
internal static class SamplePages
{
    /// <summary>A4 at 150 dots per inch.</summary>
    public const int Width = 1240;

    /// <summary>
    /// 297 mm / 25.4 * 150 comes to about 1754, just as 210 mm gives 1240 for the width. The two
    /// must keep the A4 proportion, since targets are registered with the printed width of such a
    /// sheet.
    /// </summary>
    public const int Height = 1754;

    /// <summary>The printed width of an A4 page in metres, the scene unit.</summary>
    public const double PrintedWidth = 0.210;


    /// <summary>
    /// TargetName is the key by which SampleTargets decides whether a page is already registered,
    /// so a renamed page counts as a new target. In the metadata literals, the doubled dollar sign
    /// makes single braces plain JSON and double braces an inserted value: page 1 ends up with
    /// "Value":"1".
    /// </summary>
    public static readonly IReadOnlyList<SamplePage> All =
    [
        new(1, "overprint-sample-video", "The Tide Clock",
            "Hold this page under the camera: the sample video plays on it, with its sound.",
            "Fig. 1. The harbour at first light. The video that plays over this picture is hosted by the embedded video service.",
            $$"""{"Type":"Vimeo","Value":"{{SampleContent.SampleVideoId}}","BundleName":"","AssetName":""}""", 11),
        new(2, "overprint-sample-crate", "A Crate of Letters",
            "Bring this page into view: a wooden crate from the sample bundles stands on it.",
            "Fig. 2. Warehouses by the old canal. The crate is a model in the shapes bundle; its wood is in the materials bundle.",
            $$"""{"Type":"AssetBundle","Value":"","BundleName":"{{SampleBundles.BundleName}}","AssetName":"{{SampleBundles.AssetName}}"}""", 23),
        new(3, "overprint-sample-spinner", "Things That Turn",
            "Bring this page into view: a crate turns slowly above it.",
            "Fig. 3. A mill on the ridge. The turning crate is a template of the shapes bundle with a spinning component.",
            $$"""{"Type":"AssetBundle","Value":"","BundleName":"{{SampleBundles.BundleName}}","AssetName":"{{SampleBundles.SpinningAssetName}}"}""", 37),
        new(4, "overprint-sample-unregistered", "The Page Nobody Filed",
            "This page is not a target: the app keeps scanning while it is in view, and nothing appears.",
            "Fig. 4. Roofs in the rain. No target is registered for this page, to show what an unknown page looks like.",
            null, 53),
    ];

    /// <summary>Draws <paramref name="page"/> and encodes it as PNG.</summary>
    public static byte[] Render(SamplePage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(252, 250, 245));
        // The fixed seed gives a page the same random choices on each drawing, so a page redrawn
        // after its file was lost still resembles the target registered from it.
        var random = new Random(page.Seed);

        // Each page has margins of its own: pages printed on one template would share the places of
        // their heads, rules and picture frames, and a view of one could be matched to another by them.
        var margin = 64f + (40 * ((page.Number - 1) % 4));

        // Widths are measured later with whichever typeface is loaded here, so a fallback font
        // changes the line breaks and heights but text still wraps within its column.
        using var sans = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        using var serif = SKTypeface.FromFamilyName("DejaVu Serif") ?? SKTypeface.Default;
        using var serifBold = SKTypeface.FromFamilyName("DejaVu Serif", SKFontStyle.Bold) ?? SKTypeface.Default;
        using var serifItalic = SKTypeface.FromFamilyName("DejaVu Serif", SKFontStyle.Italic) ?? SKTypeface.Default;
        using var ink = new SKPaint { Color = new SKColor(28, 28, 30), IsAntialias = true };
        using var grey = new SKPaint { Color = new SKColor(96, 96, 100), IsAntialias = true };

        // Running head with a rule.
        using var head = new SKFont(sans, 20);
        // The margin serves as left edge and as text baseline alike: 64 for page 1, then 104, 144
        // and 184 for page 4.
        canvas.DrawText("OVERPRINT SAMPLES  ·  " + page.Title.ToUpperInvariant(), margin, margin, SKTextAlign.Left, head, grey);
        canvas.DrawText($"No. {page.Number}", Width - margin, margin, SKTextAlign.Right, head, grey);
        using var rule = new SKPaint { Color = ink.Color, StrokeWidth = 3, IsAntialias = true };
        canvas.DrawLine(margin, margin + 16, Width - margin, margin + 16, rule);

        using var title = new SKFont(serifBold, 76);
        canvas.DrawText(page.Title, margin, margin + 116, SKTextAlign.Left, title, ink);
        using var standfirst = new SKFont(serifItalic, 30);
        // The result is the baseline after the last line. On page 1 the text starts at 234, so a
        // standfirst of two lines returns 314 and the picture begins at 324.
        var y = DrawWrapped(canvas, page.Standfirst, margin, margin + 170, Width - (2 * margin), 40, standfirst, ink);

        // The picture is 560 to 679 pixels high, which also shifts the caption and the body text
        // from page to page.
        var picture = new SKRect(margin, y + 10, Width - margin, y + 10 + 560 + random.Next(120));
        DrawPicture(canvas, picture, random);
        using var caption = new SKFont(serifItalic, 21);
        y = DrawWrapped(canvas, page.Caption, margin, picture.Bottom + 34, Width - (2 * margin), 28, caption, grey);

        // Two columns of body text down to the footer.
        // The type size and leading differ from page to page, so that lines of text never fall on the same grid.
        var size = 21 + random.Next(5);
        // The size runs from 21 to 25. It is drawn after the picture has taken its random numbers,
        // so a change to the picture can change the type size too.
        using var body = new SKFont(serif, size);
        const float Gutter = 44;
        // Page 1 gets columns of (1240 - 128 - 44) / 2 = 534 pixels, page 4 with its wider margins
        // 414.
        var columnWidth = (Width - (2 * margin) - Gutter) / 2;
        // The lowest baseline allowed for body text, 30 pixels above the footer rule: 1630 against
        // 1660 on page 1.
        var bottom = Height - margin - 60;
        var text = BodyText.Paragraphs(random, 14);
        var (column, line) = (0, y + 24);
        foreach (var paragraph in text)
        {
            foreach (var wrapped in Wrap(paragraph, columnWidth, body))
            {
                if (line > bottom)
                {
                    // Moving from column 0 to 1 goes on drawing; reaching 2 means the page is
                    // full. The break leaves just the inner loop, but line stays below the limit,
                    // so each remaining paragraph stops at its first line and the surplus text is
                    // dropped.
                    if (++column > 1)
                    {
                        break;
                    }

                    line = y + 24;
                }

                canvas.DrawText(wrapped, margin + (column * (columnWidth + Gutter)), line, SKTextAlign.Left, body, ink);
                // The leading grows with the type: about 29 pixels at size 21 and 34.5 at size 25.
                line += size * 1.38f;
            }

            line += 14;
        }

        canvas.DrawLine(margin, Height - margin - 30, Width - margin, Height - margin - 30, grey);
        using var footer = new SKFont(serif, 22);
        canvas.DrawText($"— {page.Number} —", Width / 2f, Height - margin + 8, SKTextAlign.Center, footer, ink);
        canvas.DrawText(page.TargetName, margin, Height - margin + 8, SKTextAlign.Left, head, grey);
        canvas.DrawText(page.IsRegistered ? "registered target" : "not registered", Width - margin, Height - margin + 8, SKTextAlign.Right, head, grey);

        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the encoded bytes into a managed array, because the native data is released when
        // the method returns.
        return png.ToArray();
    }

    /// <summary>Writes the pages that are missing into <paramref name="folder"/>; a page is written to a temporary name first.</summary>
    public static void Ensure(string folder, IProgress<string>? progress = null)
    {
        Directory.CreateDirectory(folder);
        foreach (var page in All)
        {
            var path = Path.Combine(folder, page.FileName);
            // An existing file is kept whatever it shows, so a change to the drawing code reaches
            // a folder only after the old pages are removed from it.
            if (File.Exists(path))
            {
                continue;
            }

            progress?.Report($"Drawing sample page {page.Number} of {All.Count}: {page.Title}");
            var temporary = path + ".tmp";
            // Writing straight to the final name could leave half a page behind after an
            // interruption, and the existence test above would then accept it. A leftover
            // temporary file is simply overwritten on the next run.
            File.WriteAllBytes(temporary, Render(page));
            File.Move(temporary, path, overwrite: true);
        }
    }

    /// <summary>
    /// Takes y as the baseline of the first line and returns the one that would follow the last;
    /// empty text draws nothing and returns y unchanged.
    /// </summary>
    private static float DrawWrapped(SKCanvas canvas, string text, float x, float y, float width, float leading, SKFont font, SKPaint paint)
    {
        foreach (var line in Wrap(text, width, font))
        {
            canvas.DrawText(line, x, y, SKTextAlign.Left, font, paint);
            y += leading;
        }

        return y;
    }

    /// <summary>
    /// Fills lines greedily and yields them as the caller asks, so breaking off early saves the
    /// remaining measuring. Runs of spaces collapse to one.
    /// </summary>
    private static IEnumerable<string> Wrap(string text, float width, SKFont font)
    {
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // The length test keeps a word that is wider than the column from producing an empty
            // line before it; such a word gets a line of its own and runs over the width.
            if (line.Length > 0 && font.MeasureText(candidate) > width)
            {
                yield return line;
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        if (line.Length > 0)
        {
            yield return line;
        }
    }

    // A landscape: a sky, a sun, ridges, a row of houses with windows and roofs, trees, and a framed border.
    private static void DrawPicture(SKCanvas canvas, SKRect box, Random random)
    {
        // Ridges, houses and trees may run past the box, and the clip cuts them off. It must be
        // restored before the frame is drawn, because half of that 4-pixel stroke lies outside the
        // box.
        canvas.Save();
        canvas.ClipRect(box);
        // The base hue of the page; sky, sun, ridges and ground use fixed offsets from it, wrapped
        // at 360, so the colours differ between pages but keep their relation.
        var hue = random.Next(360);
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(
                new SKPoint(box.Left, box.Top), new SKPoint(box.Left, box.Bottom),
                [SKColor.FromHsl(hue, 55, 78), SKColor.FromHsl((hue + 40) % 360, 45, 92)], SKShaderTileMode.Clamp);
            canvas.DrawRect(box, sky);
        }

        using var fill = new SKPaint { IsAntialias = true };
        fill.Color = SKColor.FromHsl((hue + 180) % 360, 80, 62);
        canvas.DrawCircle(box.Left + (box.Width * (0.15f + (0.7f * random.NextSingle()))), box.Top + (box.Height * 0.22f), box.Height * 0.09f, fill);

        // Ridges, far to near, darker as they come closer.
        for (var ridge = 0; ridge < 3; ridge++)
        {
            // Base lines lie at 42, 52 and 62 percent of the height, with peaks up to 16 percent
            // above them; each ridge is painted over the one before. The outline starts and ends
            // in the bottom corners, so the fill reaches down to the foot of the box.
            var baseLine = box.Top + (box.Height * (0.42f + (0.1f * ridge)));
            var points = new List<SKPoint> { new(box.Left, box.Bottom) };
            for (var x = box.Left; x <= box.Right + 40; x += 30 + random.Next(60))
            {
                points.Add(new SKPoint(x, baseLine - (random.NextSingle() * box.Height * 0.16f)));
            }

            points.Add(new SKPoint(box.Right, box.Bottom));
            fill.Color = SKColor.FromHsl((hue + 100 + (ridge * 15)) % 360, 30, 55 - (ridge * 12));
            Polygon(canvas, fill, null, [.. points]);
        }

        // Houses along the front with windows, doors and roofs.
        var ground = box.Top + (box.Height * 0.86f);
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(30, 30, 34) };
        // The header has no step because x advances at the end of the body by the house's width
        // plus a gap, at least 76 pixels, which also guarantees that the loop ends.
        for (var x = box.Left + random.Next(20); x < box.Right;)
        {
            var w = 70 + random.Next(90);
            var h = 80 + random.Next(150);
            var house = new SKRect(x, ground - h, x + w, ground);
            fill.Color = SKColor.FromHsl(random.Next(360), 35 + random.Next(40), 45 + random.Next(35));
            canvas.DrawRect(house, fill);
            canvas.DrawRect(house, stroke);
            fill.Color = SKColor.FromHsl(random.Next(20), 50, 30 + random.Next(20));
            // The roof overhangs the walls by 8 pixels on each side, its tip lies up to 10 pixels
            // off centre and 30 to 79 above the wall.
            Polygon(canvas, fill, stroke, new(house.Left - 8, house.Top), new(house.MidX + (random.Next(21) - 10), house.Top - 30 - random.Next(50)), new(house.Right + 8, house.Top));

            fill.Color = new SKColor(250, 236, 170);
            for (var wy = house.Top + 14; wy < house.Bottom - 40; wy += 34)
            {
                // The limit leaves more than 10 pixels of wall right of a 14-pixel window. The
                // narrowest house, 70 wide, gets two columns, at 12 and 40.
                for (var wx = house.Left + 12; wx < house.Right - 24; wx += 28)
                {
                    // Leaves out about one window in four, so that the fronts do not form a
                    // regular grid.
                    if (random.Next(4) != 0)
                    {
                        canvas.DrawRect(wx, wy, 14, 18, fill);
                    }
                }
            }

            fill.Color = new SKColor(60, 40, 30);
            // Drawn after the windows, so the door covers any that reach into its place.
            canvas.DrawRect(house.MidX - 10, ground - 36, 20, 36, fill);
            x += w + 6 + random.Next(30);
        }

        // Trees and ground.
        fill.Color = SKColor.FromHsl((hue + 120) % 360, 40, 28);
        canvas.DrawRect(box.Left, ground, box.Width, box.Bottom - ground, fill);
        for (var i = 0; i < 9; i++)
        {
            var tx = box.Left + (random.NextSingle() * box.Width);
            var size = 22 + random.Next(30);
            fill.Color = SKColor.FromHsl(90 + random.Next(60), 45, 22 + random.Next(20));
            // The tip stands three times size above the ground, 66 to 153 pixels, and the foot 6
            // pixels below its edge, so the tree is rooted in the strip painted before it.
            Polygon(canvas, fill, null, new(tx, ground - (size * 3)), new(tx - size, ground + 6), new(tx + size, ground + 6));
        }

        canvas.Restore();
        using var frame = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(28, 28, 30) };
        canvas.DrawRect(box, frame);
    }

    /// <summary>
    /// Expects at least one point, since the first is read without a check. The outline goes on
    /// after the fill, which would otherwise cover the inner half of the stroke.
    /// </summary>
    private static void Polygon(SKCanvas canvas, SKPaint fill, SKPaint? outline, params SKPoint[] points)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0]);
        foreach (var point in points.AsSpan(1))
        {
            builder.LineTo(point);
        }

        builder.Close();
        using var path = builder.Detach();
        canvas.DrawPath(path, fill);
        if (outline is not null)
        {
            canvas.DrawPath(path, outline);
        }
    }
}
