using System.Collections;
using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// The private-tournament panel: creates a tournament on the service with the chosen holes and hint
/// rule, sets it up as the current one, shares its invitation link, and on confirmation joins it and
/// opens its first hole.
/// </summary>
public sealed class createTournScript : Behaviour
{
    public const string NameSuffix = "'s\nTournament";
    public const string HolesMessage = "Type a number of holes from 1 to 36.";
    /// <summary>What the message line says while the create request is on its way.</summary>
    public const string Creating = "Creating your tournament...";

    public dlinkScript dls = null!;
    public InputField holesI = null!;
    public Toggle hintT = null!;
    public GameObject ctPanel = null!;
    public GameObject sendButton = null!;
    public GameObject okButton = null!;
    public Text errorText = null!;
    public OnlineTourn? ot;
    /// <summary>The invitation as the player sees it on the panel (its text and link), and the button that copies it again.</summary>
    public Text? inviteText;
    public GameObject? copyButton;
    /// <summary>The long invitation link of the tournament just created; null when friends cannot reach the service.</summary>
    public string? invitation;

    /// <summary>Set while a create request is on its way, so that one press makes one tournament.</summary>
    bool creating;
    bool joining;

    public void ShowCreate()
    {
        ctPanel.SetActive(true);
        sendButton.SetActive(true);
        okButton.SetActive(false);
    }

    /// <summary>The panel's close control: hides it and changes nothing else.</summary>
    public void HideCreate() => ctPanel.SetActive(false);

    public void CreateTournClick()
    {
        if (creating) return;
        if (!int.TryParse(holesI.text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out int holes) || holes < 1 || holes > OnlineRequests.MaxHoles)
        {
            errorText.text = HolesMessage;
            return;
        }
        // The tournament is named after the player: a player who kept the default name is asked first.
        if (dls.nameQuestion is { } question && question.AskBefore(CreateTournClick)) return;
        var description = new otournament
        {
            tournamentid = 0,
            isprivate = true,
            name = (DB.me?.playerName ?? "") + NameSuffix,
            holes = holes,
            hintsallowed = hintT.isOn,
            startdate = default,
            enddate = default,
        };
        errorText.text = Creating;
        creating = true;
        StartRoutine(PostTourn(description));
    }

    IEnumerator PostTourn(otournament t)
    {
        var request = TournamentClient.Create(t);
        yield return request;
        creating = false;
        if (request.failed)
        {
            Services.Log.Write("PostTourn Error " + request.error);
            errorText.text = OnlineRequests.Explain("The tournament could not be created.", request);
            yield break;
        }
        if (!OnlineRequests.TryReadTournament(request.text, out var d))
        {
            errorText.text = OnlineRequests.UnreadableReply;
            yield break;
        }
        errorText.text = "";
        ot = OnlineSetup.SetUp(d);
        invitation = dls.ShareIt(d.tournamentid);
        if (inviteText is not null) inviteText.text = invitation is null ? InvitationLink.NotShared : InvitationLink.ShareText + "\n" + invitation;
        copyButton?.SetActive(invitation is not null);
        sendButton.SetActive(false);
        okButton.SetActive(true);
    }

    /// <summary>COPY on the panel: the invitation goes to the share sheet (the clipboard on the desktop) again.</summary>
    public void CopyInvitation()
    {
        if (invitation is not null) Services.Share.ShareText(InvitationLink.ShareText, invitation);
    }

    public void CloseCreate()
    {
        ctPanel.SetActive(false);
        sendButton.SetActive(true);
        okButton.SetActive(false);
        // Only a tournament just created here is joined.
        if (ot is null || DB.currentTourn is not { online: true } t || joining) return;
        joining = true;
        errorText.text = dlinkScript.Joining;
        StartRoutine(JoinTourn(t.TourneyID));
    }

    public void ExitClick() => Stage.Load(Scenes.Menu);

    // The joining sequence with this panel's reactions: a failure or an unreadable reply is told on
    // the panel's message line, and the panel can join again.
    JoinReactions Reactions => new((step, _, request) => JoinFailed(step, request), Unreadable, () => joining = false);

    IEnumerator JoinTourn(int tid) => OnlineSetup.JoinTourn(tid, ot!, Reactions, GetStats);

    IEnumerator GetStats(int statid) => OnlineSetup.GetStats(statid, Reactions, UpdateScore);

    IEnumerator UpdateScore() => OnlineSetup.UpdateScore(Reactions);

    void JoinFailed(JoinStep step, ServiceCall request)
    {
        string what = OnlineSetup.Failure(step);
        Services.Log.Write(what + " " + request.error);
        errorText.text = OnlineRequests.Explain(what, request);
        joining = false;
    }

    void Unreadable()
    {
        joining = false;
        errorText.text = OnlineRequests.UnreadableReply;
    }
}
