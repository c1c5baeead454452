/*
 * Checks the sample pages from the drawn PNG to the answer of a recognition query. The nested
 * fixture draws the pages into a temporary folder, starts a server with the recognition module and
 * registers the pages, once for the whole class. The tests then read that one folder and service,
 * so none of them may change the set of targets for the others. The last test draws each page into
 * a synthetic camera frame and queries the service with it.
 */
using System.Text.Json;
using Overprint.Desktop.Embedded;
using Overprint.Server;
using Overprint.Server.Recognition;
using SkiaSharp;
using Xunit;

namespace Overprint.Desktop.Tests.Embedded;

/// <summary>The sample pages are real targets: rated well, registered with their metadata, and recognised in a camera-like view.</summary>
public sealed class SamplePagesTests : IClassFixture<SamplePagesTests.RegisteredPages>
{
    private readonly RegisteredPages _pages;

    public SamplePagesTests(RegisteredPages pages) => _pages = pages;

    [Fact]
    public void EveryPageIsAnA4PngOfItsOwn()
    {
        var hashes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var page in SamplePages.All)
        {
            var bytes = File.ReadAllBytes(Path.Combine(_pages.Folder, page.FileName));
            using var bitmap = SKBitmap.Decode(bytes);
            // The decoded size is compared with the declared constants, so a change to the drawing
            // that leaves Width or Height behind fails here.
            Assert.Equal((SamplePages.Width, SamplePages.Height), (bitmap.Width, bitmap.Height));
            // A4 is 210 x 297 mm.
            Assert.Equal(297.0 / 210.0, (double)bitmap.Height / bitmap.Width, 2);
            // HashSet.Add returns false for a hash already present, so two byte-identical files
            // fail at the second one.
            Assert.True(hashes.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes))), $"page {page.Number} is a copy of another");
        }
    }

    [Fact]
    public void TheRegisteredPagesAreTargetsRatedFourOrFiveWithTheirMetadata()
    {
        var targets = _pages.Service.List();
        // The equal count rules out extra targets, and the single match by name below rules out
        // missing or doubled ones.
        Assert.Equal(SamplePages.All.Count(p => p.IsRegistered), targets.Count);
        foreach (var page in SamplePages.All.Where(p => p.IsRegistered))
        {
            var target = Assert.Single(targets, t => t.Name == page.TargetName);
            Assert.InRange(target.Rating, 4, 5);
            Assert.Equal(page.Metadata, target.Metadata);
            Assert.Equal(SamplePages.PrintedWidth, target.Width);
        }
    }

    [Fact]
    public void ThePagesCoverBothKindsOfContentAndOneIsLeftUnregistered()
    {
        var types = SamplePages.All.Where(p => p.IsRegistered)
            .Select(p => JsonDocument.Parse(p.Metadata!).RootElement.GetProperty("Type").GetString())
            .ToList();
        Assert.Contains("Vimeo", types);
        Assert.Equal(2, types.Count(t => t == "AssetBundle"));
        Assert.Single(SamplePages.All, p => !p.IsRegistered);
    }

    [Fact]
    public void RegisteringAgainAddsNothing()
    {
        // Sorting the ids makes the comparison independent of the order in which List returns
        // them. Comparing ids rather than counts also catches a target replaced by one with a new
        // id.
        var before = _pages.Service.List().Select(t => t.Id).Order(StringComparer.Ordinal).ToList();

        // Ensure has to report success even when every page is already registered, as the fixture
        // has done by now.
        Assert.True(SampleTargets.Ensure(_pages.Service, _pages.Folder));

        Assert.Equal(before, _pages.Service.List().Select(t => t.Id).Order(StringComparer.Ordinal).ToList());
    }

    /// <summary>
    /// Gives one theory case per page. A plain int is something xunit can serialise, so each page
    /// shows up as its own test.
    /// </summary>
    public static TheoryData<int> PageNumbers() => new(SamplePages.All.Select(p => p.Number));

    [Theory]
    [MemberData(nameof(PageNumbers))]
    public void ATiltedViewOfAPageIsRecognisedAsItsTargetAndTheUnregisteredOneAsNothing(int number)
    {
        var page = SamplePages.All.Single(p => p.Number == number);

        var answer = _pages.Service.Query(View(Path.Combine(_pages.Folder, page.FileName)), clientVersion: null);

        // Finding nothing is a successful answer with a null Target, not an error, so this holds
        // for the unregistered page too.
        Assert.Null(answer.Error);
        Assert.Equal(page.IsRegistered ? page.TargetName : null, answer.Value.Target?.Name);
    }

    // The page on a grey desk, turned and foreshortened, as a 640x480 camera frame.
    private static byte[] View(string pagePath)
    {
        using var page = SKBitmap.Decode(pagePath);
        using var surface = SKSurface.Create(new SKImageInfo(640, 480));
        surface.Canvas.Clear(new SKColor(110, 104, 98));
        // Fits the page's height to 420 of the frame's 480 pixels; an A4 page is then about 297
        // pixels wide.
        var scale = 420f / page.Height;
        // Each PostConcat applies after the ones before it. The page's centre is moved to the
        // origin first, so that scaling, turning and foreshortening happen about it, and only then
        // to the frame's middle at (320, 240). The 0.0004 divides by 1 + 0.0004x: a point 100
        // pixels right of the centre is drawn 1.04 times smaller, one to the left larger.
        var matrix = SKMatrix.CreateTranslation(-page.Width / 2f, -page.Height / 2f)
            .PostConcat(SKMatrix.CreateScale(scale, scale))
            .PostConcat(SKMatrix.CreateRotationDegrees(12))
            .PostConcat(new SKMatrix(1, 0.05f, 0, 0, 1, 0, 0.0004f, 0, 1))
            .PostConcat(SKMatrix.CreateTranslation(320, 240));
        surface.Canvas.SetMatrix(matrix);
        using var image = SKImage.FromBitmap(page);
        // The page is drawn reduced, so mipmaps are used to keep fine print from aliasing into
        // false detail.
        surface.Canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var snapshot = surface.Snapshot();
        using var jpeg = snapshot.Encode(SKEncodedImageFormat.Jpeg, 90);
        return jpeg.ToArray();
    }

    /// <summary>The pages drawn once into a folder and registered in a recognition service with a small vocabulary.</summary>
    public sealed class RegisteredPages : IAsyncLifetime
    {
        private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("overprint-pages");
        /// <summary>
        /// Null until the server has started, which is why DisposeAsync tests it.
        /// </summary>
        private OverprintServer? _server;

        public string Folder => Path.Combine(_data.FullName, "markers");

        public RecognitionService Service => (RecognitionService)_server!.Services.GetService(typeof(RecognitionService))!;

        public async Task InitializeAsync()
        {
            // The files have to exist before SampleTargets.Ensure below registers them from the
            // same folder.
            SamplePages.Ensure(Folder);
            var options = new ServerOptions { DataFolder = _data.FullName, Port = 0 };
            var limits = new RecognitionLimits { VocabularyPages = 60, VocabularyBranching = 8, VocabularyDepth = 4 };
            _server = await OverprintServer.StartAsync(options, [new RecognitionModule(limits)]);
            Assert.True(SampleTargets.Ensure(Service, Folder));
        }

        public async Task DisposeAsync()
        {
            // The server uses the temporary folder as its data folder, so it is stopped before the
            // folder is deleted.
            if (_server is not null)
            {
                await _server.DisposeAsync();
            }

            _data.Delete(recursive: true);
        }
    }
}
