using Quorbel.Engine;
using Quorbel.Play;

namespace Quorbel.Tests.Play;

/// <summary>
/// Hard mode: the rule of what a hole has revealed (the given first letter, the marks of the guesses,
/// the hints) and what it asks of the next guess; and the same through a hole in the play scene.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class HardModeTests : PlayHost
{
    /// <summary>Hidden word, the accepted guesses, the hints spent (as stored), the next guess, and what hard mode says of it (null: taken).</summary>
    public static TheoryData<string, string[], string[], string, string?> Rules => new()
    {
        // The given first letter is revealed in its place from the start.
        { "THERE", [], [], "THREE", null },
        { "THERE", [], [], "EERIE", "1st letter must be T" },
        // EERIE against THERE is Y-Y-G: E in the 5th place, two E (the grey third E asks for none), an R.
        { "THERE", ["TEASE", "EERIE"], [], "THREE", null },
        { "THERE", ["EERIE"], [], "TERSA", "5th letter must be E" },
        { "THERE", ["EERIE"], [], "TRUCE", "Guess must contain E twice" },
        { "THERE", ["EERIE"], [], "TENSE", "Guess must contain R" },
        // A yellow letter may stand in the same place again, and a grey one may be used again.
        { "THERE", ["TRAIN"], [], "TRAIN", null },
        { "THERE", ["TRAIN"], [], "TOWNS", "Guess must contain R" },
        // Greens first, leftmost first, then the letters in the order they were revealed.
        { "THERE", ["TERSE"], [], "SHORE", "1st letter must be T" },
        { "THERE", ["TERSE"], [], "TAROT", "5th letter must be E" },
        { "THERE", ["TERSE", "THREW"], [], "TABLE", "2nd letter must be H" },
        // Doubled letters: both B of ABBEY are green, so no third B is asked for.
        { "ABBEY", ["BBBBB"], [], "ABBOT", null },
        { "ABBEY", ["BBBBB"], [], "ABOUT", "3rd letter must be B" },
        // LLAMA against LEVEL is GY---: two L, one of them first.
        { "LEVEL", ["LLAMA"], [], "LOYAL", null },
        { "LEVEL", ["LLAMA"], [], "LEVER", "Guess must contain L twice" },
        // Three E revealed by one guess ask for three.
        { "EERIE", ["EEEEE"], [], "EERIE", null },
        { "GEESE", ["EEEXX"], [], "GEEKS", "Guess must contain E 3 times" },
        { "EERIE", ["EEEEE"], [], "EEEEZ", "5th letter must be E" },
        { "EXEMPT", ["XEXEXX"], [], "EXOTIC", "Guess must contain E twice" },
        // Hints: 2 gave the first two letters in place, 1, 4 and 5 letters of the word; 3 only took letters out.
        { "APPLE", [], ["2:AP@0"], "ASIDE", "2nd letter must be P" },
        { "APPLE", [], ["2:AP@0"], "APRON", null },
        { "APPLE", [], ["1:L@0"], "ASIDE", "Guess must contain L" },
        { "APPLE", [], ["4:PLE@1"], "ALONE", "Guess must contain P" },
        { "APPLE", [], ["5:EP@0", "1:L@1"], "AMPLE", null },
        { "APPLE", [], ["3:QZX@0"], "AZURE", null },
        // A stored hint that cannot be read reveals nothing.
        { "APPLE", [], ["2AP@0", "9:Q@1", ""], "ASIDE", null },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void What_is_revealed_must_be_used(string hidden, string[] guesses, string[] hints, string next, string? said) =>
        Assert.Equal(said, Revealed.Of(hidden, guesses, hints).Fault(next));

    /// <summary>The hole of par 4 hiding THERE, opened at its first row.</summary>
    void TeeOffOnThere(bool online = false)
    {
        NewTournament().online = online;
        UseHoleOfPar(4).word = "there";
        DB.SaveCurrentTournament();
        TeeOff();
    }

    string Said => Host.Find("notice").GetComponentInChildren<Text>()!.text;

    [Fact]
    public void In_a_hole_a_guess_that_breaks_it_says_which_letter_costs_no_stroke_and_keeps_the_entry()
    {
        DB.SaveHardMode(true);
        TeeOffOnThere();

        Guess("EERIE");
        Assert.True(Host.Find("notice").activeSelf);
        Assert.Equal("1st letter must be T", Said);
        Assert.Equal(0, Game.gss);
        Assert.Empty(T.guesses!);
        Assert.Equal("EERIE", Game.word);
        Assert.Contains(Host.Animations, a => a.clip == "wrongword");

        Guess("TERSE");
        Assert.Equal(1, Game.gss);
        Host.RunFor(gameplayScript.NextRowDelay);

        Guess("TRUCE");
        Assert.Equal("Guess must contain E twice", Said);
        Assert.Equal("STROKE 1", TextOf("strokeText"));
        Assert.Equal(["TERSE"], T.guesses!);
        Assert.Equal("TRUCE", Game.word);
        Assert.Equal("TRUCE", string.Concat(Enumerable.Range(0, 5).Select(i => Game.guesses[1].TileText(i).text)));

        // Put right, the guess counts; the hidden word always does.
        Guess("THREE");
        Assert.Equal(2, Game.gss);
        Host.RunFor(gameplayScript.NextRowDelay);
        Guess("THERE");
        Assert.True(Game.decided);
        Assert.False(Game.loss);
    }

    /// <summary>Hard mode on or off, in a local or an online tournament: whether TRUCE after TERSE is taken.</summary>
    public static TheoryData<bool, bool, bool> WhereItHolds => new()
    {
        { true, false, false },
        { false, false, true },
        { true, true, true }, // online tournaments are played as everyone plays them
    };

    [Theory]
    [MemberData(nameof(WhereItHolds))]
    public void Hard_mode_holds_in_local_play_only(bool hard, bool online, bool taken)
    {
        DB.SaveHardMode(hard);
        TeeOffOnThere(online);
        Guess("TERSE");
        Host.RunFor(gameplayScript.NextRowDelay);
        Guess("TRUCE");
        Assert.Equal(taken ? 2 : 1, Game.gss);
    }

    [Fact]
    public void The_first_two_letters_of_the_hint_must_stay()
    {
        DB.SaveHardMode(true);
        TeeOffOnThere();
        Game.ShowHint("2");
        Assert.Equal("TH", Game.word);
        Guess("TERSE");
        Assert.Equal("2nd letter must be H", Said);
        Assert.Equal(0, Game.gss);
    }

    [Fact]
    public void The_switch_in_the_options_stores_hard_mode_and_shows_it_after_a_restart()
    {
        Host.LoadScene(Scenes.Menu);
        Host.Step();
        Host.Click("OptionsButton");
        Host.Step();
        Assert.False(Host.Get<Toggle>("hardToggle").isOn);
        Host.Click("hardToggle");
        Assert.True(DB.HardMode);
        Assert.Equal(1, Store.GetInt(DB.HardModeKey));

        Host.LoadScene(Scenes.Menu);
        Host.Step();
        Host.Click("OptionsButton");
        Host.Step();
        Assert.True(Host.Get<Toggle>("hardToggle").isOn);
        Host.Click("hardToggle");
        Assert.False(DB.HardMode);
    }
}
