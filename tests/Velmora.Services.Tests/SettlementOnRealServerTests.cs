using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Server.Backend;
using Velmora.Services.Tests.Support;

namespace Velmora.Services.Tests;

/// <summary>The money of a match, sent by the game's settlement through the real clients, as the real server keeps it.</summary>
[Collection(ServerCollection.Name)]
public sealed class SettlementOnRealServerTests(ServerFixture fixture) : IDisposable
{
    private readonly string settingsPath = Path.Combine(Path.GetTempPath(), "velmora-settlement-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(settingsPath);

    [Fact]
    public async Task A_charged_stake_and_a_paid_prize_land_in_the_balance_the_backend_keeps()
    {
        var log = new CapturedLog();
        await using var client = new TestClient(fixture.Address, log);
        var id = (await client.GuestLogin()).Value!.PlayFabId;
        // A staked match is charged only to a player who confirmed being of age.
        Assert.Equal("True", (await client.Get(client.Requests.ConfirmAge(id, "BD"))).Value);
        var record = new MyPlayerData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = "500",
            [MyPlayerData.GamesPlayedKey] = "0",
            [MyPlayerData.TotalEarningsKey] = "0",
            [MyPlayerData.TwoPlayerWinsKey] = "0",
            [MyPlayerData.FourPlayerWinsKey] = "0",
        }, client.Account, log.CreateLogger(nameof(MyPlayerData)));
        var settings = new SettingsStore(settingsPath);
        settings.SetInt(SettingsKeys.Commision2p, 10);
        var settlement = new MatchSettlement(client.Loop, client.Backend, client.Requests, () => record, settings);

        settlement.ChargeStake(id, 100, MyGameType.TwoPlayer);
        Assert.Equal(180, settlement.SetUpPrizes(2).First);
        // The win goes out right behind the stake: it must still be the balance the backend keeps last.
        settlement.PayOut(1);
        // The other person's result is his own device's to report: this ticket may not, and is not asked to.
        settlement.ReportResults([new PlayerObject { id = id, name = "me" }, new PlayerObject { id = "_BOT0", name = "bot", isBot = true }],
            [new PlayerObject { id = "0123456789ABCDEF", name = "another person" }]);
        await client.Until(() => log.Lines.Count(l => l.Contains("WWW ")) == 2 && log.All.Contains("Game result stored")
            && log.Lines.Count(l => l.Contains("Data updated")) == 2, "the match reports and record writes");
        Assert.DoesNotContain("WWW Failed", log.All);
        Assert.DoesNotContain("Error sending game result", log.All);
        Assert.DoesNotContain("Data updated error", log.All);
        Assert.Contains("Game result stored successfully for player: " + id, log.All);

        var player = await fixture.Server.Services.GetRequiredService<PlayerLedger>().PlayerAsync(id, default);
        Assert.Equal((580L, 1L, 180L, 1L, 0L), (player.AvlCoins, player.GamesPlayed, player.TotalEarning, player.TwoPlayerWins, player.FourPlayerWins));
        var stored = await client.Call<IReadOnlyDictionary<string, string>, AccountError>(
            (ok, fail) => client.Account.GetUserData(null, ok, fail), "user data");
        Assert.Equal(("580", "180", "1"), (stored.Value![MyPlayerData.CoinsKey], stored.Value[MyPlayerData.TotalEarningsKey], stored.Value[MyPlayerData.TwoPlayerWinsKey]));

        using var games = System.Text.Json.JsonDocument.Parse((await client.Get(client.Requests.GetPlayerTransactionGame(id))).Value!);
        var win = Assert.Single(games.RootElement.EnumerateArray());
        Assert.Equal(("game_win", "180"), (win.GetProperty("category").GetString(), win.GetProperty("amount").GetString()));
    }
}
