using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>One joined tournament in the list: its name and the day it was set up here (or, left unfinished, the hole it goes on with).</summary>
public sealed class tbuttonScript : Behaviour
{
    public Text nameText = null!;
    public Text dateText = null!;
    public tourneyStatScript tss = null!;
    public OnlineTourn ot = null!;

    public void SetB(OnlineTourn o)
    {
        ot = o;
        nameText.text = o.name ?? "";
        dateText.text = o.startdate.ToString("d", CultureInfo.CurrentCulture);
        if (o.kept is { complete: false, Holes: { } holes } kept)
        {
            // Left with holes to play: the button says where it goes on.
            dateText.text = WaitingText(kept.CurrentHole, holes.Count);
            dateText.color = Quorbel.Ui.Theme.FairwayDark;
        }
    }

    /// <summary>What a tournament left unfinished shows in place of its date: the hole it goes on with.</summary>
    public static string WaitingText(int hole, int holes) =>
        "HOLE " + hole.ToString(CultureInfo.InvariantCulture) + " OF " + holes.ToString(CultureInfo.InvariantCulture);

    public void Clicked() => tss.TbuttonClicked(ot);
}
