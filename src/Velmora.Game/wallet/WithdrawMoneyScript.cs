using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Backend;
using Velmora.Game.Menu;
using Velmora.Game.Session;

namespace Velmora.Game.Wallet;

/// <summary>
/// The withdrawal form: the player asks the operator to pay part of the balance out to a Paytm, Google Pay or
/// PhonePe number or a bank account. The request is checked against the minimum and the balance, sent once per
/// press, and an accepted one lowers the balance at once; the operator pays it outside the game.
/// </summary>
public sealed class WithdrawMoneyScript : Behaviour
{
    public const string FillAllDetailsText = "Please fill all the details.";
    public const string MinimumWithdrawPrefix = "Minimum withdraw is ";
    public const string NotEnoughCoinsText = "You don't have enough coins";
    public const string NotWholeNumberText = "Please enter the amount as a whole number of taka, such as 500";
    public const string ChooseMethodText = "Please choose how you want to be paid.";
    public const string SuccessText = "Payment Request Successful";
    public const string UnsuccessfulText = "Payment Request Unsuccessful, Please try again.";
    public const string HistoryFailedText = "The payment history page could not be opened. Please try again.";
    /// <summary>An answer that starts so carries the server's reason for the player after it.</summary>
    public const string RefusedPrefix = "Refused: ";
    /// <summary>Withdrawals below this are refused whatever the operator's minimum.</summary>
    public const int Floor = 50;

    private readonly WalletContext wallet;
    private bool started;

    public WithdrawMoneyScript(WalletContext wallet, InputFieldNode withdrawlAmount, InputFieldNode fullName, InputFieldNode paypalEmail,
        InputFieldNode gpayNumber, InputFieldNode phonepeNumber, ButtonNode saveBtn, Node sendingText, InputFieldNode bankName,
        InputFieldNode accountNumber, InputFieldNode ifscCode, DropdownNode method, TextNode minimumWithdrawText, MessageDialog dialogNew)
        : base(wallet.Loop)
    {
        this.wallet = wallet;
        this.withdrawlAmount = withdrawlAmount;
        this.fullName = fullName;
        this.paypalEmail = paypalEmail;
        this.gpayNumber = gpayNumber;
        this.phonepeNumber = phonepeNumber;
        this.saveBtn = saveBtn;
        SendingText = sendingText;
        this.bankName = bankName;
        this.accountNumber = accountNumber;
        this.ifscCode = ifscCode;
        Method = method;
        MinimumWithdrawText = minimumWithdrawText;
        this.dialogNew = dialogNew;
        saveBtn.Clicked += callAPI;
        withdrawlAmount.Submitted += _ => saveBtn.Click();
        method.ValueChanged += HandleDropdownInputData;
    }

    public readonly InputFieldNode withdrawlAmount;
    public readonly InputFieldNode fullName;
    /// <summary>The Paytm number.</summary>
    public readonly InputFieldNode paypalEmail;
    public readonly InputFieldNode gpayNumber;
    public readonly InputFieldNode phonepeNumber;
    public readonly ButtonNode saveBtn;
    /// <summary>Shown in the submit button's place while a request waits for its answer.</summary>
    public Node SendingText { get; }
    public readonly InputFieldNode bankName;
    public readonly InputFieldNode accountNumber;
    public readonly InputFieldNode ifscCode;
    public DropdownNode Method { get; }
    public TextNode MinimumWithdrawText { get; }
    public readonly MessageDialog dialogNew;
    public TextNode dialogTxt => dialogNew.Message;

    /// <summary>A request is on its way; the submit button waits for its answer.</summary>
    public bool Sending { get; private set; }

    private int MinimumWithdraw => wallet.Settings.GetInt(SettingsKeys.MinimumWithdraw);
    private int StoredMethod => wallet.Settings.GetInt(SettingsKeys.PaymentMethod, PaymentMethods.None);

    /// <summary>The first time the form opens: the payee is the player, the minimum shows, the kept method is chosen.</summary>
    public void OnFirstShown()
    {
        if (started) return;
        started = true;
        ShowSaveButton(true);
        fullName.Text = wallet.Manager.nameMy;
        MinimumWithdrawText.Text = "Minimum Withdraw: " + MinimumWithdraw.ToString(CultureInfo.InvariantCulture);
        // The drop-down shows the method kept from an earlier time, so that what it shows is what is sent.
        var kept = StoredMethod;
        Method.Value = PaymentMethods.ChoiceOf(kept);
        ShowInputsOf(kept);
    }

    /// <summary>The drop-down's choice 0 to 4: that method's inputs show and its number is kept on the device.</summary>
    public void HandleDropdownInputData(int val)
    {
        if (PaymentMethods.ForChoice(val) is not { } method) return;
        ShowInputsOf(method);
        wallet.Settings.SetInt(SettingsKeys.PaymentMethod, method);
    }

    private void ShowInputsOf(int method)
    {
        WalletLayout.ShowField(paypalEmail, method == PaymentMethods.Paytm);
        WalletLayout.ShowField(gpayNumber, method == PaymentMethods.GooglePay);
        WalletLayout.ShowField(phonepeNumber, method == PaymentMethods.PhonePe);
        foreach (var bank in new[] { bankName, accountNumber, ifscCode }) WalletLayout.ShowField(bank, method == PaymentMethods.BankAccount);
    }

    /// <summary>The submit button: the checks in order, then one request, answered in the message window.</summary>
    public void callAPI()
    {
        if (Sending) return;
        ShowSaveButton(false);
        var typed = withdrawlAmount.Text.Trim();
        if (typed.Length == 0 || fullName.Text.Trim().Length == 0)
        {
            Refuse(FillAllDetailsText);
            return;
        }
        if (!int.TryParse(typed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
        {
            Refuse(NotWholeNumberText);
            return;
        }
        var minimum = MinimumWithdraw;
        if (amount < minimum)
        {
            Refuse(MinimumWithdrawPrefix + minimum.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var balance = wallet.Coins;
        if (amount > balance || amount < Floor)
        {
            Refuse(NotEnoughCoinsText);
            return;
        }
        var method = StoredMethod;
        if (PaymentMethods.MethodValue(method) is not { } methodValue)
        {
            Refuse(ChooseMethodText);
            return;
        }
        var keys = MethodKeys(method);
        if (keys.Any(k => k.Value.Trim().Length == 0))
        {
            Refuse(FillAllDetailsText);
            return;
        }
        if (wallet.Backend is not { } backend || wallet.AccountId.Length == 0)
        {
            Refuse(UnsuccessfulText);
            return;
        }
        Sending = true;
        var url = wallet.Requests.PaymentRequest(wallet.AccountId, amount, fullName.Text, balance, keys, methodValue);
        backend.Get(url, body => WaitForRequest(amount, body), error =>
        {
            Log.LogWarning("WWW Failed!: {Error}", error);
            Answered("The request could not be sent (" + error + "). Please try again.");
        });
    }

    /// <summary>The backend's answer to a request for <paramref name="amount"/>.</summary>
    private void WaitForRequest(int amount, string body)
    {
        if (BackendAnswer.IsExactly(body, "True"))
        {
            var coins = (int)Math.Clamp((long)wallet.Coins - amount, int.MinValue, int.MaxValue);
            wallet.Manager.myPlayerData.UpdateUserData(new Dictionary<string, string>
            {
                [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture),
            });
            Answered(SuccessText);
        }
        else if (body.StartsWith(RefusedPrefix, StringComparison.Ordinal) && body.Length > RefusedPrefix.Length)
        {
            Log.LogInformation("Withdrawal refused: {Reason}", body[RefusedPrefix.Length..]);
            Answered(body[RefusedPrefix.Length..].Trim());
        }
        else
        {
            Log.LogWarning("WWW Result!: {Body}", Menu.HtmlText.ForLog(body));
            Answered(UnsuccessfulText);
        }
    }

    private List<(string Key, string Value)> MethodKeys(int method) => method switch
    {
        PaymentMethods.Paytm => [("paypal_id", paypalEmail.Text)],
        PaymentMethods.GooglePay => [("gpay_id", gpayNumber.Text)],
        PaymentMethods.PhonePe => [("phonepe_id", phonepeNumber.Text)],
        _ => [("bank_name", bankName.Text), ("account_number", accountNumber.Text), ("ifsc_code", ifscCode.Text)],
    };

    private void Answered(string message)
    {
        Sending = false;
        Refuse(message);
    }

    private void Refuse(string message)
    {
        dialogNew.Show(message);
        ShowSaveButton(true);
    }

    private void ShowSaveButton(bool shown)
    {
        saveBtn.SetActive(shown);
        SendingText.SetActive(!shown);
    }

    /// <summary>The backend's payment history page for the player, in the browser.</summary>
    public void OnClickShowPaymentHistory()
    {
        if (wallet.Pages is not { } pages || wallet.Phone is not { } phone || wallet.AccountId.Length == 0)
        {
            dialogNew.Show(HistoryFailedText);
            return;
        }
        pages.UserPaymentHistory(wallet.AccountId, url => phone.ShowWebView(url, 6, 9, opening =>
        {
            if (opening != PageOpening.Opened) dialogNew.Show(opening.Say("", HistoryFailedText));
        }), error =>
        {
            Log.LogWarning("WWW Failed!: {Error}", error);
            dialogNew.Show(HistoryFailedText);
        });
    }
}
