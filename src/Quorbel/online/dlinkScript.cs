using System.Collections;
using System.Globalization;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The link controller of the scene "Online": receives invitation links, shares them, and opens or
/// joins a tournament by its number. Its subscription to received links ends with its scene.
/// </summary>
public sealed class dlinkScript : Behaviour
{
    public Text errorText = null!;
    public InputField ifield = null!;
    public GameObject Panel = null!;
    public OnlineTourn? ot;
    /// <summary>Asks a player who kept the default name for one before a join's first request.</summary>
    public nameQuestionScript? nameQuestion;

    /// <summary>Set while a tournament is being fetched and joined; a second join waits for it to end.</summary>
    bool joining;

    /// <summary>The invitation link of the join under way (null: a join by a button): a failed one goes back to the link panel with it.</summary>
    string? joinLink;

    /// <summary>What the message line says while a join is under way (a slow service keeps it there).</summary>
    public const string Joining = "Joining the tournament...";

    protected override void Start()
    {
        Services.DeepLinks.LinkReceived += OnDynamicLink;
        if (DB.Game.ForwardedLink is { } link)
        {
            DB.Game.ForwardedLink = null;
            OnDynamicLink(link);
        }
    }

    protected override void OnDestroy() => Services.DeepLinks.LinkReceived -= OnDynamicLink;

    /// <summary>What the message line says about a link that names no tournament.</summary>
    public const string NotInvitation = "That link is not a Quorbel invitation.";

    /// <summary>The question before joining a tournament on another service than the game's own.</summary>
    public static string Question(string host) => "Join a tournament on " + host + "?";

    /// <summary>The panel that asks before a tournament on another host is joined, and its question.</summary>
    public GameObject? askPanel;
    public Text? askText;
    string? askHost;
    string? askService;
    string? askLink;
    int askTid;

    public void OnDynamicLink(string link)
    {
        Services.Log.Write(string.Format(CultureInfo.InvariantCulture, "Received dynamic link {0}", LogText.Clip(link)));
        string rest = InvitationLink.Host is not null ? link.Replace(InvitationLink.Prefix, "", StringComparison.Ordinal) : link;
        Services.Log.Write("TID" + LogText.Clip(rest.Replace("%3D", "=", StringComparison.Ordinal)));
        DB.replay = false;
        if (!InvitationLink.TryRead(link, out var host, out int tid, out var scheme))
        {
            Services.Log.Write("The link does not name a tournament: " + LogText.Clip(rest));
            BackToLinkPanel(link, NotInvitation);
            return;
        }
        if (host is null) Join(tid, null, link);
        else if (InvitationLink.ServiceOf(host, scheme) is { } service) Ask(host, tid, service, link);
        else
        {
            Services.Log.Write("The link asks for plain http to a host on the internet: " + LogText.Clip(host));
            BackToLinkPanel(link, InvitationLink.PlainHttpRefused(host));
        }
    }

    /// <summary>
    /// A link to a tournament kept by another service (a friend's game, a hosted server): the player
    /// says first whether to go there, since the game then sends the own player's name and scores to it.
    /// </summary>
    void Ask(string host, int tid, string service, string link)
    {
        askLink = link;
        askHost = host;
        askService = service;
        askTid = tid;
        errorText.text = "";
        if (askText is not null) askText.text = Question(host);
        if (askPanel is null) AskJoin();
        else askPanel.SetActive(true);
    }

    /// <summary>JOIN on the question: the tournament is opened or joined on the host the link names.</summary>
    public void AskJoin()
    {
        askPanel?.SetActive(false);
        if (askHost is null || askService is not { } service) return;
        askHost = null;
        askService = null;
        Join(askTid, service, askLink);
    }

    /// <summary>CANCEL on the question: nothing is sent anywhere.</summary>
    public void AskCancel()
    {
        askPanel?.SetActive(false);
        askHost = null;
        askLink = null;
    }

    /// <summary>
    /// Continues a tournament left unfinished, opens the leaderboard of one already joined, or fetches,
    /// sets up and joins it (on <paramref name="service"/>, null: the own).
    /// </summary>
    public void JT(int tid, string? service = null) => Join(tid, service, null);

    void Join(int tid, string? service, string? link)
    {
        // A tournament the player left with holes to play goes on where it was left: a second entry
        // would start it again at hole 1.
        if (OnlineSetup.Waiting(tid, service) is { } kept && OnlineSetup.Continue(kept)) return;
        if (DB.onlineTList().Any(e => e is not null && e.tournamentid == tid && e.service == service))
        {
            DB.LinkTID = tid;
            DB.Game.LinkService = service;
            Stage.Load(Scenes.Online);
            return;
        }
        if (joining)
        {
            Services.Log.Write($"Join of tournament {tid} ignored: another join is under way");
            return;
        }
        if (nameQuestion is { } question && question.AskBefore(() => Join(tid, service, link))) return;
        joining = true;
        joinLink = link;
        errorText.text = Joining;
        StartRoutine(GetTourn(tid, service));
    }

    IEnumerator GetTourn(int tid, string? service)
    {
        var request = TournamentClient.Fetch(tid, DB.me!, service);
        yield return request;
        if (request.failed)
        {
            Services.Log.Write("GetTourn Error " + tid.ToString(CultureInfo.InvariantCulture));
            string where = service is null ? "" : " on " + new Uri(service).Authority;
            if (service is not null && SchemeMismatch(request.error, new Uri(service)) is { } words)
            {
                Failed($"The tournament{where} could not be opened.\n" + words);
                yield break;
            }
            BackToMenu(request.responseCode == 404
                ? $"There is no tournament {tid.ToString(CultureInfo.InvariantCulture)}{where}: it may have ended, or the link is wrong."
                : $"The tournament{where} could not be opened.", request);
            yield break;
        }
        if (!OnlineRequests.TryReadTournament(request.text, out var d))
        {
            Stuck();
            yield break;
        }
        ot = OnlineSetup.SetUp(d, service);
        yield return JoinTourn(tid);
    }

    // The joining sequence with this controller's reactions: a failed request goes back to the menu,
    // an unreadable reply is told on the message line.
    JoinReactions Reactions => new(JoinFailed, Stuck, () => joining = false);

    IEnumerator JoinTourn(int tid) => OnlineSetup.JoinTourn(tid, ot!, Reactions, GetStats);

    IEnumerator GetStats(int statid) => OnlineSetup.GetStats(statid, Reactions, UpdateScore);

    IEnumerator UpdateScore() => OnlineSetup.UpdateScore(Reactions);

    void JoinFailed(JoinStep step, int number, ServiceCall request)
    {
        Services.Log.Write(step switch
        {
            JoinStep.Join => "JoinTourn Error " + number.ToString(CultureInfo.InvariantCulture),
            JoinStep.Leaderboard => "GetStats Error " + number.ToString(CultureInfo.InvariantCulture),
            _ => "UpdateScore Error " + request.error,
        });
        BackToMenu(OnlineSetup.Failure(step), request);
    }

    /// <summary>
    /// What to tell the player when the host answered in the other scheme than the one asked for (the
    /// web client's words say which); null for any other failure.
    /// </summary>
    static string? SchemeMismatch(string error, Uri service) => error switch
    {
        InvitationLink.AnswersPlainHttp =>
            service.Authority + " answered, but in plain http, not in the secure https the game uses for hosts beyond your network.\n" +
            "If it is a friend's game, join from the same network as theirs; if it is a server, it needs https.",
        InvitationLink.AnswersHttps =>
            service.Authority + " answers only in https, and the link asked for plain http.\nAsk for a new invitation: it says https.",
        _ => null,
    };

    /// <summary>A failed request of the join: the player is told why (see <see cref="Failed"/>).</summary>
    void BackToMenu(string what, ServiceCall failed) => Failed(OnlineRequests.Explain(what, failed));

    /// <summary>
    /// The join stopped: a join by a link goes back to the link panel with the link in its field, ready
    /// to try again or to correct, and the message line says why; a join by a button goes back to the
    /// menu, which says why.
    /// </summary>
    void Failed(string why)
    {
        joining = false;
        if (joinLink is { } link)
        {
            joinLink = null;
            BackToLinkPanel(link, why);
            return;
        }
        Notice.Show(Loop, why);
        Stage.Load(Scenes.Menu);
    }

    /// <summary>A reply that could not be read: the join stops here and the player is told.</summary>
    void Stuck()
    {
        joining = false;
        if (joinLink is { } link) BackToLinkPanel(link, OnlineRequests.UnreadableReply);
        else errorText.text = OnlineRequests.UnreadableReply;
        joinLink = null;
    }

    /// <summary>The link panel again, with the link that could not be followed in its field, and why on the message line.</summary>
    void BackToLinkPanel(string link, string why)
    {
        ifield.text = link.Trim();
        Panel.SetActive(true);
        errorText.text = why;
    }

    // ---- sharing ----

    /// <summary>
    /// Shares the invitation link of a tournament (a short form when the deep-link service makes one)
    /// and returns the long form; null when no address outside this computer reaches the service.
    /// </summary>
    public string? ShareIt(int tid)
    {
        string shortLink = "";
        errorText.text = "";
        string link;
        try
        {
            link = InvitationLink.For(tid);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            Services.Log.Write("ShareIt failed: " + e.Message);
            return null;
        }
        Services.DeepLinks.MakeShortLink(link, (s, error) =>
        {
            // This may run on another thread: it only records the short link and writes the log.
            if (error is not null) Services.Log.Write("Short link request failed: " + error);
            else if (string.IsNullOrEmpty(s)) Services.Log.Write("Short link request was cancelled");
            else
            {
                shortLink = s;
                Services.Log.Write(string.Format(CultureInfo.InvariantCulture, "Generated short link {0}", s));
            }
            MainThread.Post(() =>
            {
                Services.Log.Write(link + " - " + shortLink);
                Services.Share.ShareText(InvitationLink.ShareText, shortLink.Length == 0 ? link : shortLink);
            });
        });
        return link;
    }

    public void ShowPanel()
    {
        ifield.text = "";
        errorText.text = "";
        Panel.SetActive(true);
        ifield.ActivateInputField(); // the player came to paste
    }

    public void ClosePanel()
    {
        ifield.text = "";
        errorText.text = "";
        Panel.SetActive(false);
    }

    /// <summary>The join button of the link panel: a pasted invitation link is taken as if it had been opened with the game.</summary>
    public void JoinPasted()
    {
        string link = ifield.text.Trim();
        Panel.SetActive(false);
        ifield.text = "";
        if (link.Length > 0) OnDynamicLink(link);
    }
}
