using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

// The tournament builder of the protocol, fed with the game's generator and word lists.
public static partial class DB
{
    /// <summary>A tournament of <paramref name="holes"/> holes built from the seed (a random seed when below 1).</summary>
    public static Tourn createTourn(int seed, int holes)
    {
        if (seed < 1) seed = GameRandom.Range(0, 99999);
        GameRandom.InitState(seed);
        return TournamentBuilder.Build(holes, GameRandom.Shared, Listed);
    }

    /// <summary>
    /// The same tournament as <see cref="createTourn(int, int)"/> for a seed of 1 or more, built on a
    /// generator of its own from the given word lists: safe on any thread, the process-wide generator
    /// untouched.
    /// </summary>
    public static Tourn createTourn(int seed, int holes, ITextResources words)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(seed, 1);
        return TournamentBuilder.Build(holes, new SeededGenerator(seed), name => WordList.AsWritten(words.Load(name) ?? ""));
    }

    /// <summary>Permutes the holes in place (no hole keeps its place) and returns the same list.</summary>
    public static List<Hole> Shuffle(List<Hole> rlist) => TournamentBuilder.Shuffle(rlist, GameRandom.Shared);

    /// <summary>
    /// A complete local tournament: holes, level and three opponents whose strength follows the own
    /// player's average result. Resets and stores the own player's running score; the tournament itself
    /// is not stored here.
    /// </summary>
    public static Tourn createTourn2(int seed, int holes, int Dlevel)
    {
        var t = createTourn(seed, holes);
        if (me is null) getMe();
        me!.currentscore = 0;
        me.currenthole = 0;
        Saveme();

        t.Dlevel = Dlevel;
        t.players = [Helper.MakeRandom(0), Helper.MakeRandom(0), Helper.MakeRandom(0)];

        int total = 4 * holes;
        int P;
        if (totalt > 0)
        {
            int a = totals / totalt;
            P = Dlevel switch { 1 => total + a + 5, 2 => total + a + 3, 3 => total + a + 1, _ => total + a };
        }
        else
        {
            P = Dlevel switch { 1 => total + 9, 2 => total + 6, 3 => total + 4, _ => total };
        }
        Services.Log.Write("Par " + P.ToString(System.Globalization.CultureInfo.InvariantCulture));

        t.players[0].scores = Helper.getNumbers(holes, P);
        t.players[1].scores = Helper.getNumbers(holes, P + 2);
        t.players[2].scores = Helper.getNumbers(holes, P + 4);

        var names = Names();
        foreach (var p in t.players) p.playerName = names[GameRandom.Range(0, names.Count)];

        t.hintsallowed = true;
        return t;
    }

    /// <summary>Whether <see cref="currentTourn"/> may be continued.</summary>
    public static bool isTournamentGood()
    {
        var t = currentTourn;
        if (t is null) return false;
        if (t.Dlevel < 1 || t.Dlevel > 4) return false;
        if (HoleFault(t) is { } fault)
        {
            Services.Log.Write(fault);
            return false;
        }
        if (t.online) return true;
        if (t.players is not { Count: >= 3 }) return false;
        for (int i = 0; i < 3; i++)
            if (t.players[i]?.scores is null) return false;
        for (int i = 0; i < 3; i++)
        {
            if (t.players[i].scores!.Length != t.Holes!.Count)
            {
                Services.Log.Write("Player not enough scores");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// What keeps a tournament's holes from being played, or null when nothing does: holes numbered 1
    /// to their count, each with a word, and the current hole among them.
    /// </summary>
    public static string? HoleFault(Tourn t)
    {
        if (t.Holes is not { Count: > 0 } holes) return "No holes";
        if (t.CurrentHole < 1 || t.CurrentHole > holes.Count) return "Current Hole wrong";
        var numbers = holes.Select(h => h?.number ?? 0).Order().ToList();
        if (!numbers.SequenceEqual(Enumerable.Range(1, holes.Count)))
            return $"Holes not numbered 1 to {holes.Count.ToString(CultureInfo.InvariantCulture)}";
        if (holes.FirstOrDefault(h => string.IsNullOrWhiteSpace(h.word)) is { } empty)
            return $"Hole {empty.number.ToString(CultureInfo.InvariantCulture)} has no word";
        return null;
    }

    /// <summary>
    /// Makes the tournament under "ct" current, or a new first-round one when none can be continued.
    /// A stored tournament whose holes cannot be played is damaged: its text is kept under the backup
    /// key, the fault is logged, and the new tournament is stored in its place at once.
    /// </summary>
    public static void getCurrentTournament()
    {
        currentTourn = ReadJson<Tourn>("ct");
        // An online tournament left before its end: the local one set aside for it comes back (with
        // the own player as it was then) instead of a new one, which would lose it at the next set-up.
        if (currentTourn is { online: true } && ReadJson<Tourn>("ctl") is not null)
        {
            ReturnToLocalTournament();
            return;
        }
        if (currentTourn is null)
        {
            currentTourn = createTourn2(0, 9, 1);
            return;
        }
        if (HoleFault(currentTourn) is { } fault)
        {
            Prefs.SetString("ct" + UnreadableSuffix, Prefs.GetString("ct", ""));
            Services.Log.Write($"Stored tournament under \"ct\" is damaged ({fault}); kept under \"ct{UnreadableSuffix}\" and a new first round started");
            currentTourn = createTourn2(0, 9, 1);
            SaveCurrentTournament();
            return;
        }
        while (!isTournamentGood()) currentTourn = createTourn2(0, 9, 1);
    }

    /// <summary>
    /// The way back from an online tournament, in one commit: the local tournament set aside under
    /// "ctl" (or a new first-round one) becomes current under "ct" and is marked as taken, and the
    /// own player gets back the running score, hole and entry number it had then (under "mel"), the
    /// only parts of it that the online tournament changes. All else about
    /// the player (a name or look saved meanwhile) stays as it is now.
    /// </summary>
    public static void ReturnToLocalTournament() => WriteTogether(() =>
    {
        if (me is null) getMe();
        var then = IsStored("ctl") ? ReadJson<Player>("mel") : null;
        getCurrentTournamentLocal();
        if (then is not null)
        {
            me!.currentscore = then.currentscore;
            me.currenthole = then.currenthole;
            me.id = then.id;
        }
        Saveme();
        SaveCurrentTournament();
    });

    /// <summary>
    /// Brings back the local tournament set aside under "ctl" (or a new first-round one) and marks it
    /// as taken. The caller stores the result under "ct" (with <see cref="ReturnToLocalTournament"/>).
    /// </summary>
    public static void getCurrentTournamentLocal()
    {
        currentTourn = ReadJson<Tourn>("ctl");
        if (currentTourn is null)
        {
            currentTourn = createTourn2(0, 9, 1);
            return;
        }
        while (!isTournamentGood()) currentTourn = createTourn2(0, 9, 1);
        Prefs.SetString("ctl", "0");
        Prefs.Save();
    }

    /// <summary>The opponents' names, upper case, in resource order.</summary>
    public static List<string> Names() => Listed("goodnames").Select(n => n.ToUpperInvariant()).ToList();

    /// <summary>A word list resource split at single spaces, empty entries kept, entries as written.</summary>
    static List<string> Listed(string name) => WordList.AsWritten(WordList.ReadText(name) ?? "");
}
