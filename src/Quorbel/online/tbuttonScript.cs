using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>One joined tournament in the list: its name and the day it was set up here.</summary>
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
    }

    public void Clicked() => tss.TbuttonClicked(ot);
}
