namespace Quorbel.Tests.Play;

/// <summary>The end of a hole in the history and the word's meaning on the result panel.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class HoleHistoryTests : PlayHost
{
    /// <summary>The current hole given a word of our choosing (its par stays).</summary>
    static void HideWord(string word) => T.Holes!.First(h => h.number == T.CurrentHole).word = word;

    void ToPanel() => Assert.True(Host.RunUntil(() => Host.Find("gameOverPanel").activeSelf, gameplayScript.GameOverDelay + 0.2f));

    [Theory]
    [InlineData(2, "burner", "burner (noun): an apparatus for burning fuel (or refuse)")]
    [InlineData(0, "burner", "burner (noun): an apparatus for burning fuel (or refuse)")] // a hole not found shows it too
    [InlineData(1, "which", null)] // a word WordNet does not define shows no meaning at all
    public void The_result_panel_shows_the_meaning_of_the_word_or_none(int strokes, string word, string? meaning)
    {
        NewTournament();
        HideWord(word);
        TeeOff();
        PlayHole(strokes);
        ToPanel();

        var line = Host.Find("meaningText");
        Assert.Equal(meaning is not null, line.activeInHierarchy);
        if (meaning is not null) Assert.Equal(meaning, TextOf("meaningText"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void A_decided_hole_is_in_the_history_with_its_decision_and_only_once(int strokes)
    {
        NewTournament();
        var hole = StartAtHole(3);
        TeeOff();
        PlayHole(strokes);

        // Stored with the decision, before the panel: what a restart would read now.
        var played = Assert.Single(DB.PlayedHoles());
        Assert.Equal((hole.word!.ToUpperInvariant(), hole.par, strokes == 0 ? hole.par + 3 : strokes, strokes != 0, "First Round", 3),
            (played.word, played.par, played.strokes, played.found, played.tournament, played.hole));
        Assert.Equal(Host.Clock.Now, played.date);
        Assert.Empty(DB.FinishedTournaments()); // six holes to go

        ToPanel();
        Host.Click("Replay");
        Host.Step();
        Assert.Single(DB.PlayedHoles());
    }

    [Fact]
    public void The_last_hole_of_a_round_puts_the_round_in_the_history_with_its_place()
    {
        NewTournament(level: 2);
        var last = StartAtHole(9);
        // Opponents at -2, +1 and +4 after the last hole; the player ends at +1 (par on the last),
        // alone ahead of the one at +1 by the tie rule: second of four.
        int[] scores = [-2, 1, 4];
        for (int i = 0; i < 3; i++)
        {
            T.players![i].currentscore = scores[i];
            T.players[i].scores![8] = last.par;
        }
        Me.currentscore = 1;
        TeeOff();
        PlayHole(last.par);

        var finished = Assert.Single(DB.FinishedTournaments());
        Assert.Equal(("Semi Finals", false, 2, 4, 1, 9), (finished.name, finished.online, finished.place, finished.players, finished.score, finished.holes));
        Assert.Equal(9, Assert.Single(DB.PlayedHoles()).hole);

        // The final standings and the next round add nothing.
        ToPanel();
        Host.Click("Replay");
        Host.Step();
        Host.Click("tutButton");
        Host.Step();
        Assert.Single(DB.FinishedTournaments());
    }

    /// <summary>Makes the hole of that number the current one, and gives it.</summary>
    static Hole StartAtHole(int number)
    {
        T.CurrentHole = number;
        return T.Holes!.First(h => h.number == number);
    }
}
