using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Menu;

namespace Velmora.Game.Wallet;

/// <summary>
/// The mobile-money deposit: the player picks bKash, Nagad or Rocket, sees (and copies) the operator's receiving
/// number for it, types an amount and is sent to the payment gateway's page in the browser. Only a service the
/// operator has given a number for can be chosen. The coins arrive later, through the balance's credit poll, once
/// the operator has confirmed the payment.
/// </summary>
public sealed class DialogCtrl : Behaviour
{
    public const string FillAllFieldsText = "Please fill all the fields";
    public const string MinimumDepositPrefix = "Minimum deposit is ";
    public const string MaximumDepositPrefix = "Maximum deposit is ";
    public const string NoServiceText = "Mobile-money deposits are not offered yet. Please try again later.";
    public const string NotWholeNumberText = "Please enter the amount as a whole number of taka, such as 500";
    public const string PageOpenedText = "The payment page is open in your browser. Your coins show here as soon as the payment is confirmed.";
    public const string PageFailedText = "The payment page could not be opened. Please try again.";
    public const string NoBrowserText = "No web browser could be opened for the payment page.";
    public const string PayText = "Pay";
    public const string OpeningText = "Opening…";
    public const double CopiedSeconds = 3;

    private readonly WalletContext wallet;
    private readonly DepositOffer offer;
    private bool started;

    public DialogCtrl(WalletContext wallet, MessageDialog dialogWindow, TextNode depositNumber, InputFieldNode amount, InputFieldNode number,
        InputFieldNode trxid, IReadOnlyList<ToggleNode> toggleGroup, TextNode minimumDepositText, ButtonNode payButton, ButtonNode copyButton,
        Node copiedText) : base(wallet.Loop)
    {
        this.wallet = wallet;
        offer = new DepositOffer(wallet.Settings);
        DialogWindow = dialogWindow;
        this.depositNumber = depositNumber;
        this.amount = amount;
        this.number = number;
        this.trxid = trxid;
        this.toggleGroup = toggleGroup;
        MinimumDepositText = minimumDepositText;
        payNumberText = depositNumber;
        PayButton = payButton;
        CopiedText = copiedText;
        payButton.Clicked += UpdateDeposit;
        copyButton.Clicked += CopyCode;
        amount.Submitted += _ => UpdateDeposit();
    }

    public MessageDialog DialogWindow { get; }
    public TextNode dialogTxt => DialogWindow.Message;
    public readonly TextNode depositNumber;
    public readonly InputFieldNode amount;
    /// <summary>On the screen for the player's own notes; the deposit does not read it.</summary>
    public readonly InputFieldNode number;
    /// <summary>On the screen for the player's own notes; the deposit does not read it.</summary>
    public readonly InputFieldNode trxid;
    public readonly IReadOnlyList<ToggleNode> toggleGroup;
    public TextNode MinimumDepositText { get; }
    /// <summary>What the copy button puts on the clipboard: the receiving number shown.</summary>
    public readonly TextNode payNumberText;
    public ButtonNode PayButton { get; }
    public Node CopiedText { get; }

    /// <summary>The chosen service may have changed: the screen repaints its toggles.</summary>
    public event Action? ServiceChanged;

    private int MinimumDeposit => offer.Minimum;

    /// <summary>The service chosen, by its toggle's name; null when no service takes deposits.</summary>
    public string? ChosenService => toggleGroup.FirstOrDefault(t => t.IsOn && offer.Takes(t.Name))?.Name;

    /// <summary>The first time the dialog opens: the toggles call <see cref="ToggleValueChanged"/>, the number and minimum show.</summary>
    public void OnFirstShown()
    {
        if (!started)
        {
            started = true;
            foreach (var toggle in toggleGroup)
            {
                var t = toggle;
                t.ValueChanged += _ => ToggleValueChanged(t);
            }
        }
        // A service without a receiving number cannot be chosen; the first one that has one is.
        foreach (var toggle in toggleGroup) toggle.Interactable = offer.Takes(toggle.Name);
        var chosen = toggleGroup.FirstOrDefault(t => t.IsOn && t.Interactable) ?? toggleGroup.FirstOrDefault(t => t.Interactable);
        foreach (var toggle in toggleGroup) toggle.SetIsOnWithoutNotify(ReferenceEquals(toggle, chosen));
        if (chosen is not null) ToggleValueChanged(chosen);
        else depositNumber.Text = "";
        PayButton.Interactable = chosen is not null;
        var maximum = offer.Maximum;
        MinimumDepositText.Text = "Minimum Deposit: " + MinimumDeposit.ToString(CultureInfo.InvariantCulture)
            + (maximum == int.MaxValue ? "" : " · Maximum: " + maximum.ToString(CultureInfo.InvariantCulture));
        ServiceChanged?.Invoke();
    }

    /// <summary>A service chosen: its receiving number shows. The group keeps exactly one service on.</summary>
    public void ToggleValueChanged(ToggleNode toggle)
    {
        if (toggle.IsOn && !offer.Takes(toggle.Name))
        {
            toggle.SetIsOnWithoutNotify(false);
            ServiceChanged?.Invoke();
            return;
        }
        if (!toggle.IsOn)
        {
            // Switching the chosen service off changes nothing: one service stays chosen.
            if (!toggleGroup.Any(t => t.IsOn)) toggle.SetIsOnWithoutNotify(true);
            ServiceChanged?.Invoke();
            return;
        }
        foreach (var other in toggleGroup)
            if (!ReferenceEquals(other, toggle)) other.SetIsOnWithoutNotify(false);
        depositNumber.Text = offer.NumberOf(toggle.Name);
        ServiceChanged?.Invoke();
    }

    public void CopyCode()
    {
        wallet.Phone?.CopyToClipboard(payNumberText.Text);
        CopiedText.SetActive(true);
        CancelInvoke(nameof(HideCopiedText));
        Invoke(nameof(HideCopiedText), CopiedSeconds, HideCopiedText);
    }

    public void HideCopiedText() => CopiedText.SetActive(false);

    /// <summary>The pay button: checks the amount, then opens the gateway's page for it.</summary>
    public void UpdateDeposit()
    {
        var typed = amount.Text.Trim();
        if (typed.Length == 0)
        {
            DialogWindow.Show(FillAllFieldsText);
            return;
        }
        if (!int.TryParse(typed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            DialogWindow.Show(NotWholeNumberText);
            return;
        }
        var minimum = MinimumDeposit;
        if (value < minimum)
        {
            DialogWindow.Show(MinimumDepositPrefix + minimum.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (value > offer.Maximum)
        {
            DialogWindow.Show(MaximumDepositPrefix + offer.Maximum.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (ChosenService is not { } service)
        {
            DialogWindow.Show(NoServiceText);
            return;
        }
        if (wallet.Pages is not { } pages || wallet.Phone is not { } phone || wallet.AccountId.Length == 0)
        {
            DialogWindow.Show(PageFailedText);
            return;
        }
        Waiting(true);
        wallet.BeforeDeposit(value, () => pages.UddoktaPay(value, wallet.AccountId, service, url => phone.OpenUrl(url, opening =>
        {
            Waiting(false);
            DialogWindow.Show(opening.Say(PageOpenedText, NoBrowserText));
        }), error =>
        {
            Waiting(false);
            Log.LogWarning("WWW Failed!: {Error}", error);
            DialogWindow.Show(PageFailedText);
        }), refusal =>
        {
            Waiting(false);
            DialogWindow.Show(refusal);
        });
    }

    // One page per press: the button waits for the page's link.
    private void Waiting(bool waiting)
    {
        PayButton.Interactable = !waiting;
        if (PayButton.Find<TextNode>("Label") is { } label) label.Text = waiting ? OpeningText : PayText;
    }
}
