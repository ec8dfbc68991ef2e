using System.Runtime.CompilerServices;
using Quorbel.Engine;

namespace Quorbel.Tests;

/// <summary>
/// Pins the tournament builder, the generator, the shuffle and the shipped word lists together: every
/// device must build the same holes from a tournament's number. The table lives next to this file.
/// After a deliberate change of the word lists, regenerate it with
///   QUORBEL_REGEN_GOLDEN=1 dotnet test tests/Quorbel.Tests --filter GoldenTournamentTests
/// and commit it. While the table is absent the test is skipped.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class GoldenTournamentTests : FreshPlatform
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

    static bool Regenerate => Environment.GetEnvironmentVariable("QUORBEL_REGEN_GOLDEN") == "1";

    static string TablePath([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, FileName);

    public sealed class GoldenFactAttribute : FactAttribute
    {
        public GoldenFactAttribute()
        {
            if (!Regenerate && !File.Exists(TablePath()))
                Skip = $"{FileName} is absent; build it with QUORBEL_REGEN_GOLDEN=1";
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
        if (Regenerate)
        {
            // One tournament a line, so that a change shows as the lines it touches.
            var lines = actual.Select(c => "  " + GameJson.Serialize(c, TestJson.Options));
            File.WriteAllText(TablePath(), "[\n" + string.Join(",\n", lines) + "\n]\n");
            return;
        }

        var expected = GameJson.Deserialize<List<GoldenCase>>(File.ReadAllText(TablePath()), TestJson.Options)!;
        Assert.Equal(expected.Select(c => (c.seed, c.holes)), actual.Select(c => (c.seed, c.holes)));
        for (int i = 0; i < expected.Count; i++)
            Assert.Equal(GameJson.Serialize(expected[i], TestJson.Options), GameJson.Serialize(actual[i], TestJson.Options));
    }
}
