using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Protocol.Realtime;

/// <summary>Reads and writes the frames of the realtime and chat protocol (UTF-8 JSON text frames).</summary>
public static class RealtimeJson
{
    public static readonly JsonSerializerOptions Options = new(RealtimeJsonContext.Default.Options);

    public static byte[] Write(ServerMessage message) =>
        JsonSerializer.SerializeToUtf8Bytes(message, RealtimeJsonContext.Default.ServerMessage);

    public static byte[] Write(ClientMessage message) =>
        JsonSerializer.SerializeToUtf8Bytes(message, RealtimeJsonContext.Default.ClientMessage);

    /// <summary>Reads a client frame; throws <see cref="JsonException"/> when it is not one.</summary>
    public static ClientMessage ReadClient(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize(utf8, RealtimeJsonContext.Default.ClientMessage)
        ?? throw new JsonException("empty frame");

    public static ServerMessage ReadServer(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize(utf8, RealtimeJsonContext.Default.ServerMessage)
        ?? throw new JsonException("empty frame");

    /// <summary>The request id of a frame that could not be read as a message, so its error can still be answered.</summary>
    public static int? TryReadId(ReadOnlySpan<byte> utf8)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isId = reader.ValueTextEquals("id");
                if (!reader.Read()) return null;
                if (isId) return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var id) ? id : null;
                reader.Skip();
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    AllowOutOfOrderMetadataProperties = true,
    Converters = [typeof(IntOrTextConverter)])]
[JsonSerializable(typeof(ClientMessage))]
[JsonSerializable(typeof(ServerMessage))]
internal sealed partial class RealtimeJsonContext : JsonSerializerContext;
