using System.Globalization;

namespace Quorbel.Engine;

/// <summary>The rule for screenshot files: a picture never replaces one taken before.</summary>
public static class ScreenshotFiles
{
    /// <summary>The path itself when no file is there, else the first free "name-2.png", "name-3.png", ...</summary>
    public static string Unused(string path, Func<string, bool> exists)
    {
        if (!exists(path)) return path;
        string dir = Path.GetDirectoryName(path) ?? "", name = Path.GetFileNameWithoutExtension(path), ext = Path.GetExtension(path);
        for (int n = 2; ; n++)
        {
            string candidate = Path.Combine(dir, name + "-" + n.ToString(CultureInfo.InvariantCulture) + ext);
            if (!exists(candidate)) return candidate;
        }
    }
}
