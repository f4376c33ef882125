namespace Velmora.Game.Menu;

/// <summary>
/// The wheel as the game offers it: its sectors (coins and weight each, clockwise from the one that stops under the
/// pointer last), the price of a paid spin and the time between free spins. The server checks rewards against the
/// same figures.
/// </summary>
public static class FortuneWheelRules
{
    public static readonly IReadOnlyList<(int Coins, int Weight)> Sectors =
    [
        (10, 100), (20, 80), (5, 100), (50, 40), (15, 90), (100, 20), (30, 60), (200, 5),
    ];

    public const int TurnCost = 300;
    public const int TimerMaxHours = 24;
    public const int TimerMaxMinutes = 0;
    public const int TimerMaxSeconds = 0;
}
