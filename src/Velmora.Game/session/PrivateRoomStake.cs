using System.Globalization;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>The stake of a private room as the room itself carries it, and whether a player may take a seat for it.</summary>
public static class PrivateRoomStake
{
    /// <summary>The room's stake; a room that names none plays for nothing.</summary>
    public static int Of(RoomInfo room) =>
        room.CustomProperties.TryGetValue(RoomProperties.PrivateStake, out var value) && Match.RoomEvents.TryInt(value, out var stake) ? stake : 0;

    /// <summary>Why a player with <paramref name="balance"/> may not join a room of <paramref name="stake"/>; null when he may.</summary>
    /// <param name="invited">the stake an invitation named, which the room must have</param>
    public static string? Refusal(int stake, int? invited, int balance)
    {
        if (invited is { } promised && promised != stake) return MismatchText(stake, promised);
        if (balance < stake)
            return "This room plays for a stake of " + Money(stake) + ". Your balance is " + Money(balance) + ". Add coins to join it.";
        return null;
    }

    public static string MismatchText(int stake, int invited) =>
        "This room is for a stake of " + Money(stake) + ", not the " + Money(invited) + " of the invitation, so you are not in it.";

    private static string Money(int amount) => amount.ToString(CultureInfo.InvariantCulture) + " BDT";
}
