using System.Collections.Concurrent;
using System.Text;

namespace Quorbel.Service;

/// <summary>
/// The leading lines of each tournament's board, kept ready between requests with their JSON form:
/// a request costs the same however many entrants a tournament has. A board is kept under the
/// tournament's revision as read before its lines were; every change that may alter the leading
/// lines raises the revision in the store (whichever instance made it), and a request that sees a
/// newer revision than the one kept reads the lines again.
/// </summary>
public sealed class BoardCache(ITournamentStore store, int lines)
{
    const int Kept = 4096;

    /// <summary>One tournament's leading entries, best first, and each one's line with no entry number.</summary>
    public sealed record Board(long Revision, IReadOnlyList<EntryRow> Rows, string[] Lines);

    readonly ConcurrentDictionary<int, Board> boards = new();

    /// <summary>How many leading lines are kept (and watched by the store's revision).</summary>
    public int Lines { get; } = lines;

    /// <summary>The board of a tournament as of <paramref name="revision"/> or later.</summary>
    public async ValueTask<Board> GetAsync(int tournamentId, long revision, CancellationToken ct)
    {
        if (boards.TryGetValue(tournamentId, out var kept) && kept.Revision >= revision) return kept;
        var rows = await store.LeadersAsync(tournamentId, Lines, ct);
        var board = new Board(revision, rows, [.. rows.Select(r => Line(r, 0))]);
        if (boards.Count >= Kept) boards.Clear();
        return boards.AddOrUpdate(tournamentId, board, (_, old) => old.Revision > revision ? old : board);
    }

    /// <summary>
    /// The reply: the first <paramref name="take"/> lines of the board, then the own entry's line
    /// when it is not among them. Only the own line carries its entry number.
    /// </summary>
    public static string Reply(Board board, int take, EntryRow? own)
    {
        var json = new StringBuilder(2 + (take + 1) * 300).Append('[');
        bool ownShown = false;
        int n = Math.Min(take, board.Rows.Count);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) json.Append(',');
            if (own is not null && board.Rows[i].Id == own.Id)
            {
                json.Append(Line(own, own.Id));
                ownShown = true;
            }
            else json.Append(board.Lines[i]);
        }
        if (own is not null && !ownShown)
        {
            if (n > 0) json.Append(',');
            json.Append(Line(own, own.Id));
        }
        return json.Append(']').ToString();
    }

    static string Line(EntryRow r, int id)
    {
        var p = GameJson.Deserialize<Player>(r.PlayerJson) ?? new Player();
        p.id = id;
        p.currenthole = r.CurrentHole;
        p.currentscore = r.CurrentScore;
        return GameJson.Serialize(p);
    }
}
