using System.Collections.Concurrent;
using System.Text;

namespace Quorbel.Service;

/// <summary>
/// The leading lines of each tournament's board, kept ready between requests in their JSON form:
/// a request costs the same however many entrants a tournament has. A board is kept under the
/// tournament's revision as read before its lines were. After every change of an entry (once it is
/// stored) <see cref="ChangedAsync"/> reads the revision again (or <see cref="ChangedAtAsync"/> takes
/// the one the store read with the change, under a hold that the store's reads of the lines wait for)
/// and raises it unless the entry stood, before and after, behind the last of the lines kept under
/// that revision; a request that sees a newer revision than the one kept reads the lines again, once for all the requests that wait for
/// it, reusing the JSON of every line that has not changed. So every instance on one store follows
/// the changes that any of them makes.
/// </summary>
public sealed class BoardCache(ITournamentStore store, int lines)
{
    const int Kept = 4096;

    /// <summary>
    /// One tournament's leading entries, best first, and the UTF-8 JSON of their lines (no entry
    /// number) one after another, each followed by a comma: line i is <c>Json[Ends[i-1]..Ends[i]]</c>.
    /// </summary>
    public sealed class Board(long revision, IReadOnlyList<EntryRow> rows, byte[] json, int[] ends)
    {
        public long Revision { get; } = revision;
        public IReadOnlyList<EntryRow> Rows { get; } = rows;
        public byte[] Json { get; } = json;
        public int[] Ends { get; } = ends;

        public ReadOnlyMemory<byte> Line(int i) => Json.AsMemory(i == 0 ? 0 : Ends[i - 1], Ends[i] - (i == 0 ? 0 : Ends[i - 1]));
    }

    sealed record Loading(long Revision, Task<Board> Task);

    readonly ConcurrentDictionary<int, Board> boards = new();
    readonly ConcurrentDictionary<int, Loading> loading = new();

    /// <summary>How many leading lines are kept (and watched by the store's revision).</summary>
    public int Lines { get; } = lines;

    /// <summary>The board of a tournament as of <paramref name="revision"/> or later.</summary>
    public async ValueTask<Board> GetAsync(int tournamentId, long revision, CancellationToken ct)
    {
        if (boards.TryGetValue(tournamentId, out var kept) && kept.Revision >= revision) return kept;
        // One read for every request that needs this revision or an older one; the read itself is not
        // given up when the request that started it is.
        var load = loading.AddOrUpdate(tournamentId,
            _ => new Loading(revision, Load(tournamentId, revision)),
            (_, now) => now.Revision >= revision && !now.Task.IsFaulted ? now : new Loading(revision, Load(tournamentId, revision)));
        try
        {
            return await load.Task.WaitAsync(ct);
        }
        finally
        {
            if (load.Task.IsCompleted) loading.TryRemove(new KeyValuePair<int, Loading>(tournamentId, load));
        }
    }

    /// <summary>Drops every board kept: the next request of each reads its lines again.</summary>
    public void Forget() => boards.Clear();

    /// <summary>
    /// After a change of entry <paramref name="entryId"/> from <paramref name="was"/> to
    /// <paramref name="now"/> (score, hole) has been stored: the revision under which the board shows it.
    /// </summary>
    public async Task<long> ChangedAsync(int tournamentId, int entryId, (int score, int hole) was, (int score, int hole) now, CancellationToken ct) =>
        await ChangedAtAsync(tournamentId, entryId, was, now, await store.RevisionAsync(tournamentId, ct), ct);

    /// <summary>
    /// As <see cref="ChangedAsync"/>, with the revision known already: one read after the change was stored, or read
    /// with the change under a hold that no read of the board's lines passes before the change commits.
    /// </summary>
    public async Task<long> ChangedAtAsync(int tournamentId, int entryId, (int score, int hole) was, (int score, int hole) now, long revision, CancellationToken ct)
    {
        var board = await GetAsync(tournamentId, revision, ct);
        if (board.Rows.Count == Lines && Behind(board.Rows[^1], entryId, was) && Behind(board.Rows[^1], entryId, now)) return revision;
        return await store.RaiseRevisionAsync(tournamentId, ct);
    }

    /// <summary>True when an entry at this score and hole stands after the line in the board's order.</summary>
    static bool Behind(EntryRow line, int id, (int score, int hole) at) =>
        at.score > line.CurrentScore || (at.score == line.CurrentScore && (at.hole < line.CurrentHole || (at.hole == line.CurrentHole && id > line.Id)));

    async Task<Board> Load(int tournamentId, long revision)
    {
        await Task.Yield();
        var rows = await store.LeadersAsync(tournamentId, Lines, CancellationToken.None);
        boards.TryGetValue(tournamentId, out var before);
        var known = new Dictionary<int, int>();
        if (before is not null)
            for (int i = 0; i < before.Rows.Count; i++) known[before.Rows[i].Id] = i;
        var json = new List<byte>(rows.Count * 300);
        var ends = new int[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            if (before is not null && known.TryGetValue(rows[i].Id, out int k) && before.Rows[k] == rows[i]) json.AddRange(before.Line(k).Span);
            else
            {
                json.AddRange(Encoding.UTF8.GetBytes(Line(rows[i], 0)));
                json.Add((byte)',');
            }
            ends[i] = json.Count;
        }
        var board = new Board(revision, rows, [.. json], ends);
        if (boards.Count >= Kept) boards.Clear();
        return boards.AddOrUpdate(tournamentId, board, (_, old) => old.Revision > revision ? old : board);
    }

    /// <summary>
    /// The reply: the first <paramref name="take"/> lines of the board, then the own entry's line
    /// when it is not among them. Only the own line carries its entry number.
    /// </summary>
    public static IResult Reply(Board board, int take, EntryRow? own) => new BoardReply(board, Math.Min(take, board.Rows.Count), own);

    static string Line(EntryRow r, int id)
    {
        var p = WireJson.Deserialize<Player>(r.PlayerJson) ?? new Player();
        p.id = id;
        // A line's hole is the last hole the entrant has finished: 0 until the first real report, as
        // a local scoreboard reads before its first hole (the entry itself keeps the reported hole).
        p.currenthole = r.Played;
        p.currentscore = r.CurrentScore;
        return WireJson.Serialize(p);
    }

    /// <summary>The reply written straight from the board's bytes: "[", the lines, the own line, "]".</summary>
    sealed class BoardReply(Board board, int n, EntryRow? own) : IResult
    {
        static readonly byte[] Open = "["u8.ToArray(), Comma = ","u8.ToArray(), Close = "]"u8.ToArray();

        List<ReadOnlyMemory<byte>> Parts()
        {
            var parts = new List<ReadOnlyMemory<byte>>(5) { Open };
            int at = own is null ? -1 : IndexOf(own.Id);
            byte[]? ownLine = own is null ? null : Encoding.UTF8.GetBytes(Line(own, own.Id));
            int end(int i) => i == 0 ? 0 : board.Ends[i - 1];
            if (at >= 0)
            {
                parts.Add(board.Json.AsMemory(0, end(at)));
                parts.Add(ownLine);
                if (at + 1 < n) parts.Add(Comma);
                parts.Add(board.Json.AsMemory(end(at + 1), Math.Max(0, end(n) - end(at + 1) - 1)));
            }
            else
            {
                parts.Add(board.Json.AsMemory(0, Math.Max(0, end(n) - 1)));
                if (ownLine is not null)
                {
                    if (n > 0) parts.Add(Comma);
                    parts.Add(ownLine);
                }
            }
            parts.Add(Close);
            return parts;
        }

        int IndexOf(int id)
        {
            for (int i = 0; i < n; i++) if (board.Rows[i].Id == id) return i;
            return -1;
        }

        public async Task ExecuteAsync(HttpContext http)
        {
            var parts = Parts();
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = parts.Sum(p => p.Length);
            foreach (var part in parts) await http.Response.Body.WriteAsync(part, http.RequestAborted);
        }
    }
}
