using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vireline.Formats.Json;

/// <summary>
/// The one JSON mapping of the game's stored and exchanged records: public fields under their names in
/// declaration order, compact output, date-times as "MM/dd/yyyy HH:mm:ss" (invariant culture), unknown
/// members skipped, absent members left at their initial values, a value of the wrong kind failing the read.
/// </summary>
public static class JsonMapping
{
    /// <summary>The date-time form of every stored date-time.</summary>
    public const string DateTimeFormat = "MM/dd/yyyy HH:mm:ss";

    /// <summary>The serializer options behind the mapping (shared with the content tools).</summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>Maps a record to compact JSON text.</summary>
    public static string ToJson<T>(T data) => JsonSerializer.Serialize(data, Options);

    /// <summary>Maps JSON text onto a new record; throws <see cref="JsonException"/> when it does not map.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Maps JSON text onto a new record; null when the text does not map or is the JSON null.</summary>
    public static T? TryFromJson<T>(string? json) where T : class
    {
        if (string.IsNullOrEmpty(json)) return null;
        try { return JsonSerializer.Deserialize<T>(json, Options); }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
        catch (ArgumentException) { return null; }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsOnly);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNameCaseInsensitive = false,
            // Names and texts stay readable in stored documents; the text never reaches an HTML page.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.Strict,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = resolver,
        };
        options.Converters.Add(new DateTimeConverter());
        options.MakeReadOnly();
        return options;
    }

    // Records carry their state in public fields; computed properties (counts, flags) are not data.
    // A JSON null for a list, text or record is read like an absent member, so records never hold
    // missing lists where the game expects empty ones.
    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var property = info.Properties[i];
            if (property.AttributeProvider is not FieldInfo)
            {
                info.Properties.RemoveAt(i);
                continue;
            }
            if (property.PropertyType.IsValueType || property.Set is not { } set) continue;
            property.Set = (target, value) =>
            {
                if (value is not null) set(target, value);
            };
        }
    }

    private sealed class DateTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException("A date-time must be a string.");
            var text = reader.GetString();
            if (!DateTime.TryParseExact(text, DateTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value))
                throw new JsonException($"'{text}' is not a date-time of the form {DateTimeFormat}.");
            return value;
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
            => writer.WriteStringValue(value.ToString(DateTimeFormat, CultureInfo.InvariantCulture));
    }
}
