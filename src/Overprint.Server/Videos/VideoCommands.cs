using System.CommandLine;
using System.Globalization;

namespace Overprint.Server.Videos;

/// <summary>The operator's <c>videos</c> commands: add, list and remove, working on the catalogue in the data folder.</summary>
public static class VideoCommands
{
    /// <summary>The <c>videos</c> command with its subcommands.</summary>
    public static Command Build()
    {
        var videos = new Command("videos", "The video catalogue: add, list and remove hosted videos.");
        videos.Subcommands.Add(Add());
        videos.Subcommands.Add(List());
        videos.Subcommands.Add(Remove());
        return videos;
    }

    private static Option<string> DataOption() =>
        new("--data") { Description = "The data folder.", DefaultValueFactory = _ => ServerOptions.DefaultDataFolder() };

    private static Command Add()
    {
        var files = new Argument<string[]>("FILE") { Description = "The video file; several files are several qualities of one video.", Arity = ArgumentArity.OneOrMore };
        var title = new Option<string>("--title") { Description = "The video's title.", Required = true };
        var id = new Option<int?>("--id") { Description = "The video's id; the next free one when left out." };
        var data = DataOption();
        var add = new Command("add", "Adds a video (durations and sizes are read with ffprobe when it is installed).") { files, title, id, data };
        add.SetAction(result =>
        {
            var catalog = new VideoCatalog(Path.GetFullPath(result.GetValue(data)!));
            var video = catalog.Add(result.GetValue(title)!, result.GetValue(id), result.GetValue(files)!, out var problem);
            if (video is null)
            {
                result.InvocationConfiguration.Error.WriteLine("Not added: " + problem);
                return 1;
            }

            result.InvocationConfiguration.Output.WriteLine(Line(video));
            return 0;
        });
        return add;
    }

    private static Command List()
    {
        var data = DataOption();
        var list = new Command("list", "Lists the videos.") { data };
        list.SetAction(result =>
        {
            foreach (var video in new VideoCatalog(Path.GetFullPath(result.GetValue(data)!)).List())
            {
                result.InvocationConfiguration.Output.WriteLine(Line(video));
            }

            return 0;
        });
        return list;
    }

    private static Command Remove()
    {
        var id = new Argument<int>("ID") { Description = "The id of the video to remove." };
        var data = DataOption();
        var remove = new Command("remove", "Removes a video and its files.") { id, data };
        remove.SetAction(result =>
        {
            var which = result.GetValue(id);
            if (!new VideoCatalog(Path.GetFullPath(result.GetValue(data)!)).Remove(which))
            {
                result.InvocationConfiguration.Error.WriteLine($"There is no video {which}.");
                return 1;
            }

            result.InvocationConfiguration.Output.WriteLine($"Removed video {which}.");
            return 0;
        });
        return remove;
    }

    private static string Line(HostedVideo video) => string.Create(
        CultureInfo.InvariantCulture,
        $"{video.Id}\t{video.Title}\t{video.Duration:0.###} s\t{string.Join(", ", video.Files.Select(f => $"{f.Quality} {f.Width}x{f.Height} {f.Size} bytes"))}");
}
