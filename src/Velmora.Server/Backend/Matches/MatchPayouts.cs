using Velmora.Server.Realtime.Rooms.Referee;

namespace Velmora.Server.Backend.Matches;

/// <summary>What one human seat of a refereed match is paid at its end.</summary>
public readonly record struct Payout(int Seat, string PlayerId, int? Place, long Amount, bool Refund);

/// <summary>
/// How a refereed match pays out. A finished match pays each placed seat the prize of its place. A match that
/// cannot end pays the places the rules already gave and gives every other human seat its stake back: nobody
/// loses a stake to a match nobody won.
/// </summary>
public static class MatchPayouts
{
    /// <param name="prizes">the prize of each place, first place first; places beyond the list pay nothing</param>
    public static List<Payout> Decide(MatchSetup setup, IReadOnlyList<int> finishingOrder, MatchEnding ending, IReadOnlyList<long> prizes)
    {
        var payouts = new List<Payout>();
        for (var seat = 0; seat < setup.SeatCount; seat++)
        {
            if (setup.IsBot(seat)) continue;
            var place = IndexOf(finishingOrder, seat);
            if (place >= 0)
                payouts.Add(new Payout(seat, setup.SeatIds[seat], place + 1, place < prizes.Count ? prizes[place] : 0, Refund: false));
            else if (ending != MatchEnding.Finished)
                payouts.Add(new Payout(seat, setup.SeatIds[seat], null, setup.Key.Stake, Refund: true));
            else
                payouts.Add(new Payout(seat, setup.SeatIds[seat], null, 0, Refund: false));
        }
        return payouts;
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == value) return i;
        return -1;
    }
}
