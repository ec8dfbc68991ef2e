using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// The game's icon on its window on Windows, taken from the program's own resources (the icon the
/// .exe shows). The window library looks for an icon under a name of its own and otherwise gives
/// the window the system's generic one.
/// </summary>
static partial class WindowsIcon
{
    /// <summary>The program icon's resource number, as the build stores it.</summary>
    const int ProgramIcon = 32512;

    [SupportedOSPlatform("windows")]
    public static unsafe void Apply()
    {
        const uint SetIcon = 0x0080, Icon = 1; // WM_SETICON, IMAGE_ICON
        const int Small = 0, Big = 1, BigWidth = 11, SmallWidth = 49; // ICON_SMALL, ICON_BIG, SM_CXICON, SM_CXSMICON
        try
        {
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return;
            var module = GetModuleHandleW(IntPtr.Zero);
            foreach (var (which, metric) in new[] { (Big, BigWidth), (Small, SmallWidth) })
            {
                int size = GetSystemMetrics(metric);
                var icon = LoadImageW(module, ProgramIcon, Icon, size, size, 0);
                if (icon != IntPtr.Zero) _ = SendMessageW(window, SetIcon, which, icon);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("kernel32.dll")]
    [SupportedOSPlatform("windows")]
    private static partial IntPtr GetModuleHandleW(IntPtr name);

    [LibraryImport("user32.dll")]
    [SupportedOSPlatform("windows")]
    private static partial IntPtr LoadImageW(IntPtr module, nint name, uint type, int width, int height, uint flags);

    [LibraryImport("user32.dll")]
    [SupportedOSPlatform("windows")]
    private static partial int GetSystemMetrics(int index);

    [LibraryImport("user32.dll")]
    [SupportedOSPlatform("windows")]
    private static partial IntPtr SendMessageW(IntPtr window, uint message, nint wParam, IntPtr lParam);
}
