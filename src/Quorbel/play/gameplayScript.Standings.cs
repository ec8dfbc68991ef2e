using System.Collections;
using Quorbel.Engine;

namespace Quorbel;

// The scoreboard lines, the end of a tournament and the way on to the next round, and the score
// reports of an online tournament.
public sealed partial class gameplayScript
{
    /// <summary>Set while the final report of an online tournament is on its way.</summary>
    bool finalReportPending;

    /// <summary>Creates one line per player under <see cref="lbPanel"/>, best score first; equal scores keep their order.</summary>
    void BuildLines(bool includeMe)
    {
        var list = new List<Player>();
        if (includeMe && DB.me is not null) list.Add(DB.me);
        list.AddRange((T.players ?? []).Where(p => p is not null));
        foreach (var p in list.OrderBy(p => p.currentscore).Take(Leaderboards.MaxShown))
        {
            var line = lbPF.Instantiate<lbpanelScript>(lbPanel, takeContainerScale: true);
            line.SetPlayer(p);
            if (!T.online || DB.me is not { } me) continue;
            // Online, the own entry comes back from the service as a copy: known by its entry number.
            bool copy = me.id != 0 && p.id == me.id;
            if (copy) line.MarkOwn();
            // The own record reads hole 1 from the join on, and the service cannot tell hole 1 at par
            // from the report sent on joining, so its line may lag a hole behind: while the line agrees
            // on the score, the game's own count of finished holes stands, as in a local tournament.
            if (ReferenceEquals(p, me) || (copy && p.currentscore == me.currentscore)) line.ShowHole(HolesFinished(T));
        }
        FitScoreCard(Math.Min(list.Count, Leaderboards.MaxShown));
    }

    /// <summary>The holes of a tournament finished so far: what a scoreboard's HOLE column reads.</summary>
    static int HolesFinished(Tourn t) => t.complete ? t.Holes?.Count ?? 0 : Math.Max(0, t.CurrentHole - 1);

    /// <summary>The scoreboard's card, sized to its lines.</summary>
    public GameObject? scoreCard;
    public const float LineStep = 134;

    void FitScoreCard(int lines)
    {
        if (scoreCard is null) return;
        float h = Math.Clamp(600 + lines * LineStep, 1000, 1760);
        scoreCard.rect.sizeDelta = new(scoreCard.rect.sizeDelta.X, h);
    }

    /// <summary>The scoreboard's title: the standings before a hole, the final standings after the last.</summary>
    public Text? scoreTitle;
    public const string StandingsTitle = "LEADERBOARD", FinalTitle = "FINAL STANDINGS";

    /// <summary>The back arrow over the standings before a hole.</summary>
    public GameObject? scoreBack;

    public void LoadScoreBoardEG()
    {
        if (scoreTitle is not null) scoreTitle.text = FinalTitle;
        scoreBack?.SetActive(false); // the tournament is over: the only way is on
        foreach (var child in lbPanel.children.ToList())
            if (child.name != "Header") GameObject.Destroy(child);
        BuildLines(includeMe: !T.online);
    }

    /// <summary>After the last hole: the final standings (for an online tournament after the final report).</summary>
    void ShowFinalStandings()
    {
        var t = T;
        if (t.online)
        {
            if (finalReportPending) return; // one final report; a second press waits for it
            finalReportPending = true;
            StartRoutine(UpdateScoreGO());
            return;
        }
        var me = DB.me!;
        // The own player stands alone at the head of any tie.
        foreach (var p in t.players ?? [])
            if (p is not null && !ReferenceEquals(p, me) && p.currentscore == me.currentscore) p.currentscore++;
        LoadScoreBoardEG();
        ShowFinalPanel();
    }

    /// <summary>The final standings take the place of the result panel: one panel at a time.</summary>
    void ShowFinalPanel()
    {
        gameOverPanel.SetActive(false);
        tutPanel.SetActive(true);
    }

    /// <summary>
    /// After the final standings, in one commit: the next round, a fresh first round, or back from an
    /// online tournament. The end of a local tournament counts in the statistics with the round that
    /// replaces it, so no crash can leave it counted and still to be settled.
    /// </summary>
    void FinishTournament() => DB.WriteTogether(() =>
    {
        if (T.online)
        {
            DB.ReturnToLocalTournament();
            if (!DB.currentTourn!.complete)
            {
                Stage.Load(Scenes.Menu);
                return;
            }
        }
        else
        {
            var me = DB.me!;
            DB.Add(ref DB.totalt, 1);
            DB.Add(ref DB.totals, me.currentscore);
            DB.Save();
            if (!(T.players ?? []).Any(p => p is not null && p.currentscore < me.currentscore))
            {
                DB.currentTourn = DB.createTourn2(0, 9, T.Dlevel + 1);
                DB.SaveCurrentTournament();
                Stage.Load(Scenes.Ladder);
                return;
            }
        }
        DB.currentTourn = DB.createTourn2(0, 9, 1);
        DB.SaveCurrentTournament();
        Stage.Load(Scenes.Menu);
    });

    /// <summary>Reports the finished hole of an online tournament; the reply is the new leaderboard.</summary>
    public IEnumerator UpdateScore()
    {
        var call = TournamentClient.ScoreReport(DB.me!, TournamentClient.KeptAt(DB.currentTourn?.service));
        yield return call;
        if (call.failed)
        {
            Platform.Log.Write("UpdateScore Error " + call.error);
            yield break;
        }
        if (TournamentClient.TryReadLeaderboard(call.text, out var players) && DB.currentTourn is { } t) t.players = Leaderboards.Bound(players, DB.me);
    }

    /// <summary>The final report after the last hole; the final standings follow whatever its outcome.</summary>
    public IEnumerator UpdateScoreGO()
    {
        var call = TournamentClient.ScoreReport(DB.me!, TournamentClient.KeptAt(DB.currentTourn?.service));
        yield return call;
        if (call.failed) Platform.Log.Write("UpdateScoreGO Error " + call.error);
        else if (TournamentClient.TryReadLeaderboard(call.text, out var players) && DB.currentTourn is { } t) t.players = Leaderboards.Bound(players, DB.me);
        finalReportPending = false;
        LoadScoreBoardEG();
        ShowFinalPanel();
    }
}
