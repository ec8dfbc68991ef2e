
namespace Quorbel;

// An online tournament left before its end (a quit, a crash, the back arrow) is kept with its entry in
// the list of joined tournaments, to be continued later; the local tournament set aside for it comes back.
public static partial class DB
{
    /// <summary>
    /// When the current tournament (in memory, else under "ct") is an online one that the player has
    /// joined: keeps it with its entry when holes are still to be played, and brings back the local
    /// tournament set aside for it (<see cref="ReturnToLocalTournament"/>), all in one commit. Returns
    /// the entry it was kept with, or null when nothing was kept. Nothing happens while the current
    /// tournament is a local one, or an online one not joined yet.
    /// </summary>
    public static OnlineTourn? SetOnlineAside()
    {
        // The stored one is read only when it is an online one, as the game writes it (a plain start reads no tournament).
        var t = currentTourn is { online: true } now ? now
            : currentTourn is null && Prefs.GetString("ct", "").Contains("\"online\":true", StringComparison.OrdinalIgnoreCase) ? ReadJson<Tourn>("ct") : null;
        if (t is not { online: true }) return null;
        var list = onlineTList();
        // One set up but not joined (no entry yet) stays as it is: the menu's PLAY brings the local one back.
        if (EntryOf(list, t) is not { } entry) return null;
        OnlineTourn? kept = null;
        WriteTogether(() =>
        {
            if (!t.complete && HoleFault(t) is null)
            {
                entry.kept = t;
                SaveOnlineList(list);
                kept = entry;
            }
            ReturnToLocalTournament();
        });
        return kept;
    }

    /// <summary>
    /// Makes the kept tournament of an entry current again, where it was left: the local tournament
    /// in progress is set aside as for any online one (an online one still current is kept first), and
    /// the own player plays as the entry again, with the entry's running score and hole. One commit.
    /// Returns false (logged) when the entry has nothing kept.
    /// </summary>
    public static bool ContinueKept(OnlineTourn chosen)
    {
        bool continued = false;
        WriteTogether(() =>
        {
            SetOnlineAside();
            var list = onlineTList();
            if (EntryOf(list, chosen.statid, chosen.service) is not { kept: { complete: false } t } entry || HoleFault(t) is not null)
            {
                Services.Log.Write("The tournament chosen to continue is not kept any more");
                return;
            }
            if (me is null) getMe();
            var current = currentTourn ?? StoredTournament();
            if (current is not null && !current.online)
            {
                currentTourn = current;
                SaveCurrentTournamentLocal();
                Savemel();
            }
            entry.kept = null;
            SaveOnlineList(list);
            currentTourn = t;
            me!.id = entry.statid;
            me.currentscore = t.Score;
            me.currenthole = ReportedHole(t);
            Saveme();
            SaveCurrentTournament();
            continued = true;
        });
        return continued;
    }

    /// <summary>
    /// Keeps, with an entry whose tournament was lost here, the tournament as the service has it: its
    /// holes built from its number, going on after the last hole the service shows reported for the
    /// own entry (so no hole is played twice), with that running score and the board just read.
    /// </summary>
    public static void KeepAsReported(OnlineTourn chosen, otournament d, Player own, List<Player> board)
    {
        var list = onlineTList();
        if (EntryOf(list, chosen.statid, chosen.service) is not { kept: null } entry) return;
        var t = createTourn(d.tournamentid, d.holes);
        t.online = true;
        t.TourneyID = chosen.statid;
        t.CurrentHole = Math.Clamp(own.currenthole + 1, 1, d.holes);
        t.Score = own.currentscore;
        t.hintsallowed = d.hintsallowed;
        t.name = d.name;
        t.service = chosen.service;
        t.players = board;
        entry.kept = t;
        SaveOnlineList(list);
    }
}
