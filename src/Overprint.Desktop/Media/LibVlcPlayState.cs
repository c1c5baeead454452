namespace Overprint.Desktop.Media;

/// <summary>Where a LibVLC session stands, as the main thread sees it.</summary>
internal enum LibVlcPlayState
{
    Idle,
    Opening,
    Playing,
    Paused,
    Stopped,
    Ended,
    Failed,
}
