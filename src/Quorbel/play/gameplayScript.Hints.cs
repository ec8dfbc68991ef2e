using Quorbel.Engine;

namespace Quorbel;

// The five hints and what they do to the keyboard and the board.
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
        changeKeyboardKey(candidates[GameRandom.Range(0, candidates.Count)], ycolor);
    }

    public void SetFirst2letters()
    {
        if (decided || gss >= guesses.Count || wordToWin.Length < 2) return;
        var row = guesses[gss];
        row.badWord(gss);
        word = wordToWin[..2];
        for (int i = 0; i < 2; i++)
        {
            row.Paint(i, gcolor);
            row.TileText(i).text = word[i].ToString();
        }
        changeKeyboardKey(word[..1], gcolor);
        changeKeyboardKey(word[1..2], gcolor);
    }

    void HintDiscard()
    {
        var keys = kbs.Where(kb => kb.Letter is not ("ENTER" or "BACK")
                                   && !IsKnown(kb.color, gcolor, ycolor) && kb.color != xcolor
                                   && !wordToWin.Contains(kb.Letter, StringComparison.Ordinal)).ToList();
        foreach (var kb in FreshRandom.InRandomOrder(keys).Take(3)) changeKeyboardKey(kb.Letter, xcolor);
    }

    void HintAllLetters()
    {
        foreach (char ch in wordToWin)
        {
            string letter = ch.ToString();
            foreach (var kb in kbs.ToList())
                if (kb.Letter == letter && !IsKnown(kb.color, gcolor, ycolor)) changeKeyboardKey(letter, ycolor);
        }
    }

    void HintThreeLetters()
    {
        var candidates = CandidateLetters();
        foreach (var letter in FreshRandom.InRandomOrder(candidates).Take(3)) changeKeyboardKey(letter, ycolor);
    }

    public void ShowHintIcons()
    {
        var t = T;
        if ((!t.online || t.hintsallowed) && (DB.hint1 > 0 || DB.hint2 > 0 || DB.hint3 > 0 || DB.hint4 > 0 || DB.hint5 > 0))
            hintIconPanel.SetActive(true);
    }
}
