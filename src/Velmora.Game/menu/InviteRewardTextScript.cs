using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Menu;

/// <summary>The invitation reward's label: the server's reward setting as the device last heard it.</summary>
public static class InviteRewardTextScript
{
    public static string Text(SettingsStore? settings = null) => "Earn " + Reward(settings).ToString(CultureInfo.InvariantCulture) + " coins";

    public static int Reward(SettingsStore? settings) =>
        settings is not null && settings.HasKey(SettingsKeys.RewardCoinsForFriendInvite)
            ? settings.GetInt(SettingsKeys.RewardCoinsForFriendInvite)
            : StaticStrings.rewardCoinsForFriendInvite;
}
