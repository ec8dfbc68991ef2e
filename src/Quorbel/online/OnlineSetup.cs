using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// The two procedures that turn a tournament of the service into the current tournament: the set-up
/// from its description, and the steps of the joining sequence (join, leaderboard, first report).
/// The controllers that run them send the requests and react to failures each in their own way.
/// </summary>
public static class OnlineSetup
{
    /// <summary>
    /// Sets a local tournament in progress aside (with the own player), builds the online one from
    /// its number and hole count and makes it current; returns the entry for the list of joined
    /// tournaments, which the join adds. The tournament itself is stored only when the join is complete.
    /// </summary>
    public static OnlineTourn SetUp(otournament d)
    {
        if (DB.me is null) DB.getMe();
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

        DB.Saveme();

        return new OnlineTourn
        {
            name = d.name,
            startdate = Platform.Clock.Now,
            tournamentid = d.tournamentid,
            statid = 0,
        };
    }

    /// <summary>After the join reply: the entry number goes to the tournament, the own player and the entry, which joins the list.</summary>
    public static void Joined(int entry, OnlineTourn ot)
    {
        var t = DB.currentTourn!;
        var me = DB.me!;
        t.TourneyID = entry;
        me.id = entry;
        me.currentscore = 0;
        me.currenthole = 1;
        ot.statid = entry;
        DB.addToOnlineList(ot);
    }

    /// <summary>The end of the joining sequence: the tournament with its first leaderboard is stored and its first hole opens.</summary>
    public static void Play()
    {
        DB.SaveCurrentTournament();
        Stage.Load(Scenes.Play);
    }
}
