/*
 * Gathers one figure's values as Bench adds them and condenses them to a median with its range.
 */
using System.Globalization;

namespace Quorbel.WindowBench;

/// <summary>One figure over the runs.</summary>
sealed class Series : List<double>
{
    public double Median()
    {
        // Sorts a copy, leaving the run order intact; an even count averages the middle two, so 1,
        // 2, 4, 9 gives 3.
        var s = this.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>"median (lowest-highest)".</summary>
    public string Text(string format = "")
    {
        // Comes before Median, which would index -1 on an empty series.
        if (Count == 0) return "-";
        string f = format.Length > 0 ? format : Median() >= 20 ? "F0" : "F2";
        return Count == 1 ? Median().ToString(f, CultureInfo.InvariantCulture)
            : $"{Median().ToString(f, CultureInfo.InvariantCulture)} ({this.Min().ToString(f, CultureInfo.InvariantCulture)}-{this.Max().ToString(f, CultureInfo.InvariantCulture)})";
    }
}
