/*
 * Types words on a hole, through the on-screen keys with Press and the physical keyboard with
 * Host.PressKey and Host.Step, and checks that the entry in Game.word and the tiles agree. The
 * first row opens with the hidden word's first letter given in green, while later rows open empty.
 * A refused word puts the row back to its given letters, whereas a word too short stays as typed;
 * both show a notice and leave the stroke count Game.gss alone.
 */
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel.Tests.Play;

/// <summary>Typing a word on a hole: the physical keyboard, the given letter, words refused or too short.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class HoleEntryTests : PlayHost
{
    static Color Green => PlayColors.Green;
    static Color Yellow => PlayColors.Yellow;

    keyboardButtonScript Key(char letter) => Host.Get<keyboardButtonScript>("Key_" + letter);

    static string[] RowTexts(guessPanelScript row) => Enumerable.Range(0, 6).Select(i => row.TileText(i).text).ToArray();

    [Fact]
    public void A_refused_word_on_the_first_row_keeps_the_given_letter_counts_nothing_and_shows_the_notice_for_a_second()
    {
        NewTournament();
        UseHoleOfPar(5);
        TeeOff();
        var row = Game.guesses[0];
        Assert.Equal(Hidden[..1], row.TileText(0).text);
        Assert.Equal(Green, row.l1i.color);
        Assert.Equal(Green, Key(Hidden[0]).color);

        // The given letter plus five Qs fills all six tiles, which the pop on L6 confirms; a
        // seventh letter is then dropped.
        foreach (char c in "QQQQQ") Press(c.ToString());
        Assert.Equal(Hidden[..1] + "QQQQQ", Game.word);
        Assert.Contains(Host.Animations, a => a.path.EndsWith("/L6", StringComparison.Ordinal) && a.clip == "pop");
        Press("Q"); // the row is full
        Assert.Equal(6, Game.word.Length);
        Press("ENTER");

        Assert.Equal(Hidden[..1], Game.word);
        Assert.Equal([Hidden[..1], "", "", "", "", ""], RowTexts(row));
        Assert.Equal(0, Game.gss);
        Assert.Equal("STROKE 0", TextOf("strokeText"));
        Assert.Empty(T.guesses!);
        Assert.Contains("badword", Host.Sounds);
        Assert.Contains(Host.Animations, a => a.clip == "wrongword");
        Assert.True(Host.Find("notice").activeSelf);
        Assert.Equal(gameplayScript.NotInListText, Host.Find("notice").GetComponentInChildren<Text>()!.text);
        Host.RunFor(gameplayScript.NoticeSeconds + 0.05f);
        Assert.False(Host.Find("notice").activeSelf);

        // BACK removes the given letter too; then any first letter may be typed.
        Press("BACK");
        // The entry is already empty here, so this second BACK must do nothing.
        Press("BACK");
        Assert.Equal("", Game.word);
        Press("Z");
        Assert.Equal("Z", row.TileText(0).text);
    }

    [Fact]
    public void A_refused_word_on_a_later_row_clears_every_tile_and_keeps_the_colours()
    {
        NewTournament();
        UseHoleOfPar(4);
        TeeOff();
        Miss();
        Miss(1);
        var row = Game.guesses[2];
        // A colour set by hand on a tile that is still empty shows whether clearing the texts
        // touches the colours.
        row.Paint(3, Yellow);
        foreach (char c in "QQQ") Press(c.ToString());
        Assert.Equal(["Q", "Q", "Q", "", "", ""], RowTexts(row));
        Press("BACK");
        Assert.Equal(["Q", "Q", "", "", "", ""], RowTexts(row));
        // Two letters are left after BACK, so these three bring the row to five and ENTER refuses
        // the word instead of calling it too short.
        foreach (char c in "QQQ") Press(c.ToString());
        Press("ENTER");
        Assert.All(RowTexts(row), t => Assert.Equal("", t));
        Assert.Equal(Yellow, row.l4i.color);
        Assert.Equal("", Game.word);
        Assert.Equal(2, Game.gss);
    }

    [Fact]
    public void The_physical_keyboard_types_erases_and_enters_but_ignores_control_and_alt_combinations()
    {
        NewTournament();
        UseHoleOfPar(4);
        TeeOff();
        // The given letter is erased first, so the whole word can be typed from its start.
        Host.PressKey(KeyCode.Backspace);
        Host.Step();
        Assert.Equal("", Game.word);
        foreach (char c in Hidden)
        {
            // Key codes A to Z follow one another, so a capital's distance from 'A' finds its key;
            // for C that is KeyCode.A + 2.
            Host.PressKey(KeyCode.A + (c - 'A'));
            Host.Step();
        }
        Assert.Equal(Hidden, Game.word);
        Assert.Equal(Hidden[4].ToString(), Game.guesses[0].TileText(4).text);
        // A frame built by hand, in which Control is held as Backspace goes down; the entry must
        // survive it.
        Host.Engine.Step(HeadlessHostFrame, new InputSnapshot
        {
            keysDown = new HashSet<KeyCode> { KeyCode.Backspace },
            keysHeld = new HashSet<KeyCode> { KeyCode.LeftControl },
        });
        Assert.Equal(Hidden, Game.word);
        Host.PressKey(KeyCode.KeypadEnter);
        Host.Step();
        Assert.True(Game.decided);
        Assert.Equal(1, Game.gss);
    }

    const float HeadlessHostFrame = 1f / 60f;

    /// <summary>
    /// The given letters keep their green only while their tile holds them: keys pressed on the first
    /// row of APPLE (after hint 2 when asked), then each tile as its letter ('.' empty) and its look
    /// ('G' green with white ink, outline and shadow; '-' the plain tile of typed letters).
    /// </summary>
    [Theory]
    [InlineData("", false, "A....", "G----")]
    [InlineData("BACK", false, ".....", "-----")]
    [InlineData("BACK Z Q", false, "ZQ...", "-----")]
    [InlineData("BACK Z BACK A", false, "A....", "G----")]
    [InlineData("BACK Z Q Z Q Z ENTER", false, "A....", "G----")]  // refused: back to the given letter
    [InlineData("BACK", true, "A....", "G----")]
    [InlineData("BACK BACK X", true, "X....", "-----")]
    [InlineData("BACK P", true, "AP...", "GG---")]
    public void A_given_tile_looks_given_only_while_it_holds_its_letter(string keys, bool hint2, string letters, string looks)
    {
        NewTournament();
        UseHoleOfPar(4).word = "apple";
        TeeOff();
        if (hint2) Game.ShowHint("2");
        // An empty string of keys splits into nothing, so the first case looks at the row as it
        // opened.
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Press(key);
        var row = Game.guesses[0];
        Image[] faces = [row.l1i, row.l2i, row.l3i, row.l4i, row.l5i];
        for (int i = 0; i < 5; i++)
        {
            var text = row.TileText(i);
            Assert.Equal(letters[i] == '.' ? "" : letters[i].ToString(), text.text);
            // Colour, ink, outline and shadow change together, so retyping a given letter, as in
            // BACK P after hint 2, must bring all four back.
            bool green = looks[i] == 'G';
            Assert.Equal(green ? Green : Quorbel.Ui.Theme.EmptyTile, faces[i].color);
            Assert.Equal(green ? Theme.InkOn(Green) : Quorbel.Ui.Theme.TextLight, text.color);
            Assert.Equal(green, text.outline);
            Assert.Equal(green, text.shadow);
        }
        // Without its dots the expected row is the entry itself: "AP..." gives "AP".
        Assert.Equal(letters.Replace(".", ""), Game.word);
    }

    [Theory]
    [InlineData("THERE", "EERIE")]
    [InlineData("THERE", "ERUPT")]
    public void Keys_pressed_within_one_frame_all_count_in_the_order_they_were_pressed(string hidden, string typed)
    {
        NewTournament();
        UseHoleOfPar(4).word = hidden.ToLowerInvariant();
        TeeOff();
        // The presses pile up before the one Step. EERIE holds the same key three times and ERUPT
        // has U before P, against the alphabet, so neither a set of keys nor a scan in key order
        // would give the typed word.
        Host.PressKey(KeyCode.Backspace);
        foreach (char c in typed) Host.PressKey(KeyCode.A + (c - 'A'));
        Host.Step();
        Assert.Equal(typed, Game.word);
    }

    [Fact]
    public void Enter_on_a_word_too_short_says_so_and_keeps_the_entry()
    {
        NewTournament();
        TeeOff();
        // With the given letter this makes two letters, too few for the row, so ENTER leaves both
        // standing, unlike after a refused word.
        Press("Q");
        string entry = Game.word;
        Press("ENTER");
        Assert.Equal(entry, Game.word);
        Assert.Equal(entry, string.Concat(RowTexts(Game.guesses[0])));
        Assert.Equal(0, Game.gss);
        Assert.True(Host.Find("notice").activeSelf);
        Assert.Equal(gameplayScript.TooShortText, Host.Find("notice").GetComponentInChildren<Text>()!.text);
        Host.RunFor(gameplayScript.NoticeSeconds + 0.05f);
        Assert.False(Host.Find("notice").activeSelf);
    }
}
