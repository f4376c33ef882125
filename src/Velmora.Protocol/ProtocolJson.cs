using System.Text.Json;

namespace Velmora.Protocol;

/// <summary>The JSON settings both ends of the account service use: camelCase member names, case-insensitive reading.</summary>
public static class ProtocolJson
{
    public static JsonSerializerOptions Options { get; } = new(JsonSerializerDefaults.Web);
}
