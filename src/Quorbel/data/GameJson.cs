using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quorbel;

/// <summary>
/// The JSON form of the records (<see cref="WireJson"/>) for the saved game: the records on the wire
/// and the game's own saved records (<see cref="GameRecords"/>).
/// </summary>
public static class GameJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>
    /// The game's form for its records and for the records that <paramref name="more"/> describe
    /// (generated contexts with fields included), for callers that keep records of their own.
    /// </summary>
    public static JsonSerializerOptions CreateOptions(params IJsonTypeInfoResolver[] more) => WireJson.CreateOptions([GameRecords.Default, .. more]);

    public static string Serialize<T>(T value) => WireJson.Serialize(value, Options);

    public static string Serialize<T>(T value, JsonSerializerOptions options) => WireJson.Serialize(value, options);

    /// <summary>Reads a JSON text; throws <see cref="JsonException"/> when it cannot be read as a T.</summary>
    public static T? Deserialize<T>(string json) => WireJson.Deserialize<T>(json, Options);

    public static T? Deserialize<T>(string json, JsonSerializerOptions options) => WireJson.Deserialize<T>(json, options);

    /// <summary>Reads a JSON text; false with the reason when it cannot be read as a T.</summary>
    public static bool TryDeserialize<T>(string json, out T? value, out string? error) => WireJson.TryDeserialize(json, Options, out value, out error);
}

/// <summary>The game's own saved records, described at compile time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(List<UnsentReport>))]
[JsonSerializable(typeof(PlayedHole))]
[JsonSerializable(typeof(FinishedTournament))]
public sealed partial class GameRecords : JsonSerializerContext;
