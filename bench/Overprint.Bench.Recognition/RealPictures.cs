using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using OpenCvSharp;

namespace Overprint.Bench.Recognition;

/// <summary>What a real picture is used for in the benchmark; a source file gives all its pictures one use.</summary>
internal enum PictureUse
{
    /// <summary>Registered as a target and seen in views.</summary>
    Target,

    /// <summary>Seen in frames without a target, and behind every page as its background.</summary>
    Negative,

    /// <summary>Trains the vocabulary only.</summary>
    Vocabulary,
}

/// <summary>A real picture in colour, where it came from and what it is used for.</summary>
internal sealed record RealPicture(string Name, string Kind, PictureUse Use, Mat Image);

/// <summary>
/// Real photographs, artwork and printed pages that the distribution's packages install
/// (wallpapers and background sets, an image library's sample pictures, the pages of PDF manuals),
/// cut into pictures of page size. Each source file is given one use by a hash of its name, so
/// targets, negatives and vocabulary pictures never share a source.
/// </summary>
internal static class RealPictures
{
    /// <summary>The packages the pictures come from; install-pictures.sh installs them.</summary>
    public static readonly string[] Packages = ["ukui-wallpapers", "mate-backgrounds", "lomiri-wallpapers-20.04", "plasma-workspace-wallpapers", "python3-skimage", "poppler-utils"];

    private static readonly string[] PhotoFolders = ["/usr/share/backgrounds", "/usr/share/wallpapers"];

    // The image library's sample pictures that are photographs or scans; the rest are synthetic.
    private static readonly string[] SamplePhotos = ["astronaut", "camera", "chelsea", "coffee", "coins", "hubble_deep_field", "rocket", "motorcycle_left", "page", "text", "moon", "retina", "immunohistochemistry", "ihc", "brick", "gravel", "grass"];

    private const string SampleFolder = "/usr/lib/python3/dist-packages/skimage/data";

    /// <summary>Longest side of a picture; larger sources are cut into tiles about this size first.</summary>
    private const int PictureSize = 1024;

    public static List<RealPicture> Load(int pdfPagesPerDocument = 6)
    {
        var pictures = new List<RealPicture>();
        foreach (var file in PhotoFiles())
        {
            using var image = Cv2.ImRead(file, ImreadModes.Color);
            if (image.Empty())
            {
                continue;
            }

            var kind = file.Contains("/skimage/", StringComparison.Ordinal) ? "sample photo" : "wallpaper";
            AddTiles(pictures, file, kind, image);
        }

        foreach (var (file, page, image) in PdfPages(pdfPagesPerDocument))
        {
            using (image)
            {
                pictures.Add(new RealPicture($"{Path.GetFileName(file)}#{page}", "printed page", UseOf(file), Fit(image)));
            }
        }

        return pictures;
    }

    /// <summary>The use of a source file, fixed by its name: three in five are targets, one in five each negatives and vocabulary.</summary>
    public static PictureUse UseOf(string source)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFileName(Path.GetDirectoryName(source) ?? string.Empty) + "/" + Path.GetFileName(source)));
        return (hash[0] % 5) switch
        {
            < 3 => PictureUse.Target,
            3 => PictureUse.Negative,
            _ => PictureUse.Vocabulary,
        };
    }

    private static IEnumerable<string> PhotoFiles()
    {
        foreach (var folder in PhotoFolders.Where(Directory.Exists))
        {
            // A wallpaper shipped at several resolutions is one picture: keep its largest file.
            var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                .Where(f => !f.Contains("/screenshot", StringComparison.OrdinalIgnoreCase))
                .GroupBy(f => f.Contains("/contents/images", StringComparison.Ordinal) ? f[..f.IndexOf("/contents/images", StringComparison.Ordinal)] : f)
                .Select(g => g.OrderByDescending(f => new FileInfo(f).Length).First());
            foreach (var file in files.Order(StringComparer.Ordinal))
            {
                yield return file;
            }
        }

        foreach (var name in SamplePhotos)
        {
            foreach (var extension in new[] { ".png", ".jpg" })
            {
                var path = Path.Combine(SampleFolder, name + extension);
                if (File.Exists(path))
                {
                    yield return path;
                }
            }
        }
    }

    /// <summary>
    /// A large source is cut into a grid of tiles near <see cref="PictureSize"/>, each a picture of
    /// its own, as a poster, a magazine spread or a packaging side shows one part of a larger image.
    /// </summary>
    private static void AddTiles(List<RealPicture> pictures, string file, string kind, Mat image)
    {
        var longest = Math.Max(image.Width, image.Height);
        var across = longest >= 2 * PictureSize ? 2 : 1;
        var columns = image.Width >= image.Height ? across : 1;
        var rows = image.Width >= image.Height ? 1 : across;
        if (across == 2 && Math.Min(image.Width, image.Height) >= 2 * PictureSize * 0.75)
        {
            (columns, rows) = (2, 2);
        }

        var use = UseOf(file);
        var (w, h) = (image.Width / columns, image.Height / rows);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                using var tile = new Mat(image, new Rect(c * w, r * h, w, h));
                var name = columns * rows == 1 ? Path.GetFileName(file) : $"{Path.GetFileName(file)}@{r}{c}";
                pictures.Add(new RealPicture(name, kind, use, Fit(tile)));
            }
        }
    }

    private static Mat Fit(Mat image)
    {
        var longest = Math.Max(image.Width, image.Height);
        if (longest <= PictureSize)
        {
            return image.Clone();
        }

        var scale = PictureSize / (double)longest;
        var fitted = new Mat();
        Cv2.Resize(image, fitted, new Size((int)Math.Round(image.Width * scale), (int)Math.Round(image.Height * scale)), 0, 0, InterpolationFlags.Area);
        return fitted;
    }

    /// <summary>Pages of the PDF manuals under /usr/share/doc, rendered at 80 dpi by pdftoppm; none when it is missing.</summary>
    private static IEnumerable<(string File, int Page, Mat Image)> PdfPages(int perDocument)
    {
        if (perDocument <= 0 || !Directory.Exists("/usr/share/doc"))
        {
            yield break;
        }

        var cache = Path.Combine(Path.GetTempPath(), "overprint-bench-pdf-pages");
        Directory.CreateDirectory(cache);
        var documents = Directory.EnumerateFiles("/usr/share/doc", "*.pdf*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".pdf", StringComparison.Ordinal) || f.EndsWith(".pdf.gz", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        foreach (var document in documents)
        {
            var pdf = document;
            if (document.EndsWith(".gz", StringComparison.Ordinal))
            {
                pdf = Path.Combine(cache, Path.GetFileNameWithoutExtension(document));
                if (!File.Exists(pdf))
                {
                    using var input = new GZipStream(File.OpenRead(document), CompressionMode.Decompress);
                    using var output = File.Create(pdf);
                    input.CopyTo(output);
                }
            }

            var pages = PageCount(pdf);
            // Pages spread through the document, past its title page.
            for (var k = 0; k < Math.Min(perDocument, Math.Max(0, pages - 1)); k++)
            {
                var page = 2 + (k * Math.Max(1, (pages - 2) / perDocument));
                var png = Path.Combine(cache, $"{Path.GetFileNameWithoutExtension(pdf)}-{page}.png");
                if (!File.Exists(png) && !Render(pdf, page, png))
                {
                    continue;
                }

                var image = Cv2.ImRead(png, ImreadModes.Color);
                if (image.Empty())
                {
                    image.Dispose();
                    continue;
                }

                yield return (document, page, image);
            }
        }
    }

    private static int PageCount(string pdf)
    {
        var output = RunTool("pdfinfo", [pdf]);
        var line = output?.Split('\n').FirstOrDefault(l => l.StartsWith("Pages:", StringComparison.Ordinal));
        return line is not null && int.TryParse(line["Pages:".Length..].Trim(), out var pages) ? pages : 0;
    }

    private static bool Render(string pdf, int page, string png)
    {
        var stem = png[..^4];
        var done = RunTool("pdftoppm", ["-r", "80", "-f", page.ToString(System.Globalization.CultureInfo.InvariantCulture), "-l", page.ToString(System.Globalization.CultureInfo.InvariantCulture), "-singlefile", "-png", pdf, stem]) is not null;
        return done && File.Exists(png);
    }

    private static string? RunTool(string tool, string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
