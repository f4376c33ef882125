using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Menu;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Wallet;

/// <summary>
/// The screen for adding coins: the mobile-money deposit on top, the card packages below it. Both only open a
/// payment page; the coins arrive through the balance's credit poll once the operator has the payment.
/// </summary>
public sealed class DepositScreen
{
    public const string Title = "Add Coins";
    private static readonly (string Name, string Label)[] Services = [("bkash", "bKash"), ("nagad", "Nagad"), ("rocket", "Rocket")];

    private readonly DepositOffer offer;

    private DepositScreen(WalletLayout.Frame frame, DialogCtrl dialog, IReadOnlyList<BuyItemControl> packages, ButtonNode copy, TextNode noNumber,
        TextNode noPackages, DepositOffer offer)
    {
        this.offer = offer;
        NoPackagesText = noPackages;
        CopyButton = copy;
        NoNumberText = noNumber;
        Root = frame.Root;
        BackButton = frame.BackButton;
        Balance = frame.Balance;
        Dialog = dialog;
        Packages = packages;
        BackButton.Clicked += () => Root.SetActive(false);
        dialog.ServiceChanged += Paint;
    }

    public Node Root { get; }
    public ButtonNode BackButton { get; }
    public TextNode Balance { get; }
    public DialogCtrl Dialog { get; }
    public IReadOnlyList<BuyItemControl> Packages { get; }
    public ButtonNode CopyButton { get; }
    /// <summary>Says so when the operator has given no service a number; copying and paying are then off.</summary>
    public TextNode NoNumberText { get; }
    /// <summary>Says so when the server offers no card package.</summary>
    public TextNode NoPackagesText { get; }

    public static DepositScreen Build(Node parent, WalletContext wallet)
    {
        var frame = WalletLayout.Screen(parent, "DepositScreen", Title);
        var root = frame.Root;

        Heading("ServiceLabel", "PAY WITH MOBILE MONEY", 106);
        var toggles = new ToggleNode[Services.Length];
        const float width = (468f - 16) / 3;
        for (var i = 0; i < Services.Length; i++)
            toggles[i] = ServiceToggle(root, Services[i].Name, Services[i].Label, 36 + width / 2 + i * (width + 8), 144, width);
        toggles[0].SetIsOnWithoutNotify(true);

        var card = Place(root, new ImageNode("NumberCard", "panel") { Color = new Color(255, 255, 255, 30) }, WalletLayout.CentreX, 222, 468, 74);
        Text(card, "NumberLabel", "SEND MONEY TO", 118, 20, 210, 16, 12, LightInk, bold: true, align: TextAlign.Left);
        var number = Text(card, "depositNumber", "", 138, 48, 250, 32, 24, Color.White, bold: true, align: TextAlign.Left);
        var noNumber = Text(card, "NoNumberText", "No service takes deposits yet", 138, 48, 250, 32, 16, LightInk, align: TextAlign.Left);
        var copy = Button(card, "CopyButton", "Copy", 400, 37, 104, 46, Blue, 18);
        var copied = Text(root, "CopiedText", "Copied", 406, 272, 140, 22, 15, Green, bold: true);
        copied.SetActive(false);

        var minimum = Text(root, "MinimumDepositText", "", WalletLayout.CentreX, 272, 468, 22, 15, LightInk, align: TextAlign.Left);
        var amount = WalletLayout.AmountField(root, "amount", "AMOUNT (BDT)", 304);
        // The sender's number and the transaction id are the player's own notes; the deposit reads neither.
        var sender = WalletLayout.Field(root, "number", "YOUR NUMBER", "", 304);
        var trxid = WalletLayout.Field(root, "trxid", "TRANSACTION ID", "", 304);
        WalletLayout.ShowField(sender, false);
        WalletLayout.ShowField(trxid, false);
        var pay = Button(root, "PayButton", DialogCtrl.PayText, WalletLayout.CentreX, 404, 468, 58, Green, 22);

        Place(root, new ImageNode("Divider") { Color = new Color(255, 255, 255, 40) }, WalletLayout.CentreX, 460, 468, 2);
        Heading("PackagesLabel", "OR BUY A PACKAGE BY CARD (INDIAN RUPEES)", 486);
        var response = Text(root, "walletResponseText", "", WalletLayout.CentreX, 912, 468, 40, 15, Gold);
        var noPackages = Text(root, "NoPackagesText", "No card package is offered yet", WalletLayout.CentreX, 540, 468, 30, 16, LightInk);
        var packages = new List<BuyItemControl>();
        for (var i = 0; i < BuyItemControl.PackageCount; i++)
        {
            var button = Button(root, "Package" + (i + 1).ToString(CultureInfo.InvariantCulture), "Package", 0, 0, PackageCell, 60, new Color(84, 96, 140), 18);
            var price = button.Find<TextNode>("Label")!;
            price.AnchoredPosition = new System.Numerics.Vector2(price.AnchoredPosition.X, 20);
            price.Size = new System.Numerics.Vector2(price.Size.X, 26);
            var credit = Text(button, "Credit", "", PackageCell / 2, 44, PackageCell - 8, 20, 14, Gold, bold: true);
            packages.Add(new BuyItemControl(wallet, button, price, credit, response, i + 1));
        }

        var message = MessageDialog.Build(root, "DialogWindow", Title);
        var dialog = new DialogCtrl(wallet, message, number, amount, sender, trxid, toggles, minimum, pay, copy, copied);
        if (wallet.Phone is not null) _ = new WebViewNoticeLog(wallet);
        return new DepositScreen(frame, dialog, packages, copy, noNumber, noPackages, new DepositOffer(wallet.Settings));

        void Heading(string name, string text, float y) => Session.GameConfigurationScreen.Label(root, name, text, y);
    }

    private const float PackageCell = (468f - 16) / 3;

    /// <summary>Opens the screen with what the server takes now: its services and its packages, cheapest first.</summary>
    public void Open()
    {
        WalletLayout.Open(Root);
        Dialog.OnFirstShown();
        var offered = offer.Packages;
        for (var i = 0; i < Packages.Count; i++)
        {
            var button = Packages[i];
            button.OnFirstShown();
            button.Offer(i < offered.Count ? offered[i] : null);
            var (row, column) = (i / 3, i % 3);
            button.Button.AnchoredPosition = new System.Numerics.Vector2(36 + PackageCell / 2 + column * (PackageCell + 8), 532 + row * 72);
        }
        NoPackagesText.SetActive(offered.Count == 0);
        Paint();
    }

    /// <summary>The chosen service gold, the others plain, as the stake screen's modes; a missing number said so.</summary>
    public void Paint()
    {
        var hasNumber = Dialog.depositNumber.Text.Length > 0;
        NoNumberText.SetActive(!hasNumber);
        CopyButton.Interactable = hasNumber;
        foreach (var toggle in Dialog.toggleGroup)
        {
            // A service without a receiving number is shown switched off, with the reason under its name.
            var offered = toggle.Interactable;
            if (toggle.Find<ButtonNode>("Face") is { } face)
            {
                face.Color = toggle.IsOn ? Gold : offered ? WalletLayout.Segment : new Color(52, 60, 104, 110);
                face.Interactable = offered;
            }
            if (toggle.Find<TextNode>("Face/Label") is { } label)
            {
                label.Color = toggle.IsOn ? new Color(40, 30, 0) : offered ? Color.White : LightInk;
                label.AnchoredPosition = label.AnchoredPosition with { Y = offered ? 26 : 20 };
            }
            if (toggle.Find<TextNode>("Face/Reason") is { } reason) reason.SetActive(!offered);
        }
    }

    // The toggle itself has no size, so that no switch of its own shows: its face takes the taps and flips it.
    private static ToggleNode ServiceToggle(Node root, string name, string label, float x, float y, float width)
    {
        var toggle = Place(root, new ToggleNode(name), x, y, 0, 0);
        var face = Place(toggle, new ButtonNode("Face", "button") { Color = WalletLayout.Segment }, 0, 0, width, 52);
        Place(face, new TextNode("Label", label) { FontSize = 20, Bold = true, Color = Color.White }, width / 2, 26, width - 12, 52);
        Place(face, new TextNode("Reason", DepositOffer.NotOfferedText) { FontSize = 12, Color = LightInk }, width / 2, 44, width - 12, 16).SetActive(false);
        face.Clicked += () => toggle.PointerClick(default);
        return toggle;
    }

    /// <summary>What the in-app page overlay reports, for the log only.</summary>
    private sealed class WebViewNoticeLog : Behaviour
    {
        private readonly WalletContext wallet;

        public WebViewNoticeLog(WalletContext wallet) : base(wallet.Loop)
        {
            this.wallet = wallet;
            wallet.Phone!.WebViewNotice += OnNotice;
        }

        private void OnNotice(Services.WebViewNotice notice) => Log.LogInformation("Web view {Kind}: {Detail}", notice.Kind, notice.Detail);

        protected override void OnDestroy() => wallet.Phone!.WebViewNotice -= OnNotice;
    }
}
