using System.Text.Json;
using Velmora.Protocol.Realtime;
using Velmora.Server.Backend;
using Velmora.Server.Backend.Matches;
using Velmora.Server.Operator;
using Velmora.Server.Realtime.Rooms.Referee;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.FairPlay;

public sealed class BotDisclosureServerTests
{
    [Fact]
    public async Task The_operator_switch_reaches_the_game_and_History_names_computer_players_only_when_on()
    {
        await using var server = await TestServer.StartAsync();
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var id = (await GameWallet.WithCoinsAsync(server, 100)).PlayerId;
        await op.CreditAsync(id, 100, "test");

        async Task<string> DisclosureAsync()
        {
            using var status = JsonDocument.Parse(await server.GetTextAsync("get-server-status-new.php"));
            return status.RootElement.GetProperty("data")[0].GetProperty("bot_disclosure").GetString()!;
        }
        Assert.Equal("0", await DisclosureAsync());
        await Assert.ThrowsAsync<BackendRequestException>(() => op.SetSettingAsync(ServerSettings.BotDisclosure, "yes"));

        // Refereed matches the player loses: one against a computer player, one with three.
        var book = server.Server.Services.GetRequiredService<MatchBook>();
        var judges = server.Server.Services.GetRequiredService<IMatchJudges>();
        async Task Play(string mode, int seats)
        {
            var setup = new MatchSetup(Guid.NewGuid().ToString("N"), "room", new MatchKey("Classic", mode, 10, false), MatchSeats.Order([id], seats), "", 15, 0,
                DateTimeOffset.UtcNow);
            var referee = new MatchReferee(setup, judges.Start(setup));
            await book.StartedAsync(referee, default);
            referee.Left(id, DateTimeOffset.UtcNow);
            await book.EndedAsync(referee, MatchEnding.Finished, default);
            await Task.Delay(2);
        }
        await Play("TwoPlayer", 2);
        await Play("FourPlayer", 4);

        async Task<List<string>> DescriptionsAsync()
        {
            using var history = JsonDocument.Parse(await server.GetTextAsync($"get_player_transaction_game.php?player_id={id}"));
            return history.RootElement.EnumerateArray().Select(t => t.GetProperty("description").GetString()!).Reverse().ToList();
        }
        var hidden = await DescriptionsAsync();
        Assert.Equal(2, hidden.Count);
        Assert.All(hidden, d => Assert.DoesNotContain("Computer", d));

        await op.SetSettingAsync(ServerSettings.BotDisclosure, "1");
        Assert.Equal("1", await DisclosureAsync());
        var shown = await DescriptionsAsync();
        Assert.Equal(2, shown.Count);
        Assert.EndsWith(" · against a Computer player", shown[0]);
        Assert.EndsWith(" · with 3 Computer players", shown[1]);
    }
}
