using System.Globalization;

namespace Quorbel.Service;

/// <summary>What a score report does to its entry once the rules have passed it.</summary>
public enum ReportStep
{
    /// <summary>The entry already stands there: nothing to store.</summary>
    Repeat,
    /// <summary>The entry moves on (or takes the report sent right after joining).</summary>
    Advance,
}

/// <summary>
/// The rules that a score report must pass against the entry's previous report, so that only a score
/// that was played can be reported:
/// <list type="bullet">
/// <item>hole order: a hole before the last one reported is refused;</item>
/// <item>repeat: a hole reported again keeps its score (the game reports the last hole twice, and a
/// report whose reply was lost may come again);</item>
/// <item>score change: between two reports the score changes by what the holes in between allow,
/// from a hole in one (1 - par) to the last stroke (par + 3) on each;</item>
/// <item>pace: hole h comes at the earliest (h - 1) × SecondsPerHole after joining;</item>
/// <item>luck: the run so far, hole by hole, is one that a player who cannot see the words reaches in
/// at least LeastRunChance of tournaments (see <see cref="RunChance"/>).</item>
/// </list>
/// The report sent right after joining (hole 1, score 0) is taken before any hole is played; the
/// first hole finished may then still report any score hole 1 allows. Hole 1 at par looks like that
/// report sent again (a front that resends a report to another instance does send it again), so it
/// counts as played only with the entry's next hole. The board shows the holes played.
/// </summary>
public static class ScoreRules
{
    public const string Order = "hole-order", Again = "hole-repeat", Change = "score-change", Pace = "pace", Luck = "luck";

    /// <summary>The step to take, and the hole that counts as played after it; a broken rule throws its <see cref="RefusalException"/>.</summary>
    public static (ReportStep step, int played) Judge(EntryRow entry, int hole, int score, IReadOnlyList<int> pars, long nowMs, double secondsPerHole)
    {
        var inv = CultureInfo.InvariantCulture;
        int played = entry.Played;
        if (hole < played)
            throw new RefusalException(409, string.Create(inv, $"Hole {hole} comes before hole {played}, which is reported already"), Order, "Holes are reported in order");
        if (hole == played)
            return score == entry.CurrentScore ? (ReportStep.Repeat, played)
                : throw new RefusalException(409, string.Create(inv, $"Hole {hole} was reported with the score {entry.CurrentScore}; it cannot become {score}"), Again,
                    "A hole reported again keeps its score");
        if (played == 0 && hole == 1 && score == 0)
            return (entry.CurrentHole == 1 ? ReportStep.Repeat : ReportStep.Advance, 0);

        int from = played == 0 ? 0 : entry.CurrentScore;
        int least = 0;
        for (int i = played; i < hole && i < pars.Count; i++) least += 1 - pars[i];
        int most = 3 * (hole - played);
        if (score - from < least || score - from > most)
            throw new RefusalException(409, string.Create(inv,
                $"From {from} after hole {played} the score after hole {hole} lies between {from + least} and {from + most}"), Change,
                "The score changes only by what the holes played allow");

        double need = (hole - 1) * secondsPerHole;
        double taken = (nowMs - entry.JoinedMs) / 1000.0;
        if (entry.JoinedMs > 0 && taken < need)
            throw new RefusalException(409, string.Create(inv, $"Hole {hole} cannot be finished {taken:0.0} seconds after joining; it takes at least {need:0.0}"), Pace,
                "No entry plays faster than a quick player");
        return (ReportStep.Advance, hole);
    }

    /// <summary>
    /// The run's chance after a report that <see cref="Judge"/> passed, to be stored with it; a run
    /// beyond the least chance throws its <see cref="RefusalException"/>. Holes whose strokes cannot
    /// be told apart (several in one report) count at their likeliest split.
    /// </summary>
    public static double RunLuck(EntryRow entry, ReportStep step, int played, int score, RunChance chance, double leastChance)
    {
        if (step != ReportStep.Advance || played <= entry.Played) return entry.Luck;
        int from = entry.Played == 0 ? 0 : entry.CurrentScore;
        double luck = chance.Next(entry.Luck, entry.Played, played, score - from);
        if (chance.TooGood(played, luck))
            throw new RefusalException(409, string.Create(CultureInfo.InvariantCulture,
                $"A run to {score} after hole {played}, hole by hole as reported, comes less than once in {1 / leastChance:N0} tournaments to a player who cannot see the words"),
                Luck, "No run is better than luck allows");
        return luck;
    }
}
