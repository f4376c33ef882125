using System.Net;
using Microsoft.Playwright;
using Velmora.Server.Backend;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Pages;

/// <summary>The operator page in a real browser: the key once per browser session, then the deposits, withdrawals, players, discrepancies and settings.</summary>
public sealed class OperatorPageTests
{
    public const string Key = "operator-page-test-key-0123456789abcdef";

    [SkippableFact]
    public async Task The_operator_signs_in_once_and_credits_a_deposit_that_the_poll_then_hands_out()
    {
        // Declared before the server and the session, so it is disposed after them: await using
        // releases in reverse order.
        await using var browser = await Browser.LaunchAsync();
        await using var server = await TestServer.StartAsync(operatorKey: Key);
        var wallet = new GameWallet(server, (await server.NewGuestAsync()).AccountId);
        // Opening the pay page is what records the deposit; the phone parameter carries the player
        // id, which is how the request finds its player on the dashboard. No coins move yet.
        Assert.Equal(HttpStatusCode.OK, (await server.OpenPageAsync($"uddokta/pay.php?amount=500&phone={wallet.PlayerId}", wallet.PlayerId)).StatusCode);

        await using var session = await browser.NewSessionAsync(server.Server.BaseAddress);
        var page = await session.NewPageAsync();
        await page.GotoAsync("operator/");
        await Browser.ScreenshotAsync(page, "operator-sign-in");
        // A wrong key comes first, to show that it raises an alert and leaves the form usable for
        // the right one.
        await page.GetByLabel("Operator key").FillAsync("not the key");
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        Assert.Contains("That is not the operator key.", await page.GetByRole(AriaRole.Alert).InnerTextAsync());
        await page.GetByLabel("Operator key").FillAsync(Key);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();

        // A locator is looked up again at each use, so it reads the page as it stands after
        // sign-in.
        var deposits = page.Locator("#deposits");
        Assert.Contains(wallet.PlayerId, await deposits.InnerTextAsync());
        Assert.Contains("500 BDT", await deposits.InnerTextAsync());
        await Browser.ScreenshotAsync(page, "operator-dashboard");
        // The button's name continues after this prefix, so a pattern anchored at the start finds
        // it. Playwright refuses to click when a locator matches several elements, so this also
        // relies on a single waiting deposit.
        await page.GetByRole(AriaRole.Button, new() { NameRegex = new System.Text.RegularExpressions.Regex("^Credit deposit ") }).ClickAsync();
        Assert.Contains("credited", await page.GetByRole(AriaRole.Status).InnerTextAsync());
        Assert.Contains("No deposit is waiting", await page.Locator("#deposits").InnerTextAsync());

        // Crediting on the page only makes the deposit ready; the balance reaches 500 when the
        // game polls.
        await wallet.PollAsync();
        Assert.Equal(500, wallet.Coins);

        // Another tab of the same browser session is not asked again; a new browser session is.
        var second = await session.NewPageAsync();
        await second.GotoAsync("operator/");
        Assert.Contains("500 BDT", await second.Locator("#players").InnerTextAsync());
        // A separate browser session shares no cookies with the first, so the key field must show
        // again.
        await using var later = await browser.NewSessionAsync(server.Server.BaseAddress);
        var fresh = await later.NewPageAsync();
        await fresh.GotoAsync("operator/");
        Assert.True(await fresh.GetByLabel("Operator key").IsVisibleAsync());
    }

    [SkippableFact]
    public async Task Withdrawals_are_paid_or_refused_discrepancies_show_and_settings_change()
    {
        await using var browser = await Browser.LaunchAsync();
        await using var server = await TestServer.StartAsync(operatorKey: Key);
        var wallet = await GameWallet.WithCoinsAsync(server, 2000);
        Assert.Equal("True", await wallet.WithdrawAsync(700, "Karim Paid"));
        wallet.Coins -= 700;
        Assert.Equal("True", await wallet.WithdrawAsync(400, "Karim Refused", "&bkash_number=01712-345678&payment_method=bkash"));
        wallet.Coins -= 400;
        var cheat = await GameWallet.WithCoinsAsync(server, 100);
        cheat.Coins = 99_999;
        await cheat.ReportAsync();

        await using var session = await browser.NewSessionAsync(server.Server.BaseAddress);
        var page = await session.NewPageAsync();
        await page.GotoAsync("operator/");
        await page.GetByLabel("Operator key").FillAsync(Key);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();

        var withdrawals = await server.Server.Services.GetRequiredService<OperatorService>().PaymentRequestsAsync(null, PaymentKind.Withdraw);
        var paid = withdrawals.Single(r => r.FullName == "Karim Paid").Id;
        var refused = withdrawals.Single(r => r.FullName == "Karim Refused").Id;
        Assert.Contains("99 999 BDT", await page.Locator("#discrepancies").InnerTextAsync());
        // Each field is named by what it is: the bKash payout's number, the bank's account.
        var waiting = await page.Locator("#withdrawals").InnerTextAsync();
        Assert.Contains("bKash number: 01712-345678", waiting);
        Assert.Contains("Account number: 123456", waiting);
        Assert.DoesNotContain("bkash_number", waiting);
        await Browser.ScreenshotAsync(page, "operator-withdrawals");
        await page.GetByRole(AriaRole.Button, new() { Name = $"Mark withdrawal {paid} paid" }).ClickAsync();
        Assert.Contains("marked paid", await page.GetByRole(AriaRole.Status).InnerTextAsync());
        await page.GetByRole(AriaRole.Button, new() { Name = $"Refuse withdrawal {refused}" }).ClickAsync();
        Assert.Contains("go back to player", await page.GetByRole(AriaRole.Status).InnerTextAsync());
        Assert.Contains("No withdrawal is waiting", await page.Locator("#withdrawals").InnerTextAsync());

        await page.GetByLabel("Player", new() { Exact = true }).FillAsync(wallet.PlayerId);
        await page.GetByLabel("Amount", new() { Exact = true }).FillAsync("55");
        await page.GetByLabel("Reason", new() { Exact = true }).FillAsync("Apology for the outage");
        await page.GetByRole(AriaRole.Button, new() { Name = "Credit", Exact = true }).ClickAsync();
        Assert.Contains("of 55 BDT waits for player", await page.GetByRole(AriaRole.Status).InnerTextAsync());

        await wallet.PollAsync();
        await wallet.PollAsync();
        Assert.Equal(1355, wallet.Coins);
        var history = await server.GetTextAsync($"payment-history.php?player_id={wallet.PlayerId}");
        Assert.Contains("\"status\":\"1\"", history);
        Assert.Contains("\"status\":\"3\"", history);
        // The running game is told of both decisions, each once.
        var notices = await server.GetTextAsync($"get-player-notices.php?player_id={wallet.PlayerId}");
        Assert.Equal("[\"Your withdrawal of 700 BDT was paid to your bank account.\",\"Your withdrawal of 400 BDT was refused: the coins are back.\"]", notices);
        Assert.Equal("[]", await server.GetTextAsync($"get-player-notices.php?player_id={wallet.PlayerId}"));

        await page.Locator("#setting-app_version").FillAsync("V7");
        await page.GetByRole(AriaRole.Button, new() { Name = "Save app_version" }).ClickAsync();
        Assert.Contains("app_version saved.", await page.GetByRole(AriaRole.Status).InnerTextAsync());
        await page.Locator("#setting-bot_time").FillAsync("soon");
        await page.GetByRole(AriaRole.Button, new() { Name = "Save bot_time" }).ClickAsync();
        Assert.Contains("Bot_time must be a whole number.", await page.GetByRole(AriaRole.Alert).InnerTextAsync());
        Assert.Contains("\"app_version\":\"V7\"", await server.GetTextAsync("get-server-status-new.php"));
        await Browser.ScreenshotAsync(page, "operator-settings");
    }

    [SkippableFact]
    public async Task The_fair_play_section_shows_limits_breaks_and_held_credits_and_ends_a_break()
    {
        await using var browser = await Browser.LaunchAsync();
        await using var server = await TestServer.StartAsync(operatorKey: Key);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var id = (await server.NewGuestAsync()).AccountId;
        Assert.Equal("True", await server.GetTextAsync($"set-play-limit.php?playfab_id={id}&kind=deposit_day&amount=300"));
        Assert.StartsWith("True", await server.GetTextAsync($"take-break.php?playfab_id={id}&period=operator"));
        Assert.NotNull((await op.CreditAsync(id, 100, "Cash")).HeldReason);

        await using var session = await browser.NewSessionAsync(server.Server.BaseAddress);
        var page = await session.NewPageAsync();
        await page.GotoAsync("operator/");
        await page.GetByLabel("Operator key").FillAsync(Key);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        var fairPlay = await page.Locator("#fair-play").InnerTextAsync();
        Assert.Contains("daily deposit limit: 300", fairPlay);
        Assert.Contains("until you ask the operator", fairPlay);
        Assert.Contains("confirmed", fairPlay);
        Assert.Contains("operator credit", await page.Locator("#deposits").InnerTextAsync());
        await page.Locator("#fair-play").ScrollIntoViewIfNeededAsync();
        await Browser.ScreenshotAsync(page, "operator-fair-play");

        await page.GetByRole(AriaRole.Button, new() { Name = "End the break of " + id }).ClickAsync();
        Assert.Contains("The break of player", await page.GetByRole(AriaRole.Status).InnerTextAsync());
        Assert.Equal("True", await server.GetTextAsync($"check-stake.php?playfab_id={id}&stake=10"));
    }
}
