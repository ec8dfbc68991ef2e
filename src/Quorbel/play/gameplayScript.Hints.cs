using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

// The five hints and what they do to the keyboard and the board. Every spent hint is stored with the
// hole in progress, so that its effect comes back when the hole is opened again.
public sealed partial class gameplayScript
{
    public void ShowHint(string HintNumber)
    {
        switch (HintNumber)
        {
            case "1": HintOneLetter(); break;
            case "2": SetFirst2letters(); break;
            case "3": HintDiscard(); break;
            case "4": HintAllLetters(); break;
            case "5": HintThreeLetters(); break;
        }
    }

    static bool IsKnown(Color c, Color g, Color y) => c == g || c == y;

    /// <summary>One candidate per position of the hidden word and registered key of its letter not yet green or yellow.</summary>
    List<string> CandidateLetters()
    {
        var list = new List<string>();
        foreach (char ch in wordToWin)
        {
            string letter = ch.ToString();
            foreach (var kb in kbs)
                if (kb.Letter == letter && !IsKnown(kb.color, gcolor, ycolor)) list.Add(kb.Letter);
        }
        return list;
    }

    void HintOneLetter()
    {
        var candidates = CandidateLetters();
        if (candidates.Count == 0) return;
        var letter = candidates[GameRandom.Range(0, candidates.Count)];
        changeKeyboardKey(letter, ycolor);
        RememberHint("1", [letter]);
    }

    public void SetFirst2letters()
    {
        if (decided || gss >= guesses.Count || wordToWin.Length < 2) return;
        guesses[gss].badWord(gss);
        GiveFirstTwo();
        RememberHint("2", [word[..1], word[1..2]]);
    }

    /// <summary>The open row gets the first two letters of the hidden word in green, and their keys too.</summary>
    void GiveFirstTwo()
    {
        var row = guesses[gss];
        word = wordToWin[..2];
        for (int i = 0; i < 2; i++) row.Give(i, word[i].ToString(), gcolor);
        changeKeyboardKey(word[..1], gcolor);
        changeKeyboardKey(word[1..2], gcolor);
    }

    void HintDiscard()
    {
        var keys = kbs.Where(kb => kb.Letter is not ("ENTER" or "BACK")
                                   && !IsKnown(kb.color, gcolor, ycolor) && kb.color != xcolor
                                   && !wordToWin.Contains(kb.Letter, StringComparison.Ordinal)).ToList();
        var picked = FreshRandom.InRandomOrder(keys).Take(3).Select(kb => kb.Letter).ToList();
        foreach (var letter in picked) changeKeyboardKey(letter, xcolor);
        RememberHint("3", picked);
    }

    void HintAllLetters()
    {
        var marked = new List<string>();
        foreach (char ch in wordToWin)
        {
            string letter = ch.ToString();
            foreach (var kb in kbs.ToList())
                if (kb.Letter == letter && !IsKnown(kb.color, gcolor, ycolor))
                {
                    changeKeyboardKey(letter, ycolor);
                    marked.Add(letter);
                }
        }
        RememberHint("4", marked);
    }

    void HintThreeLetters()
    {
        var picked = FreshRandom.InRandomOrder(CandidateLetters()).Take(3).ToList();
        foreach (var letter in picked) changeKeyboardKey(letter, ycolor);
        RememberHint("5", picked);
    }

    /// <summary>Stores a hint's effect with the hole in progress (a decided hole has none left to keep).</summary>
    void RememberHint(string number, List<string> letters)
    {
        if (decided || letters.Count == 0) return;
        var t = T;
        t.hintsused ??= [];
        t.hintsused.Add(number + ":" + string.Concat(letters) + "@" + gss.ToString(CultureInfo.InvariantCulture));
        DB.SaveCurrentTournament();
    }

    /// <summary>
    /// Puts back the effects of the hints spent on this hole before it was left: their keys, and the
    /// first two letters on the open row when hint 2 was spent on it. Unreadable entries are skipped.
    /// </summary>
    void RestoreHints()
    {
        foreach (var entry in T.hintsused ?? [])
        {
            int colon = entry?.IndexOf(':') ?? -1, at = entry?.LastIndexOf('@') ?? -1;
            if (entry is null || colon != 1 || at < colon ||
                !int.TryParse(entry.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int stroke))
            {
                Services.Log.Write($"Stored hint \"{entry}\" cannot be read; skipped");
                continue;
            }
            string number = entry[..1];
            var colour = number switch { "2" => gcolor, "3" => xcolor, _ => ycolor };
            foreach (char letter in entry[(colon + 1)..at]) changeKeyboardKey(letter.ToString(), colour);
            if (number == "2" && stroke == gss && gss < guesses.Count && wordToWin.Length >= 2) GiveFirstTwo();
        }
    }

    /// <summary>Whether the first-two-letters hint was spent on the open row of this hole.</summary>
    bool FirstTwoGivenOnRow() =>
        wordToWin.Length >= 2 && (T.hintsused ?? []).Any(e => e is not null && e.StartsWith("2:", StringComparison.Ordinal)
            && e.EndsWith("@" + gss.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));

    public void ShowHintIcons()
    {
        var t = T;
        if ((!t.online || t.hintsallowed) && (DB.hint1 > 0 || DB.hint2 > 0 || DB.hint3 > 0 || DB.hint4 > 0 || DB.hint5 > 0))
            hintIconPanel.SetActive(true);
    }
}
