using System.Runtime.InteropServices;

namespace Quorbel.Desktop;

/// <summary>
/// Whether the window system can be reached, asked before Raylib opens its window: its window
/// library does not survive a display that cannot be opened (the process ends in a crash).
/// </summary>
static partial class DisplayCheck
{
    /// <summary>Why no window can be opened on this display, or null when nothing stands in the way.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
        return Answers(display) ? null : $"there is no display at DISPLAY={display} (no X server answers there)";
    }

    /// <summary>Opens and closes a connection to the X server; true too when the X library is missing (the window library says why then).</summary>
    static bool Answers(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return false;
            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
