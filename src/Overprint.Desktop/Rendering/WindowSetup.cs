using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Overprint.Desktop.Rendering;

/// <summary>How edges are smoothed: by what the GPU can afford, always 4x multisampling, or not at all.</summary>
public enum AntiAliasing
{
    Auto,
    Msaa,
    Off,
}

/// <summary>
/// Opens the window: first checks that the display answers (the window library would crash on one
/// that does not), then chooses anti-aliasing. 4x multisampling is cheap on a GPU but costs a
/// software renderer (Mesa's llvmpipe, as under Xvfb) most of its frame, so <see cref="AntiAliasing.Auto"/>
/// uses it only on a hardware renderer.
/// </summary>
internal static class WindowSetup
{
    private const uint GlRenderer = 0x1F01;
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer"];

    /// <summary>Why no window can be opened, or null when the display answers.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "Could not open a window: no display is available (run under a desktop session or xvfb-run -a)"
                : null;
        }

        return XServerAnswers(display)
            ? null
            : $"Could not open a window on display {display}: no X server answers there (check DISPLAY, or run under xvfb-run -a)";
    }

    /// <summary>
    /// Whether something listens where DISPLAY points: the display's local socket, or its TCP port on
    /// a named host. Checked with a plain connection: an Xlib connection opened before the window
    /// library's own makes that library crash now and then.
    /// </summary>
    private static bool XServerAnswers(string display)
    {
        var colon = display.LastIndexOf(':');
        var numberText = colon < 0 ? string.Empty : display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return true; // a form this check does not know is left to the window library
        }

        var host = display[..colon];
        if (host.StartsWith("unix/", StringComparison.Ordinal))
        {
            host = "unix";
        }

        try
        {
            if (host.Length == 0 || host == "unix")
            {
                var path = $"/tmp/.X11-unix/X{number}";
                return Connects(new UnixDomainSocketEndPoint(path)) || Connects(new UnixDomainSocketEndPoint("\0" + path));
            }

            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool Connects(EndPoint endPoint)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Opens the window; false when it could not be. <paramref name="chosen"/> says what anti-aliasing it has and why.</summary>
    public static bool Open(int width, int height, AntiAliasing mode, out string chosen)
    {
        const ConfigFlags Always = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (mode != AntiAliasing.Auto)
        {
            Raylib.SetConfigFlags(Always | (mode == AntiAliasing.Msaa ? ConfigFlags.Msaa4xHint : 0));
            Raylib.InitWindow(width, height, "Overprint");
            chosen = mode == AntiAliasing.Msaa ? "4x multisampling (chosen with --antialias)" : "no anti-aliasing (chosen with --antialias)";
            return Raylib.IsWindowReady();
        }

        // The renderer is known only once a window has its context: open one hidden, and keep it when
        // the renderer is software; a GPU gets a new window with multisampling.
        Raylib.SetConfigFlags(Always | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Overprint");
        if (!Raylib.IsWindowReady())
        {
            chosen = "none";
            return false;
        }

        var renderer = RendererName();
        if (renderer is not null && SoftwareRenderers.Any(s => renderer.Contains(s, StringComparison.OrdinalIgnoreCase)))
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            chosen = $"no anti-aliasing: the renderer {renderer} draws in software";
            return true;
        }

        Raylib.CloseWindow();
        Raylib.SetConfigFlags(Always | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Overprint");
        chosen = $"4x multisampling on {renderer ?? "an unknown renderer"}";
        return Raylib.IsWindowReady();
    }

    private static string? RendererName()
    {
        try
        {
            return Marshal.PtrToStringAnsi(GetString(GlRenderer));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GetString(uint name);
}
