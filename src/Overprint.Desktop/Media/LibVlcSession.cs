/*
 * Carries one video from its location to published pictures and a single outcome. Start builds the
 * media and player; libvlc then settles a size through OnFormat, asks OnLock for a buffer per
 * picture and calls OnDisplay when that picture is due, which publishes it to the back end's
 * exchange. Progress and endings go to the back end, which drops them once a newer open has raised
 * its generation. The _gate lock guards the picture size, scratch buffer and flags that the
 * callbacks share with the command thread. After StopPlayback the same player can be restarted;
 * after Close it is gone.
 */
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Overprint.Engine.Media;
using VlcMedia = LibVLCSharp.Shared.Media;

namespace Overprint.Desktop.Media;

/// <summary>
/// One opened video: a LibVLC media player with video callbacks into the back end's frame exchange.
/// </summary>
/// <remarks>
/// <see cref="Start"/>, <see cref="Close"/> and the playback commands run on the back end's command
/// thread. The format, lock and display callbacks run on libvlc's video thread and the event
/// handlers on its event threads; those only record state and queue events, and never call libvlc.
/// </remarks>
internal sealed class LibVlcSession
{
    /// <summary>
    /// Longest side, in pixels, of the pictures asked of libvlc; OnFormat scales larger ones down.
    /// </summary>
    private const int MaxSide = 4096;

    private readonly LibVlcVideoBackend _backend;
    private readonly string _location;
    private readonly object _gate = new();
    /// <summary>
    /// The callback delegates are held in fields because native code keeps only their function
    /// pointers, which the garbage collector does not see.
    /// </summary>
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    private VlcMedia? _media;
    private MediaPlayer? _player;
    private int _width;
    private int _height;
    private byte[] _scratch = [];
    /// <summary>
    /// Whether the last OnLock gave out the exchange's back buffer; OnDisplay publishes only in
    /// that case.
    /// </summary>
    private bool _lockedExchange;
    private bool _metaReported;
    private bool _pictureShown;
    /// <summary>
    /// Set by the first end or error so that later ones are ignored; StopPlayback clears it for the
    /// next run.
    /// </summary>
    private bool _finished;
    /// <summary>
    /// The last clock value seen, to skip unchanged readings; -1 makes a first reading of 0 count
    /// as new.
    /// </summary>
    private long _lastClock = -1;
    /// <summary>
    /// The latest playback position reached in ms, which OnEndReached compares with the duration.
    /// </summary>
    private long _furthest;

    /// <summary>Seeks asked for on the main thread and not yet carried out; the clock is not read meanwhile.</summary>
    internal int PendingSeeks;

    public LibVlcSession(LibVlcVideoBackend backend, long generation, string location, bool autoStart)
    {
        _backend = backend;
        Generation = generation;
        _location = location;
        WantPlay = autoStart;
        _format = OnFormat;
        _cleanup = OnCleanup;
        _lock = OnLock;
        _display = OnDisplay;
    }

    public long Generation { get; }

    /// <summary>Play once the first picture is up (else hold it paused); guarded by the back end's state lock.</summary>
    public bool WantPlay { get; set; }

    private bool IsCurrent => Generation == _backend.Generation;

    public void Start()
    {
        // A newer open may have come while this command waited in the queue; then nothing is
        // created.
        if (!IsCurrent)
        {
            return;
        }

        // Cleared first so that a failure reported below cannot carry the error text of an earlier
        // video.
        LibVlcRuntime.ClearLastError();
        _media = CreateMedia(out var problem);
        if (_media is null)
        {
            _backend.Ended(this, new VideoBackendEvent(VideoEventType.Error, VideoErrorCode.LoadFailed, problem));
            return;
        }

        _player = new MediaPlayer(_backend.Vlc) { EnableHardwareDecoding = false, EnableKeyInput = false, EnableMouseInput = false };
        // Callbacks and handlers are attached before Play, so the first format request and early
        // events are not missed.
        _player.SetVideoFormatCallbacks(_format, _cleanup);
        _player.SetVideoCallbacks(_lock, null, _display);
        _player.LengthChanged += OnLengthChanged;
        _player.TimeChanged += OnTimeChanged;
        _player.EndReached += OnEndReached;
        _player.EncounteredError += OnError;
        if (!_player.Play(_media))
        {
            _backend.Ended(this, new VideoBackendEvent(VideoEventType.Error, VideoErrorCode.LoadFailed, LibVlcRuntime.LastError ?? "libvlc refused to play it"));
        }
    }

    public void Close()
    {
        // The field is emptied first, so a Hold, Resume or Restart queued behind this finds no
        // player and does nothing. The player is stopped before it is disposed, and the media goes
        // last because the player uses it.
        var player = _player;
        _player = null;
        if (player is not null)
        {
            player.Stop();
            player.LengthChanged -= OnLengthChanged;
            player.TimeChanged -= OnTimeChanged;
            player.EndReached -= OnEndReached;
            player.EncounteredError -= OnError;
            player.Dispose();
        }

        _media?.Dispose();
        _media = null;
    }

    public void Hold() => _player?.SetPause(true);

    public void Resume() => _player?.SetPause(false);

    public void StopPlayback()
    {
        // Called outside _gate: the callbacks take that lock, so a stop that waits for them while
        // holding it would deadlock.
        _player?.Stop();
        lock (_gate)
        {
            _finished = false;
            _furthest = 0;
            _lastClock = -1;
        }
    }

    /// <summary>Plays again from the start after a stop or the end.</summary>
    public void Restart()
    {
        if (_player is null || _media is null)
        {
            return;
        }

        StopPlayback();
        _player.Play(_media);
    }

    public void SeekTo(long milliseconds)
    {
        try
        {
            // A source that cannot seek keeps its position, and the next clock readings replace
            // the target time shown meanwhile.
            if (_player is { } player && player.IsSeekable)
            {
                player.Time = milliseconds;
                // Remembering the position just set keeps PollClock from passing it on until the
                // clock moves.
                _lastClock = player.Time;
            }
        }
        finally
        {
            // Balances the increment made in Seek even when the player is gone or throws; a count
            // left above 0 would keep ClockRead from accepting readings.
            Interlocked.Decrement(ref PendingSeeks);
        }
    }

    /// <summary>libvlc's picture counts for this video (command thread).</summary>
    public (int Displayed, int Lost)? Statistics() =>
        _media is { } media ? (media.Statistics.DisplayedPictures, media.Statistics.LostPictures) : null;

    /// <summary>Reads libvlc's clock (command thread).</summary>
    public void PollClock()
    {
        if (_player is not { } player || !IsCurrent)
        {
            return;
        }

        var time = player.Time;
        // A negative time means there is no position to read.
        if (time >= 0 && time != _lastClock)
        {
            _lastClock = time;
            lock (_gate)
            {
                _furthest = Math.Max(_furthest, time);
            }

            _backend.ClockRead(this, time);
        }
    }

    /// <summary>
    /// Returns null with the reason in problem when the location cannot be played. Absolute
    /// non-file addresses must be http or https; the rest is treated as a path, a relative one
    /// resolved against the current directory.
    /// </summary>
    private VlcMedia? CreateMedia(out string? problem)
    {
        problem = null;
        if (Uri.TryCreate(_location, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            if (uri.Scheme is not ("http" or "https"))
            {
                problem = $"only files and http(s) addresses are played, not {uri.Scheme}:";
                return null;
            }

            return new VlcMedia(_backend.Vlc, uri);
        }

        var path = uri is { IsFile: true } ? uri.LocalPath : Path.GetFullPath(_location);
        if (!File.Exists(path))
        {
            problem = $"no such file: {path}";
            return null;
        }

        return new VlcMedia(_backend.Vlc, path, FromType.FromPath);
    }

    /// <summary>
    /// Tells libvlc the pixel layout and size to deliver. Returning 0 refuses the format; 1 is the
    /// number of picture buffers.
    /// </summary>
    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        // The decoder's size includes alignment padding; the track has the picture's own size.
        var (w, h) = TrackSize() ?? ((int)width, (int)height);
        if (w < 1 || h < 1)
        {
            return 0;
        }

        if (w > MaxSide || h > MaxSide)
        {
            // Both sides shrink by one factor and are rounded down to even numbers, at least 2:
            // 8192 x 4320 gives a scale of 0.5 and so 4096 x 2160.
            var scale = (double)MaxSide / Math.Max(w, h);
            (w, h) = (Math.Max(2, (int)(w * scale) & ~1), Math.Max(2, (int)(h * scale) & ~1));
        }

        Marshal.Copy("RGBA"u8.ToArray(), 0, chroma, 4);
        width = (uint)w;
        height = (uint)h;
        // Four bytes per pixel with no padding, matching the width * height * 4 buffers used in
        // OnLock.
        pitches = (uint)(w * 4);
        lines = (uint)h;
        lock (_gate)
        {
            _width = w;
            _height = h;
            _scratch = [];
            if (IsCurrent)
            {
                _backend.Frames.Configure(w, h);
            }
        }

        return 1;
    }

    private (int Width, int Height)? TrackSize()
    {
        var media = _media;
        if (media is null)
        {
            return null;
        }

        foreach (var track in media.Tracks)
        {
            if (track.TrackType == TrackType.Video && track.Data.Video.Width > 0 && track.Data.Video.Height > 0)
            {
                return ((int)track.Data.Video.Width, (int)track.Data.Video.Height);
            }
        }

        return null;
    }

    private void OnCleanup(ref IntPtr opaque)
    {
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        byte[] target;
        lock (_gate)
        {
            var frames = _backend.Frames;
            // The sizes are compared as well, because libvlc writes a full picture of this
            // session's size and must not be given a buffer of another.
            _lockedExchange = IsCurrent && frames.Width == _width && frames.Height == _height;
            if (!_lockedExchange && _scratch.Length != _width * _height * 4)
            {
                // A picture nobody will see (this video was replaced): libvlc still needs somewhere to put it.
                _scratch = GC.AllocateArray<byte>(_width * _height * 4, pinned: true);
            }

            target = _lockedExchange ? frames.BackBuffer : _scratch;
        }

        // libvlc writes through this address after the method returns, so the array must be
        // pinned.
        Marshal.WriteIntPtr(planes, Marshal.UnsafeAddrOfPinnedArrayElement(target, 0));
        return IntPtr.Zero;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        bool first;
        lock (_gate)
        {
            // The generation is checked again because a new open may have come between lock and
            // display.
            if (!_lockedExchange || !IsCurrent)
            {
                return;
            }

            _backend.Frames.Publish();
            first = !_pictureShown;
            _pictureShown = true;
        }

        // Reported after _gate is released, so the back end's state and event locks are not taken
        // inside it. Metadata comes before the first frame, and the state changes before
        // FirstFrameReady is queued.
        if (first)
        {
            ReportMetaData();
            _backend.FirstPictureShown(this);
            _backend.Report(this, new VideoBackendEvent(VideoEventType.FirstFrameReady));
        }
    }

    /// <summary>
    /// Called on a known length and on the first picture, whichever comes first; the flag lets one
    /// event through per session.
    /// </summary>
    private void ReportMetaData()
    {
        lock (_gate)
        {
            if (_metaReported)
            {
                return;
            }

            _metaReported = true;
        }

        _backend.Report(this, new VideoBackendEvent(VideoEventType.MetaDataReady));
    }

    private void OnLengthChanged(object? sender, MediaPlayerLengthChangedEventArgs e)
    {
        if (e.Length > 0)
        {
            // The duration is stored before the event is queued, so whoever handles the event can
            // read it.
            _backend.ReportDuration(this, e.Length);
            ReportMetaData();
        }
    }

    private void OnTimeChanged(object? sender, MediaPlayerTimeChangedEventArgs e)
    {
        lock (_gate)
        {
            _furthest = Math.Max(_furthest, e.Time);
        }
    }

    private void OnEndReached(object? sender, EventArgs e)
    {
        bool shown;
        long furthest;
        lock (_gate)
        {
            if (_finished)
            {
                return;
            }

            _finished = true;
            shown = _pictureShown;
            furthest = _furthest;
        }

        // Zero while the length is unknown, which rules out the early-end check below.
        var duration = (long)_backend.DurationMilliseconds;
        VideoBackendEvent outcome;
        if (!shown)
        {
            outcome = new VideoBackendEvent(VideoEventType.Error, VideoErrorCode.NotAVideo, LibVlcRuntime.LastError ?? "the source ended without a picture");
        }
        else if (duration > 0 && duration - furthest > Math.Max(1500, duration / 20))
        {
            // The allowed gap is 5% of the duration but at least 1500 ms. A 60000 ms video may
            // stop 3000 ms short, so an end at 56000 ms is early; for 10000 ms the gap is 1500 ms.
            outcome = new VideoBackendEvent(VideoEventType.Error, VideoErrorCode.EndedEarly, $"the stream ended at {furthest} ms of {duration} ms");
        }
        else
        {
            outcome = new VideoBackendEvent(VideoEventType.FinishedPlaying);
        }

        _backend.Ended(this, outcome);
    }

    private void OnError(object? sender, EventArgs e)
    {
        lock (_gate)
        {
            if (_finished)
            {
                return;
            }

            _finished = true;
        }

        // An error before the first picture counts as a failure to load, a later one as a failure
        // of playback.
        var code = _pictureShown ? VideoErrorCode.PlaybackFailed : VideoErrorCode.LoadFailed;
        _backend.Ended(this, new VideoBackendEvent(VideoEventType.Error, code, LibVlcRuntime.LastError ?? "libvlc reported an error"));
    }
}
