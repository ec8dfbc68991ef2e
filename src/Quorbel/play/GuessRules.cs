using Quorbel.Engine;

namespace Quorbel.Play;

/// <summary>What pressing "ENTER" does with the current entry.</summary>
public enum GuessResult
{
    /// <summary>The entry has fewer letters than the hidden word: nothing happens, the entry stays.</summary>
    TooShort,
    /// <summary>The entry is the hidden word (whether or not a list holds it).</summary>
    Win,
    /// <summary>A list holds the entry: it is stored, marked and counted as a stroke.</summary>
    Accepted,
    /// <summary>No list holds the entry: the row shakes, nothing is counted, the entry is cleared.</summary>
    Rejected,
}

/// <summary>
/// The rules of a guess, free of any scene: whether an entry counts, its marks against the hidden
/// word, and how the keyboard keys take the colours of the marks.
/// </summary>
/// <remarks>
/// A mark string has one character per letter of the guess: <see cref="Green"/> ('G') for the hidden
/// word's letter at the same place, <see cref="Yellow"/> ('Y') for a letter found elsewhere in the
/// hidden word, <see cref="Grey"/> ('-') for neither. Whoever shows marks treats every character other
/// than 'G' and 'Y' as grey (<see cref="MarkColor"/>). Colours compare with the engine's
/// <see cref="Color"/> equality (squared distance below 1e-10).
/// </remarks>
public static class GuessRules
{
    public const char Green = 'G';
    public const char Yellow = 'Y';
    public const char Grey = '-';

    /// <summary>
    /// Judges the entry <paramref name="word"/> (upper case) against <paramref name="wordToWin"/>:
    /// too short first, then the exact hidden word, then an exact entry of either list, else rejected.
    /// </summary>
    public static GuessResult Judge(string word, string wordToWin, WordList allWords, WordList goodWords)
    {
        if (word.Length < wordToWin.Length) return GuessResult.TooShort;
        if (word == wordToWin) return GuessResult.Win;
        return allWords.Contains(word) || goodWords.Contains(word) ? GuessResult.Accepted : GuessResult.Rejected;
    }

    /// <summary>
    /// The marks of <paramref name="guess"/> against the hidden word <paramref name="hidden"/>.
    /// First pass: every letter at its own place is 'G', and the hidden word's other letters make the
    /// remainder ('-' where a place matched). Second pass, left to right, for each unmarked letter: the
    /// first copy of it in the remainder turns it 'Y' and is used up. So exact matches are taken
    /// first, and each leftover letter of the hidden word lights at most one other copy, leftmost first.
    /// </summary>
    /// <remarks>
    /// Both words have the same length in play. Should they not, the marks still have one character
    /// per letter of the guess: a place beyond the hidden word matches nothing, and every unmatched
    /// letter of the hidden word is in the remainder.
    /// </remarks>
    public static string Marks(string guess, string hidden)
    {
        string marks = new(Grey, guess.Length);
        string remainder = hidden;
        for (int i = 0; i < guess.Length && i < hidden.Length; i++)
        {
            if (guess[i] == hidden[i])
            {
                marks = replaceCharInStr(Green, marks, i);
                remainder = replaceCharInStr(Grey, remainder, i);
            }
        }
        for (int i = 0; i < guess.Length; i++)
        {
            if (marks[i] != Grey) continue;
            int j = remainder.IndexOf(guess[i]);
            if (j < 0) continue;
            remainder = replaceCharInStr(Grey, remainder, j);
            marks = replaceCharInStr(Yellow, marks, i);
        }
        return marks;
    }

    /// <summary>
    /// A copy of <paramref name="s"/> with the character at <paramref name="p"/> replaced by
    /// <paramref name="c"/>. A position outside the text changes nothing.
    /// </summary>
    public static string replaceCharInStr(char c, string s, int p)
    {
        if ((uint)p >= (uint)s.Length) return s;
        return string.Create(s.Length, (c, s, p), static (span, st) =>
        {
            st.s.AsSpan().CopyTo(span);
            span[st.p] = st.c;
        });
    }

    /// <summary>The colour that shows mark <paramref name="mark"/>: green for 'G', yellow for 'Y', grey for anything else.</summary>
    public static Color MarkColor(char mark, Color green, Color yellow, Color grey) =>
        mark == Green ? green : mark == Yellow ? yellow : grey;

    /// <summary>
    /// The precedence rule of a key while a guess is revealed: whether a key now coloured
    /// <paramref name="current"/> takes <paramref name="next"/>. Grey is taken only by a key that is
    /// neither green nor yellow; yellow only by a key that is not green; green or any other colour
    /// always. So a key never falls from green, and from yellow only rises to green.
    /// </summary>
    public static bool ShouldSetKey(Color current, Color next, Color green, Color yellow, Color grey)
    {
        if (next == grey) return current != green && current != yellow;
        if (next == yellow) return current != green;
        return true;
    }

    /// <summary>
    /// The positional rule of restoring a hole in progress: the colour of the key of letter
    /// <c>w[i]</c> of the earlier guess <paramref name="w"/>. Green when the hidden word has that
    /// letter at <paramref name="i"/>, else yellow when it has the letter anywhere, else grey. Repeated
    /// letters are not counted, and the colour is set without the precedence rule, so a later position
    /// or guess may lower it.
    /// </summary>
    public static Color RestoreColor(string w, int i, string wordToWin, Color green, Color yellow, Color grey)
    {
        char letter = w[i];
        if (i < wordToWin.Length && wordToWin[i] == letter) return green;
        return wordToWin.Contains(letter) ? yellow : grey;
    }
}
