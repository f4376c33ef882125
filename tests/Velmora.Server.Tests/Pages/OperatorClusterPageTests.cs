using Dapper;
using Microsoft.Playwright;
using Velmora.Server.Data;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Pages;

/// <summary>The operator's view of the cluster in a real browser, and the health answers beside it.</summary>
public sealed class OperatorClusterPageTests
{
    private const string Key = "operator-cluster-test-key-of-32-chars";

    [SkippableFact]
    public async Task The_operator_sees_each_process_with_its_state_and_load_and_the_matches_that_outlived_a_process()
    {
        await using var browser = await Browser.LaunchAsync();
        await using var server = await TestServer.StartAsync(operatorKey: Key);
        var a = await GameWallet.WithCoinsAsync(server, 500);
        var b = await GameWallet.WithCoinsAsync(server, 500);
        var moved = await BookedMatch.StartAsync(server, 100, a.PlayerId, b.PlayerId);
        await using (var connection = await server.Server.Services.GetRequiredService<Database>().OpenAsync())
            await connection.ExecuteAsync("UPDATE refereed_matches SET taken_up_from = '127.0.0.9:1111@1', taken_up_at = 1700000000000 WHERE id = @id",
                new { id = moved.Referee.Setup.MatchId });
        var settled = await BookedMatch.StartAsync(server, 50, a.PlayerId, b.PlayerId);
        await settled.EndAsync(Velmora.Server.Realtime.Rooms.Referee.MatchEnding.ServerStopped);

        // Load balancers keep their plain answer; the detailed one names the cluster's live addresses.
        Assert.Equal("ok", await server.Http.GetStringAsync(new Uri(server.Server.BaseAddress, "health")));
        var detail = await System.Net.Http.Json.HttpClientJsonExtensions.GetFromJsonAsync<System.Text.Json.JsonElement>(
            server.Http, new Uri(server.Server.BaseAddress, "health/detail"));
        Assert.Equal("active", detail.GetProperty("state").GetString());
        Assert.Equal([server.Server.BaseAddress.ToString()], detail.GetProperty("servers").EnumerateArray().Select(s => s.GetString()));

        await using var session = await browser.NewSessionAsync(server.Server.BaseAddress);
        var page = await session.NewPageAsync();
        await page.GotoAsync("operator/");
        await page.GetByLabel("Operator key").FillAsync(Key);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        await page.GetByRole(AriaRole.Link, new() { Name = "Cluster" }).ClickAsync();

        var processes = await page.Locator("#processes").InnerTextAsync();
        Assert.Contains(server.Server.BaseAddress.ToString(), processes);
        Assert.Contains("(this page's)", processes);
        Assert.Contains("active", processes);
        var matches = await page.Locator("#after-process-died").InnerTextAsync();
        Assert.Contains("taken up from 127.0.0.9:1111@1", matches);
        Assert.Contains("its process stopped and no other took it up", matches);
        Assert.Contains($"{a.PlayerId}: stake back, 50 BDT", matches);
        await Browser.ScreenshotAsync(page, "operator-cluster");

        await page.GetByRole(AriaRole.Link, new() { Name = moved.Referee.Setup.MatchId[..8] }).ClickAsync();
        Assert.Contains("still playing", await page.Locator("#match").InnerTextAsync());
    }
}
