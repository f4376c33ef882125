/*
 * Builds the label from the configured coin amount, with culture-invariant digits whatever the
 * device's language.
 */
using System.Globalization;
using Velmora.Game.App;

namespace Velmora.Game.Menu;

/// <summary>The invitation reward's label.</summary>
public static class InviteRewardTextScript
{
    public static string Text() => "Earn " + StaticStrings.rewardCoinsForFriendInvite.ToString(CultureInfo.InvariantCulture) + " coins";
}
