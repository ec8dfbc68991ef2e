using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quorbel;

/// <summary>
/// The one JSON form of the game records, shared by the saved state, the tournament service client and
/// the service itself.
/// <list type="bullet">
/// <item>Every public field is written, in declaration order, absent ones as null.</item>
/// <item>On reading, a member fills the field of exactly its name; failing that, the first field (in
/// declaration order) whose name matches regardless of letter case. Unknown members are ignored and
/// fields without a member keep their zero value.</item>
/// <item>Date-times are ISO 8601: written as local time with the offset from UTC, read from any ISO
/// 8601 form and converted to local time.</item>
/// </list>
/// </summary>
public static class GameJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
            // The texts go to the preference store and to the service as request bodies, never into
            // HTML: keep "+" of offsets and letters beyond ASCII as they are instead of \u escapes.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.Converters.Add(new LocalDateTimeConverter());
        options.Converters.Add(new FieldRecordConverterFactory());
        options.MakeReadOnly();
        return options;
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a JSON text; throws <see cref="JsonException"/> when it cannot be read as a T.</summary>
    public static T? Deserialize<T>(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new JsonException(e.Message, e);
        }
    }

    /// <summary>Reads a JSON text; false with the reason when it cannot be read as a T.</summary>
    public static bool TryDeserialize<T>(string json, out T? value, out string? error)
    {
        try
        {
            value = Deserialize<T>(json);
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
/// Reads and writes plain records (classes with public fields, no public properties and a public
/// parameterless constructor) member by member: declaration order on writing, exact name first on
/// reading. The serializer's own case-insensitive matching refuses records with two fields whose names
/// differ only in case, and gives no exact-first rule.
/// </summary>
public sealed class FieldRecordConverterFactory : JsonConverterFactory
{
    static readonly ConcurrentDictionary<Type, bool> Plain = new();

    public override bool CanConvert(Type typeToConvert) => Plain.GetOrAdd(typeToConvert, IsPlainRecord);

    static bool IsPlainRecord(Type t) =>
        t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition && t != typeof(string)
        && !typeof(IEnumerable).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) is not null
        && t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Length == 0
        && t.GetFields(BindingFlags.Public | BindingFlags.Instance).Length > 0;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(FieldRecordConverter<>).MakeGenericType(typeToConvert))!;

    sealed class FieldRecordConverter<T> : JsonConverter<T> where T : class, new()
    {
        // Declaration order: the metadata order of the fields, base class first.
        static readonly FieldInfo[] Fields = typeof(T)
            .GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .OrderBy(f => Depth(f.DeclaringType!)).ThenBy(f => f.MetadataToken)
            .ToArray();

        static readonly Dictionary<string, FieldInfo> Exact = Fields.ToDictionary(f => f.Name, StringComparer.Ordinal);

        static int Depth(Type t)
        {
            int d = 0;
            for (var b = t.BaseType; b is not null; b = b.BaseType) d++;
            return d;
        }

        static FieldInfo? Find(string name) =>
            Exact.TryGetValue(name, out var f) ? f
                : Array.Find(Fields, x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"Expected a JSON object for {typeof(T).Name}, found {reader.TokenType}.");
            var record = new T();
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) return record;
                var name = reader.GetString()!;
                reader.Read();
                var field = Find(name);
                if (field is null)
                {
                    reader.Skip();
                    continue;
                }
                field.SetValue(record, JsonSerializer.Deserialize(ref reader, field.FieldType, options));
            }
            throw new JsonException($"Unterminated JSON object for {typeof(T).Name}.");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            foreach (var field in Fields)
            {
                writer.WritePropertyName(field.Name);
                JsonSerializer.Serialize(writer, field.GetValue(value), field.FieldType, options);
            }
            writer.WriteEndObject();
        }
    }
}
