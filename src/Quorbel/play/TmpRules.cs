/*
 * Loads space-separated word lists in upper case and marks a guess against a word, exact places
 * before misplaced letters.
 */
namespace Quorbel;
// temporary until the shared word-list and evaluation files land
internal static class TmpWordList
{
    public static List<string> Load(string name) => [.. (Quorbel.Engine.Platform.Resources.Load(name) ?? "").Split(' ').Select(s => s.ToUpperInvariant())];
}
internal static class TmpGuessRules
{
    public static string replaceCharInStr(char c, string s, int p) { var a = s.ToCharArray(); a[p] = c; return new string(a); }
    public static string Evaluate(string g, string w)
    {
        string marks = "", rem = "";
        // Matched letters leave rem, so the next pass cannot count them again; w must be at least
        // as long as g.
        for (int i = 0; i < g.Length; i++) { if (g[i] == w[i]) { marks += "G"; rem += "-"; } else { marks += "-"; rem += w[i]; } }
        for (int i = 0; i < g.Length; i++)
        {
            if (marks[i] != '-') continue;
            int j = rem.IndexOf(g[i]);
            // Each find uses up its letter: EEL against LET gives "-GY", no E being left for the
            // first.
            if (j >= 0) { rem = replaceCharInStr('-', rem, j); marks = replaceCharInStr('Y', marks, i); }
        }
        return marks;
    }
}
