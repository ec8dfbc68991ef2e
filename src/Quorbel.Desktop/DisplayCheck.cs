using System.Runtime.InteropServices;

namespace Quorbel.Desktop;

/// <summary>
/// Whether the window system can be reached, asked before Raylib opens its window: its window
/// library does not survive a display that cannot be opened, nor one without OpenGL (the process
/// ends in a crash).
/// </summary>
static partial class DisplayCheck
{
    /// <summary>Why no window can be opened on this display, or null when nothing stands in the way.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
        return Answer(display) switch
        {
            Reply.None => $"there is no display at DISPLAY={display} (no X server answers there)",
            Reply.NoOpenGL => $"the display at DISPLAY={display} has no OpenGL (its X server lacks the GLX extension)",
            _ => null,
        };
    }

    enum Reply { Usable, None, NoOpenGL }

    /// <summary>Opens and closes a connection to the X server; usable too when the X library is missing (the window library says why then).</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    static Reply Answer(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return Reply.None;
            bool glx = XQueryExtension(connection, "GLX", out _, out _, out _) != 0;
            _ = XCloseDisplay(connection);
            return glx ? Reply.Usable : Reply.NoOpenGL;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Reply.Usable;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static partial int XCloseDisplay(IntPtr display);
}
