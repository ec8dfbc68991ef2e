using System.Collections.Concurrent;
using Quorbel.Engine;

namespace Quorbel.Service;

/// <summary>
/// The pars of a tournament's holes in playing order, rebuilt with the game's own tournament builder
/// from the tournament's number and hole count, as every device builds them.
/// </summary>
public sealed class ParBook
{
    const int Kept = 4096;
    readonly ConcurrentDictionary<(int id, int holes), int[]> pars = new();
    readonly ITextResources words = new EmbeddedTextResources(typeof(DB).Assembly);

    public int[] Of(int tournamentId, int holes)
    {
        if (pars.TryGetValue((tournamentId, holes), out var known)) return known;
        if (pars.Count >= Kept) pars.Clear();
        var built = DB.createTourn(tournamentId, holes, words).Holes!.Select(h => h.par).ToArray();
        return pars.GetOrAdd((tournamentId, holes), built);
    }

    /// <summary>
    /// The lowest and highest running score after the first <paramref name="hole"/> holes: each hole
    /// scores from a hole in one (1 − par) to the last allowed stroke (par + 3), whether won or lost.
    /// </summary>
    public (int min, int max) ScoreRange(int tournamentId, int holes, int hole)
    {
        var p = Of(tournamentId, holes);
        int min = 0;
        for (int i = 0; i < hole && i < p.Length; i++) min += 1 - p[i];
        return (min, 3 * hole);
    }
}
