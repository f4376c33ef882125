using Microsoft.Playwright;
using Velmora.Server.Realtime.Rooms.Referee;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Pages;

/// <summary>The operator's pages of refereed matches in a real browser: the list, a match with its rolls and moves, and what was settled.</summary>
public sealed class OperatorMatchesPageTests
{
    private const string Key = "operator-matches-test-key-0123456789abcdef";

    [SkippableFact]
    public async Task The_operator_reads_a_stored_match_its_result_and_the_matches_settled_without_an_end()
    {
        await using var browser = await Browser.LaunchAsync();
        await using var server = await TestServer.StartAsync(operatorKey: Key);
        var a = await GameWallet.WithCoinsAsync(server, 500);
        var b = await GameWallet.WithCoinsAsync(server, 500);
        var played = await BookedMatch.StartAsync(server, 100, a.PlayerId, b.PlayerId);
        played.Referee.Log.Add(1200, MatchCommand.Roll(0, 6));
        played.Referee.Log.Add(2900, MatchCommand.Move(0, 2, 6));
        played.Judge.Place(0);
        await played.EndAsync();
        var emptied = await BookedMatch.StartAsync(server, 50, a.PlayerId, b.PlayerId);
        await emptied.EndAsync(MatchEnding.RoomEmptied);
        await server.GetTextAsync($"update-games-win.php?playfab_id={b.PlayerId}&avl_coins=900&total_earning=180&two_player_wins=1&four_player_wins=&win_amount=180");

        // The operator's JSON list says the same.
        server.Http.DefaultRequestHeaders.Add(Velmora.Server.Operator.OperatorEndpoints.KeyHeader, Key);
        var listed = await System.Net.Http.Json.HttpClientJsonExtensions.GetFromJsonAsync<System.Text.Json.JsonElement>(server.Http, "operator/refereed-matches");
        Assert.Equal(["RoomEmptied", "Finished"], listed.EnumerateArray().Select(m => m.GetProperty("ending").GetString()));

        await using var session = await browser.NewSessionAsync(server.Server.BaseAddress);
        var page = await session.NewPageAsync();
        await page.GotoAsync("operator/");
        await page.GetByLabel("Operator key").FillAsync(Key);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        await page.GetByRole(AriaRole.Link, new() { Name = "Refereed matches" }).ClickAsync();

        Assert.Contains("ClassicTwoPlayer100n", await page.Locator("#matches").InnerTextAsync());
        var unfinished = await page.Locator("#unfinished").InnerTextAsync();
        Assert.Contains("its room emptied before the end", unfinished);
        Assert.Contains($"{a.PlayerId}: stake back, 50 BDT", unfinished);
        Assert.Contains("place 1, 180 BDT", await page.Locator("#report-discrepancies").InnerTextAsync());
        await Browser.ScreenshotAsync(page, "operator-matches");

        await page.GetByRole(AriaRole.Link, new() { Name = played.Referee.Setup.MatchId[..8] }).First.ClickAsync();
        var commands = await page.Locator("#commands").InnerTextAsync();
        Assert.Contains("rolls 6", commands);
        Assert.Contains("moves pawn 2 by 6", commands);
        Assert.Contains($"{played.Referee.Setup.SeatIds[0]} place 1: 180 BDT", await page.Locator("#result").InnerTextAsync());
        Assert.Contains("Replay:", await page.Locator("#replay").InnerTextAsync());
        await Browser.ScreenshotAsync(page, "operator-match");
    }
}
