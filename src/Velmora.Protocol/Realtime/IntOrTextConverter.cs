using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Protocol.Realtime;

/// <summary>
/// Event payloads and room property values are nothing, a 32-bit integer or a text. Any other JSON value is
/// refused while reading, so a frame carrying one is answered with an error instead of being relayed.
/// </summary>
public sealed class IntOrTextConverter : JsonConverter<object?>
{
    public override bool HandleNull => true;

    public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number when reader.TryGetInt32(out var value):
                return value;
            case JsonTokenType.Number:
                throw new JsonException("numbers must be 32-bit integers");
            default:
                throw new JsonException("a value must be empty, a 32-bit integer or a text");
        }
    }

    public override void Write(Utf8JsonWriter writer, object? value, JsonSerializerOptions options)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case int number:
                writer.WriteNumberValue(number);
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            default:
                throw new JsonException($"cannot send a value of type {value.GetType().Name}: only int and string");
        }
    }
}
