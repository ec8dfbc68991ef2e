namespace Quorbel.Desktop;

/// <summary>Maps asset keys ("avatar/hair/07", "ui/coin", "click") to files under the assets folder.</summary>
public sealed class AssetPaths(string root)
{
    public string Root { get; } = root;

    public static AssetPaths BesideExecutable() => new(Path.Combine(AppContext.BaseDirectory, "assets"));

    /// <summary>The picture file of a sprite key, or null for a key that cannot name a file in the folder.</summary>
    public string? Picture(string key) => Resolve(key, ".png");

    public string? Sound(string clip) => Resolve("sounds/" + clip, ".wav");

    public string Font(bool bold) => Path.Combine(Root, "fonts", bold ? "display.ttf" : "body.ttf");

    string? Resolve(string key, string extension)
    {
        if (!IsSafeKey(key)) return null;
        string relative = key.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? key : key + extension;
        return Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>
    /// Keys may come from saved or downloaded avatars, so only plain relative names are accepted:
    /// letters, digits, '_', '-', '.', and '/' between non-empty parts that are not "." or "..".
    /// </summary>
    public static bool IsSafeKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 200) return false;
        foreach (var part in key.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            foreach (char c in part)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        }
        return true;
    }
}
