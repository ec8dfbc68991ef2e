using System.Runtime.InteropServices;

namespace Quorbel.Desktop;

/// <summary>
/// The window library loads the game-controller library for the window and unloads it when the window
/// closes. Under Wine that library runs a thread of its own watching for controllers, which can still
/// be running when the library is unloaded: it then faults in code no longer there, and a clean quit
/// ends in a crash report. The game loads the same library once more itself, before the window opens,
/// and keeps it for the life of the process, so the window's close never unloads it.
/// </summary>
static class WindowsInputLibrary
{
    // The names in the order the window library tries them; it uses the first that loads.
    static readonly string[] Names = ["xinput1_4.dll", "xinput1_3.dll", "xinput9_1_0.dll", "xinput1_2.dll", "xinput1_1.dll"];

    /// <summary>Loads the first of the libraries there is and keeps it (Windows; elsewhere nothing).</summary>
    public static void Keep()
    {
        if (!OperatingSystem.IsWindows()) return;
        foreach (var name in Names)
            if (NativeLibrary.TryLoad(name, out _)) return; // never freed: the process ends with it loaded
    }
}
