using System.Text.RegularExpressions;

namespace Quorbel.Desktop.Tests.Shipped;

/// <summary>
/// What a player's copy holds, against the lists kept beside this file (linux.txt for the native
/// build, windows.txt for the Windows folder): every file by its path in the folder, one a line, '#'
/// for a comment. A file that comes or goes is a change of the list, made on purpose.
/// </summary>
public static class ShippedFiles
{
    public const string Linux = "linux";
    public const string Windows = "windows";
    public const string Notice = "THIRD-PARTY-NOTICES.txt";

    public static readonly string Repo = Window.Tools.RepositoryRoot();

    public static string ListFile(string list) => Path.Combine(Repo, "tests", "Quorbel.Desktop.Tests", "Shipped", list + ".txt");

    /// <summary>The list kept in the tree.</summary>
    public static List<string> Expected(string list) =>
        File.ReadAllLines(ListFile(list)).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();

    /// <summary>The files of a folder, by their paths in it with '/', in ordinal order.</summary>
    public static List<string> Of(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();

    /// <summary>The folder holds exactly the list's files; otherwise the message names what is new and what is gone.</summary>
    public static void AssertMatches(string folder, string list)
    {
        var have = Of(folder);
        var want = Expected(list);
        var added = have.Except(want, StringComparer.Ordinal).ToList();
        var gone = want.Except(have, StringComparer.Ordinal).ToList();
        Assert.True(added.Count == 0 && gone.Count == 0,
            $"The published folder is not what {Path.GetRelativePath(Repo, ListFile(list))} lists.\n" +
            $"Shipped but not listed ({added.Count}; add them to the list if they are meant to ship):\n  {string.Join("\n  ", added)}\n" +
            $"Listed but not shipped ({gone.Count}):\n  {string.Join("\n  ", gone)}");
    }

    /// <summary>The notice's line for a component: its name and version at the start of a line of the table.</summary>
    public static bool NoticeNames(string notice, string component, string version) =>
        Regex.IsMatch(notice, $@"^\s+{Regex.Escape(component)}\s+{Regex.Escape(version)}\s", RegexOptions.Multiline);
}
