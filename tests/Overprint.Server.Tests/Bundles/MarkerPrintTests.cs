/*
 * Checks the marker page and its printable PDFs, partly by reading the server's answers and partly
 * by rendering them with pdftoppm and chromium, which must be installed where the tests run. Each
 * test writes markers into the data folder of its own server, fetches the result or lets the
 * browser load it, and examines it. SplitImage paints a two-coloured marker, and Pixel, IsRed and
 * IsBlue find its halves again in the rendered picture. Run starts the external programs and fails
 * the test if they time out or return an error.
 */
using System.Diagnostics;
using System.Net;
using Overprint.Server.Tests.Support;
using PdfSharp.Pdf.IO;
using StbImageSharp;
using StbImageWriteSharp;

namespace Overprint.Server.Tests.Bundles;

/// <summary>The marker page as a browser shows it, and the printable PDF of its pages as a PDF reader draws it.</summary>
public sealed class MarkerPrintTests : IAsyncLifetime
{
    private BundleServerFixture _f = null!;

    public async Task InitializeAsync() => _f = await BundleServerFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Sizes are in points, 72 to the inch: A4 is 210 mm / 25.4 × 72 = 595.3 wide, letter 8.5 × 72
    /// = 612.
    /// </summary>
    [Theory]
    [InlineData("a4", 595.3, 841.9)]
    [InlineData("letter", 612.0, 792.0)]
    public async Task ThePdfHasASheetOfTheChosenSizeForEveryImageMarker(string size, double width, double height)
    {
        _f.WriteFile("data/markers/page-1.png", SplitImage(200, 300, false));
        // This marker is landscape, yet its sheet must keep the same portrait size as the other.
        _f.WriteFile("data/markers/page-2.jpg", SplitImage(300, 200, true));
        _f.WriteFile("data/markers/leaflet.pdf", [0x25, 0x50, 0x44, 0x46]);

        using var response = await _f.Client.GetAsync($"/markers/print/{size}.pdf");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/pdf", response.Content.Headers.ContentType?.MediaType);
        using var document = PdfReader.Open(await response.Content.ReadAsStreamAsync(), PdfDocumentOpenMode.Import);
        // Three files but two sheets, as the PDF marker is not an image.
        Assert.Equal(2, document.PageCount);
        foreach (var page in document.Pages)
        {
            // Precision 0 rounds both sides to whole points, so 595.28 matches 595.3.
            Assert.Equal(width, page.Width.Point, 0);
            Assert.Equal(height, page.Height.Point, 0);
        }
    }

    [Fact]
    public async Task APdfReaderDrawsEachMarkerCentredAndUndistortedInsideAWhiteMargin()
    {
        // Left half red, right half blue: a stretched or shifted image moves the edge between them.
        _f.WriteFile("data/markers/page.png", SplitImage(210, 297, false));
        var pdf = Path.Combine(_f.Root, "a4.pdf");
        await File.WriteAllBytesAsync(pdf, await _f.Client.GetByteArrayAsync("/markers/print/a4.pdf"));

        // At 30 dots per inch an A4 sheet is about 248 × 351 pixels. With -singlefile no page
        // number is added to the name, so the output is sheet.png.
        Run("pdftoppm", "-r", "30", "-png", "-singlefile", pdf, Path.Combine(_f.Root, "sheet"));

        var sheet = ImageResult.FromMemory(await File.ReadAllBytesAsync(Path.Combine(_f.Root, "sheet.png")), StbImageSharp.ColorComponents.RedGreenBlue);
        // A4 at 30 dots per inch, give or take the rounding of the raster.
        Assert.InRange(sheet.Width, 247, 249);
        Assert.InRange(sheet.Height, 350, 352);
        // The marker has the proportions of the sheet itself, so without a margin it would cover
        // these corners.
        Assert.Equal((255, 255, 255), Pixel(sheet, 2, 2));
        Assert.Equal((255, 255, 255), Pixel(sheet, sheet.Width - 3, sheet.Height - 3));
        Assert.True(IsRed(Pixel(sheet, sheet.Width / 4, sheet.Height / 2)), "no red on the left");
        Assert.True(IsBlue(Pixel(sheet, sheet.Width * 3 / 4, sheet.Height / 2)), "no blue on the right");
        // The edge between the halves lies on the sheet's middle.
        Assert.True(IsRed(Pixel(sheet, (sheet.Width / 2) - 3, sheet.Height / 2)) && IsBlue(Pixel(sheet, (sheet.Width / 2) + 3, sheet.Height / 2)), "the image is not centred");
    }

    [Theory]
    [InlineData("/markers/print/a3.pdf")]
    [InlineData("/markers/print/a4")]
    [InlineData("/markers/print/a4.pdf")] // no image markers: nothing to print
    public async Task APdfThatCannotBeMadeIsNotFound(string path)
    {
        // With a PDF as the only marker there is no image to print, so even the valid a4.pdf
        // address must give 404.
        _f.WriteFile("data/markers/leaflet.pdf", [0x25, 0x50, 0x44, 0x46]);

        using var response = await _f.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task ThePageOffersThePdfInBothSizesAndADownloadPerPage()
    {
        _f.WriteFile("data/markers/page-1.png", SplitImage(20, 30, false));

        var page = await _f.Client.GetStringAsync("/markers/");

        Assert.Contains("href=\"print/a4.pdf\"", page, StringComparison.Ordinal);
        Assert.Contains("href=\"print/letter.pdf\"", page, StringComparison.Ordinal);
        Assert.Contains("<a href=\"page-1.png\" download>Download PNG</a>", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AHeadlessBrowserShowsEachPageAsAThumbnail()
    {
        // Larger than a thumbnail on purpose: at full size each half would fill 210 × 594 =
        // 124,740 pixels, well above the upper bound below.
        _f.WriteFile("data/markers/page-1.png", SplitImage(420, 594, false));
        var shot = Path.Combine(_f.Root, "browser.png");

        // The profile folder lies below the test's root, so the run does not share state with
        // another browser profile.
        Run("chromium", "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", "--window-size=1000,800",
            "--user-data-dir=" + Path.Combine(_f.Root, "chromium"), "--screenshot=" + shot, new Uri(_f.Server.BaseAddress, "/markers/").AbsoluteUri);

        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        var (red, blue) = (0, 0);
        // Steps by three because the image was decoded to red, green and blue without alpha.
        for (var i = 0; i < image.Data.Length; i += 3)
        {
            red += IsRed((image.Data[i], image.Data[i + 1], image.Data[i + 2])) ? 1 : 0;
            blue += IsBlue((image.Data[i], image.Data[i + 1], image.Data[i + 2])) ? 1 : 0;
        }

        // A thumbnail of about 200 x 300 pixels, half red and half blue.
        Assert.InRange(red, 15_000, 60_000);
        Assert.InRange(blue, 15_000, 60_000);
    }

    /// <summary>
    /// Paints the left half red and the right half blue, row by row. Width is halved as an integer,
    /// so 210 puts the edge at x = 105 and an odd width gives blue the extra column.
    /// </summary>
    private static byte[] SplitImage(int width, int height, bool jpeg)
    {
        var pixels = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 3;
                (pixels[i], pixels[i + 1], pixels[i + 2]) = x < width / 2 ? ((byte)220, (byte)30, (byte)30) : ((byte)30, (byte)40, (byte)210);
            }
        }

        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        if (jpeg)
        {
            writer.WriteJpg(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream, 90);
        }
        else
        {
            writer.WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Expects three bytes per pixel, so the image must have been decoded as RedGreenBlue; x and y
    /// count from the top left.
    /// </summary>
    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// The limits leave room around the painted colours (220, 30, 30) and (30, 40, 210) for shifts
    /// from scaling. White fails both tests, and so does an even blend of the two at the edge.
    /// </summary>
    private static bool IsRed((int R, int G, int B) c) => c.R > 180 && c.G < 80 && c.B < 80;

    private static bool IsBlue((int R, int G, int B) c) => c.B > 170 && c.R < 80 && c.G < 90;

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            // ArgumentList escapes each entry, so a path with spaces stays one argument.
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both streams are read before the wait begins: a program that fills a pipe nobody empties
        // would block and never exit.
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), $"{program} did not finish");
        // The message is built even on success, so errors.Result waits here until the error stream
        // has been read to its end.
        Assert.True(process.ExitCode == 0, $"{program} failed with {process.ExitCode}: {errors.Result}");
    }
}
