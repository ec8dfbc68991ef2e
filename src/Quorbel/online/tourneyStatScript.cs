using System.Collections;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The five most recently set-up tournaments of the player as buttons, and the leaderboard of the one
/// chosen. The panel always shows one tournament: a reply for a tournament the player has since left
/// (another button, or the panel closed) is dropped.
/// </summary>
public sealed class tourneyStatScript : Behaviour
{
    public const int Shown = 5;

    public Template TButtonPF = null!;
    public GameObject TButtonPanel = null!;
    public GameObject LBPanel = null!;
    public GameObject LBDataPanel = null!;
    public Template lbPF = null!;
    public CanvasScaler canvasScaler = null!;

    /// <summary>The leaderboard's title: the tournament's name.</summary>
    public Text? LBTitle;
    /// <summary>"and 12 more" under a leaderboard longer than the panel.</summary>
    public Text? moreText;
    /// <summary>Shown while the player has joined no tournament yet.</summary>
    public GameObject? emptyNote;
    /// <summary>Where a failed leaderboard request is told to the player.</summary>
    public Text? errorText;
    /// <summary>The card around the buttons and the leaderboard's card, both sized to what they hold.</summary>
    public GameObject? joinedCard, lbCard;

    public const float ButtonStep = 140, LineStep = 134;

    /// <summary>Counts the leaderboards asked for; only the reply to the latest one is shown.</summary>
    int asked;

    /// <summary>The leaderboard's CONTINUE: shown for a tournament left with holes to play.</summary>
    public GameObject? continueButton;
    /// <summary>The leaderboard's CLOSE.</summary>
    public GameObject? doneButton;

    /// <summary>The entry whose leaderboard was asked for last.</summary>
    OnlineTourn? chosen;

    /// <summary>
    /// How the chosen entry goes on when nothing of it is kept here but the service shows its own
    /// line unfinished (a game of before lost it): the tournament's description and the own line.
    /// </summary>
    (OnlineTourn entry, otournament d, Player own, List<Player> board)? fromService;

    protected override void Start()
    {
        ScreenRatio.Apply(canvasScaler);
        // A tournament still current (the game left during it) is kept first, so the list shows it waiting.
        DB.SetOnlineAside();

        var all = DB.onlineTList();
        // Those left with holes to play come first, so an old one is never out of reach; then the newest.
        var newest = all.Where(e => e is not null).OrderByDescending(e => e.kept is { complete: false }).ThenByDescending(e => e.startdate).Take(Shown).ToList();
        foreach (var entry in newest)
        {
            var b = TButtonPF.Instantiate<tbuttonScript>(TButtonPanel, takeContainerScale: true);
            b.tss = this;
            b.SetB(entry);
        }
        emptyNote?.SetActive(newest.Count == 0);
        if (joinedCard is not null)
            joinedCard.rect.sizeDelta = new(joinedCard.rect.sizeDelta.X, 130 + Math.Max(newest.Count, 2) * ButtonStep);

        if (DB.LinkTID > 0)
        {
            var linked = all.FirstOrDefault(e => e is not null && e.tournamentid == DB.LinkTID && e.service == DB.Game.LinkService);
            if (linked is not null) TbuttonClicked(linked);
        }
        DB.LinkTID = 0;
        DB.Game.LinkService = null;
    }

    public void TbuttonClicked(OnlineTourn ot)
    {
        foreach (var child in LBDataPanel.children.ToList())
            if (child.name != "Header") GameObject.Destroy(child);
        if (errorText is not null) errorText.text = "";
        chosen = ot;
        fromService = null;
        ShowContinue(ot.kept is { complete: false });
        StartRoutine(GetStats(ot, ++asked));
    }

    /// <summary>CONTINUE on the leaderboard, or not; CLOSE makes room beside it.</summary>
    void ShowContinue(bool waiting)
    {
        continueButton?.SetActive(waiting);
        if (doneButton is null) return;
        doneButton.rect.anchoredPosition = new(waiting ? -220 : 0, doneButton.rect.anchoredPosition.Y);
        doneButton.rect.sizeDelta = new(waiting ? 420 : 520, doneButton.rect.sizeDelta.Y);
    }

    /// <summary>CONTINUE on the leaderboard: the tournament goes on where the player left it.</summary>
    public void ContinueClicked()
    {
        if (chosen is null) return;
        if (chosen.kept is null && fromService is { } f && ReferenceEquals(f.entry, chosen)) DB.KeepAsReported(chosen, f.d, f.own, f.board);
        if (!OnlineSetup.Continue(chosen) && errorText is not null)
            errorText.text = "That tournament cannot be continued any more.";
    }

    /// <summary>Closes the leaderboard; a reply still on its way is not shown.</summary>
    public void CloseLeaderboard()
    {
        asked++;
        LBPanel.SetActive(false);
    }

    IEnumerator GetStats(OnlineTourn ot, int ticket)
    {
        var request = TournamentClient.Leaderboard(ot.tournamentid, DB.me!, TournamentClient.KeptAt(ot.service));
        yield return request;
        if (ticket != asked)
        {
            Services.Log.Write($"Leaderboard of tournament {ot.tournamentid} dropped: another one was asked for since");
            yield break;
        }
        if (request.failed)
        {
            Services.Log.Write("GetStats Error " + request.error);
            if (errorText is not null) errorText.text = OnlineRequests.Explain("The leaderboard could not be loaded.", request);
            yield break;
        }
        if (!TournamentClient.TryReadLeaderboard(request.text, out var players))
        {
            if (errorText is not null) errorText.text = "The leaderboard could not be read. Please try again later.";
            yield break;
        }

        // The lines the card holds, best first, with the own entry among them.
        var shown = Leaderboards.Bound(players, ot.statid != 0 ? new Player { id = ot.statid } : null);
        foreach (var p in shown)
        {
            var line = lbPF.Instantiate<lbpanelScript>(LBDataPanel, takeContainerScale: true);
            line.SetPlayer(p);
            if (p.id == ot.statid && ot.statid != 0 && line.backdrop is not null) line.backdrop.color = line.ownColor;
        }
        if (lbCard is not null)
            lbCard.rect.sizeDelta = new(lbCard.rect.sizeDelta.X, Math.Clamp(560 + shown.Count * LineStep, 960, 1640));
        if (moreText is not null)
            moreText.text = players.Count > shown.Count ? $"and {players.Count - shown.Count} more" : "";
        if (LBTitle is not null) LBTitle.text = (ot.name ?? "").Replace("\n", " ");
        LBPanel.SetActive(true);
        if (ot.kept is null && ot.statid != 0 && players.FirstOrDefault(p => p.id == ot.statid) is { } own)
            StartRoutine(CheckUnfinished(ot, own, shown, ticket));
    }

    /// <summary>
    /// A joined tournament nothing of which is kept here: when the service's own line shows holes still
    /// to play (the tournament's description says how many), CONTINUE goes on after the last hole reported.
    /// </summary>
    IEnumerator CheckUnfinished(OnlineTourn ot, Player own, List<Player> board, int ticket)
    {
        var request = TournamentClient.Fetch(ot.tournamentid, DB.me!, TournamentClient.KeptAt(ot.service));
        yield return request;
        if (ticket != asked || request.failed || !OnlineRequests.TryReadTournament(request.text, out var d)) yield break;
        if (d.tournamentid != ot.tournamentid || own.currenthole < 0 || own.currenthole >= d.holes) yield break;
        fromService = (ot, d, own, board);
        ShowContinue(true);
    }
}
