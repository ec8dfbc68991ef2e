using Quorbel.Play;

namespace Quorbel;

// Hard mode: in local play every letter revealed in the hole must be used by the next guesses. The
// given first letter, the marks of the accepted guesses and the letters the hints showed all count.
public sealed partial class gameplayScript
{
    /// <summary>Why hard mode refuses the entry, or null (hard mode off, an online tournament, or the entry keeps every revealed letter).</summary>
    string? HardModeFault() => DB.HardMode && !T.online ? RevealedSoFar().Fault(word) : null;

    /// <summary>The letters revealed in this hole so far.</summary>
    public Revealed RevealedSoFar()
    {
        var revealed = new Revealed();
        if (wordToWin.Length > 0) revealed.Place(0, wordToWin[0]);
        foreach (var g in T.guesses ?? [])
            if (g is not null) revealed.Guess(g, GuessRules.Marks(g, wordToWin));
        foreach (var entry in T.hintsused ?? [])
        {
            // "n:LETTERS@stroke": hint 2 gave the first two letters in place, hints 1, 4 and 5 showed
            // letters of the word on the keys; hint 3 only took letters out.
            int colon = entry?.IndexOf(':') ?? -1, at = entry?.LastIndexOf('@') ?? -1;
            if (entry is null || colon != 1 || at < colon) continue;
            switch (entry[0])
            {
                case '2':
                    for (int i = 0; i < 2 && i < wordToWin.Length; i++) revealed.Place(i, wordToWin[i]);
                    break;
                case '1' or '4' or '5':
                    foreach (char letter in entry[(colon + 1)..at]) revealed.Present(letter);
                    break;
            }
        }
        return revealed;
    }
}
