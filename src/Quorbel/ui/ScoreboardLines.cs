using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.Ui;

/// <summary>A scoreboard's list of lines, shared by the hole's standings and the online leaderboard.</summary>
public static class ScoreboardLines
{
    static readonly Color LineTint = Theme.Hex("#EEF2F6");
    static readonly Color OwnLine = Theme.Hex("#FFF4CC");

    /// <summary>
    /// Makes a scoreboard's list of lines: a vertical layout with the PLAYER / SCORE / HOLE header,
    /// the place where <see cref="BuildLine"/> lines are added.
    /// </summary>
    public static void BuildHeader(GameObject lines)
    {
        var layout = lines.AddComponent<LayoutGroup>();
        layout.kind = LayoutKind.Vertical;
        layout.spacing = 14;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.controlChildSize = false;

        var header = UiKit.Node(lines, "Header", UiKit.Top, Vector2.Zero, new(880, 64));
        UiKit.Label(header, "Player", "PLAYER", Theme.SmallSize, Theme.TextMuted, UiKit.Left, new(140, 0), new(380, 60), TextAnchor.MiddleLeft);
        UiKit.Label(header, "Score", "SCORE", Theme.SmallSize, Theme.TextMuted, UiKit.Right, new(-160, 0), new(170, 60));
        UiKit.Label(header, "Hole", "HOLE", Theme.SmallSize, Theme.TextMuted, UiKit.Right, new(-10, 0), new(140, 60));
    }

    /// <summary>One scoreboard line: avatar, name, score and hole.</summary>
    public static void BuildLine(GameObject line)
    {
        line.rect.SetAnchored(UiKit.Top, Vector2.Zero, new(880, 120));
        var lb = line.AddComponent<lbpanelScript>();
        lb.backdrop = UiKit.Box(line, LineTint, 30);
        lb.ownColor = OwnLine;
        var ring = UiKit.Node(line, "AvatarRing", UiKit.Left, new(14, 0), new(104, 104));
        UiKit.Box(ring, Theme.Card, 52);
        var avatar = AvatarView.Create(ring, 96, "pfs");
        lb.pfs = avatar;
        lb.playername = UiKit.Label(line, "playername", "", Theme.BodySize, Theme.TextDark, UiKit.Left, new(140, 0), new(400, 90), TextAnchor.MiddleLeft);
        lb.unsentMark = UiKit.Label(line, "unsentMark", lbpanelScript.UnsentText, 26, Theme.GoldRim, UiKit.Left, new(140, -40), new(400, 36), TextAnchor.MiddleLeft);
        lb.unsentMark.gameObject.SetActive(false);
        lb.playerscore = UiKit.Label(line, "playerscore", "E", 56, Theme.TextDark, UiKit.Right, new(-160, 0), new(170, 90));
        lb.playerhole = UiKit.Label(line, "playerhole", "0", Theme.BodySize, Theme.TextMuted, UiKit.Right, new(-10, 0), new(140, 90));
    }
}
