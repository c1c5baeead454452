/*
 * Exercises playback of local files with the LibVLC back end: start, pause, seek, stop, replay and
 * failure. Each test opens a file on a fresh player, pumps the host in real time until an event
 * has been collected or the clock has passed a mark, and then checks the player's state. The order
 * and number of collected events matter as much as their presence, so tests that use the player
 * twice clear the list in between.
 */
using Overprint.Desktop.Media;
using Overprint.Desktop.Tests.Support;
using Overprint.Engine.Core;
using Overprint.Engine.Media;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Desktop.Tests.Media;

/// <summary>The LibVLC back end decoding real H.264 files through the video-player component.</summary>
public sealed class LibVlcVideoBackendTests : IClassFixture<VideoFiles>, IDisposable
{
    /// <summary>
    /// The limit for each single wait, not for a whole test. It is far above the length of the
    /// clips, so only a playback that hangs reaches it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly VideoFiles _files;
    private readonly TestHost _host = new();
    private readonly VideoPlayer _player;
    private readonly List<(VideoEventType Type, VideoErrorCode Code)> _seen = [];

    public LibVlcVideoBackendTests(VideoFiles files)
    {
        _files = files;
        _player = _host.Add<VideoPlayer>("screen");
        _player.Backend = new LibVlcVideoBackend();
        _player.Events += (_, type, code) => _seen.Add((type, code));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AFilePlaysFromMetadataThroughTheFirstPictureToItsEnd()
    {
        _player.OpenVideo(_files.Clip);

        RunUntilEvent(VideoEventType.FirstFrameReady);
        // Metadata comes before the first picture, and at this point nothing else may have been
        // reported.
        Assert.Equal([VideoEventType.MetaDataReady, VideoEventType.FirstFrameReady], _seen.Select(e => e.Type));
        Assert.InRange(_player.GetDurationMs(), 1900f, 2100f);
        Assert.Equal((640, 360), (_player.Texture.Width, _player.Texture.Height));
        Assert.True(_player.Texture.Pixels.Span.IndexOfAnyExcept((byte)0) >= 0, "the first picture is black");
        Assert.True(_player.IsPlaying);

        RunUntilEvent(VideoEventType.FinishedPlaying);
        Assert.DoesNotContain(_seen, e => e.Type == VideoEventType.Error);
        Assert.False(_player.IsPlaying);
        // A wide range, because the number of pictures that reach the texture depends on how the
        // host's frames fall against the decoder's.
        Assert.InRange(_player.FrameCount, 20, 70);
    }

    [Fact]
    public void PicturesArriveAsRgba()
    {
        _player.OpenVideo(_files.Red);
        RunUntilEvent(VideoEventType.FirstFrameReady);

        var pixels = _player.Texture.Pixels.Span;
        // Index of the middle pixel's first byte, at four bytes a pixel. For 160 x 120 it is (60 x
        // 160 + 80) x 4 = 38720.
        var centre = ((_player.Texture.Height / 2 * _player.Texture.Width) + (_player.Texture.Width / 2)) * 4;
        // Ranges rather than 255, 0, 0, because lossy video coding shifts colours a little. With
        // red and blue swapped, the first and third checks would fail.
        Assert.InRange(pixels[centre], (byte)200, (byte)255);
        Assert.InRange(pixels[centre + 1], (byte)0, (byte)60);
        Assert.InRange(pixels[centre + 2], (byte)0, (byte)60);
    }

    [Fact]
    public void WithoutAutoStartTheFirstPictureIsHeldUntilPlay()
    {
        _player.AutoStart = false;
        _player.OpenVideo(_files.Clip);
        RunUntilEvent(VideoEventType.FirstFrameReady);
        Assert.True(_player.IsPaused);

        // Had the video been running, the clock would be near 600 ms after this, beyond the 300 ms
        // allowed below.
        _host.PumpFor(TimeSpan.FromSeconds(0.6));
        Assert.InRange(_player.GetCurrentTimeMs(), 0f, 300f);
        Assert.DoesNotContain(_seen, e => e.Type == VideoEventType.FinishedPlaying);

        _player.Play();
        Assert.True(_player.IsPlaying);
        RunUntilEvent(VideoEventType.FinishedPlaying);
    }

    [Fact]
    public void SeekingMovesTheClockAndPlaybackGoesOnFromThere()
    {
        _player.OpenVideo(_files.Long);
        RunUntilEvent(VideoEventType.FirstFrameReady);

        _player.Seek(4500f);
        // No frame is run between Seek and this check, so the clock has to give the new position
        // at once.
        Assert.InRange(_player.GetCurrentTimeMs(), 4500f, 4600f);
        _host.PumpUntil(() => _player.GetCurrentTimeMs() >= 4800f, Patience, "playback after the seek", realTimeClock: true);
        RunUntilEvent(VideoEventType.FinishedPlaying);
        Assert.DoesNotContain(_seen, e => e.Type == VideoEventType.Error);
    }

    [Fact]
    public void StopRewindsAndPlayStartsAgainFromTheBeginning()
    {
        _player.OpenVideo(_files.Long);
        RunUntilEvent(VideoEventType.FirstFrameReady);
        // Gets well past the start first, so that the zero after Stop is a real rewind.
        _host.PumpUntil(() => _player.GetCurrentTimeMs() > 600f, Patience, "playback", realTimeClock: true);

        _player.Stop();
        Assert.False(_player.IsPlaying);
        Assert.Equal(0f, _player.GetCurrentTimeMs());
        // Lets the stop take effect in the back end before Play is called.
        _host.PumpFor(TimeSpan.FromSeconds(0.3));

        _player.Play();
        _host.PumpUntil(() => _player.GetCurrentTimeMs() > 300f, Patience, "playback after the restart", realTimeClock: true);
        // The upper bound shows that playback began near zero and did not jump ahead in the
        // 6-second file.
        Assert.InRange(_player.GetCurrentTimeMs(), 300f, 3000f);
        Assert.DoesNotContain(_seen, e => e.Type == VideoEventType.Error);
    }

    [Fact]
    public void AfterTheEndPlayStartsTheVideoAgainAndItEndsAgain()
    {
        _player.OpenVideo(_files.Red);
        RunUntilEvent(VideoEventType.FinishedPlaying);
        _player.Stop();
        // Without this, the wait below would be satisfied by the first run's FinishedPlaying.
        _seen.Clear();

        _player.Play();
        _host.PumpUntil(() => _player.GetCurrentTimeMs() > 200f, Patience, "playback after the end", realTimeClock: true);
        RunUntilEvent(VideoEventType.FinishedPlaying);

        // A replay reports its end only; metadata and first picture are not announced again for a
        // video that is already open.
        Assert.Equal([VideoEventType.FinishedPlaying], _seen.Select(e => e.Type));
    }

    [Theory]
    [InlineData("missing", VideoErrorCode.LoadFailed)]
    [InlineData("text", VideoErrorCode.LoadFailed, VideoErrorCode.NotAVideo)] // libvlc's probing decides which
    [InlineData("noise", VideoErrorCode.NotAVideo)]
    [InlineData("truncated", VideoErrorCode.EndedEarly)]
    public void ABrokenSourceEndsInAnErrorAndTheNextVideoPlays(string which, params VideoErrorCode[] expected)
    {
        var path = which switch
        {
            "missing" => _files.Missing,
            "text" => _files.Text,
            "noise" => _files.Noise,
            _ => _files.Truncated,
        };

        _player.OpenVideo(path);
        RunUntilEvent(VideoEventType.Error);
        // Single also demands that one broken source gives exactly one error, not one from each
        // stage that notices it.
        Assert.Contains(_seen.Single(e => e.Type == VideoEventType.Error).Code, expected);
        Assert.DoesNotContain(_seen, e => e.Type == VideoEventType.FinishedPlaying);
        // The warning names the source, so the log tells which video failed.
        Assert.Contains(_host.Messages(LogType.Warning), m => m.Contains(path, StringComparison.Ordinal));

        _seen.Clear();
        // The same player and back end are used again, which shows that a failure leaves them able
        // to play.
        _player.OpenVideo(_files.Red);
        RunUntilEvent(VideoEventType.FirstFrameReady);
        Assert.Equal((160, 120), (_player.Texture.Width, _player.Texture.Height));
    }

    [Fact]
    public void AnAddressOtherThanHttpIsRefused()
    {
        _player.OpenVideo("rtsp://127.0.0.1:1/x");

        RunUntilEvent(VideoEventType.Error);
        Assert.Equal(VideoErrorCode.LoadFailed, _seen[^1].Code);
    }

    [Fact]
    public void OpeningAnotherVideoWhileOneLoadsReportsOnlyTheNewOne()
    {
        _player.OpenVideo(_files.Long);
        // Follows with no frame in between, so the first video is still loading when it is
        // replaced.
        _player.OpenVideo(_files.Red);

        RunUntilEvent(VideoEventType.FirstFrameReady);
        Assert.Equal((160, 120), (_player.Texture.Width, _player.Texture.Height));
        // The Red file lasts about 1 second and the Long one about 6, so the duration, like the
        // picture size, tells which one is open.
        Assert.InRange(_player.GetDurationMs(), 900f, 1100f);
        Assert.Single(_seen, e => e.Type == VideoEventType.MetaDataReady);
    }

    [Fact]
    public void TheLogStaysFreeOfLibvlcNoise()
    {
        _player.OpenVideo(_files.Clip);
        RunUntilEvent(VideoEventType.FinishedPlaying);

        Assert.DoesNotContain(_host.Logged, e => e.Type is LogType.Error or LogType.Warning or LogType.Exception);
    }

    /// <summary>
    /// Looks through the whole list, not just new events, so a test waiting for a second occurrence
    /// has to clear the list first.
    /// </summary>
    private void RunUntilEvent(VideoEventType type) =>
        _host.PumpUntil(() => _seen.Any(e => e.Type == type), Patience, $"the {type} event", realTimeClock: true);
}
