using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// Sharing on the desktop: the text and link go to the clipboard, a saved picture's path too, and a
/// short notice in the window says so.
/// </summary>
public sealed class DesktopShareSheet(Action<string> setClipboard, Action<string> notice, ILog log) : IShareSheet
{
    public const string CopiedNotice = "Copied to clipboard";

    public void ShareText(string text, string link)
    {
        string content = string.IsNullOrEmpty(link) ? text ?? "" : string.IsNullOrEmpty(text) ? link : text + "\n" + link;
        if (Copy(content)) notice(CopiedNotice);
    }

    public void ShareFile(string path, string mime)
    {
        if (!File.Exists(path))
        {
            log.Write($"Share: no file at {path}");
            notice("Nothing to share yet");
            return;
        }
        notice(Copy(path) ? $"Picture saved to {path}\n(path copied to clipboard)" : $"Picture saved to {path}");
    }

    bool Copy(string content)
    {
        try
        {
            setClipboard(content);
            return true;
        }
        catch (Exception e)
        {
            log.Write($"Share: clipboard not available: {e.Message}");
            return false;
        }
    }
}
