using Velmora.Game.App;
using Velmora.Game.Wallet;

namespace Velmora.Game.Tests.Wallet;

public class WithdrawalTests
{
    private const string Request = "payment-request.php";

    /// <summary>
    /// The balance goes in through the constructor and the settings before the click, so the form
    /// finds all of them when it opens. The field filled in here is the one a Paytm request sends
    /// as paypal_id.
    /// </summary>
    private static WalletDevice Open(int minimum = 200, int coins = 1000, int method = PaymentMethods.Paytm)
    {
        var device = new WalletDevice(coins);
        device.Settings.SetInt(SettingsKeys.MinimumWithdraw, minimum);
        device.Settings.SetInt(SettingsKeys.PaymentMethod, method);
        device.Buttons.WithdrawButton.Click();
        var form = device.Buttons.Withdraw.Form;
        form.paypalEmail.Text = "9876543210";
        return device;
    }

    private static WithdrawMoneyScript Form(WalletDevice device) => device.Buttons.Withdraw.Form;

    /// <summary>
    /// The single advance delivers a scripted answer; when the request is held, it returns with the
    /// form still waiting.
    /// </summary>
    private static void Submit(WalletDevice device, string amount)
    {
        Form(device).withdrawlAmount.Text = amount;
        Form(device).saveBtn.Click();
        device.Frames();
    }

    [Theory]
    [InlineData(200, "150", "Minimum withdraw is 200")]
    [InlineData(200, "1001", WithdrawMoneyScript.NotEnoughCoinsText)]
    [InlineData(20, "30", "Minimum withdraw is 50")] // the server takes nothing below 50 whatever the operator's minimum
    [InlineData(200, "", WithdrawMoneyScript.FillAllDetailsText)]
    [InlineData(200, "3e2", WithdrawMoneyScript.NotWholeNumberText)]
    [InlineData(200, "1,000", WithdrawMoneyScript.NotWholeNumberText)]
    public void A_request_the_checks_refuse_is_not_sent_and_says_why(int minimum, string amount, string message)
    {
        using var device = Open(minimum);
        Submit(device, amount);
        Assert.Empty(device.Backend.RequestsTo(Request));
        Assert.Equal(message, Form(device).dialogTxt.Text);
        Assert.True(Form(device).dialogNew.Root.ActiveSelf);
        Assert.True(Form(device).saveBtn.ActiveSelf);
        Assert.Equal(1000, device.Coins);
    }

    [Fact]
    public void An_accepted_request_lowers_the_balance_by_the_amount_sent_once_per_press()
    {
        using var device = Open();
        Assert.Equal(("Nila Akter", "Minimum Withdraw: 200"), (Form(device).fullName.Text, Form(device).MinimumWithdrawText.Text));
        // Holding the answer keeps the form in its waiting state, so that state can be checked
        // after Submit returns.
        device.Backend.Hold(Request);
        Submit(device, "200");
        // While the request waits the button is gone: a second press cannot send a second request.
        Assert.False(Form(device).saveBtn.ActiveSelf);
        Assert.True(Form(device).SendingText.ActiveSelf);
        // Sending again is tried both by the button and by calling callAPI directly, and neither
        // may add a second request.
        Form(device).saveBtn.Click();
        Form(device).callAPI();
        Form(device).withdrawlAmount.Text = "900"; // what the field holds now does not change what was asked
        var sent = Assert.Single(device.Backend.RequestsTo(Request));
        // total_coins is the balance before the withdrawal, and the space in the name is escaped
        // as %20.
        Assert.EndsWith("payment-request.php?player_id=PLAYER42&amount=200&full_name=Nila%20Akter&total_coins=1000&paypal_id=9876543210&payment_method=paytm", sent);

        device.Backend.Release(Request, "True");
        device.Frames();
        // 1000 less the 200 that was sent gives 800; the 900 typed while waiting plays no part.
        Assert.Equal(800, device.Coins);
        Assert.Equal(WithdrawMoneyScript.SuccessText, Form(device).dialogTxt.Text);
        Assert.True(Form(device).saveBtn.ActiveSelf);
        Assert.False(Form(device).SendingText.ActiveSelf);
    }

    [Fact]
    public void An_acceptance_that_arrives_after_the_menu_went_still_lowers_the_balance()
    {
        using var device = Open();
        device.Backend.Hold(Request);
        Form(device).withdrawlAmount.Text = "450";
        Form(device).withdrawlAmount.Submit(); // Enter in the amount presses the button
        // Loading another scene takes the menu away while the request still waits. The balance
        // belongs to the player data in the device's manager, not to the form, so it can still
        // drop from 1000 to 550.
        device.Loop.Scenes.Register("Elsewhere", _ => { });
        device.Loop.Scenes.Load("Elsewhere");
        device.Backend.Release(Request, "True");
        device.Frames();
        Assert.Equal(550, device.Coins);
    }

    /// <summary>
    /// Each case gives either a body or a transport error. Lower-case "true" is not an acceptance,
    /// so the reply must match "True" in case too. After "Refused: " the server's own words are
    /// shown without that prefix.
    /// </summary>
    [Theory]
    [InlineData("true", null, WithdrawMoneyScript.UnsuccessfulText)]
    [InlineData("False", null, WithdrawMoneyScript.UnsuccessfulText)]
    [InlineData("Refused: You can withdraw at most 700 BDT", null, "You can withdraw at most 700 BDT")]
    [InlineData(null, "Connection refused", "The request could not be sent (Connection refused). Please try again.")]
    public void A_request_not_accepted_leaves_the_balance_and_says_why(string? body, string? error, string message)
    {
        using var device = Open();
        // Scripting the backend after the form has opened is early enough, because the request is
        // sent only by Submit.
        if (error is not null) device.Backend.Fail(Request, error);
        else device.Backend.Answer(Request, body!);
        Submit(device, "300");
        device.Frames();
        Assert.Equal(1000, device.Coins);
        Assert.Equal(message, Form(device).dialogTxt.Text);
        Assert.True(Form(device).saveBtn.ActiveSelf);
    }

    /// <summary>
    /// Open has already filled the Paytm field, yet the bank case is still refused: the details
    /// checked are those of the chosen method.
    /// </summary>
    [Theory]
    [InlineData(PaymentMethods.None, WithdrawMoneyScript.ChooseMethodText)]
    [InlineData(PaymentMethods.BankAccount, WithdrawMoneyScript.FillAllDetailsText)]
    public void A_method_not_chosen_or_not_filled_in_sends_nothing(int method, string message)
    {
        using var device = Open(method: method);
        Form(device).bankName.Text = "Sonali Bank";
        Form(device).accountNumber.Text = "0012345";
        Submit(device, "300"); // the bank's IFSC code is left empty
        Assert.Empty(device.Backend.RequestsTo(Request));
        Assert.Equal(message, Form(device).dialogTxt.Text);
        Assert.True(Form(device).saveBtn.ActiveSelf);
    }

    [Fact]
    public void The_bank_account_sends_its_three_keys_in_order_then_the_method()
    {
        using var device = Open(method: PaymentMethods.BankAccount);
        Form(device).bankName.Text = "Sonali Bank";
        Form(device).accountNumber.Text = "0012345";
        Form(device).ifscCode.Text = "SBIN0001";
        Submit(device, "250");
        // The three bank keys stand where a Paytm request has paypal_id, and the method comes last
        // with its space escaped.
        Assert.EndsWith("&total_coins=1000&bank_name=Sonali%20Bank&account_number=0012345&ifsc_code=SBIN0001&payment_method=Bank%20Account",
            Assert.Single(device.Backend.RequestsTo(Request)));
    }

    [Fact]
    public void The_method_is_kept_between_openings_and_the_drop_down_shows_it()
    {
        using var device = Open(method: PaymentMethods.None);
        var form = Form(device);
        Assert.Equal(0, form.Method.Value);
        Assert.False(form.paypalEmail.Parent!.ActiveSelf);

        form.Method.Value = 5; // Google Pay
        Assert.Equal(PaymentMethods.GooglePay, device.Settings.GetInt(SettingsKeys.PaymentMethod));
        Assert.Equal((false, true, false, false), (form.paypalEmail.Parent!.ActiveSelf, form.gpayNumber.Parent!.ActiveSelf,
            form.phonepeNumber.Parent!.ActiveSelf, form.ifscCode.Parent!.ActiveSelf));
        form.Method.Value = 7;
        Assert.True(form.bankName.Parent!.ActiveSelf && form.accountNumber.Parent!.ActiveSelf && form.ifscCode.Parent!.ActiveSelf);
        form.HandleDropdownInputData(8); // no such choice: nothing changes
        Assert.Equal(PaymentMethods.BankAccount, device.Settings.GetInt(SettingsKeys.PaymentMethod));

        device.ReopenMenu();
        device.Buttons.WithdrawButton.Click();
        Assert.Equal(7, Form(device).Method.Value);
        Assert.True(Form(device).ifscCode.Parent!.ActiveSelf);
    }

    [Theory]
    // Players who deposit by mobile money are paid out the same way, each service with its own number.
    [InlineData(1, PaymentMethods.Bkash, "bkash_number", "bkash")]
    [InlineData(2, PaymentMethods.Nagad, "nagad_number", "nagad")]
    [InlineData(3, PaymentMethods.Rocket, "rocket_number", "rocket")]
    public void A_mobile_money_payout_sends_its_number_and_method(int choice, int method, string key, string value)
    {
        using var device = Open(method: PaymentMethods.None);
        var form = Form(device);
        form.Method.Value = choice;
        Assert.Equal(method, device.Settings.GetInt(SettingsKeys.PaymentMethod));
        var number = form.MobileMoneyNumbers[method];
        Assert.True(number.Parent!.ActiveSelf);
        Assert.Equal(1, form.MobileMoneyNumbers.Values.Count(f => f.Parent!.ActiveSelf));
        Assert.False(form.paypalEmail.Parent!.ActiveSelf);
        number.Text = "01712-345678";
        Submit(device, "250");
        Assert.EndsWith("&total_coins=1000&" + key + "=01712-345678&payment_method=" + value, Assert.Single(device.Backend.RequestsTo(Request)));
    }

    [Fact]
    public void The_payment_history_page_opens_with_its_link_token()
    {
        using var device = Open();
        device.Buttons.Withdraw.PaymentHistoryButton.Click();
        // The page opens only once the loop has run, after the link has its token.
        device.Frames();
        Assert.Contains("user-payment-history.php?player_id=PLAYER42&page_token=", Assert.Single(device.Phone.OpenedUrls));
    }
}
