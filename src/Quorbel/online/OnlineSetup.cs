using System.Collections;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The two procedures that turn a tournament of the service into the current tournament: the set-up
/// from its description, and the steps of the joining sequence (join, leaderboard, first report).
/// Both controllers that join (the creation panel and the link controller) run the same three
/// requests of the joining sequence here, each with its own reactions to a failure.
/// </summary>
public static class OnlineSetup
{
    /// <summary>
    /// Sets a local tournament in progress aside (with the own player), builds the online one from
    /// its number and hole count and makes it current; returns the entry for the list of joined
    /// tournaments, which the join adds. The tournament itself is stored with that entry at the join's answer.
    /// </summary>
    public static OnlineTourn SetUp(otournament d, string? service = null)
    {
        if (DB.me is null) DB.getMe();
        // An online tournament still current (left unfinished) is kept with its entry, and the local
        // one set aside for it comes back, to be set aside again below.
        DB.SetOnlineAside();
        // The menu does not load the current tournament, so the one in memory may be missing while a
        // local one is stored: that one is set aside too, or the end of the join would overwrite it.
        var current = DB.currentTourn ?? DB.StoredTournament();
        if (current is not null && !current.online)
        {
            DB.currentTourn = current;
            DB.SaveCurrentTournamentLocal();
            DB.Savemel();
        }

        var t = DB.createTourn(d.tournamentid, d.holes);
        DB.currentTourn = t;
        t.online = true;
        t.CurrentHole = 1;
        t.Score = 0;
        t.hintsallowed = d.hintsallowed;
        t.TourneyID = d.tournamentid;
        t.name = d.name;
        // A tournament of the typed server stays on it when the player types another later.
        service ??= ServerChoice.Origin;
        t.service = service;

        DB.Saveme();

        return new OnlineTourn
        {
            name = d.name,
            startdate = DB.Services.Clock.Now,
            tournamentid = d.tournamentid,
            statid = 0,
            service = service,
        };
    }

    /// <summary>
    /// After the join reply: the entry number goes to the tournament, the own player and the entry,
    /// which joins the list. The entry, the set-up tournament and the own player are stored in one
    /// commit, so a stop before the leaderboard and the first report leaves the tournament joined
    /// once and current as this entry, never listed with another tournament current.
    /// </summary>
    public static void Joined(int entry, OnlineTourn ot, string? secret = null)
    {
        var t = DB.currentTourn!;
        var me = DB.me!;
        t.TourneyID = entry;
        me.id = entry;
        me.currentscore = 0;
        me.currenthole = 1;
        ot.statid = entry;
        ot.secret = secret;
        DB.WriteTogether(() =>
        {
            DB.addToOnlineList(ot);
            DB.Saveme();
            DB.SaveCurrentTournament();
        });
    }

    /// <summary>
    /// The end of the joining sequence: the tournament with its first leaderboard and the own player
    /// with its entry number, in one commit, so a later start plays and reports the tournament as
    /// this entry; then its first hole opens.
    /// </summary>
    public static void Play()
    {
        DB.WriteTogether(() =>
        {
            DB.Saveme();
            DB.SaveCurrentTournament();
        });
        DB.Game.Loop.Stage.Load(Scenes.Play);
    }

    /// <summary>
    /// Continues a tournament the player left unfinished, as its entry, at the hole it was left on
    /// (with that hole's guesses); no request is needed. False when the entry has nothing kept.
    /// </summary>
    public static bool Continue(OnlineTourn entry)
    {
        if (!DB.ContinueKept(entry)) return false;
        Notice.Clear(DB.Game.Loop); // "continue it from ONLINE" is done
        DB.Game.Loop.Stage.Load(Scenes.Play);
        return true;
    }

    /// <summary>The kept entry of tournament <paramref name="tid"/> on <paramref name="service"/> (null: the own), or null when none is waiting.</summary>
    public static OnlineTourn? Waiting(int tid, string? service)
    {
        // A tournament still current (the game left during it, the menu not seen since) is kept first.
        DB.SetOnlineAside();
        return DB.WaitingTournaments().LastOrDefault(e => e.tournamentid == tid && e.service == service);
    }

    /// <summary>What the player reads first when a step of the joining sequence fails.</summary>
    public static string Failure(JoinStep step) => step switch
    {
        JoinStep.Join => "You could not join the tournament.",
        JoinStep.Leaderboard => "The leaderboard could not be loaded.",
        _ => "Your start could not be reported.",
    };

    /// <summary>The join request for tournament <paramref name="tid"/>; on success the entry joins the list and <paramref name="getStats"/> follows with the entry number.</summary>
    public static IEnumerator JoinTourn(int tid, OnlineTourn entry, JoinReactions react, Func<int, IEnumerator> getStats)
    {
        var request = TournamentClient.Join(tid, DB.me!, TournamentClient.KeptAt(DB.currentTourn?.service));
        yield return request;
        if (request.failed)
        {
            react.Failed(JoinStep.Join, tid, request);
            yield break;
        }
        if (!TournamentClient.TryReadJoinNumber(request.text, out int number))
        {
            react.Unreadable();
            yield break;
        }
        // The entry's secret (from a service that gives one) goes with the entry into the saved game.
        Joined(number, entry, TournamentClient.SecretOf(request));
        yield return getStats(DB.currentTourn!.TourneyID);
    }

    /// <summary>The leaderboard request for entry <paramref name="statid"/>; on success the tournament's players are the reply and <paramref name="updateScore"/> follows.</summary>
    public static IEnumerator GetStats(int statid, JoinReactions react, Func<IEnumerator> updateScore)
    {
        var request = TournamentClient.Leaderboard(statid, DB.me!, TournamentClient.KeptAt(DB.currentTourn?.service));
        yield return request;
        if (request.failed)
        {
            react.Failed(JoinStep.Leaderboard, statid, request);
            yield break;
        }
        if (!TournamentClient.TryReadLeaderboard(request.text, out var players))
        {
            react.Unreadable();
            yield break;
        }
        DB.currentTourn!.players = Leaderboards.Bound(players, DB.me);
        yield return updateScore();
    }

    /// <summary>The first score report; on success the tournament's players are the reply, the join has ended and the first hole opens.</summary>
    public static IEnumerator UpdateScore(JoinReactions react)
    {
        var me = DB.me!;
        var t = DB.currentTourn;
        var secret = t is null ? null : DB.EntryOf(DB.onlineTList(), t)?.secret;
        var request = TournamentClient.ScoreReport(me, TournamentClient.KeptAt(t?.service), secret);
        yield return request;
        if (request.failed)
        {
            react.Failed(JoinStep.Report, me.id, request);
            yield break;
        }
        if (!TournamentClient.TryReadLeaderboard(request.text, out var players))
        {
            react.Unreadable();
            yield break;
        }
        DB.currentTourn!.players = Leaderboards.Bound(players, DB.me);
        react.Ended();
        Play();
    }
}

/// <summary>The requests of the joining sequence, in their order.</summary>
public enum JoinStep { Join, Leaderboard, Report }

/// <summary>
/// How a controller reacts to the joining sequence: a request that failed (its step, the number it
/// sent, the call), a reply that could not be read, and the end of a join that went through.
/// </summary>
public sealed record JoinReactions(Action<JoinStep, int, ServiceCall> Failed, Action Unreadable, Action Ended);
