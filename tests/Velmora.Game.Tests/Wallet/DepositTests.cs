/*
 * Drives the deposit screen of a WalletDevice through its buttons and checks what the player reads
 * and which pages the phone was asked to open. Open stores the settings and then clicks the
 * deposit button, so its tests begin with the dialog on screen. A press on pay or on a package
 * only starts the work; the outcome arrives when device.Frames advances the main loop, which is
 * why outcomes are asserted after that call.
 */
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Wallet;

namespace Velmora.Game.Tests.Wallet;

public class DepositTests
{
    /// <summary>
    /// The settings are stored before the click, so the screen finds them when it is first shown.
    /// Only two of the three services get a number, and the copying test relies on the third having
    /// none.
    /// </summary>
    private static WalletDevice Open(int minimum = 500)
    {
        var device = new WalletDevice();
        device.Settings.SetInt(SettingsKeys.MinimumDeposit, minimum);
        device.Settings.SetString(SettingsKeys.NumBkash, "01711-000001");
        device.Settings.SetString(SettingsKeys.NumNagad, "01811-000002");
        device.Buttons.DepositButton.Click();
        return device;
    }

    /// <summary>
    /// A null in the last column means that no page may open. 499 and 500 stand on either side of
    /// the minimum, which is itself allowed. "0500" is sent as amount=500, so the link carries the
    /// number that was read and not the text that was typed.
    /// </summary>
    [Theory]
    [InlineData("", DialogCtrl.FillAllFieldsText, null)]
    [InlineData("499", "Minimum deposit is 500", null)]
    [InlineData("500", null, "amount=500")]
    [InlineData("0500", null, "amount=500")]
    [InlineData("12a", DialogCtrl.NotWholeNumberText, null)]
    [InlineData("12.5", DialogCtrl.NotWholeNumberText, null)]
    public void The_amount_is_checked_before_the_gateway_page_opens(string typed, string? message, string? sent)
    {
        using var device = Open();
        var dialog = device.Buttons.Deposit.Dialog;
        dialog.amount.Text = typed;
        dialog.PayButton.Click();
        device.Frames();

        // A refused amount must leave no opened page and must show the dialog window with the
        // reason; the link checks below do not apply to it.
        if (sent is null)
        {
            Assert.Empty(device.Phone.OpenedUrls);
            Assert.True(dialog.DialogWindow.Root.ActiveSelf);
            Assert.Equal(message, dialog.dialogTxt.Text);
            return;
        }
        var page = Assert.Single(device.Phone.OpenedUrls);
        // The comparison stops at "page_token=", so the test does not depend on the token's value.
        Assert.Contains("uddokta/pay.php?" + sent + "&phone=" + WalletDevice.PlayerId + "&page_token=", page);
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
        // The toggles are taken by position. The number shown on opening is the first one's, so
        // that service is chosen without a click.
        var (bkash, nagad, rocket) = (dialog.toggleGroup[0], dialog.toggleGroup[1], dialog.toggleGroup[2]);
        Assert.Equal("Minimum Deposit: 500", dialog.MinimumDepositText.Text);
        Assert.Equal("01711-000001", dialog.depositNumber.Text);

        nagad.Find<ButtonNode>("Face")!.Click();
        Assert.Equal("01811-000002", dialog.depositNumber.Text);
        Assert.False(bkash.IsOn);
        nagad.Find<ButtonNode>("Face")!.Click(); // switching the chosen service off changes nothing
        Assert.True(nagad.IsOn);
        Assert.Equal("01811-000002", dialog.depositNumber.Text);
        rocket.IsOn = true; // no number kept for it: nothing to copy
        Assert.Equal("", dialog.depositNumber.Text);
        Assert.True(device.Buttons.Deposit.NoNumberText.ActiveSelf);
        Assert.False(device.Buttons.Deposit.CopyButton.Interactable);
        nagad.IsOn = true;
        Assert.True(device.Buttons.Deposit.CopyButton.Interactable);

        dialog.CopyCode();
        Assert.Equal("01811-000002", device.Phone.Clipboard);
        Assert.True(dialog.CopiedText.ActiveSelf);
        // 2.9 seconds and then 0.2 more make 3.1, so the two checks stand just before and just
        // after the three-second limit.
        device.Frames(2.9);
        Assert.True(dialog.CopiedText.ActiveSelf);
        device.Frames(0.2);
        Assert.False(dialog.CopiedText.ActiveSelf);
    }

    [Fact]
    public void A_package_opens_its_checkout_with_a_fresh_order_each_press_and_keeps_the_order_on_the_device()
    {
        using var device = Open();
        // Position 3 in the list holds the package with index 4: the package indexes run one ahead
        // of the list positions.
        var package = device.Buttons.Deposit.Packages[3];
        Assert.Equal((4, "INR 999.00", "999.00", "999"), (package.index, package.priceText.Text, package.txnAmount, package.amt));

        package.Button.Click();
        device.Frames();
        package.Button.Click();
        device.Frames();

        Assert.Equal(2, device.Phone.OpenedUrls.Count);
        // The order is cut out of each link as the text between "ORDER_ID=" and the next "&". The
        // pattern accepts a version 4 UUID in lower case: the third group starts with 4 and the
        // fourth with 8, 9, a or b.
        var orders = device.Phone.OpenedUrls.Select(u =>
        {
            Assert.Contains("PaytmKit/pgRedirect.php?CUST_ID=" + WalletDevice.PlayerId + "&ORDER_ID=", u);
            Assert.Contains("&TXN_AMOUNT=999.00&page_token=", u);
            var order = u.Split("ORDER_ID=")[1].Split('&')[0];
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", order);
            return order;
        }).ToList();
        Assert.NotEqual(orders[0], orders[1]);
        // The settings hold one order at a time: the second press has replaced the first order,
        // and the package's index 4 is stored with it.
        Assert.Equal((orders[1], 4), (device.Settings.GetString(SettingsKeys.TransId), device.Settings.GetInt(SettingsKeys.Index)));
        Assert.Equal(orders[1], package.uniqueTransId);
        Assert.True(package.walletResponseText.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    public void A_package_the_table_does_not_know_keeps_its_label_and_opens_nothing(int index)
    {
        // This test skips Open and builds the control by hand, which lets it choose an index the
        // package table lacks. OnFirstShown is also called by hand, as no screen shows this
        // control.
        using var device = new WalletDevice();
        var button = new ButtonNode("Package");
        var label = button.Add(new TextNode("Label", "Package"));
        var response = new TextNode("Response");
        var wallet = new WalletContext(device.Loop, device.Manager, device.Settings, device.Backend, device.Phone, () => WalletDevice.PlayerId);
        var package = new BuyItemControl(wallet, button, label, response, index);
        package.OnFirstShown();
        button.Click();
        device.Frames();
        Assert.Equal(("Package", ""), (label.Text, package.txnAmount));
        Assert.Empty(device.Phone.OpenedUrls);
        // With no request made either, the press stops before a link token is asked for, and no
        // order is stored.
        Assert.Empty(device.Backend.Requests);
        Assert.False(device.Settings.HasKey(SettingsKeys.TransId));
    }
}
