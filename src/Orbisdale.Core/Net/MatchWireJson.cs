using System.Buffers;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orbisdale.Match;

namespace Orbisdale.Net;

/// <summary>
/// JSON of the wire records: one compact line per message, every key in declaration order, absent strings as "",
/// absent arrays as [], vectors as {"x","y"}, enumerations as numbers.
/// </summary>
public static class MatchWireJson
{
    /// <summary>The snapshot an answer carries when it has none: every field at its empty value.</summary>
    public static MatchSnapshot EmptySnapshot() => new()
    {
        MatchId = "",
        Winner = 0,
        Message = "",
        LastPocket = 0,
        LastScoringBall = 0,
        Points = [],
        Pots = [],
        Balls = [],
        RulesetId = "",
        PlayerSeconds = [],
        WinReason = "",
        FoulType = "",
        LastCounted = [],
        LastRespotted = [],
    };

    public static string Serialize(MatchWireRequest request) =>
        JsonSerializer.Serialize(request, MatchWireJsonContext.Default.MatchWireRequest);

    public static string Serialize(MatchWireResponse response) =>
        JsonSerializer.Serialize(response, MatchWireJsonContext.Default.MatchWireResponse);

    /// <summary>Writes the answer's JSON as UTF-8 into a reused buffer, replacing what it held.</summary>
    internal static void SerializeInto(ArrayBufferWriter<byte> buffer, Utf8JsonWriter writer, MatchWireResponse response)
    {
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        JsonSerializer.Serialize(writer, response, MatchWireJsonContext.Default.MatchWireResponse);
        writer.Flush();
    }

    /// <summary>Writes the request's JSON as UTF-8 into a reused buffer, replacing what it held.</summary>
    internal static void SerializeInto(ArrayBufferWriter<byte> buffer, Utf8JsonWriter writer, MatchWireRequest request)
    {
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        JsonSerializer.Serialize(writer, request, MatchWireJsonContext.Default.MatchWireRequest);
        writer.Flush();
    }

    /// <summary>
    /// Parses a request frame. An empty frame (white space only) holds no request: true with null.
    /// False when the text is not JSON or does not describe a request.
    /// </summary>
    public static bool TryParseRequest(string json, out MatchWireRequest? request)
    {
        request = null;
        if (string.IsNullOrWhiteSpace(json))
            return true;
        try
        {
            var parsed = JsonSerializer.Deserialize(json, MatchWireJsonContext.Default.MatchWireRequest);
            request = parsed is null ? null : Normalize(parsed);
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException
                                       or ArgumentException or OverflowException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Parses an answer frame; null when it holds none. JSON errors pass to the caller.</summary>
    public static MatchWireResponse? ParseResponse(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        var parsed = JsonSerializer.Deserialize(json, MatchWireJsonContext.Default.MatchWireResponse);
        return parsed is null ? null : Normalize(parsed);
    }

    // A peer may send null where we write "" or []; readers never see null afterwards.
    static MatchWireRequest Normalize(MatchWireRequest r) =>
        r.type is null || r.matchId is null || r.joinCode is null || r.token is null
            ? r with { type = r.type ?? "", matchId = r.matchId ?? "", joinCode = r.joinCode ?? "", token = r.token ?? "" }
            : r;

    static MatchWireResponse Normalize(MatchWireResponse r)
    {
        var snapshot = r.snapshot ?? EmptySnapshot();
        snapshot.MatchId ??= "";
        snapshot.Message ??= "";
        snapshot.Points ??= [];
        snapshot.Pots ??= [];
        snapshot.Balls ??= [];
        return r with
        {
            status = r.status ?? "",
            message = r.message ?? "",
            matchId = r.matchId ?? "",
            joinCode = r.joinCode ?? "",
            token = r.token ?? "",
            snapshot = snapshot,
            events = r.events ?? [],
        };
    }
}

[JsonSourceGenerationOptions(
    DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    MaxDepth = 16,
    Converters = [typeof(WireVector2Converter), typeof(WireStringConverter), typeof(WireIntArrayConverter),
        typeof(WireFloatArrayConverter)])]
[JsonSerializable(typeof(MatchWireRequest))]
[JsonSerializable(typeof(MatchWireResponse))]
internal sealed partial class MatchWireJsonContext : JsonSerializerContext;

/// <summary>A vector as {"x":…,"y":…}; missing keys read as 0, unknown keys are skipped.</summary>
internal sealed class WireVector2Converter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("A vector is an object.");
        float x = 0f, y = 0f;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
                return new Vector2(x, y);
            if (reader.TokenType != JsonTokenType.PropertyName)
                throw new JsonException("Malformed vector.");
            bool isX = reader.ValueTextEquals("x"u8), isY = !isX && reader.ValueTextEquals("y"u8);
            reader.Read();
            if (isX || isY)
            {
                if (reader.TokenType != JsonTokenType.Number)
                    throw new JsonException("Vector parts are numbers.");
                float v = reader.GetSingle();
                if (isX) x = v; else y = v;
            }
            else
            {
                reader.Skip();
            }
        }
        throw new JsonException("Unterminated vector.");
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x"u8, value.X);
        writer.WriteNumber("y"u8, value.Y);
        writer.WriteEndObject();
    }
}

/// <summary>Strings: null is written and read as "".</summary>
internal sealed class WireStringConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.Null => "",
            JsonTokenType.String => reader.GetString() ?? "",
            _ => throw new JsonException("Expected a string."),
        };

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? "");
}

/// <summary>Integer arrays: null is written and read as [].</summary>
internal sealed class WireIntArrayConverter : JsonConverter<int[]>
{
    public override bool HandleNull => true;

    public override int[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return [];
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("Expected an array.");
        var items = new List<int>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number)
                throw new JsonException("Expected a number.");
            items.Add(reader.GetInt32());
        }
        return items.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, int[]? value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        if (value is not null)
            foreach (var v in value)
                writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }
}

/// <summary>Float arrays: null is written and read as [].</summary>
internal sealed class WireFloatArrayConverter : JsonConverter<float[]>
{
    public override bool HandleNull => true;

    public override float[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return [];
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("Expected an array.");
        var items = new List<float>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number)
                throw new JsonException("Expected a number.");
            items.Add(reader.GetSingle());
        }
        return items.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, float[]? value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        if (value is not null)
            foreach (var v in value)
                writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }
}
