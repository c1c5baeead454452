using System.CommandLine;
using Overprint.Server.Tests.Support;
using Overprint.Server.Videos;

namespace Overprint.Server.Tests.Videos;

/// <summary>The operator's videos commands on a data folder.</summary>
public sealed class VideoCommandsTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-video-commands");
    private readonly string _data;

    public VideoCommandsTests() => _data = Path.Combine(_dir.FullName, "data");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void VideosAreAddedListedAndRemovedFromTheCommandLine()
    {
        var small = TestVideos.Make(_dir.FullName, "small.mp4", 320, 180, 1);
        var large = TestVideos.Make(_dir.FullName, "large.mp4", 640, 360, 1);

        var (code, output, error) = Run("videos", "add", small, large, "--title", "Harbour at dusk", "--id", "123");
        Assert.True(code == 0, error);
        Assert.Contains("123\tHarbour at dusk", output, StringComparison.Ordinal);
        Assert.Contains("180p 320x180", output, StringComparison.Ordinal);
        Assert.Contains("360p 640x360", output, StringComparison.Ordinal);

        (code, output, _) = Run("videos", "list");
        Assert.Equal(0, code);
        Assert.StartsWith("123\tHarbour at dusk\t1 s", output, StringComparison.Ordinal);

        (code, _, error) = Run("videos", "add", small, "--title", "Again", "--id", "123");
        Assert.Equal(1, code);
        Assert.Contains("already exists", error, StringComparison.Ordinal);

        (code, output, _) = Run("videos", "remove", "123");
        Assert.Equal(0, code);
        (code, _, error) = Run("videos", "remove", "123");
        Assert.Equal(1, code);
        Assert.Contains("no video 123", error, StringComparison.Ordinal);
        Assert.Empty(new VideoCatalog(_data).List());
    }

    [Theory]
    [InlineData("videos", "add", "--title", "No file")]
    [InlineData("videos", "add", "{file}")]
    [InlineData("videos", "remove", "seven")]
    public void IncompleteCommandsAreRefused(params string[] args)
    {
        var file = Path.Combine(_dir.FullName, "x.mp4");
        var (code, _, _) = Run(args.Select(a => a.Replace("{file}", file, StringComparison.Ordinal)).ToArray());

        Assert.NotEqual(0, code);
        Assert.Empty(new VideoCatalog(_data).List());
    }

    [Fact]
    public void AFileThatIsNotAVideoIsNotAdded()
    {
        var text = Path.Combine(_dir.FullName, "notes.mp4");
        File.WriteAllText(text, "hello");

        var (code, _, error) = Run("videos", "add", text, "--title", "Notes");

        Assert.Equal(1, code);
        Assert.Contains("not a video", error, StringComparison.Ordinal);
    }

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var root = new RootCommand { VideoCommands.Build() };
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = root.Parse([.. args, "--data", _data]).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }
}
