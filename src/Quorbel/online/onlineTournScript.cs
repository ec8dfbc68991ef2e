/*
 * Requests the offered tournament once per scene start and turns the reply into either a message
 * in `tname` or a name with an active join button. A click then passes the stored number to
 * `dlinkScript`, which does the joining.
 */
using System.Collections;
using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>The public tournament on offer, asked for shortly after the scene starts, with its join button.</summary>
public sealed class onlineTournScript : Behaviour
{
    public const float OfferDelay = 1.5f;
    public const string Looking = "Looking for the open tournament...";
    public const string NoOffer = "No open tournament right now.\nCreate a private one below!";
    public const string Unreachable = "The tournament service cannot be reached right now.\nYour games on this device are safe.";
    public const string Unreadable = "The open tournament could not be read.\nPlease try again later.";

    public Text tname = null!;
    public GameObject tbutton = null!;
    public int tournid;
    public dlinkScript dls = null!;

    protected override void Start()
    {
        tname.text = Looking;
        Invoke(nameof(DelayStart), OfferDelay);
    }

    void DelayStart() => StartRoutine(GetStats());

    public void TournamentJoinOnclick() => dls.JT(tournid);

    IEnumerator GetStats()
    {
        var request = TournamentClient.Offer();
        yield return request;
        if (request.failed)
        {
            Services.Log.Write(request.error);
            // A response code of 0 without `tooLarge` counts as unreachable; anything else, such
            // as a 404, gets its text from `OnlineRequests.Reason`.
            tname.text = request.responseCode == 0 && !request.tooLarge ? Unreachable : OnlineRequests.Reason(request);
            yield break;
        }
        Services.Log.Write("json " + LogText.Clip(request.text ?? ""));
        if (!OnlineRequests.TryReadOffer(request.text, out var o))
        {
            tname.text = Unreadable;
            yield break;
        }
        // A reply can be read successfully and still hold no offer, so null here is a normal
        // outcome, unlike the failed read above.
        if (o is null)
        {
            tname.text = NoOffer;
            yield break;
        }
        // Stored before the button is activated, because a click passes `tournid` on unchecked.
        tournid = o.tournamentid;
        tname.text = o.name + "\n" + o.holes.ToString(CultureInfo.InvariantCulture) + " Holes";
        tbutton.SetActive(true);
    }
}
