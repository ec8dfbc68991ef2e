using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Quorbel.Desktop;

/// <summary>
/// The end of the process on Windows once the game has closed everything itself (the saved game
/// committed and closed, the window and the log closed): the process ends at once with the game's exit
/// code, without the libraries' own teardown. Under Wine the software renderer's teardown at that point
/// now and then faulted on a loaded machine and turned a clean quit into a crash report; nothing is
/// left for it to do that the game has not done.
/// </summary>
static partial class WindowsExit
{
    [SupportedOSPlatform("windows")]
    public static void Now(int code)
    {
        Console.Out.Flush();
        Console.Error.Flush();
        TerminateProcess(GetCurrentProcess(), (uint)code);
    }

    [LibraryImport("kernel32.dll")]
    [SupportedOSPlatform("windows")]
    private static partial IntPtr GetCurrentProcess();

    [LibraryImport("kernel32.dll")]
    [SupportedOSPlatform("windows")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool TerminateProcess(IntPtr process, uint exitCode);
}
