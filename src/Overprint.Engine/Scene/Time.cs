namespace Overprint.Engine.Scene;

/// <summary>The frame clock of the running loop.</summary>
public static class Time
{
    /// <summary>The duration of the last frame, in seconds.</summary>
    public static float DeltaTime => EngineLoop.Current?.DeltaTime ?? 0f;

    public static double TimeSinceStart => EngineLoop.Current?.Time ?? 0d;

    public static long FrameCount => EngineLoop.Current?.FrameCount ?? 0;
}
