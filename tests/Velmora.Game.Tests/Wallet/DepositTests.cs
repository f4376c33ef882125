using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Wallet;

namespace Velmora.Game.Tests.Wallet;

public class DepositTests
{
    // The packages as the server lists those it takes: rupees "=" taka credited.
    private const string Packages = "2499=3498,100=140,999=1398,1000=1400";

    private static WalletDevice Open(int minimum = 500, bool numbers = true, string packages = Packages)
    {
        var device = new WalletDevice();
        device.Settings.SetInt(SettingsKeys.MinimumDeposit, minimum);
        device.Settings.SetInt(SettingsKeys.MaximumDeposit, 20000);
        device.Settings.SetString(SettingsKeys.CardPackages, packages);
        if (numbers)
        {
            device.Settings.SetString(SettingsKeys.NumBkash, "01711-000001");
            device.Settings.SetString(SettingsKeys.NumNagad, "01811-000002");
        }
        device.Buttons.DepositButton.Click();
        return device;
    }

    [Theory]
    [InlineData("", DialogCtrl.FillAllFieldsText, null)]
    [InlineData("499", "Minimum deposit is 500", null)]
    [InlineData("20001", "Maximum deposit is 20000", null)]
    [InlineData("500", null, "amount=500")]
    [InlineData("0500", null, "amount=500")]
    [InlineData("12.5", DialogCtrl.NotWholeNumberText, null)]
    [InlineData("1,000", DialogCtrl.NotWholeNumberText, null)]
    public void The_amount_is_checked_before_the_gateway_page_opens(string typed, string? message, string? sent)
    {
        using var device = Open();
        var dialog = device.Buttons.Deposit.Dialog;
        dialog.amount.TypeText(typed + "x");
        // Letters never reach an amount; a decimal point stays as typed and the field says only whole taka go.
        Assert.Equal(typed, dialog.amount.Text);
        Assert.Equal(typed.Contains('.') || typed.Contains(','), dialog.amount.Parent!.Find("WholeTakaHint")!.ActiveSelf);
        dialog.PayButton.Click();
        device.Frames();

        if (sent is null)
        {
            Assert.Empty(device.Phone.OpenedUrls);
            Assert.True(dialog.DialogWindow.Root.ActiveSelf);
            Assert.Equal(message, dialog.dialogTxt.Text);
            return;
        }
        var page = Assert.Single(device.Phone.OpenedUrls);
        // The page is told the service, so that it names the number to send the money to.
        Assert.Contains("uddokta/pay.php?" + sent + "&phone=" + WalletDevice.PlayerId + "&method=bkash&page_token=", page);
        Assert.Equal(DialogCtrl.PageOpenedText, dialog.dialogTxt.Text);
        Assert.True(dialog.PayButton.Interactable);
    }

    /// <summary>
    /// The first case fails while the link token is fetched, the second when the phone is told to
    /// open the page. Neither leaves an opened page, so the message is what tells them apart.
    /// </summary>
    [Theory]
    [InlineData(true, DialogCtrl.PageFailedText)]
    [InlineData(false, DialogCtrl.NoBrowserText)]
    public void A_page_that_cannot_be_linked_or_opened_says_so_and_the_pay_button_comes_back(bool tokenFails, string message)
    {
        using var device = Open();
        if (tokenFails) device.Backend.Fail("page-token.php", "HTTP/1.1 503 Service Unavailable");
        else device.Phone.CanOpenPages = false;
        var dialog = device.Buttons.Deposit.Dialog;
        dialog.amount.Text = "800";
        dialog.PayButton.Click();
        Assert.False(dialog.PayButton.Interactable); // one page per press while the link is made
        // The failure is delivered during this advance; until then the button stays disabled.
        device.Frames();
        Assert.Empty(device.Phone.OpenedUrls);
        Assert.Equal(message, dialog.dialogTxt.Text);
        Assert.True(dialog.PayButton.Interactable);
    }

    [Fact]
    public void The_chosen_service_shows_its_number_which_copies_with_a_notice_for_three_seconds()
    {
        using var device = Open();
        var dialog = device.Buttons.Deposit.Dialog;
        var (bkash, nagad, rocket) = (dialog.toggleGroup[0], dialog.toggleGroup[1], dialog.toggleGroup[2]);
        Assert.Equal("Minimum Deposit: 500 · Maximum: 20000", dialog.MinimumDepositText.Text);
        Assert.Equal("01711-000001", dialog.depositNumber.Text);

        nagad.Find<ButtonNode>("Face")!.Click();
        Assert.Equal("01811-000002", dialog.depositNumber.Text);
        Assert.False(bkash.IsOn);
        nagad.Find<ButtonNode>("Face")!.Click(); // switching the chosen service off changes nothing
        Assert.True(nagad.IsOn);
        Assert.Equal("01811-000002", dialog.depositNumber.Text);
        // Rocket has no receiving number: it is shown switched off with the reason and cannot be chosen.
        Assert.False(rocket.Interactable);
        Assert.True(rocket.Find("Face/Reason")!.ActiveSelf);
        Assert.Equal(DepositOffer.NotOfferedText, rocket.Find<TextNode>("Face/Reason")!.Text);
        rocket.IsOn = true;
        Assert.True(nagad.IsOn);
        Assert.False(rocket.IsOn);
        Assert.Equal("01811-000002", dialog.depositNumber.Text);
        Assert.True(device.Buttons.Deposit.CopyButton.Interactable);

        dialog.CopyCode();
        Assert.Equal("01811-000002", device.Phone.Clipboard);
        Assert.True(dialog.CopiedText.ActiveSelf);
        device.Frames(2.9);
        Assert.True(dialog.CopiedText.ActiveSelf);
        device.Frames(0.2);
        Assert.False(dialog.CopiedText.ActiveSelf);
    }

    [Fact]
    public void With_no_receiving_number_at_all_no_service_can_be_chosen_and_nothing_is_paid()
    {
        using var device = Open(numbers: false);
        var deposit = device.Buttons.Deposit;
        Assert.All(deposit.Dialog.toggleGroup, t => Assert.False(t.Interactable || t.IsOn));
        Assert.True(deposit.NoNumberText.ActiveSelf);
        Assert.False(deposit.Dialog.PayButton.Interactable);
        deposit.Dialog.amount.Text = "800";
        deposit.Dialog.UpdateDeposit();
        Assert.Equal(DialogCtrl.NoServiceText, deposit.Dialog.dialogTxt.Text);
        Assert.Empty(device.Phone.OpenedUrls);
    }

    [Fact]
    public void A_package_opens_its_checkout_with_a_fresh_order_each_press_and_keeps_the_order_on_the_device()
    {
        using var device = Open();
        // Cheapest first, each with the taka it credits; buttons beyond the server's list are not shown.
        var shown = device.Buttons.Deposit.Packages.Where(p => p.Button.ActiveSelf).Select(p => (p.priceText.Text, p.CreditText.Text)).ToList();
        Assert.Equal([("INR 100.00", "= 140 BDT"), ("INR 999.00", "= 1 398 BDT"), ("INR 1000.00", "= 1 400 BDT"), ("INR 2499.00", "= 3 498 BDT")], shown);
        Assert.False(device.Buttons.Deposit.NoPackagesText.ActiveSelf);
        var package = device.Buttons.Deposit.Packages[1];
        Assert.Equal((2, "999.00", "999"), (package.index, package.txnAmount, package.amt));

        package.Button.Click();
        device.Frames();
        package.Button.Click();
        device.Frames();

        Assert.Equal(2, device.Phone.OpenedUrls.Count);
        var orders = device.Phone.OpenedUrls.Select(u =>
        {
            Assert.Contains("PaytmKit/pgRedirect.php?CUST_ID=" + WalletDevice.PlayerId + "&ORDER_ID=", u);
            Assert.Contains("&TXN_AMOUNT=999.00&page_token=", u);
            var order = u.Split("ORDER_ID=")[1].Split('&')[0];
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", order);
            return order;
        }).ToList();
        Assert.NotEqual(orders[0], orders[1]);
        Assert.Equal((orders[1], 2), (device.Settings.GetString(SettingsKeys.TransId), device.Settings.GetInt(SettingsKeys.Index)));
        Assert.Equal(orders[1], package.uniqueTransId);
        Assert.True(package.walletResponseText.ActiveSelf);
        Assert.Contains("INR 999.00 (1 398 BDT)", package.walletResponseText.Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc,50=,=70")]
    public void Without_a_package_from_the_server_none_is_shown_and_the_screen_says_so(string packages)
    {
        using var device = Open(packages: packages);
        Assert.All(device.Buttons.Deposit.Packages, p => Assert.False(p.Button.ActiveSelf));
        Assert.True(device.Buttons.Deposit.NoPackagesText.ActiveSelf);
        device.Buttons.Deposit.Packages[0].buyItem();
        device.Frames();
        Assert.Empty(device.Phone.OpenedUrls);
        Assert.False(device.Settings.HasKey(SettingsKeys.TransId));
    }
}
