/*
 * Lays out a paged list in a modal card and hands its parts to a historyScript. Build takes the
 * dimmed panel and its card from MenuScene.ModalCard, puts the script on the panel before anything
 * else so that the buttons can bind to it, and then fills its fields; Row makes one entry with
 * four empty labels. The texts stay blank and the panel ends up hidden, so filling and showing it
 * is left to the script.
 */
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The layout of the menu's history panel: two tabs (holes, tournaments), a page of rows, the place
/// in the list and CLOSE, wired to <see cref="historyScript"/>.
/// </summary>
public static class HistoryPanel
{
    /// <summary>
    /// Five rows from -280 in steps of 222 end at -1382 and the position line at -1436, while CLOSE
    /// begins 1460 below the top of the 1640 card; a sixth row would run into both.
    /// </summary>
    public const int Rows = 5;
    public const float RowHeight = 214, RowStep = 222, FirstRowTop = -280;

    /// <summary>Builds the panel (hidden) over the menu.</summary>
    public static historyScript Build(GameObject canvas)
    {
        // As tall as the statistics, and placed as they are.
        var card = MenuScene.ModalCard(canvas, "historyPanel", 1640, "HISTORY", out var panel, y: -40);
        var history = panel.AddComponent<historyScript>();
        UiKit.IconButton(card, "HistoryClose", "ui/close", UiKit.TopRight, new(-30, -30), 96, Theme.CardTint, onClick: history.Close);

        history.holesTab = UiKit.MakeButton(card, "HolesTab", "HOLES", UiKit.Top, new(-205, -165), new(400, 96), Theme.Slate, Theme.TextLight,
            history.ShowHoles, radius: 48);
        history.tournamentsTab = UiKit.MakeButton(card, "TournamentsTab", "TOURNAMENTS", UiKit.Top, new(205, -165), new(400, 96), Theme.CardTint,
            Theme.TextDark, history.ShowTournaments, radius: 48);
        UiKit.LabelSize(history.holesTab, 40);
        UiKit.LabelSize(history.tournamentsTab, 40);

        for (int i = 0; i < Rows; i++) history.rows.Add(Row(card, i));

        history.emptyText = UiKit.Label(card, "historyEmpty", "", Theme.BodySize, Theme.TextMuted, UiKit.Top, new(0, -500), new(820, 100), bold: false);
        history.positionText = UiKit.Label(card, "historyPosition", "", Theme.SmallSize, Theme.TextMuted, UiKit.Top,
            new(0, FirstRowTop - Rows * RowStep - 2), new(820, 44), bold: false, pivot: UiKit.Top);

        // Escape is tied to CLOSE, not to the icon above; the bottom pivot makes 50 the distance
        // to the button's lower edge.
        EscapeButton.On(UiKit.PrimaryButton(card, "HistoryDone", "CLOSE", UiKit.Bottom, new(0, 50), new(520, 130), history.Close)).rect.pivot = UiKit.Bottom;
        panel.SetActive(false);
        return history;
    }

    static HistoryRow Row(GameObject card, int i)
    {
        // With the top pivot the offset is the row's upper edge: i = 2 gives -280 - 2 * 222 =
        // -724, and the row ends at -938, 8 above the next.
        var o = UiKit.Node(card, "historyRow" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UiKit.Top,
            new(0, FirstRowTop - i * RowStep), new(860, RowHeight), UiKit.Top);
        UiKit.Box(o, Theme.CardTint, 28);
        var row = o.AddComponent<HistoryRow>();
        row.title = UiKit.Label(o, "title", "", 52, Theme.TextDark, UiKit.TopLeft, new(26, -10), new(330, 66), TextAnchor.MiddleLeft, pivot: UiKit.TopLeft);
        row.result = UiKit.Label(o, "result", "", 42, Theme.TextDark, UiKit.TopRight, new(-26, -10), new(470, 66), TextAnchor.MiddleRight,
            pivot: UiKit.TopRight);
        row.detail = UiKit.Label(o, "detail", "", 34, Theme.TextMuted, UiKit.TopLeft, new(26, -78), new(808, 46), TextAnchor.MiddleLeft, bold: false,
            pivot: UiKit.TopLeft);
        // Starts where the detail line ends (78 + 46 = 124) and stops at 210 of the row's 214, so
        // wrapped text has 86 units of height.
        row.meaning = UiKit.Label(o, "meaning", "", 36, Theme.TextDark, UiKit.TopLeft, new(26, -124), new(808, 86), TextAnchor.UpperLeft, bold: false,
            pivot: UiKit.TopLeft);
        row.meaning.wrap = true;
        return row;
    }
}
