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
        // While holes of the own entry are not sent, the service's copy of it lags: the own line is the game's own.
        bool unsent = T.online && DB.me is { id: not 0 } && DB.UnsentHoles(T).Count > 0;
        if (unsent && !list.Contains(DB.me!))
        {
            list.RemoveAll(p => p.id == DB.me!.id);
            list.Add(DB.me!);
        }
        ownLine = null;
        foreach (var p in list.OrderBy(p => p.currentscore).Take(Leaderboards.MaxShown))
        {
            var line = lbPF.Instantiate<lbpanelScript>(lbPanel, takeContainerScale: true);
            line.SetPlayer(p);
            if (!T.online || DB.me is not { } me) continue;
            // Online, the own entry comes back from the service as a copy: known by its entry number.
            bool copy = me.id != 0 && p.id == me.id;
            if (copy) line.MarkOwn();
            if (copy || ReferenceEquals(p, me)) ownLine = line;
            // The own record reads hole 1 from the join on, and the service cannot tell hole 1 at par
            // from the report sent on joining, so its line may lag a hole behind: while the line agrees
            // on the score, the game's own count of finished holes stands, as in a local tournament.
            if (ReferenceEquals(p, me) || (copy && p.currentscore == me.currentscore)) line.ShowHole(HolesFinished(T));
        }
        FitScoreCard(Math.Min(list.Count, Leaderboards.MaxShown));
        ShowUnsent();
    }

    /// <summary>The own line of an online scoreboard, which says when its holes are not sent yet.</summary>
    lbpanelScript? ownLine;
    /// <summary>The scoreboard's line that names the holes not sent yet.</summary>
    public Text? unsentNote;
    int unsentSeen = -1;

    /// <summary>What the scoreboard says of the own holes the service has not acknowledged (empty: none).</summary>
    public static string UnsentText(IReadOnlyList<int> holes)
    {
        if (holes.Count == 0) return "";
        string list = string.Join(", ", holes.Select(h => h.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return (holes.Count == 1 ? "Your score for hole " + list + " is not sent yet." : "Your scores for holes " + list + " are not sent yet.")
            + "\nThey go to the tournament service as soon as it answers.";
    }

    /// <summary>Shows which own holes are still to reach the service: the note over the scoreboard and the mark on the own line.</summary>
    void ShowUnsent()
    {
        unsentSeen = ReportOutbox.Changes;
        var holes = T.online ? DB.UnsentHoles(T) : [];
        ownLine?.ShowUnsent(holes.Count > 0);
        if (unsentNote is null) return;
        unsentNote.text = UnsentText(holes);
        unsentNote.gameObject.SetActive(holes.Count > 0);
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

    /// <summary>
    /// The final report after the last hole, kept like every other report until the service takes it;
    /// the final standings follow once it is answered or waits for a later attempt.
    /// </summary>
    public IEnumerator UpdateScoreGO()
    {
        var t = T;
        var me = DB.me!;
        DB.WriteTogether(() => ReportOutbox.Add(t, me));
        ReportOutbox.Tick();
        // Bounded by the client's time limit: after it the report waits for a later attempt.
        while (ReportOutbox.Sending(me.id, t.service)) yield return null;
        if (DB.UnsentHoles(t).Count > 0) Services.Log.Write("UpdateScoreGO Error: the final report waits for the service");
        finalReportPending = false;
        LoadScoreBoardEG();
        ShowFinalPanel();
    }
}
