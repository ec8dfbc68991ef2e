/*
 * Tests the ladder scene between rounds: where the player's marker starts and moves to, what is
 * paid, what is stored and when the scene goes on. EnterAtLevel stores a tournament at a chosen
 * level and enters the scene, and the tests then step the host's time through the animation. Each
 * result is checked in DB's memory, in the store or on the scene's objects, because the ladder
 * pays and stores on entry while the marker, coin and title follow later. Coins start at 100, so
 * the expected totals are 100 plus the reward.
 */
using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.Tests.Menu;

/// <summary>
/// DB holds its state in static members, so these tests must not run beside others that use it;
/// xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class LadderTests : MenuHost
{
    tourneyScript Ladder => Script<tourneyScript>();

    /// <summary>Stores a fresh tournament of the level, as the end of a won round does, and opens the ladder.</summary>
    Tourn EnterAtLevel(int level, int group = 0, bool sound = true)
    {
        DB.Load();
        DB.sound = sound;
        // createTourn2 gets a level held within 1 to 4, and the wanted one is written over it
        // afterwards. Level 5 is thus built as 4 and stored as 5, which lets the tests make a
        // tournament outside the ladder.
        var t = DB.createTourn2(0, 9, Math.Clamp(level, 1, 4));
        t.Dlevel = level;
        t.group = group;
        DB.currentTourn = t;
        // Saves what DB.currentTourn holds, so the assignment has to come first. The ladder then
        // finds the same round in memory and in the store.
        DB.SaveCurrentTournament();
        Enter(Scenes.Ladder);
        return t;
    }

    /// <summary>
    /// Reads the tournament back from the store, so a change the ladder made in memory but did not
    /// save is noticed.
    /// </summary>
    Tourn Stored() => GameJson.Deserialize<Tourn>(Store.GetString("ct", ""))!;

    /// <summary>
    /// The words of the holes serve as a tournament's identity: equal texts mean the round was
    /// kept, different ones that a new round was made.
    /// </summary>
    static string Words(Tourn t) => string.Join(" ", t.Holes!.Select(h => h.word));

    static Vector2 Pivot(GameObject o) => SceneLayout.WorldPivot(o);

    /// <summary>
    /// Half a unit of tolerance allows for rounding in the layout and at the end of a move.
    /// </summary>
    static void AssertAt(GameObject mover, GameObject target) =>
        Assert.True(Vector2.Distance(Pivot(mover), Pivot(target)) < 0.5f, $"{mover.name} at {Pivot(mover)}, {target.name} at {Pivot(target)}");

    /// <summary>
    /// A slot in this colour belongs to a round already behind the player.
    /// </summary>
    static bool Grey(Image slot) => slot.color == tourneyScript.Passed;

    /// <summary>Runs until the scene changes and returns the frame time it took.</summary>
    float TimeUntilScene(string scene, float max)
    {
        float start = Host.Time;
        Assert.True(Host.RunUntil(() => Host.ActiveScene.name == scene, max), $"still in {Host.ActiveScene.name}");
        return Host.Time - start;
    }

    /// <summary>
    /// Twelve seeded runs make the draw repeatable while still reaching all three slots. The first
    /// round pays nothing, so the coins stay at 100 throughout.
    /// </summary>
    [Fact]
    public void The_first_round_puts_the_marker_on_a_drawn_slot_records_it_and_starts_play_after_2_seconds()
    {
        var seen = new HashSet<int>();
        for (int run = 0; run < 12; run++)
        {
            GameRandom.InitState(run);
            EnterAtLevel(1);
            var ladder = Ladder;
            int g = DB.currentTourn!.group;
            Assert.InRange(g, 0, 2);
            seen.Add(g);
            Assert.Equal(g, Stored().group);
            AssertAt(ladder.meGo, ladder.rd1[g].gameObject);
            Assert.Contains(Host.Animations, a => a.clip == "meexpand" && a.path.EndsWith("meGo", StringComparison.Ordinal));
            Assert.Equal(100, DB.Coins);
            Assert.All(ladder.rd1, s => Assert.False(Grey(s)));
            Assert.InRange(TimeUntilScene(Scenes.Play, 2.2f), 1.95f, 2.05f);
        }
        Assert.Equal([0, 1, 2], seen.Order());
    }

    /// <summary>
    /// Slots 0 and 1 of the first round lead to the first semi-final slot, and slot 2 leads to the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(0, "rd2p1", 1)]
    [InlineData(1, "rd2p1", 1)]
    [InlineData(2, "rd2p2", 2)]
    public void The_semi_finals_move_the_marker_up_its_side_of_the_bracket_and_pay_25(int group, string target, int newGroup)
    {
        var t = EnterAtLevel(2, group);
        var ladder = Ladder;
        var slot = Host.Find(target);

        // On entry the marker is still at its old slot, while the new group and the 25 coins are
        // already stored; leaving during the animation therefore loses neither.
        AssertAt(ladder.meGo, ladder.rd1[group].gameObject);
        Assert.Equal(newGroup, Stored().group);
        Assert.Equal(125, DB.Coins);
        Assert.Equal(125, Store.GetInt("Coins", 0));
        Assert.Equal("+25", ladder.coinText.text);
        Assert.All(ladder.rd1, s => Assert.True(Grey(s)));
        Assert.False(Grey(ladder.rd2p1) || Grey(ladder.rd2p2) || Grey(ladder.rd3));

        // The move starts after 0.5 s and lasts 0.7 s.
        Host.RunFor(0.45f);
        AssertAt(ladder.meGo, ladder.rd1[group].gameObject);
        Assert.False(ladder.coin.activeSelf);
        // 0.45 + 0.8 = 1.25 s have passed, just beyond the 0.5 s wait and the 0.7 s move. The
        // marker has arrived, but the coin and its sound are still to come.
        Host.RunFor(0.8f);
        AssertAt(ladder.meGo, slot);
        Assert.False(ladder.coin.activeSelf);
        Assert.Empty(Host.Sounds);
        Assert.True(Host.RunUntil(() => ladder.coin.activeSelf, 0.1f));
        Assert.Equal(["coin"], Host.Sounds);
        Assert.InRange(TimeUntilScene(Scenes.Play, 2), 1.6f, 1.75f);
        // The ladder shows the round without replacing it, so the words to be played are the ones
        // stored before.
        Assert.Equal(Words(t), Words(DB.currentTourn!));
    }

    [Theory]
    [InlineData(2, 125)]
    [InlineData(3, 150)]
    public void A_round_reward_is_credited_once_however_often_the_ladder_is_shown_before_the_first_guess(int level, int coins)
    {
        EnterAtLevel(level, group: 1);
        // The first entry pays and sets this flag in the stored round. Later visits read it back
        // and must not pay again.
        Assert.True(Stored().tourneyshown);
        for (int visit = 0; visit < 2; visit++)
        {
            // PLAY on the menu again before the first guess: the stored round comes back to the ladder.
            DB.Load();
            DB.currentTourn = Stored();
            Enter(Scenes.Ladder);
            Assert.Equal(coins, DB.Coins);
            Assert.Equal(coins, Store.GetInt("Coins", 0));
            // A paid visit shows its coin within 1.35 s, so a coin still hidden after 1.4 s means
            // that none is coming.
            Host.RunFor(1.4f);
            Assert.False(Ladder.coin.activeSelf);
            TimeUntilScene(Scenes.Play, 2);
        }
    }

    [Fact]
    public void The_championship_round_pays_50_and_greys_both_earlier_rounds()
    {
        EnterAtLevel(3, group: 2);
        var ladder = Ladder;
        AssertAt(ladder.meGo, ladder.rd2p1.gameObject);
        Assert.Equal(150, DB.Coins);
        Assert.Equal("+50", ladder.coinText.text);
        Assert.Equal(2, Stored().group);
        Assert.True(ladder.rd1.All(Grey) && Grey(ladder.rd2p1) && Grey(ladder.rd2p2));
        Assert.False(Grey(ladder.rd3));

        // The same timing as in the semi finals: 1.3 s cover the wait, the move and the coin.
        Host.RunFor(1.3f);
        AssertAt(ladder.meGo, ladder.rd3.gameObject);
        Assert.True(ladder.coin.activeSelf);
        TimeUntilScene(Scenes.Play, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_champion_is_crowned_paid_100_and_a_new_first_round_is_stored_before_the_title_shows(bool goOnWithClick)
    {
        var won = EnterAtLevel(4, group: 1);
        var ladder = Ladder;
        var name = DB.me!.playerName;

        Assert.Equal(200, Store.GetInt("Coins", 0));
        // The finished tournament has already been replaced by a new first round at hole 1, before
        // the title appears. Quitting during the celebration thus cannot bring the won round back
        // to be paid again.
        var next = Stored();
        Assert.Equal((1, 1, false), (next.Dlevel, next.CurrentHole, next.complete));
        Assert.NotEqual(Words(won), Words(next));
        Assert.True(ladder.rd1.All(Grey) && Grey(ladder.rd2p1) && Grey(ladder.rd2p2) && Grey(ladder.rd3));
        Assert.False(ladder.champBody.activeSelf);

        Host.RunFor(1.25f);
        AssertAt(ladder.meGo, ladder.Champion.gameObject.parent!);
        Assert.True(Host.RunUntil(() => ladder.champBody.activeSelf, 0.1f));
        Assert.False(ladder.allchildren.activeSelf);
        // The champion's reward has a coin of its own; the one used for the earlier rounds stays
        // hidden.
        Assert.True(ladder.coin2.activeSelf);
        Assert.False(ladder.coin.activeSelf);
        Assert.Equal(name, ladder.playernameText.text);
        Assert.Equal(["champion"], Host.Sounds);
        Assert.Contains(Host.Animations, a => a.clip == "bgfade");
        Assert.Equal(DB.me.cHair, ladder.Champion.cHair);
        Assert.False(ladder.Champtext.activeSelf);

        // The second stage: the champion moves to the middle of the screen, and the title follows
        // only once it is there.
        Host.RunFor(1.25f);
        AssertAt(ladder.Champion.gameObject.parent!, ladder.middleScreen);
        Assert.False(ladder.Champtext.activeSelf);
        Assert.True(Host.RunUntil(() => ladder.Champtext.activeSelf, 0.8f));
        // The champion stays until a key or a click; a screenshot of it is no key to go on.
        Host.RunFor(30f);
        Host.PressKey(KeyCode.F12);
        Host.RunFor(0.5f);
        Assert.Equal(Scenes.Ladder, Host.ActiveScene.name);
        Assert.True(ladder.Champtext.activeSelf);
        if (goOnWithClick) Host.ClickAt(new(Host.Screen.width / 2f, Host.Screen.height / 2f));
        else Host.PressKey(KeyCode.Space);
        Assert.InRange(TimeUntilScene(Scenes.Menu, 0.1f), 0, 0.05f); // at once
        Host.Step();
        Assert.Equal("200", TextOf("coinText"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_tournament_outside_the_ladder_is_replaced_by_a_first_round(int level)
    {
        // t keeps the words of the tournament that was put in, to show that the stored one is
        // really new and not the old one with its level corrected. Nothing is paid for the change.
        var t = EnterAtLevel(level);
        var stored = Stored();
        Assert.Equal(1, stored.Dlevel);
        Assert.NotEqual(Words(t), Words(stored));
        Assert.Contains(Host.Animations, a => a.clip == "meexpand");
        Assert.Equal(100, DB.Coins);
        TimeUntilScene(Scenes.Play, 2.2f);
    }

    [Fact]
    public void Without_a_current_tournament_the_ladder_starts_a_first_round()
    {
        // Nothing has been stored here, so after loading there is no tournament for the ladder to
        // show and it has to make one.
        DB.Load();
        Enter(Scenes.Ladder);
        Assert.Equal(1, Stored().Dlevel);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void With_sound_off_nothing_plays_but_the_coin_and_the_champion_still_appear(int level)
    {
        EnterAtLevel(level, sound: false);
        var ladder = Ladder;
        Host.RunFor(1.4f);
        Assert.True(level == 2 ? ladder.coin.activeSelf : ladder.champBody.activeSelf);
        // 3.6 s in all. At level 4 the title is up by then, at about 3.4 s at the latest; at level
        // 2 play has already begun, so there is no ladder object left to check.
        Host.RunFor(2.2f);
        if (level == 4) Assert.True(ladder.Champtext.activeSelf);
        Assert.Empty(Host.Sounds);
    }

    [Fact]
    public void Play_on_the_menu_before_the_first_guess_shows_the_ladder_again_without_paying_again()
    {
        EnterAtLevel(2);
        Assert.Equal(125, DB.Coins);
        Enter(Scenes.Menu);
        // The round was stored as shown but has no guess yet, so PLAY leads back to the ladder. A
        // second payment would make 150 coins, and a second move would change the group.
        Host.Click("PlayButton");
        Host.Step();
        Host.Step();
        Assert.Equal(Scenes.Ladder, Host.ActiveScene.name);
        Assert.Equal(125, DB.Coins);
        Assert.Equal(1, DB.currentTourn!.group);
    }

    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1080, 1920, false)]
    public void A_wide_screen_switches_the_ladder_to_the_landscape_reference(int width, int height, bool wide)
    {
        // The size is set before the scene is entered, so that the ladder finds it when it starts.
        Host.Screen.width = width;
        Host.Screen.height = height;
        EnterAtLevel(1);
        Assert.Equal(wide ? new Vector2(1000, 600) : new Vector2(1080, 1920), Ladder.canvasScaler.referenceResolution);
    }
}
