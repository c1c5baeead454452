/*
 * Checks the video catalogue directly on disk, and in one test through a server start. The
 * constructor makes two short clips and a text file in a temporary folder, and each test opens its
 * own VideoCatalog on the data folder below it. Because the state lives in that folder, a second
 * catalogue object sees what the first one stored. Dispose deletes the whole folder, clips and
 * catalogue together.
 */
using Overprint.Server.Tests.Support;
using Overprint.Server.Videos;
using Overprint.TestSupport;
using Xunit;

namespace Overprint.Server.Tests.Videos;

public sealed class VideoCatalogTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-catalogue");
    private readonly string _data;
    private readonly string _small;
    private readonly string _large;
    private readonly string _text;

    public VideoCatalogTests()
    {
        // Kept apart from the source clips, so a stored file can be told from the one it came
        // from.
        _data = Path.Combine(_dir.FullName, "data");
        // The height gives the quality name: 180 becomes 180p here and 360 becomes 360p for the
        // next clip.
        _small = TestVideos.Make(_dir.FullName, "small.mp4", 320, 180, 1);
        _large = TestVideos.Make(_dir.FullName, "large.mp4", 640, 360, 1);
        _text = Path.Combine(_dir.FullName, "notes.mp4");
        // Plain text under an .mp4 name, so that only a look at the content can refuse it.
        File.WriteAllText(_text, "not a video");
    }

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void AVideoWithTwoQualitiesIsStoredWithTheirSizesAndDuration()
    {
        var catalog = new VideoCatalog(_data);

        // The larger clip is passed first on purpose: the files must come back ordered 180p, 360p
        // whatever the order of the arguments.
        var video = catalog.Add("Harbour", 123, [_large, _small], out var problem);

        Assert.Null(problem);
        Assert.NotNull(video);
        Assert.Equal(123, video.Id);
        Assert.InRange(video.Duration, 0.9, 1.1);
        Assert.Equal(["180p", "360p"], video.Files.Select(f => f.Quality));
        Assert.Equal((320, 180), (video.Files[0].Width, video.Files[0].Height));
        Assert.Equal(new FileInfo(_small).Length, video.Files[0].Size);
        // The path must lie under the data folder and hold the same bytes as the source, which
        // shows the catalogue serves its own stored file and not the path it was given.
        var stored = catalog.PathOf(123, "360p", out var file);
        Assert.NotNull(stored);
        Assert.StartsWith(Path.Combine(_data, "videos"), stored, StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(_large), File.ReadAllBytes(stored));
        Assert.Equal("video/mp4", file!.ContentType);
    }

    [Fact]
    public void IdsAreGivenInTurnWhenLeftOutAndTheCatalogueOutlivesItsObject()
    {
        var first = new VideoCatalog(_data).Add("One", 41, [_small], out _);
        // A null id takes the next number after the one in use, 41 + 1 = 42. The new object can
        // know about 41 only from disk.
        var second = new VideoCatalog(_data).Add("Two", null, [_small], out _);

        Assert.Equal(42, second!.Id);
        Assert.Equal(["One", "Two"], new VideoCatalog(_data).List().Select(v => v.Title));
        Assert.NotNull(first);
    }

    [Theory]
    [InlineData("missing", "no such file")]
    [InlineData("text", "not a video")]
    [InlineData("duplicate-id", "already exists")]
    [InlineData("same-quality", "same quality")]
    [InlineData("blank-title", "title")]
    [InlineData("zero-id", "positive")]
    public void BadAdditionsAreRefusedWithTheReasonAndLeaveNothingBehind(string what, string reason)
    {
        var catalog = new VideoCatalog(_data);
        // Gives the duplicate-id row something to collide with, and leaves one known video that a
        // refusal must not disturb.
        catalog.Add("Existing", 5, [_small], out _);
        // The cast and the array in the first arm fix the tuple's type, so the later arms can use
        // plain numbers and collection expressions. The last arm serves zero-id.
        var (title, id, files) = what switch
        {
            "missing" => ("T", (int?)6, new[] { Path.Combine(_dir.FullName, "gone.mp4") }),
            "text" => ("T", 6, [_text]),
            "duplicate-id" => ("T", 5, [_large]),
            "same-quality" => ("T", 6, [_small, _small]),
            "blank-title" => ("  ", 6, [_small]),
            _ => ("T", 0, [_small]),
        };

        var video = catalog.Add(title, id, files, out var problem);

        Assert.Null(video);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        Assert.Equal([5], catalog.List().Select(v => v.Id));
        // Files are kept in a folder named by the video id, so a refused video 6 must not leave
        // one.
        Assert.False(Directory.Exists(Path.Combine(_data, "videos", "files", "6")));
    }

    [Fact]
    public void TitlesAreStoredAsTextWhateverTheyContain()
    {
        var catalog = new VideoCatalog(_data);
        // The quote would end a string literal if the title were pasted into a statement, so it
        // has to come back character for character.
        const string title = "Robert'); DROP TABLE videos;--";

        catalog.Add(title, 7, [_small], out _);

        Assert.Equal(title, catalog.Find(7)!.Title);
    }

    [Fact]
    public void RemovingAVideoDeletesItsFiles()
    {
        var catalog = new VideoCatalog(_data);
        catalog.Add("Gone soon", 9, [_small], out _);
        // Asked for before the removal, because afterwards the catalogue has no path to give for
        // this video.
        var folder = Path.GetDirectoryName(catalog.PathOf(9, "180p", out _))!;

        Assert.True(catalog.Remove(9));

        Assert.Null(catalog.Find(9));
        Assert.False(Directory.Exists(folder));
        // Removing an id that is no longer there reports false and does not throw.
        Assert.False(catalog.Remove(9));
    }

    /// <summary>
    /// The second row begins with a quality video 3 really has, so matching only the start of the
    /// text would let it through.
    /// </summary>
    [Theory]
    [InlineData("../catalogue.db")]
    [InlineData("180p/../../catalogue.db")]
    [InlineData("")]
    public void OnlyQualitiesOfTheCatalogueLeadToFiles(string quality)
    {
        var catalog = new VideoCatalog(_data);
        catalog.Add("V", 3, [_small], out _);

        Assert.Null(catalog.PathOf(3, quality, out _));
    }

    [Fact]
    public void AProbeAnswerWithoutAVideoStreamIsRefused()
    {
        // This answer has a duration but no picture size, and is refused with an exception. The
        // next one shows the mapping: the text "2.5" becomes the number 2.5, followed by width 64
        // and height 48.
        Assert.Throws<InvalidDataException>(() => VideoProbe.Parse("""{"streams":[{"codec_type":"audio"}],"format":{"duration":"3.0"}}"""));
        Assert.Equal(new VideoProbe.Result(2.5, 64, 48), VideoProbe.Parse("""{"streams":[{"codec_type":"video","width":64,"height":48}],"format":{"duration":"2.5"}}"""));
    }

    [Fact]
    public async Task AStartRemovesUploadSpoolsAndFilesOfVideosTheCatalogueDoesNotHold()
    {
        // Opening the catalogue and adding a video also creates the incoming folder that the next
        // lines write into. The orphan's folder has to be made by hand.
        var kept = new VideoCatalog(_data).Add("Kept", 5, [_small], out _)!;
        var incoming = Path.Combine(_data, "videos", "incoming");
        File.WriteAllBytes(Path.Combine(incoming, "0123abcd.part"), new byte[4096]);
        var orphan = Path.Combine(_data, "videos", "files", "77");
        Directory.CreateDirectory(orphan);
        File.WriteAllBytes(Path.Combine(orphan, "180p.mp4"), new byte[1000]);

        // No request is sent: starting the service and disposing it again must be enough to clean
        // up.
        await using (await OverprintServer.StartAsync(new ServerOptions { DataFolder = _data }, [new VideoHostingModule()]))
        {
        }

        Assert.Empty(Directory.EnumerateFileSystemEntries(incoming));
        Assert.False(Directory.Exists(orphan));
        var catalog = new VideoCatalog(_data);
        // The cleanup must spare video 5, which the catalogue does hold.
        Assert.True(File.Exists(catalog.PathOf(5, kept.Files[0].Quality, out _)));
    }

    [Fact]
    public void LeftoversAreCountedWithTheirSize()
    {
        var catalog = new VideoCatalog(_data);
        File.WriteAllBytes(Path.Combine(catalog.IncomingRoot, "a.part"), new byte[300]);
        File.WriteAllBytes(Path.Combine(catalog.IncomingRoot, "b.part"), new byte[700]);

        // Returns the number of files and their total size, 300 + 700 = 1000 bytes. The second
        // call finds nothing, which proves that the first one deleted them.
        Assert.Equal((2, 1000L), catalog.RemoveLeftovers());
        Assert.Equal((0, 0L), catalog.RemoveLeftovers());
    }
}
