using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvale.Platform.Preferences;

/// <summary>
/// The preferences file: one JSON object of string members, indented, read and written with the JSON
/// reader and writer directly. The serializer would do the same job, but its first use costs tens of
/// milliseconds of set-up, and the desktop reads its settings on the way to the first frame.
/// </summary>
internal static class PreferenceFileFormat
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.Default };

    /// <summary>
    /// The members of <paramref name="json"/> (UTF-8, no byte order mark), a later member of the same name
    /// winning; null for a file holding <c>null</c>. Throws <see cref="JsonException"/> for anything but an
    /// object of strings.
    /// </summary>
    public static Dictionary<string, string>? Read(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        if (!reader.Read()) throw new JsonException("the file is empty");
        if (reader.TokenType == JsonTokenType.Null)
        {
            End(ref reader);
            return null;
        }
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"expected an object, got {Describe(reader.TokenType)}");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            values[key] = reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString()!,
                JsonTokenType.Null => throw new JsonException($"the value of '{key}' is null"),
                var other => throw new JsonException($"the value of '{key}' is {Describe(other)}, not a string"),
            };
        }
        End(ref reader);
        return values;
    }

    public static byte[] Write(IReadOnlyDictionary<string, string> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values) writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // Nothing may follow the one value but white space (the reader throws for anything else).
    private static void End(ref Utf8JsonReader reader)
    {
        if (reader.Read()) throw new JsonException($"expected the end of the file, got {Describe(reader.TokenType)}");
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };
}
