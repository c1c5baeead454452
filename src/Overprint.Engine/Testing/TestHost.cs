using System.Diagnostics;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Testing;

/// <summary>
/// A headless engine for tests: a manual clock moved by a fixed step per frame, and every log line captured.
/// </summary>
/// <remarks>
/// The headless host's composition root: the constructor says, in order, what it is made of. Its
/// back ends are scripted and installed through the loop's socket, as the desktop host installs
/// its real ones, so disposing the host uninstalls them.
/// </remarks>
public sealed class TestHost : IDisposable
{
    private readonly List<LogEntry> _log = [];

    /// <param name="step">Seconds the clock moves before each frame.</param>
    /// <param name="backEnds">Installs further scripted back ends on the new loop (with <see cref="Install{T}"/>), before any frame runs.</param>
    public TestHost(double step = 1.0 / 60, Action<TestHost>? backEnds = null)
    {
        Log.MessageLogged += Capture;
        Clock = new ManualClock();
        Step = step;
        Loop = new EngineLoop(Clock);
        Browser = new ScriptedUrlOpener();
        Install<IUrlOpener>(Browser);
        backEnds?.Invoke(this);
    }

    public ManualClock Clock { get; }

    public EngineLoop Loop { get; }

    /// <summary>The browser: a headless host never opens the system's; it records the addresses instead.</summary>
    public ScriptedUrlOpener Browser { get; }

    /// <summary>Seconds the clock moves before each frame.</summary>
    public double Step { get; set; }

    public IReadOnlyList<LogEntry> Logged => _log;

    public IEnumerable<string> Messages(LogType type) => _log.Where(e => e.Type == type).Select(e => e.Message);

    public IEnumerable<string> Messages() => _log.Select(e => e.Message);

    public void ClearLog() => _log.Clear();

    /// <summary>Installs <paramref name="backEnd"/> as the loop's <typeparamref name="T"/> for the life of the host; gives it back.</summary>
    public T Install<T>(T backEnd)
        where T : class
    {
        Loop.Install(backEnd);
        return backEnd;
    }

    public SceneObject CreateObject(string name = "Object") => new(name);

    /// <summary>A new object with one component of the type.</summary>
    public T Add<T>(string name = "Object")
        where T : Component, new() => new SceneObject(name).AddComponent<T>();

    public void RunFrame()
    {
        Clock.Advance(Step);
        Loop.RunOneFrame();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds; returns the frames run. Fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (var frames = 0; ; frames++)
        {
            if (condition())
            {
                return frames;
            }

            if (frames >= maxFrames)
            {
                throw new TimeoutException($"{what ?? "The condition"} did not hold within {maxFrames} frames.");
            }

            RunFrame();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds while real back ends (network, decoders) work on other
    /// threads; gives them the processor between frames. Fails after <paramref name="timeout"/> of real time.
    /// The clock moves by <see cref="Step"/> per frame, or, with <paramref name="realTimeClock"/>, by the real time since the last frame.
    /// </summary>
    public void PumpUntil(Func<bool> condition, TimeSpan timeout, string? what = null, bool realTimeClock = false)
    {
        var started = Stopwatch.GetTimestamp();
        var last = started;
        while (!condition())
        {
            var now = Stopwatch.GetTimestamp();
            if (Stopwatch.GetElapsedTime(started, now) > timeout)
            {
                throw new TimeoutException($"{what ?? "The condition"} did not hold within {timeout.TotalSeconds:0.#} s.");
            }

            if (realTimeClock)
            {
                Clock.Advance(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
                last = now;
                Loop.RunOneFrame();
            }
            else
            {
                RunFrame();
            }

            Thread.Yield();
        }
    }

    /// <summary>Runs frames for <paramref name="duration"/> of real time, the clock following it (for "nothing more happens" checks).</summary>
    public void PumpFor(TimeSpan duration)
    {
        var until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        PumpUntil(() => Stopwatch.GetTimestamp() >= until, duration + TimeSpan.FromSeconds(5), "the wait", realTimeClock: true);
    }

    public void Dispose()
    {
        Log.MessageLogged -= Capture;
        Loop.Dispose();
    }

    private void Capture(string message, string stackTrace, LogType type) => _log.Add(new LogEntry(type, message, stackTrace));
}
