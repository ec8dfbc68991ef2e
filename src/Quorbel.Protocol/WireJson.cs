using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quorbel;

/// <summary>
/// The one JSON form of the records, shared by the saved state, the tournament service client and the
/// service itself.
/// <list type="bullet">
/// <item>Every public field is written, in declaration order, absent ones as null.</item>
/// <item>On reading, a member fills the field of exactly its name; failing that, the first field (in
/// declaration order) whose name matches regardless of letter case. Unknown members are ignored and
/// fields without a member keep their zero value.</item>
/// <item>Date-times are ISO 8601: written as local time with the offset from UTC, read from any ISO
/// 8601 form and converted to local time.</item>
/// </list>
/// The records' fields are known at compile time (<see cref="WireRecords"/>): no reflection at run
/// time, so a trimmed, natively compiled game reads and writes the same texts.
/// </summary>
public static class WireJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>
    /// The form for the records on the wire and for the records that <paramref name="more"/> describe
    /// (generated contexts with fields included), for callers that keep records of their own.
    /// </summary>
    public static JsonSerializerOptions CreateOptions(params IJsonTypeInfoResolver[] more)
    {
        var records = more.Length == 0 ? (IJsonTypeInfoResolver)WireRecords.Default : JsonTypeInfoResolver.Combine([WireRecords.Default, .. more]);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            TypeInfoResolver = records,
            // The texts go to the preference store and to the service as request bodies, never into
            // HTML: keep "+" of offsets and letters beyond ASCII as they are instead of \u escapes.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.Converters.Add(new LocalDateTimeConverter());
        options.Converters.Add(new FieldRecordConverterFactory(records));
        options.MakeReadOnly();
        return options;
    }

    public static string Serialize<T>(T value) => Serialize(value, Options);

    public static string Serialize<T>(T value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(value, (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T)));

    /// <summary>Reads a JSON text; throws <see cref="JsonException"/> when it cannot be read as a T.</summary>
    public static T? Deserialize<T>(string json) => Deserialize<T>(json, Options);

    public static T? Deserialize<T>(string json, JsonSerializerOptions options)
    {
        try
        {
            return JsonSerializer.Deserialize(json, (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T)));
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new JsonException(e.Message, e);
        }
    }

    /// <summary>Reads a JSON text; false with the reason when it cannot be read as a T.</summary>
    public static bool TryDeserialize<T>(string json, out T? value, out string? error) => TryDeserialize(json, Options, out value, out error);

    /// <summary>Reads a JSON text in the form of <paramref name="options"/>; false with the reason when it cannot be read as a T.</summary>
    public static bool TryDeserialize<T>(string json, JsonSerializerOptions options, out T? value, out string? error)
    {
        try
        {
            value = Deserialize<T>(json, options);
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }
}

/// <summary>The records and the lists of them that travel as JSON, described at compile time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(Tourn))]
[JsonSerializable(typeof(Hole))]
[JsonSerializable(typeof(Player))]
[JsonSerializable(typeof(Unlock))]
[JsonSerializable(typeof(TournStat))]
[JsonSerializable(typeof(otournament))]
[JsonSerializable(typeof(OnlineTourn))]
[JsonSerializable(typeof(List<Tourn>))]
[JsonSerializable(typeof(List<Player>))]
[JsonSerializable(typeof(List<Unlock>))]
[JsonSerializable(typeof(List<TournStat>))]
[JsonSerializable(typeof(List<otournament>))]
[JsonSerializable(typeof(List<OnlineTourn>))]
[JsonSerializable(typeof(Tourn[]))]
[JsonSerializable(typeof(Player[]))]
[JsonSerializable(typeof(Unlock[]))]
[JsonSerializable(typeof(TournStat[]))]
[JsonSerializable(typeof(otournament[]))]
[JsonSerializable(typeof(OnlineTourn[]))]
public sealed partial class WireRecords : JsonSerializerContext;

/// <summary>Writes local time with its offset; reads any ISO 8601 form into local time.</summary>
public sealed class LocalDateTimeConverter : JsonConverter<DateTime>
{
    const string WriteFormat = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF";

    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"A date-time must be a JSON string, not {reader.TokenType}.");
        var text = reader.GetString()!;
        if (TryParse(text, out var value)) return value;
        throw new JsonException($"\"{text}\" is not an ISO 8601 date-time.");
    }

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
    {
        var local = value.Kind == DateTimeKind.Utc ? value.ToLocalTime() : value;
        var text = local.ToString(WriteFormat, CultureInfo.InvariantCulture);
        // An offset is only written when the instant it names is representable (not so for the zero
        // date-time east of UTC, for example); without one the text is read back as local time.
        if (TryOffset(local, out var offset))
            text += (offset < TimeSpan.Zero ? "-" : "+") + offset.Duration().ToString("hh\\:mm", CultureInfo.InvariantCulture);
        writer.WriteStringValue(text);
    }

    static bool TryOffset(DateTime local, out TimeSpan offset)
    {
        offset = TimeZoneInfo.Local.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Local));
        var utcTicks = local.Ticks - offset.Ticks;
        return utcTicks >= DateTime.MinValue.Ticks && utcTicks <= DateTime.MaxValue.Ticks;
    }

    static readonly string[] BasicFormats =
    [
        "yyyyMMdd'T'HHmmssK", "yyyyMMdd'T'HHmmss.FFFFFFFK", "yyyyMMdd'T'HHmmK", "yyyyMMdd",
        "yyyy-MM-dd'T'HH:mmK", "yyyy-MM-dd",
    ];

    /// <summary>Reads an ISO 8601 date-time into local time.</summary>
    public static bool TryParse(string text, out DateTime value)
    {
        const DateTimeStyles Styles = DateTimeStyles.RoundtripKind;
        if (!DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, Styles, out value)
            && !DateTime.TryParse(text, CultureInfo.InvariantCulture, Styles, out value)
            && !DateTime.TryParseExact(text, BasicFormats, CultureInfo.InvariantCulture, Styles, out value))
        {
            // The offset names an instant outside the representable range: keep the wall-clock time.
            if (!TryParseWithoutOffset(text, out value)) return false;
        }
        value = value.Kind switch
        {
            DateTimeKind.Utc => value.ToLocalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(value, DateTimeKind.Local),
            _ => value,
        };
        return true;
    }

    static bool TryParseWithoutOffset(string text, out DateTime value)
    {
        value = default;
        int t = text.IndexOf('T');
        if (t < 0) return false;
        int cut = text.IndexOfAny(['+', '-', 'Z'], t);
        if (cut < 0) return false;
        return DateTime.TryParse(text[..cut], CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
    }
}

/// <summary>
/// Reads and writes plain records (classes with public fields) member by member: declaration order on
/// writing, exact name first on reading. The serializer's own case-insensitive matching refuses records
/// with two fields whose names differ only in case, and gives no exact-first rule. The fields come from
/// the compile-time descriptions of <paramref name="records"/>; their values go through the options in
/// use, so nested records and date-times keep this form.
/// </summary>
public sealed class FieldRecordConverterFactory(IJsonTypeInfoResolver records) : JsonConverterFactory
{
    // The records' own descriptions, without this factory (which would describe them by itself).
    readonly JsonSerializerOptions plain = new() { IncludeFields = true, TypeInfoResolver = records };

    JsonTypeInfo? Described(Type type) =>
        plain.TryGetTypeInfo(type, out var info) && info.Kind == JsonTypeInfoKind.Object && info.CreateObject is not null ? info : null;

    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsClass && Described(typeToConvert) is not null;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        new FieldRecordConverter(Described(typeToConvert)!);

    sealed class FieldRecordConverter : JsonConverter<object>
    {
        readonly JsonTypeInfo record;
        // Declaration order, as the description lists the fields.
        readonly JsonPropertyInfo[] fields;
        readonly Dictionary<string, JsonPropertyInfo> exact;

        public FieldRecordConverter(JsonTypeInfo record)
        {
            this.record = record;
            fields = [.. record.Properties.Where(p => p.Get is not null && p.Set is not null)];
            exact = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
        }

        public override bool CanConvert(Type typeToConvert) => typeToConvert == record.Type;

        JsonPropertyInfo? Find(string name) =>
            exact.TryGetValue(name, out var f) ? f
                : Array.Find(fields, x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));

        public override object Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"Expected a JSON object for {record.Type.Name}, found {reader.TokenType}.");
            var value = record.CreateObject!();
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) return value;
                var name = reader.GetString()!;
                reader.Read();
                var field = Find(name);
                if (field is null)
                {
                    reader.Skip();
                    continue;
                }
                field.Set!(value, JsonSerializer.Deserialize(ref reader, options.GetTypeInfo(field.PropertyType)));
            }
            throw new JsonException($"Unterminated JSON object for {record.Type.Name}.");
        }

        public override void Write(Utf8JsonWriter writer, object value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            foreach (var field in fields)
            {
                var v = field.Get!(value);
                // A field added to a record later is left out while unset, so older texts write back as they were.
                if (field.ShouldSerialize is { } wanted && !wanted(value, v)) continue;
                writer.WritePropertyName(field.Name);
                JsonSerializer.Serialize(writer, v, options.GetTypeInfo(field.PropertyType));
            }
            writer.WriteEndObject();
        }
    }
}
