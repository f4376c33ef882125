using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Match;

/// <summary>
/// The one way into the prize rule for everything that pays or names a prize (the stake screen, the matchmaking
/// screen, the match's bar, its settlement and result window), so that a figure promised is the figure paid.
/// </summary>
public static class MatchPrizeQuote
{
    public static MatchPrizes For(int seats, int stake, Commissions commissions, MyGameType type) =>
        PrizeRules.Prizes(seats, stake, commissions, type);

    /// <summary>With the commissions the device keeps from the server's settings.</summary>
    public static MatchPrizes For(int seats, int stake, SettingsStore? settings, MyGameType type) =>
        For(seats, stake, Commissions.From(settings), type);

    /// <summary>
    /// The seat counts a match of this type may be played with: a random match fills its seats, with bots if need
    /// be; a private room plays with the two to four players who are in it when its creator starts.
    /// </summary>
    public static IReadOnlyList<int> SeatCounts(MyGameType type) => type switch
    {
        MyGameType.TwoPlayer => [2],
        MyGameType.FourPlayer => [StaticStrings.isFourPlayerModeEnabled ? 4 : 2],
        _ => [2, 3, 4],
    };
}
