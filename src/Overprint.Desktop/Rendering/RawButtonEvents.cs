using System.Runtime.InteropServices;
using Overprint.Engine.Input;

namespace Overprint.Desktop.Rendering;

/// <summary>
/// Every mouse button press and release on the X display, in order, read from a connection of its
/// own through the X input extension's raw events. The window library keeps only the state at each
/// poll, which loses a press and release that both come between two polls (a click shorter than a
/// frame, as <c>xdotool click</c> makes); raw events lose none. They are not tied to a window, so
/// the caller keeps only those that come while its window has the focus and the pointer.
/// </summary>
/// <remarks>Main thread only: read once per frame.</remarks>
internal sealed unsafe class RawButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;

    private RawButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A reader on the display of DISPLAY, or null where there is no X display or no input extension 2.</summary>
    public static RawButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            int major = 2, minor = 0;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }

            var bits = stackalloc byte[3];
            bits[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
            bits[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 3, Mask = bits };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            _ = XFlush(display);
            return new RawButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Hands every press (true) and release (false) that came since the last call to <paramref name="add"/>, in order.</summary>
    public void Drain(Action<PointerButtons, bool> add)
    {
        var buffer = stackalloc byte[192]; // sizeof(XEvent)
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, buffer);
            var cookie = (XGenericEventCookie*)buffer;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || !XGetEventData(_display, cookie))
            {
                continue;
            }

            try
            {
                if (cookie->EvType is XiRawButtonPress or XiRawButtonRelease && ButtonOf(((XIRawEvent*)cookie->Data)->Detail) is var button && button != PointerButtons.None)
                {
                    add(button, cookie->EvType == XiRawButtonPress);
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    // X numbers the buttons 1 left, 2 middle, 3 right; 4 to 7 are the wheel.
    private static PointerButtons ButtonOf(int detail) => detail switch
    {
        1 => PointerButtons.Primary,
        2 => PointerButtons.Middle,
        3 => PointerButtons.Secondary,
        _ => PointerButtons.None,
    };

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, byte* evt);

    [DllImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
