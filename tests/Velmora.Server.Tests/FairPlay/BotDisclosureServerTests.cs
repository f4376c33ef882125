using System.Text.Json;
using Velmora.Server.Backend;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.FairPlay;

public sealed class BotDisclosureServerTests
{
    [Fact]
    public async Task The_operator_switch_reaches_the_game_and_History_names_computer_players_only_when_on()
    {
        await using var server = await TestServer.StartAsync();
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var id = (await server.NewGuestAsync()).AccountId;

        async Task<string> DisclosureAsync()
        {
            using var status = JsonDocument.Parse(await server.GetTextAsync("get-server-status-new.php"));
            return status.RootElement.GetProperty("data")[0].GetProperty("bot_disclosure").GetString()!;
        }
        Assert.Equal("0", await DisclosureAsync());
        await Assert.ThrowsAsync<BackendRequestException>(() => op.SetSettingAsync(ServerSettings.BotDisclosure, "yes"));

        Assert.Equal("200", await server.GetTextAsync($"store-game-result.php?playfab_id={id}&amount=10&status=0&computer_seats=1"));
        await op.SetSettingAsync(ServerSettings.BotDisclosure, "1");
        Assert.Equal("1", await DisclosureAsync());
        Assert.Equal("200", await server.GetTextAsync($"store-game-result.php?playfab_id={id}&amount=20&status=0&computer_seats=3"));

        using var history = JsonDocument.Parse(await server.GetTextAsync($"get_player_transaction_game.php?player_id={id}"));
        var descriptions = history.RootElement.EnumerateArray().Select(t => t.GetProperty("description").GetString()).ToList();
        Assert.Contains("Stake lost in a match: 10 BDT", descriptions);
        Assert.Contains("Stake lost in a match: 20 BDT · with 3 Computer players", descriptions);
    }
}
