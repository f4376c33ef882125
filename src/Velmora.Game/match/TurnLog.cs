/*
 * Supplies the turn code's log calls as extension methods on ILogger, whose bodies the logging
 * source generator writes from the attributes, so a level or wording is changed here and not where
 * TurnOrder calls them.
 */
using Microsoft.Extensions.Logging;

namespace Velmora.Game.Match;

/// <summary>The log lines written on every turn: each checks its level before it builds anything.</summary>
internal static partial class TurnLog
{
    [LoggerMessage(Level = LogLevel.Debug, Message = "SET TURN CALLED")]
    public static partial void SetTurnCalled(this ILogger logger);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Bot Turn")]
    public static partial void BotTurn(this ILogger logger);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Opponent turn")]
    public static partial void OpponentTurn(this ILogger logger);

    /// <summary>
    /// Placeholders are matched to parameters by name, ignoring case, so renaming index means
    /// renaming {Index} too. TurnOrder logs this before it advances the seat and PlayerAfter once
    /// it has.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "PLAYER BEFORE: {Index}")]
    public static partial void PlayerBefore(this ILogger logger, int index);

    [LoggerMessage(Level = LogLevel.Debug, Message = "PLAYER AFTER: {Index} isbot: {IsBot}")]
    public static partial void PlayerAfter(this ILogger logger, int index, bool isBot);

    [LoggerMessage(Level = LogLevel.Information, Message = "No seat can move for any value: every home lock opens")]
    public static partial void EveryHomeLockOpens(this ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "game controller call finish turn")]
    public static partial void NothingToMove(this ILogger logger);
}
