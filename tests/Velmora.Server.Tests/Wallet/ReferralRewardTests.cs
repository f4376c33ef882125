using Velmora.Server.Backend;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Wallet;

/// <summary>Who earns an invitation reward: once per invited account, never from the inviter's own device or a device already rewarded.</summary>
public sealed class ReferralRewardTests
{
    [Fact]
    public async Task The_reward_is_paid_once_per_account_and_never_for_the_inviter_s_own_device_or_a_device_already_rewarded()
    {
        await using var server = await TestServer.StartAsync();
        var inviterGuestId = Guid.NewGuid().ToString();
        var inviter = (await server.NewGuestAsync(inviterGuestId)).AccountId;
        var code = (await server.Server.Services.GetRequiredService<PlayerLedger>().PlayerAsync(inviter, default)).ReferralCode;
        var phone = ReferralRewards.DeviceOf(Guid.NewGuid().ToString());

        async Task<string> InvitedPlays(string device, int matches = 1)
        {
            var id = (await server.NewGuestAsync()).AccountId;
            Assert.Equal("Success", await server.GetTextAsync(
                $"create-users.php?playfab_id={id}&player_name=Rafi&logged_type=EmailAccount&invite_code={code}&device_id={device}"));
            for (var i = 0; i < matches; i++)
            {
                Assert.Equal("Success", await server.GetTextAsync($"update-games-played.php?playfab_id={id}&avl_coins=0&game_played={i + 1}&bet_amount=10"));
                Assert.Equal("200", await server.GetTextAsync($"store-game-result.php?playfab_id={id}&amount=10&status=0"));
            }
            return id;
        }

        var own = await InvitedPlays(ReferralRewards.DeviceOf(inviterGuestId));  // the inviter's own phone
        var untold = await InvitedPlays("");                                      // a game that tells no device
        var first = await InvitedPlays(phone, matches: 2);                        // a friend's phone: paid, once
        var second = await InvitedPlays(phone);                                   // another account on that phone

        var rewards = (await server.Server.Services.GetRequiredService<OperatorService>().ReferralRewardsAsync())
            .ToDictionary(r => r.InvitedId, r => r.Amount);
        Assert.Equal(new Dictionary<string, long> { [own] = 0, [untold] = 0, [first] = 5, [second] = 0 }, rewards);
        Assert.Equal("5", await server.PollUntilAmountAsync($"get-user-purchased-coins-value.php?playfab_id={inviter}"));
        Assert.Equal("0", await server.GetTextAsync($"get-user-purchased-coins-value.php?playfab_id={inviter}"));
        Assert.Equal(5, (await server.Server.Services.GetRequiredService<PlayerLedger>().PlayerAsync(inviter, default)).ReferralEarnings);
    }
}
