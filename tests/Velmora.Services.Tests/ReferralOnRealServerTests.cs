using Microsoft.Extensions.DependencyInjection;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;
using Velmora.Protocol.Realtime;
using Velmora.Server.Backend.Matches;
using Velmora.Server.Realtime.Rooms.Referee;
using Velmora.Game.Session;
using Velmora.Server.Backend;
using Velmora.Server.Operator;
using Velmora.Services.Tests.Support;

namespace Velmora.Services.Tests;

/// <summary>The invitation reward on the real services: registered with a code, a first staked match pays the inviter once.</summary>
[Collection(ServerCollection.Name)]
public sealed class ReferralOnRealServerTests(ServerFixture fixture) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-referral-real-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task A_referred_player_s_first_match_pays_the_inviter_once_and_a_second_account_of_that_device_pays_nothing()
    {
        var operators = fixture.Server.Services.GetRequiredService<OperatorService>();
        await using var inviter = new RealMenuDevice(fixture.Address, Path.Combine(folder, "inviter.json"));
        await inviter.SignIn();
        var code = (await fixture.Server.Services.GetRequiredService<PlayerLedger>().PlayerAsync(inviter.Session.PlayFabId, default)).ReferralCode;
        Assert.NotEmpty(code);

        var invitedSettings = Path.Combine(folder, "invited.json");
        var invitedId = await RegisterAndPlayFirstMatch(invitedSettings, code, operators, inviter);
        // The inviter's running menu takes the reward through its credit poll and says why.
        await RealMenuDevice.Until(() => inviter.Manager.myPlayerData.GetCoins() == 5, "the reward", inviter);
        var notice = inviter.Client.Loop.Scenes.Active!.Root.Find<TextNode>("PlayerNoticeDialog/Card/Message")!;
        await RealMenuDevice.Until(() => notice.Text.Length > 0, "the reward's notice", inviter);
        Assert.EndsWith("finished a first match with your invite code: 5 BDT is yours.", notice.Text);
        var rewards = (await operators.ReferralRewardsAsync()).Where(r => r.InviterId == inviter.Session.PlayFabId).ToList();
        Assert.Equal([(invitedId, 5L)], rewards.Select(r => (r.InvitedId, r.Amount)));
        // Both players' wallet lists say so.
        var ledger = fixture.Server.Services.GetRequiredService<PlayerLedger>();
        Assert.Contains(await ledger.TransactionsAsync(inviter.Session.PlayFabId, games: false, default), t => t.Category == ReferralRewards.Category && t.Amount == "5");
        Assert.Contains(await ledger.TransactionsAsync(invitedId, games: false, default), t => t.Category == ReferralRewards.Category);

        // A second account registered on the same device with the same code earns the inviter nothing.
        var settings = new SettingsStore(invitedSettings);
        settings.DeleteKey(SettingsKeys.LoggedType);
        var secondId = await RegisterAndPlayFirstMatch(invitedSettings, code, operators, inviter);
        for (var i = 0; i < 200; i++) { inviter.Client.Frame(); await Task.Delay(5); }
        Assert.Equal(5, inviter.Manager.myPlayerData.GetCoins());
        rewards = (await operators.ReferralRewardsAsync()).Where(r => r.InviterId == inviter.Session.PlayFabId).ToList();
        Assert.Equal([(secondId, 0L), (invitedId, 5L)], rewards.Select(r => (r.InvitedId, r.Amount)));
    }

    /// <summary>Registers on the device with the invite code, and plays a staked match the server referees (a loss to a bot).</summary>
    private async Task<string> RegisterAndPlayFirstMatch(string settingsPath, string code, OperatorService operators, RealMenuDevice inviter)
    {
        await using var device = new RealMenuDevice(fixture.Address, settingsPath);
        await device.Client.Until(() => device.Manager.playfabManager?.screen?.loginCanvas.ActiveInHierarchy == true, "the sign-in screen");
        var screen = device.Session.screen!;
        screen.registerLink.Click();
        screen.registerUsername.Text = "01" + Random.Shared.NextInt64(100_000_000, 999_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        screen.registerPassword.Text = "invited-pass";
        screen.registerNickname.Text = "Rafi";
        screen.registerInviteCode.Text = code;
        // The registration asks the new player to confirm being of age; the referee charges a stake only then.
        screen.registerAgeConfirmed!.IsOn = true;
        screen.registerSubmitButton.Click();
        await device.Client.Until(() => device.Client.Loop.Scenes.Active?.Name == PlayFabManager.MenuSceneName, "the menu", 20);
        var id = device.Session.PlayFabId;
        await operators.CreditAsync(id, 100, "test");
        await RealMenuDevice.Until(() => device.Manager.myPlayerData.GetCoins() == 100, "the invited player's coins", device, inviter);

        // A staked match the server referees: the invited player leaves it, and the bot takes first place.
        var book = fixture.Server.Services.GetRequiredService<MatchBook>();
        var setup = new MatchSetup(Guid.NewGuid().ToString("N"), "room", new MatchKey("Classic", "TwoPlayer", 10, false), [id, "_BOT0"], "", 15, 0,
            DateTimeOffset.UtcNow);
        var referee = new MatchReferee(setup, fixture.Server.Services.GetRequiredService<IMatchJudges>().Start(setup));
        await book.StartedAsync(referee, default);
        referee.Left(id, DateTimeOffset.UtcNow);
        Assert.True(referee.IsOver);
        await book.EndedAsync(referee, MatchEnding.Finished, default);
        var history = fixture.Server.Services.GetRequiredService<MatchHistory>();
        Assert.Contains(await history.ListAsync(id, default), m => m.Category == "game_lost");
        return id;
    }

    private static async Task Until(Func<Task<bool>> done, string what, params RealMenuDevice[] devices)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!await done())
        {
            foreach (var d in devices) d.Client.Frame();
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what);
            await Task.Delay(5);
        }
    }
}
