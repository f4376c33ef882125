using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Wallet;

/// <summary>
/// One card package button: a fixed price in Indian rupees. A press makes a fresh order id, keeps it on the
/// device and opens the checkout page for the package; the coins arrive through the balance's credit poll once
/// the operator has the payment.
/// </summary>
public sealed class BuyItemControl
{
    public static readonly EdgeInsets CheckoutInsets = new(Top: 30, Left: 5, Right: 5, Bottom: 30);
    public const string CheckoutFailedText = "The checkout page could not be opened. Please try again.";

    /// <summary>The whole-rupee prices of packages 1 to 15.</summary>
    private static readonly int[] Prices = [50, 100, 500, 999, 2499, 1000, 5000, 10000, 20000, 25000, 30000, 35000, 40000, 45000, 50000];

    private readonly WalletContext wallet;
    private readonly ILogger log;
    private bool started;

    public BuyItemControl(WalletContext wallet, ButtonNode button, TextNode priceText, TextNode walletResponseText, int index = 1)
    {
        this.wallet = wallet;
        this.index = index;
        Button = button;
        this.priceText = priceText;
        this.walletResponseText = walletResponseText;
        log = wallet.Loop.LoggerFactory.CreateLogger<BuyItemControl>();
        button.Clicked += buyItem;
    }

    public int index;
    public string txnAmount = "";
    public string amt = "";
    public readonly TextNode priceText;
    public readonly TextNode walletResponseText;
    public string uniqueTransId = "";
    public string playfabId = "";
    public ButtonNode Button { get; }

    public static int PackageCount => Prices.Length;

    /// <summary>The first time the button shows: the response line is emptied and the price set from the package.</summary>
    public void OnFirstShown()
    {
        if (started) return;
        started = true;
        walletResponseText.SetActive(false);
        walletResponseText.Text = "";
        if (index < 1 || index > Prices.Length) return;
        amt = Prices[index - 1].ToString(CultureInfo.InvariantCulture);
        txnAmount = amt + ".00";
        priceText.Text = "INR " + txnAmount;
    }

    /// <summary>The package button: a new order, kept on the device, and its checkout page opened.</summary>
    public void buyItem()
    {
        OnFirstShown();
        // A package the table does not know has no amount: there is nothing to pay for.
        if (txnAmount.Length == 0)
        {
            log.LogWarning("Package {Index} is not one of the packages; nothing opened", index);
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
        var price = priceText.Text;
        var whole = int.TryParse(txnAmount.Split('.')[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var taka) ? taka : 0;
        wallet.BeforeDeposit(whole, () => pages.PaytmRedirect(playfabId, orderId, txnAmount, url => phone.ShowInAppBrowser(url, CheckoutInsets, opening =>
            Respond(opening.Say("The checkout for " + price + " is open in your browser.",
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
