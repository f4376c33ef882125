using Dapper;
using Velmora.Protocol.Realtime;
using Velmora.Server.Data;
using Velmora.Server.Realtime.Rooms.Referee;

namespace Velmora.Server.Backend.Matches;

/// <summary>
/// Claims the open match of a room whose process died, for the process that the room comes back on: the stored
/// row changes host only from the host it had, so two processes never both take one match up, and a match
/// settled meanwhile stays settled.
/// </summary>
internal static class MatchTakeUp
{
    public static async Task<StoredRoomMatch?> ClaimAsync(Database database, string me, long now, string room, Func<string, bool> hostIsAlive,
        ILogger log, CancellationToken cancellationToken)
    {
        return await database.InTransactionAsync(async (connection, transaction) =>
        {
            var open = await connection.QuerySingleOrDefaultAsync<OpenRow>(
                """
                SELECT id AS Id, match_key AS MatchKey, seats AS Seats, bot_script AS BotScript, bot_value AS BotValue, first_seat AS FirstSeat,
                    host AS Host, started_at AS StartedAt, commands AS Commands, dice_state AS DiceState, room_state AS RoomState
                FROM refereed_matches WHERE room = @room AND ending IS NULL AND room_state IS NOT NULL
                ORDER BY started_at DESC LIMIT 1
                """, new { room }, transaction);
            if (open is null || open.Host == me || hostIsAlive(open.Host) || !MatchKey.TryParse(open.MatchKey, out var key)) return null;
            var claimed = await connection.ExecuteAsync(
                """
                UPDATE refereed_matches SET host = @me, taken_up_at = @now, taken_up_from = @old
                WHERE id = @id AND host = @old AND ending IS NULL
                """, new { me, now, old = open.Host, id = open.Id }, transaction);
            if (claimed == 0) return null;
            log.LogWarning("Match {Match} of room {Room} taken up from process {Host}, which is gone", open.Id, room, open.Host);
            var setup = new MatchSetup(open.Id, room, key, open.Seats.Split(','), open.BotScript, (int)open.BotValue, (int)open.FirstSeat,
                DateTimeOffset.FromUnixTimeMilliseconds(open.StartedAt));
            return new StoredRoomMatch(setup, MatchLog.Parse(open.Commands), open.DiceState ?? "", Convert.FromBase64String(open.RoomState!), open.Host);
        }, cancellationToken);
    }

    private sealed class OpenRow
    {
        public string Id { get; set; } = "";
        public string MatchKey { get; set; } = "";
        public string Seats { get; set; } = "";
        public string BotScript { get; set; } = "";
        public long BotValue { get; set; }
        public long FirstSeat { get; set; }
        public string Host { get; set; } = "";
        public long StartedAt { get; set; }
        public string Commands { get; set; } = "";
        public string? DiceState { get; set; }
        public string? RoomState { get; set; }
    }
}
