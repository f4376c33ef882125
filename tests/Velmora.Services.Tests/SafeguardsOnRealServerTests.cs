using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Engine;
using Velmora.Game.Menu;
using Velmora.Game.Session;
using Velmora.Services.Tests.Support;

namespace Velmora.Services.Tests;

/// <summary>The game's limits window and its stake and deposit questions, against the real server.</summary>
[Collection(ServerCollection.Name)]
public sealed class SafeguardsOnRealServerTests(ServerFixture fixture)
{
    [Fact]
    public async Task The_limits_window_shows_what_the_server_keeps_and_a_looser_limit_waits()
    {
        await using var client = new TestClient(fixture.Address);
        var id = (await client.GuestLogin()).Value!.PlayFabId;
        var safeguards = new PlaySafeguardsClient(client.Backend, client.Requests, () => id, NullLogger.Instance);
        var window = new PlayLimitsWindow(client.Loop, new Node("Menu"), () => safeguards);
        window.Show();
        await client.Until(() => window.Detail("deposit_day").Text.Length > 0, "the figures");
        Assert.Equal("No limit · 0 BDT counted", window.Detail("deposit_day").Text);

        window.Field("stake_day").Text = "100";
        window.Window.Card.Find<ButtonNode>("Setstake_day")!.Click();
        await client.Until(() => window.Message.Text.StartsWith("Saved", StringComparison.Ordinal), "the tighter limit");
        await client.Until(() => window.Detail("stake_day").Text.StartsWith("100 BDT", StringComparison.Ordinal), "the new figures");
        window.Field("stake_day").Text = "";
        window.Window.Card.Find<ButtonNode>("Setstake_day")!.Click();
        await client.Until(() => window.Message.Text.StartsWith("A looser limit holds 24 hours", StringComparison.Ordinal), "the looser limit");
        await client.Until(() => window.Detail("stake_day").Text.Contains("none from ", StringComparison.Ordinal), "the waiting limit");

        // A staked match first asks for the age confirmation; then the limit holds.
        var refusal = (await client.Call<bool, string>((ok, fail) => safeguards.CheckStake(50, () => ok(true), fail), "stake check")).Error;
        Assert.StartsWith(PlaySafeguardsClient.AgeRefusalStart, refusal);
        Assert.True((await client.Call<bool, string>((ok, fail) => safeguards.ConfirmAge("bd", () => ok(true), fail), "age")).Succeeded);
        Assert.True((await client.Call<bool, string>((ok, fail) => safeguards.CheckStake(50, () => ok(true), fail), "stake check")).Succeeded);
        Assert.Equal("This stake of 150 BDT would pass your daily stake limit of 100 BDT (100 BDT left).",
            (await client.Call<bool, string>((ok, fail) => safeguards.CheckStake(150, () => ok(true), fail), "stake check")).Error);

        window.Window.Card.Find<ButtonNode>("Break7d")!.Click();
        window.Confirm.ConfirmButton.Click();
        await client.Until(() => window.Status.Text.StartsWith("You are taking a break", StringComparison.Ordinal), "the break");
        Assert.StartsWith("You are taking a break, so deposits are paused",
            (await client.Call<bool, string>((ok, fail) => safeguards.CheckDeposit(100, () => ok(true), fail), "deposit check")).Error);
    }

    [Fact]
    public async Task The_dice_page_explains_the_rules_and_reads_the_player_s_own_rolls_from_the_server()
    {
        await using var client = new TestClient(fixture.Address);
        var id = (await client.GuestLogin()).Value!.PlayFabId;
        var safeguards = new PlaySafeguardsClient(client.Backend, client.Requests, () => id, NullLogger.Instance);
        var page = new DiceFairnessWindow(client.Loop, new Node("Menu"), () => safeguards, null);
        page.Show();
        Assert.Contains("about one roll in 14", page.Rules.Text);
        Assert.Contains("a six comes about 22.4 %", page.Rules.Text);
        await client.Until(() => !page.Summary.Text.StartsWith("Loading", StringComparison.Ordinal), "the rolls");
        Assert.Equal("You have no rolls in matches for a stake yet.", page.Summary.Text);
    }
}
