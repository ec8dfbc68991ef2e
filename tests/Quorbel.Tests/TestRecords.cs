using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorbel.Tests;

/// <summary>The tests' own records, described at compile time like the game's.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(GameJsonTests.Twin))]
[JsonSerializable(typeof(List<GoldenTournamentTests.GoldenCase>))]
public sealed partial class TestRecords : JsonSerializerContext;

static class TestJson
{
    /// <summary>The game's JSON form for the tests' records too.</summary>
    public static JsonSerializerOptions Options { get; } = GameJson.CreateOptions(TestRecords.Default);
}
