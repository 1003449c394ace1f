using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Lumaquill.Support;

/// <summary>
/// The JSON form of every support record: fields by name in declaration order, every field written (null included),
/// enumerations as integers; reading ignores unknown keys and matches keys without regard to case. Request bodies
/// and bundles are compact, the configuration cache and the queue indented with two spaces.
/// </summary>
public static class SupportJson
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static JsonSerializerOptions Compact { get; } = Create(indented: false);

    public static JsonSerializerOptions Indented { get; } = Create(indented: true);

    public static string Serialize<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, indented ? Indented : Compact);

    public static byte[] SerializeToUtf8<T>(T value, bool indented = false) => Utf8NoBom.GetBytes(Serialize(value, indented));

    /// <summary>Reads <paramref name="json"/> as <typeparamref name="T"/>; a value that does not fit its field raises.</summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Compact);

    /// <summary>The current UTC time as support files write it: round-trip form, seven fraction digits, "+00:00".</summary>
    public static string FormatTime(DateTimeOffset time) =>
        time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffffzzz", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A GUID of 32 lower-case hexadecimal digits without dashes.</summary>
    public static string NewId() => Guid.NewGuid().ToString("N");

    private static JsonSerializerOptions Create(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            WriteIndented = indented,
            // Readable texts in files, and the queue's secret-marker check must see "&sig=" as written.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.Strict,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { LeaveOutEmptyTicketTexts } },
        };
        options.Converters.Add(new IntegerEnumConverterFactory());
        options.MakeReadOnly();
        return options;
    }

    // A new ticket's subject and details are the only fields left out when they have no value.
    private static void LeaveOutEmptyTicketTexts(JsonTypeInfo info)
    {
        if (info.Type != typeof(CreateQuestSupportTicketRequest)) return;
        foreach (var property in info.Properties)
        {
            if (property.Name is nameof(CreateQuestSupportTicketRequest.subject) or nameof(CreateQuestSupportTicketRequest.details))
                property.ShouldSerialize = static (_, value) => !string.IsNullOrEmpty(value as string);
        }
    }

    /// <summary>Writes an enumeration as its integer; reads its integer or its member name.</summary>
    private sealed class IntegerEnumConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(IntegerEnumConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class IntegerEnumConverter<TEnum> : JsonConverter<TEnum>
        where TEnum : struct, Enum
    {
        public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int number))
                return (TEnum)Enum.ToObject(typeof(TEnum), number);
            if (reader.TokenType == JsonTokenType.String)
            {
                string? text = reader.GetString();
                if (!string.IsNullOrEmpty(text) && !char.IsAsciiDigit(text[0]) && text[0] != '-'
                    && Enum.TryParse<TEnum>(text, ignoreCase: false, out var named))
                    return named;
            }
            throw new JsonException($"The value is not a {typeof(TEnum).Name}.");
        }

        public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
