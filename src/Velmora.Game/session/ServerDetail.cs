using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Game.Session;

/// <summary>The answer of get-server-status-new: the operator's settings, one element per record, the last one winning.</summary>
public sealed class ServerDetail
{
    public List<ServerDetails> data { get; set; } = new();
}

/// <summary>One record of remote settings, members named as the backend sends them.</summary>
public sealed class ServerDetails
{
    public string status { get; set; } = "";
    public string api_key { get; set; } = "";
    public string app_version { get; set; } = "";
    public string num_rocket { get; set; } = "";
    public string num_nagad { get; set; } = "";
    public string num_bkash { get; set; } = "";
    public int commision2p { get; set; }
    public int commision4p { get; set; }
    public string botstatus { get; set; } = "";
    public string level_arr { get; set; } = "";
    public int minimum_deposit { get; set; }
    public int maximum_deposit { get; set; }
    public string card_packages { get; set; } = "";
    public int minimum_withdraw { get; set; }
    public int bot_time { get; set; }
    public string app_update_url { get; set; } = "";
    public int bot_value { get; set; }
    /// <summary>Absent from a backend that names no invitation reward: the game's own figure stands.</summary>
    public int? reward_coins_for_friend_invite { get; set; }
    public string bot_disclosure { get; set; } = "0";
    public int minimum_age { get; set; }
}

/// <summary>Reads backend JSON answers onto records by member name; members a record does not name are ignored.</summary>
public static class BackendJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        // Numbers sent as their text ("10") read as numbers: backends differ on this and the value is the same.
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>The body as the record, or null when it is not a JSON object of that shape.</summary>
    public static T? TryRead<T>(string body) where T : class
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(body, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
