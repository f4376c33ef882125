using Microsoft.Playwright;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Pages;

/// <summary>The payment pages the game opens, in a real browser: with the link token the game asks for, and without it.</summary>
public sealed class PaymentPageTests
{
    [SkippableFact]
    public async Task Deposit_card_and_history_pages_show_what_was_recorded_and_a_link_without_its_token_shows_nothing()
    {
        await using var browser = await Browser.LaunchAsync();
        await using var server = await TestServer.StartAsync();
        var id = (await server.NewGuestAsync()).AccountId;
        await using var session = await browser.NewSessionAsync(server.Server.BaseAddress);
        var page = await session.NewPageAsync();
        async Task<string> OpenAsync(string pageAndQuery)
        {
            var script = pageAndQuery[..pageAndQuery.IndexOf('?')];
            var token = await server.GetTextAsync($"page-token.php?playfab_id={id}&page={Uri.EscapeDataString(script)}");
            await page.GotoAsync("backend/" + pageAndQuery + "&page_token=" + Uri.EscapeDataString(token));
            return await page.Locator("body").InnerTextAsync();
        }

        var deposit = await OpenAsync($"uddokta/pay.php?amount=500&phone={id}&method=bkash");
        Assert.Contains("Your deposit of 500 BDT is recorded", deposit);
        // The page names the service and the number the operator set for it, not a number "shown in the game".
        Assert.Contains("Send 500 BDT by bKash " + TestServer.BkashNumber, deposit);
        Assert.Equal("Deposit request received", await page.TitleAsync());
        await Browser.ScreenshotAsync(page, "payment-deposit");
        var order = Guid.NewGuid().ToString();
        // A package is paid in rupees and credits the taka of the conversion setting (140 BDT for 100 INR).
        Assert.Contains("for INR 999.00, which credits 1398 BDT, is recorded", await OpenAsync($"PaytmKit/pgRedirect.php?CUST_ID={id}&ORDER_ID={order}&TXN_AMOUNT=999.00"));
        Assert.Contains("already received", await OpenAsync($"PaytmKit/pgRedirect.php?CUST_ID={id}&ORDER_ID={order}&TXN_AMOUNT=999.00"));

        var history = await OpenAsync($"user-payment-history.php?player_id={id}");
        Assert.Contains("500 BDT", history);
        Assert.Contains("1398 BDT", history);
        Assert.Equal(2, await page.Locator("table tr").CountAsync() - 1);
        await Browser.ScreenshotAsync(page, "payment-history");

        var response = await page.GotoAsync($"backend/user-payment-history.php?player_id={id}");
        Assert.Equal(401, response!.Status);
        Assert.Equal("Request not accepted", await page.TitleAsync());
        Assert.DoesNotContain("1398", await page.Locator("body").InnerTextAsync());
    }
}
