using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace Quorbel.Service;

/// <summary>
/// The holes of a tournament in playing order, rebuilt with the protocol's tournament builder from
/// the tournament's number and hole count, as every device builds them: their pars, and how good a
/// run over them can be for a player who cannot see the words (<see cref="RunChance"/>). Both are
/// kept per tournament, so a report costs a look-up.
/// </summary>
public sealed class ParBook
{
    const int Kept = 4096;

    /// <summary>One tournament's holes: pars, and the chances with and without hints (each made when first asked).</summary>
    sealed class Course(int[] pars, Func<bool, RunChance> chance)
    {
        public int[] Pars { get; } = pars;
        readonly Lazy<RunChance> plain = new(() => chance(false)), hinted = new(() => chance(true));
        public RunChance Chance(bool hints) => (hints ? hinted : plain).Value;
    }

    readonly ConcurrentDictionary<(int id, int holes), Course> courses = new();
    readonly ConcurrentDictionary<(int length, char first, int par, bool hints), HoleChance> holeChances = new();
    readonly ConcurrentDictionary<int, List<string>> answers = new();
    readonly double leastChance;

    public ParBook(IOptions<TournamentServiceOptions> options) => leastChance = options.Value.LeastRunChance;

    public int[] Of(int tournamentId, int holes) => CourseOf(tournamentId, holes).Pars;

    /// <summary>The chance of runs over a tournament's holes, with or without hints.</summary>
    public RunChance Chance(int tournamentId, int holes, bool hints) => CourseOf(tournamentId, holes).Chance(hints);

    Course CourseOf(int tournamentId, int holes)
    {
        if (courses.TryGetValue((tournamentId, holes), out var known)) return known;
        if (courses.Count >= Kept) courses.Clear();
        var built = TournamentBuilder.Build(tournamentId, holes).Holes!;
        var course = new Course([.. built.Select(h => h.par)],
            hints => new RunChance([.. built.Select(h => HoleChanceOf(h.word ?? "", h.par, hints))], leastChance));
        return courses.GetOrAdd((tournamentId, holes), course);
    }

    /// <summary>
    /// A hole's chances from its word's length and first letter: the answers it may be are the answer
    /// list's words of that length and first letter (the list's last entry is never drawn); with hints,
    /// split by their first two letters and their letters.
    /// </summary>
    HoleChance HoleChanceOf(string word, int par, bool hints)
    {
        if (word.Length == 0) return new HoleChance(0, par, Array.Empty<int>());
        char first = char.ToUpperInvariant(word[0]);
        return holeChances.GetOrAdd((word.Length, first, par, hints), key =>
        {
            // Each class: how often the list holds each of its answers.
            var same = Answers(key.length).Where(w => w.Length == key.length && w[0] == key.first).GroupBy(w => w).ToList();
            int[][] classes = key.hints
                ? [.. same.GroupBy(g => (g.Key[..Math.Min(2, g.Key.Length)], string.Concat(g.Key.Order()))).Select(c => c.Select(g => g.Count()).ToArray())]
                : [[.. same.Select(g => g.Count())]];
            return new HoleChance(key.length, key.par, classes);
        });
    }

    List<string> Answers(int length) => answers.GetOrAdd(length, n =>
    {
        var listed = TournamentBuilder.Entries(TournamentBuilder.Words("goodwords" + n.ToString(System.Globalization.CultureInfo.InvariantCulture)) ?? "");
        return [.. listed.Take(Math.Max(0, listed.Count - 1)).Where(w => w.Length > 0).Select(w => w.ToUpperInvariant())];
    });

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
