using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Overprint.Engine.Core;

namespace Overprint.Desktop.Media;

/// <summary>
/// The process's one LibVLC instance over the system's libvlc, with options that keep it quiet and
/// off the network except for the address it is given to play.
/// </summary>
public static class LibVlcRuntime
{
    private static readonly object Gate = new();
    private static LibVLC? _instance;
    private static string? _lastError;

    /// <summary>The audio output chosen at start: "pulse" or "alsa" when there is a sound device, else "adummy" (silent).</summary>
    public static string AudioOutput { get; private set; } = "adummy";

    /// <summary>The last error libvlc logged, without the noise of its format negotiation; for error details.</summary>
    public static string? LastError => Volatile.Read(ref _lastError);

    /// <summary>Forwards every libvlc log line to the engine's log (set OVERPRINT_VLC_LOG=1); off by default.</summary>
    public static bool ForwardLog { get; set; } = Environment.GetEnvironmentVariable("OVERPRINT_VLC_LOG") == "1";

    /// <summary>Keeps libvlc's playback statistics (pictures shown and lost); set before the first use. Off by default.</summary>
    public static bool CollectStatistics { get; set; }

    /// <summary>The shared instance, made at the first call; throws when libvlc is not installed.</summary>
    public static LibVLC Instance
    {
        get
        {
            lock (Gate)
            {
                return _instance ??= Create();
            }
        }
    }

    /// <summary>Makes the shared instance now; false with the reason logged when libvlc cannot be loaded.</summary>
    public static bool TryInitialize()
    {
        try
        {
            _ = Instance;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or VLCException or EntryPointNotFoundException or TypeInitializationException)
        {
            Log.Error("The video back end is not available: libvlc could not be loaded ({0}); install libvlc5 and vlc-plugin-base", e.Message);
            return false;
        }
    }

    internal static void ClearLastError() => Volatile.Write(ref _lastError, null);

    private static LibVLC Create()
    {
        if (OperatingSystem.IsLinux())
        {
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
        }

        Core.Initialize();
        AudioOutput = ChooseAudioOutput();
        var options = new List<string>
        {
            "--quiet",
            "--no-lua",
            "--no-metadata-network-access",
            "--no-video-title-show",
            "--no-snapshot-preview",
            "--no-sub-autodetect-file",
            "--no-spu",
            "--no-osd",
            "--no-xlib",
            "--no-interact",
            "--avcodec-hw=none",
            "--network-caching=200",
            "--file-caching=100",
            "--aout=" + AudioOutput,
        };
        if (!CollectStatistics)
        {
            options.Add("--no-stats");
        }

        var vlc = new LibVLC([.. options]);
        vlc.Log += OnLog;
        Log.Info("Video back end: libvlc {0}, audio output {1}", vlc.Version, AudioOutput);
        return vlc;
    }

    private static string ChooseAudioOutput()
    {
        if (Environment.GetEnvironmentVariable("OVERPRINT_AUDIO") is "none" or "off")
        {
            return "adummy";
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "pulse", "native"))))
        {
            return "pulse";
        }

        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*D*p").Any())
            {
                return "alsa";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No readable sound devices: play silently.
        }

        return "adummy";
    }

    private static IntPtr Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? path)
    {
        var candidates = name switch
        {
            "libvlc" => new[] { "libvlc.so.5", "libvlc.so" },
            "libvlccore" => ["libvlccore.so.9", "libvlccore.so"],
            _ => [],
        };
        foreach (var candidate in candidates)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, path, out var handle))
            {
                return handle;
            }
        }

        return IntPtr.Zero;
    }

    private static void OnLog(object? sender, LogEventArgs e)
    {
        if (ForwardLog)
        {
            Log.Info("[libvlc {0}] {1}: {2}", e.Level, e.Module, e.Message);
        }

        if (e.Level == LogLevel.Error && !IsNegotiationNoise(e.Module, e.Message))
        {
            Volatile.Write(ref _lastError, $"{e.Module}: {e.Message}");
        }
    }

    // libvlc tries hardware picture formats before the software one; the failures it logs on the way are expected.
    private static bool IsNegotiationNoise(string? module, string? message) =>
        module == "chain"
        || message is null
        || message.Contains("video converter", StringComparison.Ordinal)
        || message.Contains("video output", StringComparison.Ordinal)
        || message.Contains("adapt decoder format", StringComparison.Ordinal);
}
