using System.Runtime.Versioning;
using Microsoft.Win32;

namespace Quorbel.Desktop;

/// <summary>
/// Windows: makes this program the one that opens quorbel:// links for the user who asks (under
/// HKEY_CURRENT_USER, so no administrator is needed), or takes that back. A link opened later starts
/// the program with the link as its one argument; a game already running gets it from that start.
/// </summary>
[SupportedOSPlatform("windows")]
static class LinkRegistration
{
    /// <summary>The key of the link scheme among the user's classes.</summary>
    public const string KeyPath = @"Software\Classes\quorbel";

    /// <summary>The command a link starts: the program, quoted, and the link as one argument.</summary>
    public static string Command(string program) => $"\"{program}\" \"%1\"";

    public static int Register(string program, TextWriter output)
    {
        using (var scheme = Registry.CurrentUser.CreateSubKey(KeyPath))
        {
            scheme.SetValue("", "URL:Quorbel link");
            scheme.SetValue("URL Protocol", "");
            using (var icon = scheme.CreateSubKey("DefaultIcon")) icon.SetValue("", $"\"{program}\",0");
            using var command = scheme.CreateSubKey(@"shell\open\command");
            command.SetValue("", Command(program));
        }
        output.WriteLine($"quorbel:// links now open {program} (HKEY_CURRENT_USER\\{KeyPath})");
        return 0;
    }

    public static int Unregister(TextWriter output)
    {
        using (var existing = Registry.CurrentUser.OpenSubKey(KeyPath))
        {
            if (existing is null)
            {
                output.WriteLine("quorbel:// links were not registered for this user");
                return 0;
            }
        }
        Registry.CurrentUser.DeleteSubKeyTree(KeyPath, throwOnMissingSubKey: false);
        output.WriteLine("quorbel:// links no longer open the game");
        return 0;
    }
}
