using Velmora.Server.Realtime.Rooms.Referee;
using Velmora.Server.Backend.Matches;
using Velmora.Protocol.Realtime;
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

        // The match list is the referee's: a device's own reports of a match nobody refereed add no match to it.
        using var games = System.Text.Json.JsonDocument.Parse((await client.Get(client.Requests.GetPlayerTransactionGame(id))).Value!);
        Assert.Empty(games.RootElement.EnumerateArray());
    }

    [Fact]
    public async Task The_match_list_tells_each_charged_match_as_it_went_a_loss_as_a_loss()
    {
        var log = new CapturedLog();
        await using var client = new TestClient(fixture.Address, log);
        var id = (await client.GuestLogin()).Value!.PlayFabId;
        await fixture.Server.Services.GetRequiredService<Velmora.Server.Operator.OperatorService>().CreditAsync(id, 400, "test");
        Assert.Equal("400", (await client.Get(client.Requests.GetUserPurchasedCoinsValue(id))).Value);
        // The stake screen asks first: the referee charges only a player who confirmed being of age.
        Assert.Equal("True", (await client.Get(client.Requests.ConfirmAge(id, "BD"))).Value);
        // Matches the server referees, each settled before the next starts; the game says when its player left
        // or was taken out, which the list then names.
        var book = fixture.Server.Services.GetRequiredService<MatchBook>();
        var judges = fixture.Server.Services.GetRequiredService<IMatchJudges>();
        async Task Play(string? leaver, MatchEnding ending = MatchEnding.Finished, string? outcome = null)
        {
            var setup = new MatchSetup(Guid.NewGuid().ToString("N"), "room", new MatchKey("Classic", "TwoPlayer", 100, false), [id, "_BOT0"], "", 15, 0,
                DateTimeOffset.UtcNow);
            var referee = new MatchReferee(setup, judges.Start(setup));
            await book.StartedAsync(referee, default);
            if (leaver is not null) referee.Left(leaver, DateTimeOffset.UtcNow);
            if (outcome is not null) Assert.Equal("200", (await client.Get(client.Requests.MatchOutcome(id, outcome))).Value);
            await book.EndedAsync(referee, ending, default);
            await Task.Delay(2); // the list is ordered by the time each stake was charged
        }
        await Play("_BOT0");                                 // won: the bot left, 180
        await Play(id, outcome: "taken_out");
        await Play(id, outcome: "left");
        await Play(id);                                      // lost to the bot
        await Play(null, MatchEnding.RoomEmptied);           // could not end: the stake comes back
        Assert.DoesNotContain("WWW Failed", log.All);

        using var games = System.Text.Json.JsonDocument.Parse((await client.Get(client.Requests.GetPlayerTransactionGame(id))).Value!);
        var rows = games.RootElement.EnumerateArray()
            .Select(r => (r.GetProperty("category").GetString(), r.GetProperty("status").GetString(), r.GetProperty("amount").GetString(), r.GetProperty("description").GetString()))
            .Reverse().ToList();
        Assert.Equal([
            ("game_win", "1", "180", "Stake 100 BDT · 1st place · prize 180 BDT"),
            ("game_lost", "0", "100", "Stake 100 BDT · taken out · prize 0 BDT"),
            ("game_lost", "0", "100", "Stake 100 BDT · left · prize 0 BDT"),
            ("game_lost", "0", "100", "Stake 100 BDT · lost · prize 0 BDT"),
            ("game_lost", "1", "100", "Stake 100 BDT · the match could not end, stake back · prize 0 BDT"),
        ], rows);
        Assert.All(games.RootElement.EnumerateArray(), r => Assert.Matches(@"^\d{4}-\d{2}-\d{2} ", r.GetProperty("date").GetString()));
    }
}
