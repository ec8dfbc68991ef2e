using System.Runtime.CompilerServices;
using Quorbel.Engine;

namespace Quorbel.Tests;

/// <summary>
/// Holds the game's way to the tournament builder (its process-wide generator, its word lists as
/// the game loads them) to the protocol's table (tests/Quorbel.Service.Tests/Protocol): every device
/// must build the same holes from a tournament's number. The table is made and regenerated there;
/// while it is absent this test is skipped.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class GoldenTournamentTests : FreshGame
{
    const string FileName = "golden-tournaments.json";
    static readonly int[] Seeds = [1, 77, 4242, 99998];
    static readonly int[] HoleCounts = [1, 5, 9, 18, 27];

    public sealed class GoldenCase
    {
        public int seed;
        public int holes;
        public int[]? numbers;
        public int[]? pars;
        public string[]? words;
    }

    static string TablePath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "Quorbel.Service.Tests", "Protocol", FileName);

    public sealed class GoldenFactAttribute : FactAttribute
    {
        public GoldenFactAttribute()
        {
            if (!File.Exists(TablePath()))
                Skip = $"{FileName} is absent; build it with QUORBEL_REGEN_GOLDEN=1 in the service's tests";
        }
    }

    static List<GoldenCase> Build()
    {
        var cases = new List<GoldenCase>();
        foreach (var seed in Seeds)
            foreach (var holes in HoleCounts)
            {
                var t = DB.createTourn(seed, holes);
                cases.Add(new GoldenCase
                {
                    seed = seed,
                    holes = holes,
                    numbers = [.. t.Holes!.Select(h => h.number)],
                    pars = [.. t.Holes!.Select(h => h.par)],
                    words = [.. t.Holes!.Select(h => h.word!)],
                });
            }
        return cases;
    }

    [GoldenFact]
    public void Tournaments_built_from_the_shipped_word_lists_match_the_table()
    {
        Loop.Services = Loop.Services with { Resources = new EmbeddedTextResources(typeof(DB).Assembly) };
        foreach (var list in new[] { "goodwords4", "goodwords5", "goodwords6" })
            Assert.False(string.IsNullOrEmpty(Loop.Services.Resources.Load(list)), $"the word list {list} is not embedded");

        var actual = Build();
        var expected = GameJson.Deserialize<List<GoldenCase>>(File.ReadAllText(TablePath()), TestJson.Options)!;
        Assert.Equal(expected.Select(c => (c.seed, c.holes)), actual.Select(c => (c.seed, c.holes)));
        for (int i = 0; i < expected.Count; i++)
            Assert.Equal(GameJson.Serialize(expected[i], TestJson.Options), GameJson.Serialize(actual[i], TestJson.Options));
    }
}
