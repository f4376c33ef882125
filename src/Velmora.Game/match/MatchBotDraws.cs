using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;

namespace Velmora.Game.Match;

/// <summary>
/// Where the bot draws of a room's match stand. Every device plays every bot from the same draws, so a device
/// that builds the match scene of the same room again goes on from here instead of from the start of the script.
/// </summary>
public sealed class MatchBotDraws(string room, BoardContext board, LudoGameController turn)
{
    public string Room { get; } = room;
    private readonly BoardContext board = board;
    private readonly LudoGameController turn = turn;

    /// <summary>The draw source and bot cursor to build the scene of <paramref name="room"/> with; none for another room.</summary>
    public static (IRandom? Random, int Cursor) Resume(GameManager manager, string room) =>
        manager.botDraws is { } kept && kept.Room == room ? (kept.board.BotRandomIfDrawn, kept.turn.botCounter) : (null, 0);

    public static void Remember(GameManager manager, string room, BoardContext board, LudoGameController turn) =>
        manager.botDraws = new MatchBotDraws(room, board, turn);
}
