using System.Globalization;
using Quorbel.Desktop.Tests.Window;
using Xunit.Abstractions;

namespace Quorbel.Desktop.Tests.Proof;

/// <summary>
/// The crash run in its bounded form (a handful of kills). QUORBEL_CRASH_KILLS and QUORBEL_CRASH_SEED
/// give the full form (tools/crash-run.sh); the seed is printed so a run can be repeated.
/// </summary>
public class CrashRunTests(XDisplay display, ITestOutputHelper output) : IClassFixture<XDisplay>
{
    [Fact]
    public void Killed_at_random_moments_the_game_keeps_every_guess_coin_statistic_and_unlock_exactly_once()
    {
        int kills = Setting("QUORBEL_CRASH_KILLS", 10);
        int seed = Setting("QUORBEL_CRASH_SEED", 16);
        var result = CrashRun.Run(display, seed, kills, output.WriteLine);
        Assert.True(result.Losses == 0 && result.DoubleCounts == 0 && result.Stalls == 0,
            $"{result.Summary}, stalls {result.Stalls}, seed {seed}:\n{string.Join('\n', result.Findings)}");
        Assert.True(result.Holes >= kills / 2, $"only {result.Holes} holes decided in {kills} kills");
    }

    static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
