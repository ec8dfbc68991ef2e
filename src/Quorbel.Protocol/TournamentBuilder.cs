using System.Reflection;

namespace Quorbel;

/// <summary>
/// Builds a tournament's holes from a seed and a hole count. Online tournaments are rebuilt on every
/// device from their number, and the tournament service checks score reports against the same holes,
/// so the draws below, their order and their bounds must not change (the golden vectors pin them).
/// </summary>
public static class TournamentBuilder
{
    /// <summary>The word lists a tournament's holes are drawn from, by length: par 5, par 3, par 4.</summary>
    public const string Words6 = "goodwords6", Words4 = "goodwords4", Words5 = "goodwords5";

    /// <summary>
    /// The holes of tournament <paramref name="seed"/> (1 or more), built on a generator of its own from
    /// the builder's own word lists: safe on any thread.
    /// </summary>
    public static Tourn Build(int seed, int holes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(seed, 1);
        return Build(holes, new SeededGenerator(seed), name => Entries(Words(name) ?? ""));
    }

    /// <summary>
    /// A tournament of <paramref name="holes"/> holes with the draws of <paramref name="random"/> (seeded
    /// by the caller) over the word lists <paramref name="wordList"/> gives by name, as written. Holes
    /// of par 5 from the six-letter list for the first two ninths, par 3 from the four-letter list for
    /// the next two, par 4 from the five-letter list for the rest; then shuffled and numbered from 1.
    /// </summary>
    public static Tourn Build(int holes, SeededGenerator random, Func<string, List<string>> wordList)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(wordList);
        var t = new Tourn();
        var words5 = wordList(Words5);
        var words4 = wordList(Words4);
        var words6 = wordList(Words6);

        int q = holes / 9;
        t.Holes = new List<Hole>(Math.Max(holes, 0));
        for (int i = 0; i < holes; i++)
        {
            var (list, par) = i < 2 * q ? (words6, 5) : i < 4 * q ? (words4, 3) : (words5, 4);
            // The last entry of a list is never chosen.
            int k = random.Range(0, list.Count - 1);
            t.Holes.Add(new Hole { word = list[k], par = par });
        }

        Shuffle(t.Holes, random);
        for (int i = 0; i < t.Holes.Count; i++) t.Holes[i].number = i + 1;
        t.guesses = [];
        t.CurrentHole = 1;
        return t;
    }

    /// <summary>Permutes the holes in place (no hole keeps its place) and returns the same list.</summary>
    public static List<Hole> Shuffle(List<Hole> rlist, SeededGenerator random)
    {
        ArgumentNullException.ThrowIfNull(rlist);
        ArgumentNullException.ThrowIfNull(random);
        int n = rlist.Count;
        while (n > 1)
        {
            n--;
            int k = random.Range(0, n);
            (rlist[n], rlist[k]) = (rlist[k], rlist[n]);
        }
        return rlist;
    }

    /// <summary>
    /// The entries of a word list text as written (no upper-casing): split at the space character and
    /// at nothing else, empty entries kept, in order.
    /// </summary>
    public static List<string> Entries(string text) => [.. (text ?? "").Split(' ')];

    static readonly Assembly Own = typeof(TournamentBuilder).Assembly;

    /// <summary>The text of one of the builder's word lists (<see cref="Words4"/>, ...), or null for another name.</summary>
    public static string? Words(string name)
    {
        using var stream = Own.GetManifestResourceStream(name);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
