using Velmora.Server.Backend;
using Velmora.Server.Operator;
using Velmora.Server.Realtime.Rooms.Referee;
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
            var id = (await GameWallet.WithCoinsAsync(server, 100)).PlayerId; // the stakes it plays for
            Assert.Equal("Success", await server.GetTextAsync(
                $"create-users.php?playfab_id={id}&player_name=Rafi&logged_type=EmailAccount&invite_code={code}&device_id={device}"));
            for (var i = 0; i < matches; i++)
            {
                var match = await BookedMatch.StartAsync(server, 10, id, "_BOT" + i);
                match.Judge.Place(1);
                await match.EndAsync();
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

    [Fact]
    public async Task A_match_that_could_not_end_earns_no_reward_and_the_player_s_list_says_its_stake_came_back()
    {
        await using var server = await TestServer.StartAsync();
        var inviter = (await server.NewGuestAsync()).AccountId;
        var code = (await server.Server.Services.GetRequiredService<PlayerLedger>().PlayerAsync(inviter, default)).ReferralCode;
        var invited = (await GameWallet.WithCoinsAsync(server, 100)).PlayerId;
        Assert.Equal("Success", await server.GetTextAsync(
            $"create-users.php?playfab_id={invited}&player_name=Rafi&logged_type=EmailAccount&invite_code={code}&device_id={ReferralRewards.DeviceOf(Guid.NewGuid().ToString())}"));

        var match = await BookedMatch.StartAsync(server, 10, invited, "_BOT0");
        await match.EndAsync(MatchEnding.RoomEmptied);

        Assert.Empty(await server.Server.Services.GetRequiredService<OperatorService>().ReferralRewardsAsync());
        var row = Assert.Single(await server.Server.Services.GetRequiredService<MatchHistory>().ListAsync(invited, default));
        Assert.Contains("stake back", row.Description, StringComparison.Ordinal);
        Assert.Equal("1", row.IsCredit);
    }
}
