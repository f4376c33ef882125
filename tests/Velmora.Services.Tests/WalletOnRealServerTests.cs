using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Server.Operator;
using Velmora.Services.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Services.Tests;

/// <summary>The wallet of a signed-in game on the real services: what the operator credits and what the player withdraws.</summary>
[Collection(ServerCollection.Name)]
public sealed class WalletOnRealServerTests(ServerFixture fixture, ITestOutputHelper output) : IDisposable
{
    private readonly string settingsPath = Path.Combine(Path.GetTempPath(), "velmora-wallet-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(settingsPath);

    [Fact]
    public async Task An_operator_credit_reaches_the_running_label_within_a_second_and_a_withdrawal_shows_in_the_history()
    {
        var log = new CapturedLog();
        await using var client = new TestClient(fixture.Address, log);
        var manager = new GameManager(new StaticStrings(client.Deployment));
        SessionScenes.Start(client.Loop, manager, new SessionDevice { Settings = new SettingsStore(settingsPath) }, ServicesStartup.Ready(client.Services));
        await client.Until(() => manager.playfabManager?.screen?.loginCanvas.ActiveInHierarchy == true, "the sign-in screen");
        manager.playfabManager!.screen!.guestButton.Click();
        await client.Until(() => client.Loop.Scenes.Active?.Name == PlayFabManager.MenuSceneName, "the menu", 20);
        var root = client.Loop.Scenes.Active!.Root;
        var label = root.Find<TextNode>("TopBar/BalancePill/Balance")!;

        await fixture.Server.Services.GetRequiredService<OperatorService>().CreditAsync(client.Account.PlayFabId, 1500, "Deposit confirmed");
        // The game runs at the pace of a window: game time is the time that passed.
        var clock = Stopwatch.StartNew();
        while (label.Text != "1 500 BDT" && clock.Elapsed < TimeSpan.FromSeconds(5)) await RealTimeFrame(client);
        Assert.Equal("1 500 BDT", label.Text);
        output.WriteLine("The credit reached the label after " + clock.Elapsed.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), "the credit took " + clock.Elapsed.TotalSeconds + " s");

        // The gateway page the pay button opens is one the server shows: its link token is good for this player.
        root.Find<ButtonNode>("WalletButtons/AddCoinsButton")!.Click();
        root.Find<InputFieldNode>("DepositScreen/amountGroup/amount")!.Text = "500";
        root.Find<ButtonNode>("DepositScreen/PayButton")!.Click();
        await client.Until(() => client.Phone.OpenedUrls.Count == 1, "the gateway page");
        using (var browser = new HttpClient())
        {
            var page = await browser.GetAsync(client.Phone.OpenedUrls[0]);
            Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
        }

        root.Find<ButtonNode>("WalletButtons/WithdrawButton")!.Click();
        root.Find<DropdownNode>("WithdrawScreen/paymentMethod")!.Value = 4; // Paytm
        root.Find<InputFieldNode>("WithdrawScreen/paypalEmailGroup/paypalEmail")!.Text = "9876543210";
        root.Find<InputFieldNode>("WithdrawScreen/withdrawlAmountGroup/withdrawlAmount")!.Text = "600";
        root.Find<ButtonNode>("WithdrawScreen/saveBtn")!.Click();
        var message = root.Find<TextNode>("WithdrawScreen/dialogNew/Card/Message")!;
        await client.Until(() => message.Text.Length > 0 && root.Find("WithdrawScreen/saveBtn")!.ActiveSelf, "the withdrawal's answer");
        Assert.Equal("Payment Request Successful", message.Text);
        Assert.Equal(900, manager.myPlayerData.GetCoins());

        root.Find<ButtonNode>("WithdrawScreen/RequestsButton")!.Click();
        var requests = root.Find<ScrollListNode>("HistoryScreen/WithdrawalsList/parentContentTransactions")!;
        await client.Until(() => requests.Content.Children.Count > 0, "the withdrawal requests");
        var row = requests.Content.Children.Single();
        Assert.Equal(("600", "Pending"), (row.Find<TextNode>("text")!.Text, row.Find<TextNode>("text2")!.Text));

        root.Find<ButtonNode>("HistoryScreen/WalletTab")!.Click();
        var wallet = root.Find<ScrollListNode>("HistoryScreen/TransactionsList/parentContentTransactions")!;
        await client.Until(() => wallet.Content.Children.Count > 0, "the wallet's transactions");
        Assert.Contains(wallet.Content.Children, r => r.Find<TextNode>("amount")!.Text == "+ 1500");
        Assert.DoesNotContain("WWW Failed", log.All);
    }

    [Fact]
    public async Task The_deposit_screen_offers_only_what_the_server_takes_and_refuses_a_decimal_point()
    {
        await using var client = new TestClient(fixture.Address);
        var manager = new GameManager(new StaticStrings(client.Deployment));
        SessionScenes.Start(client.Loop, manager, new SessionDevice { Settings = new SettingsStore(settingsPath) }, ServicesStartup.Ready(client.Services));
        await client.Until(() => manager.playfabManager?.screen?.loginCanvas.ActiveInHierarchy == true, "the sign-in screen");
        manager.playfabManager!.screen!.guestButton.Click();
        await client.Until(() => client.Loop.Scenes.Active?.Name == PlayFabManager.MenuSceneName, "the menu", 20);
        var root = client.Loop.Scenes.Active!.Root;
        root.Find<ButtonNode>("WalletButtons/AddCoinsButton")!.Click();

        // The server's defaults: at least 100 BDT, 140 BDT for 100 INR, so the INR 50.00 package (70 BDT) is not offered.
        var packages = root.Find("DepositScreen")!.Children.OfType<ButtonNode>().Where(b => b.Name.StartsWith("Package", StringComparison.Ordinal) && b.ActiveSelf)
            .Select(b => b.Find<TextNode>("Label")!.Text + " " + b.Find<TextNode>("Credit")!.Text).ToList();
        Assert.Equal("INR 100.00 = 140 BDT", packages[0]);
        Assert.DoesNotContain(packages, p => p.StartsWith("INR 50.00", StringComparison.Ordinal));
        Assert.Equal(packages.OrderBy(p => int.Parse(p.Split(' ', '.')[1], System.Globalization.CultureInfo.InvariantCulture)), packages);
        // Only bKash has a receiving number on this server.
        Assert.Equal(["bkash"], root.Find("DepositScreen")!.Children.OfType<ToggleNode>().Where(t => t.Interactable).Select(t => t.Name));
        Assert.Equal(ServerFixture.BkashNumber, root.Find<TextNode>("DepositScreen/NumberCard/depositNumber")!.Text);

        var amount = root.Find<InputFieldNode>("DepositScreen/amountGroup/amount")!;
        amount.TypeText("12.5");
        Assert.Equal("12.5", amount.Text);
        Assert.True(root.Find("DepositScreen/amountGroup/WholeTakaHint")!.ActiveSelf);
        root.Find<ButtonNode>("DepositScreen/PayButton")!.Click();
        Assert.Equal(Velmora.Game.Wallet.DialogCtrl.NotWholeNumberText, root.Find<TextNode>("DepositScreen/DialogWindow/Card/Message")!.Text);
        Assert.Empty(client.Phone.OpenedUrls);

        // A package's checkout is one the server accepts, and records the taka it credits.
        root.Find<ButtonNode>("DepositScreen/Package1")!.Click();
        await client.Until(() => client.Phone.OpenedUrls.Count == 1, "the checkout page");
        using var browser = new HttpClient();
        var page = await browser.GetAsync(client.Phone.OpenedUrls[0]);
        Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("which credits <b>140 BDT</b>", await page.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_bkash_payout_reaches_the_operator_with_its_number_and_its_refusal_reaches_the_running_game()
    {
        await using var client = new TestClient(fixture.Address);
        var manager = new GameManager(new StaticStrings(client.Deployment));
        SessionScenes.Start(client.Loop, manager, new SessionDevice { Settings = new SettingsStore(settingsPath) }, ServicesStartup.Ready(client.Services));
        await client.Until(() => manager.playfabManager?.screen?.loginCanvas.ActiveInHierarchy == true, "the sign-in screen");
        manager.playfabManager!.screen!.guestButton.Click();
        await client.Until(() => client.Loop.Scenes.Active?.Name == PlayFabManager.MenuSceneName, "the menu", 20);
        var root = client.Loop.Scenes.Active!.Root;
        var operators = fixture.Server.Services.GetRequiredService<OperatorService>();
        var id = client.Account.PlayFabId;
        await operators.CreditAsync(id, 1000, "test");
        await client.Until(() => manager.myPlayerData.GetCoins() == 1000, "the credit");

        root.Find<ButtonNode>("WalletButtons/WithdrawButton")!.Click();
        // The form shows the least the server takes.
        Assert.Equal("Minimum Withdraw: 200", root.Find<TextNode>("WithdrawScreen/MinimumWithdrawText")!.Text);
        root.Find<DropdownNode>("WithdrawScreen/paymentMethod")!.Value = 1; // bKash
        root.Find<InputFieldNode>("WithdrawScreen/bkashNumberGroup/bkashNumber")!.Text = "01712-345678";
        root.Find<InputFieldNode>("WithdrawScreen/withdrawlAmountGroup/withdrawlAmount")!.Text = "250";
        root.Find<ButtonNode>("WithdrawScreen/saveBtn")!.Click();
        var message = root.Find<TextNode>("WithdrawScreen/dialogNew/Card/Message")!;
        await client.Until(() => message.Text.Length > 0 && root.Find("WithdrawScreen/saveBtn")!.ActiveSelf, "the withdrawal's answer");
        Assert.Equal("Payment Request Successful", message.Text);
        Assert.Equal(750, manager.myPlayerData.GetCoins());

        var request = (await operators.PaymentRequestsAsync(0, "withdraw")).Single(r => r.PlayerId == id);
        Assert.Equal(("bkash", "{\"bkash_number\":\"01712-345678\"}"), (request.Method, request.Details));
        // The operator's list names the guest as the game does, though a guest never registers a name with the backend.
        var listed = (await operators.PlayerBalancesAsync(1000)).Single(p => p.Id == id);
        Assert.Equal(manager.nameMy, listed.Name);
        root.Find<ButtonNode>("WithdrawScreen/BackButton")!.Click();

        await operators.DecideAsync(request.Id, Velmora.Server.Backend.PaymentDecision.Decline);
        var notice = root.Find<TextNode>("PlayerNoticeDialog/Card/Message")!;
        var clock = Stopwatch.StartNew();
        while (!(notice.Text.Length > 0 && manager.myPlayerData.GetCoins() == 1000) && clock.Elapsed < TimeSpan.FromSeconds(10)) await RealTimeFrame(client);
        Assert.Equal("Your withdrawal of 250 BDT was refused: the coins are back.", notice.Text);
        Assert.True(root.Find("PlayerNoticeDialog")!.ActiveSelf);
        Assert.Equal(1000, manager.myPlayerData.GetCoins());
    }

    private static async Task RealTimeFrame(TestClient client)
    {
        var before = Stopwatch.GetTimestamp();
        await Task.Delay(5);
        client.Clock.Advance(Stopwatch.GetElapsedTime(before).TotalSeconds);
        client.Loop.Tick();
    }
}
