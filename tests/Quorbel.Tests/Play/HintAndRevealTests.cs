/*
 * Drives the play scene with key presses and ShowHint calls, then checks tile and key colours,
 * texts, sounds and the stored tournament. OpenOn puts the hidden word in place before the scene
 * opens, because the expected marks follow from that word. Tests of the reveal run the simulated
 * clock and look at the scene between steps. Tests of random picks stay on the scoreboard, where
 * no key is coloured yet, and repeat the hint with the keys set back to neutral.
 */
using Quorbel.Engine;

namespace Quorbel.Tests.Play;

/// <summary>The reveal of a guess on the tiles and keys with its sounds, and the five hints.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class HintAndRevealTests : PlayHost
{
    static Color Green => PlayColors.Green;
    static Color Yellow => PlayColors.Yellow;
    static Color Grey => PlayColors.Grey;

    keyboardButtonScript Key(char letter) => Host.Get<keyboardButtonScript>("Key_" + letter);

    /// <summary>A local tournament whose current hole (par 4) hides the given word; the scene is open on its scoreboard.</summary>
    void OpenOn(string hidden, bool teeOff = true)
    {
        NewTournament();
        UseHoleOfPar(4).word = hidden.ToLowerInvariant();
        if (teeOff) TeeOff();
        else Open();
    }

    /// <summary>
    /// Each key is reduced to the first character of its Letter, so a coloured ENTER would be
    /// listed as 'E' and BACK as 'B'.
    /// </summary>
    List<char> ColouredKeys(Color c) => Game.kbs.Where(k => k.color == c).Select(k => k.Letter[0]).ToList();

    [Fact]
    public void The_reveal_turns_a_tile_every_fifth_of_a_second_with_its_sounds_and_lifts_keys_but_never_lowers_them()
    {
        OpenOn("THERE");
        Press("BACK");
        foreach (char c in "EERIE") Press(c.ToString());
        int from = Host.Sounds.Count;
        Press("ENTER");
        var row = Game.guesses[0];
        var seen = new List<(int tile, Color key)>();
        for (int i = 0; i < 5; i++)
        {
            // The tile just turned has its mark while the next is still plain, which holds both
            // order and pace. The first tile turns with ENTER itself, before any RevealStep has
            // run.
            Assert.Equal(new[] { Yellow, Grey, Yellow, Grey, Green }[i], ImageOf(row, i).color);
            if (i < 4) Assert.Equal(Quorbel.Ui.Theme.EmptyTile, ImageOf(row, i + 1).color);
            seen.Add((i, Key('E').color));
            Host.RunFor(guessPanelScript.RevealStep);
        }
        // E goes yellow with the first tile, stays so when the grey second tile turns, and rises
        // to green with the fifth.
        Assert.Equal([Yellow, Yellow, Yellow, Yellow, Green], seen.Select(s => s.key));
        Assert.Equal(Yellow, Key('R').color);
        Assert.Equal(Grey, Key('I').color);
        // A grey tile flips without a sound of its own: after the click come two clips each for
        // tiles 1, 3 and 5, and one each for 2 and 4.
        Assert.Equal(["click", "flip", "yellow", "flip", "flip", "yellow", "flip", "flip", "green"], Host.Sounds.Skip(from));
        // The next row opens one second after ENTER, as the last tile turns.
        Assert.Equal(2, Game.guesses.Count);
    }

    static Image ImageOf(guessPanelScript row, int i) => new[] { row.l1i, row.l2i, row.l3i, row.l4i, row.l5i, row.l6i }[i];

    [Fact]
    public void With_sound_off_the_reveal_and_the_keys_are_silent()
    {
        DB.sound = false;
        OpenOn("LEVEL");
        Guess("LLAMA");
        // LLAMA against LEVEL gives a green L and then a yellow one, so the L key must hold its
        // green. 1.2 seconds leave room for five tiles at a fifth of a second each.
        Host.RunFor(1.2f);
        Assert.Empty(Host.Sounds);
        Assert.Equal(Green, Key('L').color);
        Assert.Equal(Grey, Key('A').color);
        Assert.Equal(Grey, Key('M').color);
    }

    [Fact]
    public void Hint_1_picks_a_letter_of_the_word_as_often_as_it_occurs()
    {
        OpenOn("LEVEL", teeOff: false); // before the first row no key is coloured yet
        var picks = new Dictionary<char, int>();
        for (int run = 0; run < 1000; run++)
        {
            // Back to neutral each time, so the single yellow key is the pick of this run and no
            // letter counts as found.
            foreach (var kb in Game.kbs) kb.SetColor(Neutral);
            Game.ShowHint("1");
            var yellow = Assert.Single(ColouredKeys(Yellow));
            picks[yellow] = picks.GetValueOrDefault(yellow) + 1;
        }
        Assert.Equal(['E', 'L', 'V'], picks.Keys.Order());
        // Each of the five places is equally likely, so 1000 runs give about 400 for L and for E,
        // which occur twice, and 200 for V. The ranges leave 60 either way for chance.
        Assert.InRange(picks['L'], 340, 460);
        Assert.InRange(picks['E'], 340, 460);
        Assert.InRange(picks['V'], 140, 260);
    }

    static Color Neutral => Quorbel.Ui.Theme.KeyNeutral;

    [Fact]
    public void Hint_1_and_5_change_nothing_when_every_letter_is_found_and_5_turns_at_most_three_keys()
    {
        OpenOn("LEVEL", teeOff: false);
        var counts = new HashSet<int>();
        for (int run = 0; run < 60; run++)
        {
            foreach (var kb in Game.kbs) kb.SetColor(Neutral);
            Game.ShowHint("5");
            var yellow = ColouredKeys(Yellow);
            Assert.All(yellow, c => Assert.Contains(c, "LEV"));
            counts.Add(yellow.Count);
        }
        // Three different places of the word are picked: L, L, E leaves two keys and L, E, V
        // three. One key alone cannot come up, as no letter of LEVEL occurs three times.
        Assert.Equal([2, 3], counts.Order()); // a doubled letter picked twice leaves fewer keys
        // Yellow counts as found just as green does, so neither hint has a letter left to pick.
        Key('L').SetColor(Green);
        Key('E').SetColor(Yellow);
        Key('V').SetColor(Green);
        var before = Game.kbs.Select(k => k.color).ToList();
        Game.ShowHint("1");
        Game.ShowHint("5");
        Assert.Equal(before, Game.kbs.Select(k => k.color));
    }

    [Fact]
    public void Hint_2_on_the_first_row_writes_the_first_two_letters_in_green_and_the_entry_holds_exactly_them()
    {
        OpenOn("APPLE");
        Press("Z");
        Assert.Equal("AZ", Game.word);
        int from = Host.Sounds.Count;
        Game.ShowHint("2");
        var row = Game.guesses[0];
        // The hint replaces the entry and does not add to it: the typed Z is gone and P stands in
        // its place.
        Assert.Equal("AP", Game.word);
        Assert.Equal(["A", "P", "", "", "", ""], Enumerable.Range(0, 6).Select(i => row.TileText(i).text));
        Assert.Equal(Green, row.l1i.color);
        Assert.Equal(Green, row.l2i.color);
        Assert.True(row.l2t.outline && row.l2t.shadow);
        Assert.Equal(Green, Key('P').color);
        Assert.Contains("badword", Host.Sounds.Skip(from));
        // Typing goes on from the third letter.
        foreach (char c in "PLE") Press(c.ToString());
        Press("ENTER");
        Assert.True(Game.decided);
    }

    /// <summary>A refused word leaves the row at its given letters: the first two after hint 2, on the first row and on a later one.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Hint_2_stays_on_its_row_after_a_refused_word(int misses)
    {
        OpenOn("APPLE");
        for (int i = 0; i < misses; i++) Miss(i);
        Game.ShowHint("2");
        // With AP in place these three letters fill the row, so ENTER refuses APQZX as a word and
        // not for being too short.
        foreach (char c in "QZX") Press(c.ToString());
        Press("ENTER");
        Assert.True(Host.Find("notice").activeSelf, "the word was not refused");
        var row = Game.guesses[misses];
        Assert.Equal("AP", Game.word);
        Assert.Equal(["A", "P", "", "", "", ""], Enumerable.Range(0, 6).Select(i => row.TileText(i).text));
        Assert.Equal(Green, row.l2i.color);
        foreach (char c in "PLE") Press(c.ToString());
        Press("ENTER");
        Assert.True(Game.decided);
    }

    [Fact]
    public void Hint_2_does_nothing_while_no_row_is_open()
    {
        OpenOn("APPLE");
        Guess("PAPER");
        // The next row opens a second after a guess, so the hint arrives here between two rows.
        Game.ShowHint("2");
        Assert.Equal("", Game.word);
        Assert.Single(Game.guesses);
    }

    [Fact]
    public void Hint_3_greys_three_letters_outside_the_word_and_never_a_command_key()
    {
        OpenOn("APPLE");
        Game.ShowHint("3");
        var grey = ColouredKeys(Grey);
        Assert.Equal(3, grey.Count);
        Assert.All(grey, c => Assert.DoesNotContain(c, "APLE"));
        Assert.Equal(Quorbel.Ui.Theme.KeyNeutral, Key('E').color);
        // With two candidates left only those two turn grey.
        foreach (var kb in Game.kbs.Where(k => k.Letter.Length == 1 && !"APLEXZ".Contains(k.Letter[0]))) kb.SetColor(Grey);
        // X or Z may already be grey from the first call, so the hint finds two keys at most where
        // it wants three, and must stop there without turning to ENTER or BACK.
        Game.ShowHint("3");
        Assert.Equal(Grey, Key('X').color);
        Assert.Equal(Grey, Key('Z').color);
        Assert.Equal(Quorbel.Ui.Theme.KeyNeutral, Host.Get<keyboardButtonScript>("Key_ENTER").color);
        Assert.Equal(Quorbel.Ui.Theme.KeyNeutral, Host.Get<keyboardButtonScript>("Key_BACK").color);
    }

    [Fact]
    public void Hint_4_turns_every_letter_not_yet_found_yellow_and_leaves_green_alone()
    {
        OpenOn("THERE");
        Key('E').SetColor(Green);
        Game.ShowHint("4");
        Assert.Equal(Green, Key('E').color);
        Assert.Equal(Green, Key('T').color); // the given first letter
        Assert.Equal(['H', 'R'], ColouredKeys(Yellow).Order());
        Game.ShowHint("9"); // no such hint
        Assert.Equal(['H', 'R'], ColouredKeys(Yellow).Order());
    }

    [Theory]
    [InlineData(false, false, 1, true)]
    [InlineData(false, false, 0, false)]
    [InlineData(true, true, 1, true)]
    [InlineData(true, false, 1, false)]
    public void The_hint_buttons_are_offered_when_hints_are_allowed_and_one_is_in_stock(bool online, bool allowed, int stock, bool shown)
    {
        DB.hint4 = stock;
        var t = NewTournament();
        // Set before the scene opens. A local tournament offers hints even with hintsallowed
        // false; online that flag decides.
        t.online = online;
        t.hintsallowed = allowed;
        TeeOff();
        Assert.Equal(shown, Host.Find("hintIconPanel").activeSelf);
    }

    [Theory]
    [InlineData("1", 0)]
    [InlineData("2", 0)]
    [InlineData("2", 1)]
    [InlineData("3", 0)]
    [InlineData("4", 1)]
    [InlineData("5", 1)]
    public void A_spent_hint_comes_back_with_the_hole_and_leaves_with_its_decision(string hint, int misses)
    {
        OpenOn("THERE");
        for (int i = 0; i < misses; i++) Miss(i);
        var before = Game.kbs.ToDictionary(k => k.Letter, k => k.color);
        Game.ShowHint(hint);
        var changed = Game.kbs.Where(k => k.color != before[k.Letter]).ToDictionary(k => k.Letter, k => k.color);
        Assert.NotEmpty(changed);
        string entry = Game.word;
        var tiles = Enumerable.Range(0, 6).Select(i => Game.guesses[misses].TileText(i).text).ToList();

        // Leave for the menu; the game comes back from what is stored.
        Host.Click("MenuButton");
        Host.Step();
        // The tournament is read back from the store in place of the object in memory, so a hint
        // that was not saved would be lost here.
        DB.currentTourn = GameJson.Deserialize<Tourn>(Store.GetString("ct", ""));
        TeeOff();

        foreach (var (letter, colour) in changed) Assert.Equal(colour, Key(letter[0]).color);
        if (hint == "2")
        {
            Assert.Equal(entry, Game.word);
            Assert.Equal(tiles, Enumerable.Range(0, 6).Select(i => Game.guesses[misses].TileText(i).text));
            Assert.Equal(Green, Game.guesses[misses].l2i.color);
        }
        Guess("THERE");
        Assert.True(Game.decided);
        Assert.Empty(GameJson.Deserialize<Tourn>(Store.GetString("ct", ""))!.hintsused ?? []);
    }
    [Fact]
    public void Marked_tiles_and_keys_write_their_letters_in_an_ink_that_reads_on_their_colour()
    {
        OpenOn("THERE");
        // TEPID against THERE puts a green T, a yellow E and a grey P in the first three places,
        // so three tiles cover the three colours.
        Guess("TEPID");
        Host.RunFor(1.2f);
        var row = Game.guesses[0];
        foreach (var (image, text) in new[] { (row.l1i, row.l1t), (row.l2i, row.l2t), (row.l3i, row.l3t) })
            Assert.True(PlayColors.Contrast(text.color, image.color) >= 3, $"{text.text} on {image.color}");
        foreach (char c in "TEP")
            Assert.True(PlayColors.Contrast(Key(c).ltext.color, Key(c).color) >= 3, $"key {c}");
    }
}
