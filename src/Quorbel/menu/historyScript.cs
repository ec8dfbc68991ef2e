using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// The history panel of the menu: the holes played and the tournaments finished, newest first, a
/// page of rows at a time. The wheel, the arrow keys, Page Up/Down, Home and End move through the
/// list, Left and Right switch between holes and tournaments; Escape (or CLOSE) closes it. What it
/// shows is read from the saved game when it opens, never at the start.
/// </summary>
public sealed class historyScript : Behaviour
{
    /// <summary>The rows on screen, top first.</summary>
    public readonly List<HistoryRow> rows = [];
    public Text positionText = null!, emptyText = null!;
    public Button holesTab = null!, tournamentsTab = null!;

    public const string NoHoles = "No holes played yet.";
    public const string NoTournaments = "No tournaments finished yet.";

    List<PlayedHole> holes = [];
    List<FinishedTournament> tournaments = [];
    Meanings? meanings;

    /// <summary>Whether the tournaments are shown (else the holes).</summary>
    public bool showingTournaments { get; private set; }

    /// <summary>The index of the entry in the top row.</summary>
    public int first { get; private set; }

    int Count => showingTournaments ? tournaments.Count : holes.Count;
    int Last => Math.Max(0, Count - rows.Count);

    /// <summary>Reads the history and shows its holes from the newest.</summary>
    public void Open()
    {
        holes = DB.PlayedHoles();
        tournaments = DB.FinishedTournaments();
        meanings ??= Meanings.Shipped();
        gameObject.SetActive(true);
        Show(tournaments: false);
    }

    public void Close() => gameObject.SetActive(false);

    public void ShowHoles() => Show(tournaments: false);

    public void ShowTournaments() => Show(tournaments: true);

    void Show(bool tournaments)
    {
        showingTournaments = tournaments;
        first = 0;
        MarkTab(holesTab, !tournaments);
        MarkTab(tournamentsTab, tournaments);
        Fill();
    }

    static void MarkTab(Button tab, bool chosen)
    {
        if (tab.GetComponent<Image>() is { } fill) fill.color = chosen ? Ui.Theme.Slate : Ui.Theme.CardTint;
        if (tab.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.color = chosen ? Ui.Theme.TextLight : Ui.Theme.TextDark;
    }

    /// <summary>Moves the list by a number of rows (down is positive), within its ends.</summary>
    public void Scroll(int by)
    {
        int to = Math.Clamp(first + by, 0, Last);
        if (to == first) return;
        first = to;
        Fill();
    }

    protected override void Update()
    {
        float wheel = Input.mouseScrollDelta;
        if (wheel != 0) Scroll(wheel > 0 ? -1 : 1);
        if (Input.GetKeyDown(KeyCode.DownArrow)) Scroll(1);
        if (Input.GetKeyDown(KeyCode.UpArrow)) Scroll(-1);
        if (Input.GetKeyDown(KeyCode.PageDown)) Scroll(rows.Count);
        if (Input.GetKeyDown(KeyCode.PageUp)) Scroll(-rows.Count);
        if (Input.GetKeyDown(KeyCode.End)) Scroll(Count);
        if (Input.GetKeyDown(KeyCode.Home)) Scroll(-Count);
        if (Input.GetKeyDown(KeyCode.RightArrow) && !showingTournaments) ShowTournaments();
        if (Input.GetKeyDown(KeyCode.LeftArrow) && showingTournaments) ShowHoles();
    }

    void Fill()
    {
        for (int i = 0; i < rows.Count; i++)
        {
            int at = first + i;
            var row = rows[i];
            row.gameObject.SetActive(at < Count);
            if (at >= Count) continue;
            if (showingTournaments) row.Show(TournamentLines(tournaments[at]));
            else row.Show(HoleLines(holes[at], meanings));
        }
        emptyText.text = Count > 0 ? "" : showingTournaments ? NoTournaments : NoHoles;
        emptyText.gameObject.SetActive(Count == 0);
        positionText.text = Count == 0 ? "" :
            $"{N(first + 1)}-{N(Math.Min(Count, first + rows.Count))} of {N(Count)}";
    }

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A date as the history shows it: "4 Jan 2027, 04:20".</summary>
    public static string DateText(DateTime date) => date.ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);

    /// <summary>A score against par with its sign: "E", "-2", "+3" (the boards leave the plus out).</summary>
    public static string ScoreText(int score) => score == 0 ? "E" : score < 0 ? N(score) : "+" + N(score);

    /// <summary>A found hole's result in golf terms, as the result panel names it.</summary>
    public static string ResultName(int strokes, int par) => strokes == 1 ? "HOLE IN ONE" : (strokes - par) switch
    {
        <= -3 => "DOUBLE EAGLE",
        -2 => "EAGLE",
        -1 => "BIRDY",
        0 => "PAR",
        1 => "BOGEY",
        2 => "DOUBLE BOGEY",
        _ => "TRIPLE BOGEY",
    };

    /// <summary>A place as the history shows it: "1st", "2nd", "3rd", "4th", "11th", "21st".</summary>
    public static string PlaceText(int place)
    {
        int tens = place % 100;
        string suffix = tens is >= 11 and <= 13 ? "th" : (place % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return N(place) + suffix;
    }

    /// <summary>The lines of a hole's row: its word, its result, when and where, and the word's meaning.</summary>
    public static HistoryLines HoleLines(PlayedHole h, Meanings? meanings)
    {
        string word = (h.word ?? "").ToUpperInvariant();
        string strokes = N(h.strokes) + (h.strokes == 1 ? " stroke" : " strokes");
        // Par says its score by itself.
        string result = !h.found ? "MISSED" : h.strokes == h.par ? "PAR" : $"{ResultName(h.strokes, h.par)}  {ScoreText(h.strokes - h.par)}";
        string where = h.tournament is { Length: > 0 } t ? $"{DateText(h.date)}  ·  {t}, hole {N(h.hole)}" : DateText(h.date);
        where += $"  ·  par {N(h.par)}, {strokes}";
        string meaning = meanings?.Of(word) is var (pos, definition) ? $"{pos}: {definition}" : "";
        return new(word, result, where, meaning);
    }

    /// <summary>The lines of a tournament's row: its round or name, the place, when and the score.</summary>
    public static HistoryLines TournamentLines(FinishedTournament t)
    {
        string name = t.name is { Length: > 0 } n ? n : t.online ? "Online tournament" : "Tournament";
        string place = t.players > 1 ? $"{PlaceText(t.place)} of {N(t.players)}" : PlaceText(t.place);
        string holes = N(t.holes) + (t.holes == 1 ? " hole" : " holes");
        string detail = $"{DateText(t.date)}  ·  {(t.online ? "online" : "local")}, {holes}  ·  score {ScoreText(t.score)}";
        return new(name, place, detail, "");
    }
}

/// <summary>What one row of the history says: its title, its result at the right, a line of detail, and a meaning.</summary>
public readonly record struct HistoryLines(string Title, string Result, string Detail, string Meaning);

/// <summary>One row of the history panel.</summary>
public sealed class HistoryRow : Component
{
    public Text title = null!, result = null!, detail = null!, meaning = null!;

    public void Show(HistoryLines lines)
    {
        title.text = lines.Title;
        result.text = lines.Result;
        detail.text = lines.Detail;
        meaning.text = lines.Meaning;
        meaning.gameObject.SetActive(lines.Meaning.Length > 0);
    }
}
