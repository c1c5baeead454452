using PdfSharp.Drawing;
using PdfSharp.Pdf;

namespace Overprint.Server.Bundles;

/// <summary>One printable PDF of every PNG and JPEG marker, a marker per sheet, fitted inside the sheet's margins without distortion.</summary>
public static class MarkerPdf
{
    /// <summary>The sheet sizes the PDF is offered in, by the name used in its address.</summary>
    public static readonly IReadOnlyDictionary<string, SheetSize> Sizes = new Dictionary<string, SheetSize>(StringComparer.Ordinal)
    {
        ["a4"] = new("A4", 210, 297),
        ["letter"] = new("US Letter", 215.9, 279.4),
    };

    /// <summary>Most bytes of marker images one PDF takes in; a folder holding more is cut off there, since the PDF is made in memory.</summary>
    public const long MaxImageBytes = 256L * 1024 * 1024;

    /// <summary>Blank border kept free on every side, wide enough for any office printer.</summary>
    private const double MarginMillimetres = 8;

    /// <summary>The PDF of the markers in <paramref name="folder"/>; null when it holds no PNG or JPEG marker.</summary>
    public static byte[]? Build(string folder, SheetSize sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        var images = MarkerPage.List(folder).Where(IsImage).ToList();
        if (images.Count == 0)
        {
            return null;
        }

        using var document = new PdfDocument();
        document.Info.Title = $"Overprint markers ({sheet.Name})";
        document.Info.Creator = "Overprint";
        long taken = 0;
        foreach (var name in images)
        {
            var path = Path.Combine(folder, name);
            taken += new FileInfo(path).Length;
            if (taken > MaxImageBytes)
            {
                break;
            }

            XImage image;
            try
            {
                image = XImage.FromFile(path);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or NotSupportedException)
            {
                // An image that PDFsharp cannot read is left out rather than spoiling the whole PDF.
                continue;
            }

            using (image)
            {
                var page = document.AddPage();
                page.Width = XUnit.FromMillimeter(sheet.WidthMillimetres);
                page.Height = XUnit.FromMillimeter(sheet.HeightMillimetres);
                var margin = XUnit.FromMillimeter(MarginMillimetres).Point;
                var room = new XSize(page.Width.Point - (2 * margin), page.Height.Point - (2 * margin));
                var scale = Math.Min(room.Width / image.PixelWidth, room.Height / image.PixelHeight);
                var size = new XSize(image.PixelWidth * scale, image.PixelHeight * scale);
                using var graphics = XGraphics.FromPdfPage(page);
                graphics.DrawImage(image, (page.Width.Point - size.Width) / 2, (page.Height.Point - size.Height) / 2, size.Width, size.Height);
            }
        }

        if (document.PageCount == 0)
        {
            return null;
        }

        using var output = new MemoryStream();
        document.Save(output, closeStream: false);
        return output.ToArray();
    }

    private static bool IsImage(string name) =>
        name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);
}
