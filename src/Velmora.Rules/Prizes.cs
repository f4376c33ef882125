namespace Velmora.Rules;

/// <summary>The prizes of one match: coins for first and second place, and the payout percentage they came from.</summary>
public readonly record struct MatchPrizes(int First, int Second, int PayoutPercent);

/// <summary>The commissions in percent; a setting never received is null and falls back to <see cref="Payout"/>.</summary>
public readonly record struct Commissions(int Payout, int? TwoPlayer = null, int? FourPlayer = null);

/// <summary>
/// The prizes of a match from its seat count and stake, decided in a fixed order. Whole coins: every share is the
/// stake times the payout percentage divided by 100 with truncation, and only then multiplied by the number of
/// stakes it stands for, so four seats of 10 at 85 % pay 8 × 3 = 24, never 25.
/// </summary>
public static class Prizes
{
    public static MatchPrizes For(int seats, int stake, Commissions commissions, MatchKind kind)
    {
        var percent = Percent(commissions.Payout);
        int first, second;
        switch (seats)
        {
            case 4:
                percent = Percent(commissions.FourPlayer ?? commissions.Payout);
                first = Share(stake, percent, 3);
                second = 0;
                break;
            case 3:
                first = Share(stake, percent, 2);
                second = stake;
                break;
            case 2:
                percent = Percent(commissions.TwoPlayer ?? commissions.Payout);
                first = Share(stake, percent, 2);
                second = 0;
                break;
            default:
                first = stake;
                second = 0;
                break;
        }
        // A four-player match ends for everybody at its first finish and every other device then takes place 2
        // on its own list, so a second prize there would be paid to each of them.
        if (kind == MatchKind.FourPlayer) second = 0;
        return new MatchPrizes(first, second, percent);
    }

    // A commission outside 0..100 would make a negative prize (coins taken from the winner) or more than the pot.
    private static int Percent(int commission) => 100 - Math.Clamp(commission, 0, 100);

    // The product of a large stake and the percentage does not fit 32 bits; below that every result is the same.
    private static int Share(int stake, int percent, int stakes)
    {
        var share = (long)Math.Max(0, stake) * percent / 100 * stakes;
        return (int)Math.Min(share, int.MaxValue);
    }
}
