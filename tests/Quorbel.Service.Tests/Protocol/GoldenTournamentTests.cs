using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Quorbel.Service.Tests;

/// <summary>
/// Pins the tournament builder, its generator, the shuffle and the word lists it carries: every
/// device and the service must build the same holes from a tournament's number. The table lives next
/// to this file; the game's own builder is held to it too (tests/Quorbel.Tests, GoldenTournamentTests).
/// After a deliberate change of the word lists, regenerate it with
///   QUORBEL_REGEN_GOLDEN=1 dotnet test tests/Quorbel.Service.Tests --filter GoldenTournamentTests
/// and commit it.
/// </summary>
public sealed class GoldenTournamentTests
{
    public const string FileName = "golden-tournaments.json";
    static readonly int[] Seeds = [1, 77, 4242, 99998];
    static readonly int[] HoleCounts = [1, 5, 9, 18, 27];

    static bool Regenerate => Environment.GetEnvironmentVariable("QUORBEL_REGEN_GOLDEN") == "1";

    public static string TablePath([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, FileName);

    /// <summary>One tournament a line, in the table's form, so that a change shows as the lines it touches.</summary>
    static string Line(int seed, int holes, Tourn t) => JsonSerializer.Serialize(new
    {
        seed,
        holes,
        numbers = t.Holes!.Select(h => h.number).ToArray(),
        pars = t.Holes!.Select(h => h.par).ToArray(),
        words = t.Holes!.Select(h => h.word!).ToArray(),
    });

    [Fact]
    public void Tournaments_built_from_the_protocols_word_lists_match_the_table()
    {
        foreach (var list in new[] { TournamentBuilder.Words4, TournamentBuilder.Words5, TournamentBuilder.Words6 })
            Assert.False(string.IsNullOrEmpty(TournamentBuilder.Words(list)), $"the word list {list} is not embedded");

        var actual = (from seed in Seeds from holes in HoleCounts select Line(seed, holes, TournamentBuilder.Build(seed, holes))).ToList();
        if (Regenerate)
        {
            File.WriteAllText(TablePath(), "[\n" + string.Join(",\n", actual.Select(l => "  " + l)) + "\n]\n");
            return;
        }
        var expected = JsonDocument.Parse(File.ReadAllText(TablePath())).RootElement.EnumerateArray().Select(e => e.GetRawText()).ToList();
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_seed_below_1_is_refused_rather_than_built_into_other_words(int seed)
    {
        // Every device builds the same holes from the number; the game alone draws a seed for a local tournament.
        Assert.Throws<ArgumentOutOfRangeException>(() => TournamentBuilder.Build(seed, 9));
    }
}
