using System.Globalization;

namespace Quorbel.Play;

/// <summary>
/// What hard mode asks of the next guess of a hole: the letters revealed so far. A letter revealed
/// green must stay in its place; a letter revealed at all must be used, as often as one guess
/// revealed it (two yellow or green E of one guess ask for two E). Where a revealed letter stands
/// otherwise is free, and grey letters may be used again.
/// </summary>
public sealed class Revealed
{
    readonly Dictionary<int, char> places = [];
    // Letters and how many of each a guess must hold, in the order they were revealed.
    readonly List<(char letter, int count)> present = [];

    /// <summary>
    /// What a hole has revealed of <paramref name="hidden"/>: its first letter, given in place; the
    /// marks of each accepted guess; and the hints spent (stored as "n:LETTERS@stroke"): hint 2 gave
    /// the first two letters in place, hints 1, 4 and 5 showed letters of the word on the keys, and
    /// hint 3 only took letters out. An entry that cannot be read reveals nothing.
    /// </summary>
    public static Revealed Of(string hidden, IEnumerable<string?> guesses, IEnumerable<string?> hintsUsed)
    {
        var revealed = new Revealed();
        if (hidden.Length > 0) revealed.Place(0, hidden[0]);
        foreach (var g in guesses)
            if (g is not null) revealed.Guess(g, GuessRules.Marks(g, hidden));
        foreach (var entry in hintsUsed)
        {
            int colon = entry?.IndexOf(':') ?? -1, at = entry?.LastIndexOf('@') ?? -1;
            if (entry is null || colon != 1 || at < colon) continue;
            switch (entry[0])
            {
                case '2':
                    for (int i = 0; i < 2 && i < hidden.Length; i++) revealed.Place(i, hidden[i]);
                    break;
                case '1' or '4' or '5':
                    foreach (char letter in entry[(colon + 1)..at]) revealed.Present(letter);
                    break;
            }
        }
        return revealed;
    }

    /// <summary>The letter at <paramref name="place"/> (from 0) is known: later guesses keep it there.</summary>
    public void Place(int place, char letter)
    {
        places.TryAdd(place, letter);
        Present(letter);
    }

    /// <summary>The word holds <paramref name="letter"/> at least <paramref name="count"/> times: later guesses hold it as often.</summary>
    public void Present(char letter, int count = 1)
    {
        int i = present.FindIndex(p => p.letter == letter);
        if (i < 0) present.Add((letter, count));
        else if (present[i].count < count) present[i] = (letter, count);
    }

    /// <summary>What a marked guess reveals: its green letters in their places, and each letter as often as it is green or yellow.</summary>
    public void Guess(string guess, string marks)
    {
        var counts = new Dictionary<char, int>();
        var order = new List<char>();
        for (int i = 0; i < guess.Length && i < marks.Length; i++)
        {
            if (marks[i] == GuessRules.Green) places.TryAdd(i, guess[i]);
            if (marks[i] is not (GuessRules.Green or GuessRules.Yellow)) continue;
            if (!counts.TryAdd(guess[i], 1)) counts[guess[i]]++;
            else order.Add(guess[i]);
        }
        foreach (char letter in order) Present(letter, counts[letter]);
    }

    /// <summary>
    /// Why hard mode refuses <paramref name="guess"/> ("2nd letter must be A", "Guess must contain
    /// R"), the leftmost place first, then the letters in the order they were revealed; null when it
    /// keeps every revealed letter.
    /// </summary>
    public string? Fault(string guess)
    {
        foreach (var (place, letter) in places.OrderBy(p => p.Key))
            if (place >= guess.Length || guess[place] != letter) return $"{historyScript.PlaceText(place + 1)} letter must be {letter}";
        foreach (var (letter, count) in present)
        {
            int held = guess.Count(c => c == letter);
            if (held < count) return "Guess must contain " + letter + Times(count);
        }
        return null;
    }

    static string Times(int count) => count switch
    {
        1 => "",
        2 => " twice",
        _ => " " + count.ToString(CultureInfo.InvariantCulture) + " times",
    };
}
