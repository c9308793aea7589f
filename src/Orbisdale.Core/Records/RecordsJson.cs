/*
 * Sets up System.Text.Json source generation for the two kinds of record file: indented JSON for
 * the local profiles and compact JSON for the playtest log. The recorder passes type information
 * from PlaytestJsonContext.Log to the serializer, and vectors inside a shot record go through
 * Vector2JsonConverter.
 */
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orbisdale.Records;

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(LocalProfileFile))]
internal partial class ProfilesJsonContext : JsonSerializerContext
{
    // Names stay readable in the file; everything JSON needs is still escaped.
    public static ProfilesJsonContext File { get; } = new(new JsonSerializerOptions
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}

[JsonSourceGenerationOptions(Converters = [typeof(Vector2JsonConverter)])]
[JsonSerializable(typeof(SessionStart))]
[JsonSerializable(typeof(RackStart))]
[JsonSerializable(typeof(StarterEvent))]
[JsonSerializable(typeof(ShotEnd))]
[JsonSerializable(typeof(PlayerTimeout))]
[JsonSerializable(typeof(RackEnd))]
[JsonSerializable(typeof(Rematch))]
[JsonSerializable(typeof(SessionEnd))]
[JsonSerializable(typeof(RecordsLost))]
internal partial class PlaytestJsonContext : JsonSerializerContext
{
    /// <summary>
    /// Must stay unindented: the log holds one record per line, and line breaks inside strings are
    /// still escaped. The converter is listed here too because this instance works with these
    /// options; by default the serializer skips fields, and Vector2 keeps X and Y in fields.
    /// </summary>
    public static PlaytestJsonContext Log { get; } = new(new JsonSerializerOptions
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new Vector2JsonConverter() },
    });
}

/// <summary>Vectors as {"x":…,"y":…}.</summary>
internal sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    /// <summary>
    /// Keys may come in any order; a missing one leaves 0, a repeated one takes its last value and
    /// others are skipped whole. For example, {"y":2,"z":[1]} gives (0, 2).
    /// </summary>
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("Expected a vector object");
        float x = 0, y = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName)
                throw new JsonException("Expected a vector key");
            string? key = reader.GetString();
            reader.Read();
            if (key == "x")
                x = reader.GetSingle();
            else if (key == "y")
                y = reader.GetSingle();
            else
                reader.Skip();
        }
        return new Vector2(x, y);
    }

    /// <summary>
    /// Both components must be finite, since WriteNumber throws on NaN and infinity.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteEndObject();
    }
}
