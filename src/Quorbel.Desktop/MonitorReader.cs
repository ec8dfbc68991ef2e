using System.Runtime.InteropServices;

namespace Quorbel.Desktop;

/// <summary>
/// Reads the desktop's monitors, the part of it that panels leave free and the pointer from the X
/// server, before the window opens (the window library tells none of it before its window exists).
/// </summary>
static partial class MonitorReader
{
    /// <summary>The layout of the display, or null off X11 or when it cannot be read.</summary>
    public static ScreenLayout? Read(string? display)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display)) return null;
        try
        {
            var x = XOpenDisplay(display);
            if (x == IntPtr.Zero) return null;
            try { return Read(x); }
            finally { _ = XCloseDisplay(x); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static ScreenLayout Read(IntPtr x)
    {
        var root = XDefaultRootWindow(x);
        var work = WorkArea(x, root);
        var monitors = new List<Monitor>();
        foreach (var bounds in MonitorAreas(x, root)) monitors.Add(new Monitor(bounds, work));
        if (monitors.Count == 0)
        {
            int screen = XDefaultScreen(x);
            monitors.Add(new Monitor(new Area(0, 0, XDisplayWidth(x, screen), XDisplayHeight(x, screen)), work));
        }
        (int, int)? pointer = XQueryPointer(x, root, out _, out _, out int px, out int py, out _, out _, out _) != 0 ? (px, py) : null;
        return new ScreenLayout(monitors, pointer);
    }

    /// <summary>The monitors as the RandR extension lists them (none when it is missing).</summary>
    static unsafe List<Area> MonitorAreas(IntPtr x, IntPtr root)
    {
        var areas = new List<Area>();
        try
        {
            var list = XRRGetMonitors(x, root, 1, out int count);
            if (list == IntPtr.Zero) return areas;
            for (int i = 0; i < count; i++)
            {
                var m = ((RandrMonitor*)list)[i]; // plain fields, read in place (no marshalling code to make first)
                if (m.Width > 0 && m.Height > 0) areas.Add(new Area(m.X, m.Y, m.Width, m.Height));
            }
            XRRFreeMonitors(list);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return areas;
    }

    /// <summary>The desktop's free part (_NET_WORKAREA of the first desktop), when a window manager sets it.</summary>
    static Area? WorkArea(IntPtr x, IntPtr root)
    {
        var atom = XInternAtom(x, "_NET_WORKAREA", 1);
        if (atom == IntPtr.Zero) return null;
        const int Cardinal = 6;
        if (XGetWindowProperty(x, root, atom, 0, 4, 0, Cardinal, out _, out int format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
            return null;
        try
        {
            if (format != 32 || items < 4) return null;
            // Items of format 32 come as C longs.
            long At(int i) => Marshal.ReadInt64(data, i * 8);
            var area = new Area((int)At(0), (int)At(1), (int)At(2), (int)At(3));
            return area.Width > 0 && area.Height > 0 ? area : null;
        }
        finally { _ = XFree(data); }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct RandrMonitor
    {
        public IntPtr Name;
        public int Primary, Automatic, Outputs, X, Y, Width, Height, WidthMm, HeightMm;
        public IntPtr OutputList;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length,
        int delete, nint type, out IntPtr actualType, out int format, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libXrandr.so.2")]
    private static partial IntPtr XRRGetMonitors(IntPtr display, IntPtr window, int active, out int count);

    [LibraryImport("libXrandr.so.2")]
    private static partial void XRRFreeMonitors(IntPtr monitors);
}
