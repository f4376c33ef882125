using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Wallet;

/// <summary>
/// One card package button: a price in Indian rupees and the taka it credits, as the server offers them. A press
/// makes a fresh order id, keeps it on the device and opens the checkout page for the package; the coins arrive
/// through the balance's credit poll once the operator has the payment.
/// </summary>
public sealed class BuyItemControl
{
    public static readonly EdgeInsets CheckoutInsets = new(Top: 30, Left: 5, Right: 5, Bottom: 30);
    public const string CheckoutFailedText = "The checkout page could not be opened. Please try again.";
    /// <summary>Buttons on the screen: as many as the server's price list has packages.</summary>
    public const int PackageCount = 15;

    private readonly WalletContext wallet;
    private readonly ILogger log;
    private bool started;

    public BuyItemControl(WalletContext wallet, ButtonNode button, TextNode priceText, TextNode creditText, TextNode walletResponseText, int index)
    {
        this.wallet = wallet;
        this.index = index;
        Button = button;
        this.priceText = priceText;
        CreditText = creditText;
        this.walletResponseText = walletResponseText;
        log = wallet.Loop.LoggerFactory.CreateLogger<BuyItemControl>();
        button.Clicked += buyItem;
    }

    /// <summary>The button's place among the packages on offer, from 1.</summary>
    public int index;
    public string txnAmount = "";
    public string amt = "";
    public readonly TextNode priceText;
    public TextNode CreditText { get; }
    public readonly TextNode walletResponseText;
    public string uniqueTransId = "";
    public string playfabId = "";
    public ButtonNode Button { get; }
    /// <summary>The package this button sells; none while the server offers fewer packages than there are buttons.</summary>
    public CardPackage? Package { get; private set; }

    /// <summary>The first time the button shows: the response line is emptied.</summary>
    public void OnFirstShown()
    {
        if (started) return;
        started = true;
        walletResponseText.SetActive(false);
        walletResponseText.Text = "";
    }

    /// <summary>Sells <paramref name="package"/>, or hides the button when there is none for it.</summary>
    public void Offer(CardPackage? package)
    {
        Package = package;
        Button.SetActive(package is not null);
        if (package is not { } p)
        {
            amt = txnAmount = "";
            return;
        }
        amt = p.Inr.ToString(CultureInfo.InvariantCulture);
        txnAmount = amt + ".00";
        priceText.Text = p.PriceText;
        CreditText.Text = p.CreditText;
    }

    /// <summary>The package button: a new order, kept on the device, and its checkout page opened.</summary>
    public void buyItem()
    {
        OnFirstShown();
        if (Package is not { } package)
        {
            log.LogWarning("Package {Index} is not on offer; nothing opened", index);
            return;
        }
        var orderId = Guid.NewGuid();
        uniqueTransId = orderId.ToString("D");
        wallet.Settings.SetString(SettingsKeys.TransId, uniqueTransId);
        wallet.Settings.SetInt(SettingsKeys.Index, index);
        playfabId = wallet.AccountId;
        if (wallet.Pages is not { } pages || wallet.Phone is not { } phone || playfabId.Length == 0)
        {
            Respond(CheckoutFailedText);
            return;
        }
        var what = package.PriceText + " (" + UpdateCoinsFrameValue.Grouped(package.Bdt) + " BDT)";
        // The same amount the checkout page is asked for, which the server checks against the limits again.
        var whole = int.TryParse(txnAmount.Split('.')[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var taka) ? taka : 0;
        wallet.BeforeDeposit(whole, () => pages.PaytmRedirect(playfabId, orderId, txnAmount, url => phone.ShowInAppBrowser(url, CheckoutInsets, opening =>
            Respond(opening.Say("The checkout for " + what + " is open in your browser.",
                "No web browser could be opened for the checkout page."))), error =>
        {
            log.LogWarning("WWW Failed!: {Error}", error);
            Respond(CheckoutFailedText);
        }), Respond);
    }

    private void Respond(string text)
    {
        walletResponseText.Text = text;
        walletResponseText.SetActive(true);
    }
}
