using Velmora.Protocol.Realtime;

namespace Velmora.Server.Realtime.Rooms.Referee;

/// <summary>
/// Gives a room whose properties name a match (its match key) a referee when the match starts, with the rules of
/// <see cref="IMatchJudges"/>; rooms without a match key are relayed as they are.
/// </summary>
public sealed class MatchReferees(IMatchJudges judges, TimeSpan? otherPlayerWait = null)
{
    /// <summary>How long the other player of a two-seat match is away before the one who waited may take the match.</summary>
    public TimeSpan OtherPlayerWait { get; } = otherPlayerWait ?? TimeSpan.FromSeconds(60);

    public const string BotScriptProperty = "bt", BotValueProperty = "bv", FirstSeatProperty = "fp";
    /// <summary>Tells the room's devices that the room draws their rolls: each asks for one and is sent the value.</summary>
    public const string RollsDrawnProperty = "rd";
    public const int DefaultBotValue = 15;

    public static bool TryMatchKey(IReadOnlyDictionary<string, object?> properties, out MatchKey key)
    {
        key = null!;
        return properties.TryGetValue(MatchKey.Property, out var value) && MatchKey.TryParse(value as string, out key);
    }

    /// <summary>The room of a match is being made: what the room's devices play from is the server's to draw.</summary>
    public void PrepareRoom(Dictionary<string, object?> properties)
    {
        if (!TryMatchKey(properties, out _)) return;
        properties[RollsDrawnProperty] = 1;
    }

    /// <summary>The match starts with the players in the room: the bots fill the seats its type has beyond them.</summary>
    public MatchReferee? Start(RoomSpec spec, IReadOnlyDictionary<string, object?> properties, IEnumerable<string> players, DateTimeOffset now)
    {
        if (!TryMatchKey(properties, out var key)) return null;
        var humans = players.ToList();
        var seatCount = key.Type switch { "TwoPlayer" => 2, "FourPlayer" => 4, _ => humans.Count };
        if (humans.Count < 1 || humans.Count > seatCount) return null;
        var setup = new MatchSetup(
            Guid.NewGuid().ToString("N"), spec.Name, key, MatchSeats.Order(humans, seatCount),
            properties.GetValueOrDefault(BotScriptProperty) as string ?? "",
            MatchEventWire.TryInt(properties.GetValueOrDefault(BotValueProperty), out var botValue) ? botValue : DefaultBotValue,
            MatchEventWire.TryInt(properties.GetValueOrDefault(FirstSeatProperty), out var first) ? first : 0,
            now);
        return new MatchReferee(setup, judges.Start(setup), OtherPlayerWait);
    }
}
