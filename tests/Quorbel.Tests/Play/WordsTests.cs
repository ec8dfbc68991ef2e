using Quorbel.Engine;
using Quorbel.Play;

namespace Quorbel.Tests.Play;

/// <summary>Marks of a guess, key colours, replacing a character.</summary>
public class GuessRulesTests
{
    static readonly Color Neutral = Color.white, G = new(0, 1, 0), Y = new(1, 0.92f, 0.02f), X = Color.grey;

    [Theory]
    [InlineData("THERE", "EERIE", "Y-Y-G")] // first E takes the free E, the second finds none left
    [InlineData("APPLE", "PAPER", "YYGY-")]
    [InlineData("LEVEL", "LLAMA", "GY---")] // the second L takes the L at the end
    [InlineData("ABBEY", "BBBBB", "-GG--")] // both B used by exact matches, none left for yellow
    [InlineData("SPEED", "ABIDE", "---YY")]
    [InlineData("BARK", "KARB", "YGGY")]
    [InlineData("BRIDGE", "BRIDGE", "GGGGGG")]
    [InlineData("CASTLE", "DINNER", "----Y-")]
    [InlineData("ABC", "ABCDE", "GGG--")] // a guess longer than the hidden word does not crash
    [InlineData("ABCDE", "EA", "YY")]
    public void Marks_of_a_guess(string hidden, string guess, string marks) =>
        Assert.Equal(marks, GuessRules.Marks(guess, hidden));

    [Fact]
    public void Marks_light_each_letter_as_often_as_both_words_share_it()
    {
        // Over real hidden words: per letter, G + Y equals the smaller of its counts in the two words,
        // and G sits exactly where the letters agree.
        var words = WordList.Parse("goodwords5", ShippedListsTests.Text("goodwords5"));
        var rnd = new Random(5);
        for (int k = 0; k < 3000; k++)
        {
            string hidden = words[rnd.Next(words.Count)], guess = words[rnd.Next(words.Count)];
            string marks = GuessRules.Marks(guess, hidden);
            Assert.Equal(guess.Length, marks.Length);
            for (int i = 0; i < guess.Length; i++) Assert.Equal(guess[i] == hidden[i], marks[i] == 'G');
            foreach (char c in guess.Distinct())
            {
                int lit = guess.Where((ch, i) => ch == c && marks[i] != '-').Count();
                Assert.Equal(Math.Min(guess.Count(ch => ch == c), hidden.Count(ch => ch == c)), lit);
            }
        }
    }

    [Theory]
    [InlineData('X', "ABC", 0, "XBC")]
    [InlineData('X', "ABC", 2, "ABX")]
    [InlineData('X', "ABC", 3, "ABC")]
    [InlineData('X', "ABC", -1, "ABC")]
    [InlineData('X', "", 0, "")]
    public void ReplaceCharInStr(char c, string s, int p, string expected) =>
        Assert.Equal(expected, GuessRules.replaceCharInStr(c, s, p));

    public static TheoryData<string, string, bool> Precedence => new()
    {
        // neutral takes anything
        { "neutral", "grey", true }, { "neutral", "yellow", true }, { "neutral", "green", true },
        { "grey", "grey", true }, { "grey", "yellow", true }, { "grey", "green", true },
        // grey never overrides yellow or green, yellow never overrides green
        { "yellow", "grey", false }, { "yellow", "yellow", true }, { "yellow", "green", true },
        { "green", "grey", false }, { "green", "yellow", false }, { "green", "green", true },
        // a colour within the tolerance counts as the same colour
        { "almost green", "grey", false },
        // a colour other than the three is always set
        { "green", "red", true },
    };

    [Theory, MemberData(nameof(Precedence))]
    public void Key_precedence(string current, string next, bool set) =>
        Assert.Equal(set, GuessRules.ShouldSetKey(Named(current), Named(next), G, Y, X));

    [Fact]
    public void Keys_during_the_reveal_of_EERIE_against_THERE()
    {
        var keys = new Keys("EERIE");
        var seen = new List<Color>();
        string guess = "EERIE", marks = GuessRules.Marks(guess, "THERE");
        for (int i = 0; i < guess.Length; i++)
        {
            keys.Reveal(guess[i], GuessRules.MarkColor(marks[i], G, Y, X));
            if (guess[i] == 'E') seen.Add(keys['E']);
        }
        Assert.Equal(new[] { Y, Y, G }, seen); // yellow, stays yellow (grey does not override), ends green
        Assert.Equal(Y, keys['R']);
        Assert.Equal(X, keys['I']);
    }

    [Fact]
    public void Restore_can_lower_a_key_that_live_play_keeps_green()
    {
        // C is green in CRAMP and at a wrong place in SCARE.
        const string hidden = "CRANE";
        string[] guesses = ["CRAMP", "SCARE"];
        var live = new Keys("CRAMPSE");
        var restored = new Keys("CRAMPSE");
        foreach (var g in guesses)
        {
            var marks = GuessRules.Marks(g, hidden);
            for (int i = 0; i < g.Length; i++)
            {
                live.Reveal(g[i], GuessRules.MarkColor(marks[i], G, Y, X));
                restored[g[i]] = GuessRules.RestoreColor(g, i, hidden, G, Y, X);
            }
        }
        Assert.Equal(G, live['C']);
        Assert.Equal(Y, restored['C']);
        Assert.Equal(X, restored['M']);
        Assert.Equal(G, restored['A']);
    }

    [Theory]
    [InlineData("BBBBB", "ABBEY", "YGGYY")] // repeated letters are not counted
    [InlineData("EERIE", "THERE", "YYYXG")]
    [InlineData("QUIZ", "QUAY", "GGXX")]
    public void Restore_colour_of_each_position(string w, string hidden, string expected)
    {
        var colours = Enumerable.Range(0, w.Length).Select(i => GuessRules.RestoreColor(w, i, hidden, G, Y, X));
        Assert.Equal(expected, string.Concat(colours.Select(c => c == G ? 'G' : c == Y ? 'Y' : 'X')));
    }

    static Color Named(string name) => name switch
    {
        "neutral" => Neutral,
        "grey" => X,
        "yellow" => Y,
        "green" => G,
        "almost green" => new(0.000001f, 0.999999f, 0, 1),
        "red" => new(1, 0, 0),
        _ => throw new ArgumentException(name),
    };

    /// <summary>A keyboard of a few letter keys that start neutral, revealed under the precedence rule.</summary>
    sealed class Keys(string letters)
    {
        readonly Dictionary<char, Color> colours = letters.Distinct().ToDictionary(c => c, _ => Neutral);

        public Color this[char letter]
        {
            get => colours[letter];
            set => colours[letter] = value;
        }

        public void Reveal(char letter, Color c)
        {
            if (GuessRules.ShouldSetKey(colours[letter], c, G, Y, X)) colours[letter] = c;
        }
    }
}

/// <summary>Parsing list resources and judging an entry against fixture lists.</summary>
[Collection(SavedStateCollection.Name)]
public class AcceptanceTests : IDisposable
{
    readonly FrameLoop loop;
    readonly OverlayTextResources resources = new(new EmbeddedTextResources(typeof(WordList).Assembly));
    readonly RecordingLog log = new();

    public AcceptanceTests()
    {
        resources.Texts["allwords5"] = "apple  Crane\nhello grape world\ttable ";
        resources.Texts["goodwords5"] = "berry";
        loop = new FrameLoop(new HostServices { Resources = resources, Log = log });
        DB.Reset(new GameSession(loop)); // the lists are read through the game's resources
    }

    public void Dispose()
    {
        loop.Shutdown();
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData("ZEBRA", "ZEBRA", GuessResult.Win)]      // hidden word held by no list
    [InlineData("ZEBR", "ZEBRA", GuessResult.TooShort)]  // one letter short
    [InlineData("", "ZEBRA", GuessResult.TooShort)]
    [InlineData("APPLE", "ZEBRA", GuessResult.Accepted)] // entry written in lower case
    [InlineData("GRAPE", "ZEBRA", GuessResult.Accepted)] // beside the double space
    [InlineData("BERRY", "ZEBRA", GuessResult.Accepted)] // only in the hidden-word list
    [InlineData("CRANE", "ZEBRA", GuessResult.Rejected)] // a line break is no separator
    [InlineData("HELLO", "ZEBRA", GuessResult.Rejected)]
    [InlineData("WORLD", "ZEBRA", GuessResult.Rejected)] // nor is a tab
    [InlineData("QWERT", "ZEBRA", GuessResult.Rejected)]
    [InlineData("APPLE", "APPLE", GuessResult.Win)]      // the win comes before the lists
    public void Judging_an_entry(string word, string hidden, GuessResult expected)
    {
        var all = WordList.Load("allwords5");
        var good = WordList.Load("goodwords5");
        Assert.Equal(expected, GuessRules.Judge(word, hidden, all, good));
    }

    [Fact]
    public void Loading_keeps_every_entry_in_order_and_the_set_agrees_with_a_plain_search()
    {
        var list = WordList.Load("allwords5");
        string[] entries = ["APPLE", "", "CRANE\nHELLO", "GRAPE", "WORLD\tTABLE", ""];
        Assert.Equal(entries, list);
        Assert.Equal(6, list.Count);
        Assert.Equal("GRAPE", list[3]);
        foreach (var w in entries.Concat(["apple", "CRANE", "APPLE ", "TABLE", "BERRY"]))
            Assert.Equal(entries.Contains(w), list.Contains(w));
    }

    [Theory]
    [InlineData("", new[] { "" })]
    [InlineData(" a  b ", new[] { "", "A", "", "B", "" })]
    [InlineData("a\r\nb\tc", new[] { "A\r\nB\tC" })]
    [InlineData("émile Zoë", new[] { "ÉMILE", "ZOË" })]
    public void Splitting_a_resource_text(string text, string[] entries) =>
        Assert.Equal(entries, WordList.Split(text));

    [Fact]
    public void A_missing_list_is_logged_and_accepts_nothing_but_the_hidden_word()
    {
        var none = WordList.Load("allwords7");
        Assert.Empty(none);
        Assert.Contains("Word list \"allwords7\" is missing", log.Lines);
        Assert.Equal(GuessResult.Win, GuessRules.Judge("PLANETS", "PLANETS", none, none));
        Assert.Equal(GuessResult.Rejected, GuessRules.Judge("PLANTER", "PLANETS", none, none));
    }
}

/// <summary>The lists that ship with the game.</summary>
public class ShippedListsTests
{
    static readonly EmbeddedTextResources Shipped = new(typeof(WordList).Assembly);

    internal static string Text(string name) => Shipped.Load(name) ?? throw new Xunit.Sdk.XunitException($"{name} is not shipped");

    [Theory]
    [InlineData(4, 4500)]
    [InlineData(5, 11000)]
    [InlineData(6, 15000)]
    public void Accepted_and_hidden_words_of_each_length(int n, int minAccepted)
    {
        var all = Words($"allwords{n}");
        var good = Words($"goodwords{n}");
        Assert.True(all.Count >= minAccepted, $"allwords{n} has {all.Count} entries");
        Assert.InRange(good.Count, 1200, 2500);
        foreach (var w in all.Concat(good))
        {
            Assert.Equal(n, w.Length);
            Assert.True(w.All(char.IsAsciiLetterUpper), $"'{w}' is not letters only");
        }
        var allSet = all.ToHashSet();
        Assert.DoesNotContain(good, w => !allSet.Contains(w));
    }

    [Fact]
    public void Hidden_words_are_no_plain_plurals_or_past_tenses_of_shorter_hidden_words()
    {
        // Nouns and adjectives of their own that only look like such forms.
        string[] allowed = ["CIVICS", "TIGHTS", "WOODED", "WICKED"];
        var shorter = Words("goodwords4").ToHashSet();
        foreach (int n in new[] { 5, 6 })
        {
            var good = Words($"goodwords{n}");
            var forms = good.Where(w =>
                (w.EndsWith('S') && shorter.Contains(w[..^1])) ||
                (w.EndsWith("ED", StringComparison.Ordinal) && (shorter.Contains(w[..^1]) || shorter.Contains(w[..^2]))));
            Assert.Empty(forms.Except(allowed));
            shorter = [.. good];
        }
    }

    [Fact]
    public void First_names()
    {
        var names = Words("goodnames");
        Assert.InRange(names.Count, 200, 1000);
        foreach (var w in names)
            Assert.True(w.Length is >= 3 and <= 8 && w.All(char.IsAsciiLetterUpper), $"'{w}' is no plain name");
    }

    /// <summary>The entries of a shipped list, checked for the list format on the way.</summary>
    static List<string> Words(string name)
    {
        var text = Text(name);
        Assert.DoesNotContain("  ", text);
        Assert.False(text.StartsWith(' ') || text.EndsWith(' '), $"{name} has a space at an end");
        Assert.True(!text.Any(char.IsUpper) || !text.Any(char.IsLower), $"{name} mixes letter cases");
        var list = WordList.Parse(name, text).ToList();
        Assert.Equal(list.Count, list.Distinct().Count());
        return list;
    }
}
