using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Quorbel.Desktop;

/// <summary>
/// Reads the desktop's monitors, the part of it that panels leave free and the pointer, from the X
/// server or from Windows, before the window opens (the window library tells none of it before its
/// window exists).
/// </summary>
static partial class MonitorReader
{
    /// <summary>The layout of the display, or null off X11 and Windows or when it cannot be read.</summary>
    public static ScreenLayout? Read(string? display)
    {
        if (OperatingSystem.IsWindows()) return ReadWindows();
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

    /// <summary>
    /// The monitors as Windows lists them, in their own pixels (the program is per-monitor DPI aware),
    /// each with the part the taskbar leaves free, and the pointer.
    /// </summary>
    [SupportedOSPlatform("windows")]
    static unsafe ScreenLayout? ReadWindows()
    {
        try
        {
            var found = new List<Monitor>();
            var handle = GCHandle.Alloc(found);
            try
            {
                if (EnumDisplayMonitors(IntPtr.Zero, IntPtr.Zero, &OnMonitor, GCHandle.ToIntPtr(handle)) == 0) return null;
            }
            finally { handle.Free(); }
            if (found.Count == 0) return null;
            (int, int)? pointer = GetCursorPos(out var at) != 0 ? (at.X, at.Y) : null;
            return new ScreenLayout(found, pointer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [UnmanagedCallersOnly]
    [SupportedOSPlatform("windows")]
    static unsafe int OnMonitor(IntPtr monitor, IntPtr dc, Rect* clip, IntPtr data)
    {
        var info = new MonitorInfo { Size = sizeof(MonitorInfo) };
        if (GetMonitorInfoW(monitor, &info) == 0) return 1;
        var bounds = info.Monitor.Area;
        var work = info.Work.Area;
        if (bounds.Width <= 0 || bounds.Height <= 0) return 1;
        // The placement keeps room for a title bar of the usual size; a scaled monitor's is taller.
        int extra = TitleBarHeight(monitor) - WindowPlacement.TitleBar;
        if (extra > 0 && work.Height > extra) work = work with { Y = work.Y + extra, Height = work.Height - extra };
        ((List<Monitor>)GCHandle.FromIntPtr(data).Target!).Add(new Monitor(bounds, work.Width > 0 && work.Height > 0 ? work : null));
        return 1;
    }

    /// <summary>The title bar and top frame of a normal window on the monitor, at its scale.</summary>
    [SupportedOSPlatform("windows")]
    static int TitleBarHeight(IntPtr monitor)
    {
        const int Caption = 4, SizeFrame = 33, PaddedBorder = 92; // SM_CYCAPTION, SM_CYSIZEFRAME, SM_CXPADDEDBORDER
        try
        {
            uint dpi = GetDpiForMonitor(monitor, 0, out uint x, out _) == 0 && x > 0 ? x : 96;
            return GetSystemMetricsForDpi(Caption, dpi) + GetSystemMetricsForDpi(SizeFrame, dpi) + GetSystemMetricsForDpi(PaddedBorder, dpi);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return WindowPlacement.TitleBar; // older Windows: the usual room
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Rect
    {
        public int Left, Top, Right, Bottom;
        public readonly Area Area => new(Left, Top, Right - Left, Bottom - Top);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MonitorInfo
    {
        public int Size;
        public Rect Monitor, Work;
        public uint Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Point
    {
        public int X, Y;
    }

    [LibraryImport("user32.dll")]
    [SupportedOSPlatform("windows")]
    private static unsafe partial int EnumDisplayMonitors(IntPtr dc, IntPtr clip, delegate* unmanaged<IntPtr, IntPtr, Rect*, IntPtr, int> callback, IntPtr data);

    [LibraryImport("user32.dll")]
    [SupportedOSPlatform("windows")]
    private static unsafe partial int GetMonitorInfoW(IntPtr monitor, MonitorInfo* info);

    [LibraryImport("user32.dll")]
    [SupportedOSPlatform("windows")]
    private static partial int GetCursorPos(out Point point);

    [LibraryImport("user32.dll")]
    [SupportedOSPlatform("windows")]
    private static partial int GetSystemMetricsForDpi(int index, uint dpi);

    [LibraryImport("shcore.dll")]
    [SupportedOSPlatform("windows")]
    private static partial int GetDpiForMonitor(IntPtr monitor, int type, out uint dpiX, out uint dpiY);
}
