using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>One line of a scoreboard: avatar, name, score against par ("E" for even) and last hole.</summary>
public sealed class lbpanelScript : Behaviour
{
    public Text playername = null!;
    public Text playerscore = null!;
    public Text playerhole = null!;
    public profileScript pfs = null!;
    /// <summary>The line's backdrop, brighter for the own player.</summary>
    public Image? backdrop;
    public Color ownColor = Color.white;

    public void SetPlayer(Player p)
    {
        pfs.LoadProfile(p);
        playername.text = Leaderboards.Name(p.playerName);
        playerscore.text = ScoreText(p.currentscore);
        playerhole.text = p.currenthole.ToString(CultureInfo.InvariantCulture);
        if (backdrop is not null && ReferenceEquals(p, DB.me)) backdrop.color = ownColor;
    }

    /// <summary>"NOT SENT YET" under the name of the own line while its holes are still to reach the service.</summary>
    public Text? unsentMark;

    public const string UnsentText = "NOT SENT YET";

    /// <summary>Shows (or takes away) the mark of holes not sent yet.</summary>
    public void ShowUnsent(bool unsent) => unsentMark?.gameObject.SetActive(unsent);

    /// <summary>The last hole finished, in place of the one the line's player record carries.</summary>
    public void ShowHole(int hole) => playerhole.text = hole.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the line as the own player's (an online leaderboard's copy of the own entry).</summary>
    public void MarkOwn()
    {
        if (backdrop is not null) backdrop.color = ownColor;
    }

    /// <summary>A score against par: "E" for 0, a minus sign under par, no sign above.</summary>
    public static string ScoreText(int score) => score == 0 ? "E" : score.ToString(CultureInfo.InvariantCulture);
}
