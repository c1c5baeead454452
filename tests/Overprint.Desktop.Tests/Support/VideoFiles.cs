/*
 * Builds in its constructor three playable clips with ffmpeg, then the files a player should fail
 * on, so every path can be used as soon as the object exists. All of them lie in one temporary
 * folder that Dispose deletes, so tests must have closed the files by then.
 */
using Overprint.TestSupport;

namespace Overprint.Desktop.Tests.Support;

/// <summary>Test videos made with ffmpeg once per test class, and broken files next to them.</summary>
public sealed class VideoFiles : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-videos");

    public VideoFiles()
    {
        // 2 s of a moving test picture, with sound.
        Clip = Make("clip.mp4", "-f lavfi -i testsrc=size=640x360:rate=30 -f lavfi -i sine=frequency=440 -t 2 -c:v libx264 -preset ultrafast -pix_fmt yuv420p -c:a aac -shortest -movflags +faststart");
        Long = Make("long.mp4", "-f lavfi -i testsrc=size=320x240:rate=30 -t 6 -c:v libx264 -preset ultrafast -pix_fmt yuv420p -g 15 -movflags +faststart");
        Red = Make("red.mp4", "-f lavfi -i color=c=red:size=160x120:rate=25 -t 1 -c:v libx264 -preset ultrafast -pix_fmt yuv420p -movflags +faststart");

        // Long must already be made, as the broken copy is cut from its bytes.
        var whole = File.ReadAllBytes(Long);
        // Keeps the first 35 %. With +faststart the index stands at the front, so the cut file
        // still describes six seconds but lacks most of the frames.
        Truncated = Write("truncated.mp4", whole.AsSpan(0, whole.Length * 35 / 100).ToArray());
        Noise = Write("noise.mp4", RandomBytes(200_000));
        Text = Write("text.mp4", "this is not a video\n"u8.ToArray());
        // Only a path; nothing is written there.
        Missing = Path.Combine(_dir.FullName, "missing.mp4");
    }

    /// <summary>640×360, 2 s, H.264 and AAC.</summary>
    public string Clip { get; }

    /// <summary>320×240, 6 s, a key frame every half second.</summary>
    public string Long { get; }

    /// <summary>160×120, 1 s, pure red.</summary>
    public string Red { get; }

    public string Truncated { get; }

    public string Noise { get; }

    public string Text { get; }

    public string Missing { get; }

    public string Folder => _dir.FullName;

    public void Dispose() => _dir.Delete(recursive: true);

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same noise on every run.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir.FullName, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private string Make(string name, string arguments) => TestVideos.Make(_dir.FullName, name, arguments);
}
