using System.Runtime.InteropServices;

namespace Quorbel.Desktop;

/// <summary>
/// The left button's presses and releases as the X server sends them, on a connection of the game's
/// own. The window library keeps only each button's state at a poll: a press and its release that come
/// between two polls (a touchpad's tap, a quick click on a slow or idle frame) leave it up at both and
/// are lost. The server's raw button events (XInput 2) are kept in order, whatever came between the
/// polls, and any number of clients may listen to them. Where they are not to be had (no X server, no
/// XInput 2, another system) nothing is caught and the window library's states stand alone. The
/// connection lives as long as the window does, to the end of the process.
/// </summary>
sealed partial class RawButtons
{
    const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1, LeftButton = 1;

    readonly nint display;
    readonly int opcode;

    RawButtons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Listens on the X server of $DISPLAY; null where there is none to listen to.</summary>
    public static RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            int major = 2, minor = 1;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            // Bits 15 and 16 of the mask: the raw presses and releases, on the root window (raw events go nowhere else).
            var mask = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(mask, 1 << RawButtonPress | 1 << RawButtonRelease);
                var select = new EventMask { deviceid = AllMasterDevices, mask_len = 4, mask = mask };
                _ = XISelectEvents(display, XDefaultRootWindow(display), ref select, 1);
                _ = XFlush(display);
            }
            finally { Marshal.FreeHGlobal(mask); }
            return new RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The left button is down as the server last said.</summary>
    bool down;

    /// <summary>Whether the left button came up since the last call after going down (then or before).</summary>
    public bool Take()
    {
        bool clicked = false;
        var ev = Marshal.AllocHGlobal(192); // an XEvent: 24 longs
        try
        {
            while (XPending(display) > 0)
            {
                _ = XNextEvent(display, ev);
                // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
                if (Marshal.ReadInt32(ev) != GenericEvent || Marshal.ReadInt32(ev, 32) != opcode) continue;
                if (!XGetEventData(display, ev)) continue;
                try
                {
                    int kind = Marshal.ReadInt32(ev, 36);
                    nint data = Marshal.ReadIntPtr(ev, 48);
                    // XIRawEvent: detail (the button) at 56.
                    if (data == 0 || Marshal.ReadInt32(data, 56) != LeftButton) continue;
                    if (kind == RawButtonPress) down = true;
                    else if (kind == RawButtonRelease && down)
                    {
                        down = false;
                        clicked = true;
                    }
                }
                finally { XFreeEventData(display, ev); }
            }
        }
        finally { Marshal.FreeHGlobal(ev); }
        return clicked;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct EventMask
    {
        public int deviceid;
        public int mask_len;
        public nint mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, nint ev);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(nint display, nint cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, nint cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nint window, ref EventMask masks, int count);
}
