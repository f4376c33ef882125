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

    private DepositScreen(WalletLayout.Frame frame, DialogCtrl dialog, IReadOnlyList<BuyItemControl> packages, ButtonNode copy, TextNode noNumber)
    {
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
    /// <summary>Says so where the operator has given no number for the chosen service; copying is then off.</summary>
    public TextNode NoNumberText { get; }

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
        var noNumber = Text(card, "NoNumberText", "No number given for this service yet", 138, 48, 250, 32, 16, LightInk, align: TextAlign.Left);
        var copy = Button(card, "CopyButton", "Copy", 400, 37, 104, 46, Blue, 18);
        var copied = Text(root, "CopiedText", "Copied", 406, 272, 140, 22, 15, Green, bold: true);
        copied.SetActive(false);

        var minimum = Text(root, "MinimumDepositText", "", WalletLayout.CentreX, 272, 468, 22, 15, LightInk, align: TextAlign.Left);
        var amount = WalletLayout.Field(root, "amount", "AMOUNT (BDT)", "Whole taka, such as 500", 304, Engine.InputContent.IntegerNumber, 9);
        // The sender's number and the transaction id are the player's own notes; the deposit reads neither.
        var sender = WalletLayout.Field(root, "number", "YOUR NUMBER", "", 304);
        var trxid = WalletLayout.Field(root, "trxid", "TRANSACTION ID", "", 304);
        WalletLayout.ShowField(sender, false);
        WalletLayout.ShowField(trxid, false);
        var pay = Button(root, "PayButton", DialogCtrl.PayText, WalletLayout.CentreX, 404, 468, 58, Green, 22);

        Place(root, new ImageNode("Divider") { Color = new Color(255, 255, 255, 40) }, WalletLayout.CentreX, 460, 468, 2);
        Heading("PackagesLabel", "OR BUY A PACKAGE BY CARD (INDIAN RUPEES)", 486);
        var response = Text(root, "walletResponseText", "", WalletLayout.CentreX, 912, 468, 40, 15, Gold);
        var packages = new List<BuyItemControl>();
        const float cell = (468f - 16) / 3;
        for (var i = 0; i < BuyItemControl.PackageCount; i++)
        {
            var (row, column) = (i / 3, i % 3);
            var button = Button(root, "Package" + (i + 1).ToString(CultureInfo.InvariantCulture), "Package", 36 + cell / 2 + column * (cell + 8),
                532 + row * 72, cell, 60, new Color(84, 96, 140), 18);
            packages.Add(new BuyItemControl(wallet, button, button.Find<TextNode>("Label")!, response, i + 1));
        }

        var message = MessageDialog.Build(root, "DialogWindow", Title);
        var dialog = new DialogCtrl(wallet, message, number, amount, sender, trxid, toggles, minimum, pay, copy, copied);
        if (wallet.Phone is not null) _ = new WebViewNoticeLog(wallet);
        return new DepositScreen(frame, dialog, packages, copy, noNumber);

        void Heading(string name, string text, float y) => Session.GameConfigurationScreen.Label(root, name, text, y);
    }

    /// <summary>Opens the screen; the first opening sets up the dialog and the packages.</summary>
    public void Open()
    {
        WalletLayout.Open(Root);
        Dialog.OnFirstShown();
        foreach (var package in Packages) package.OnFirstShown();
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
            if (toggle.Find<ImageNode>("Face") is { } face) face.Color = toggle.IsOn ? Gold : WalletLayout.Segment;
            if (toggle.Find<TextNode>("Face/Label") is { } label) label.Color = toggle.IsOn ? new Color(40, 30, 0) : Color.White;
        }
    }

    // The toggle itself has no size, so that no switch of its own shows: its face takes the taps and flips it.
    private static ToggleNode ServiceToggle(Node root, string name, string label, float x, float y, float width)
    {
        var toggle = Place(root, new ToggleNode(name), x, y, 0, 0);
        var face = Place(toggle, new ButtonNode("Face", "button") { Color = WalletLayout.Segment }, 0, 0, width, 52);
        Place(face, new TextNode("Label", label) { FontSize = 20, Bold = true, Color = Color.White }, width / 2, 26, width - 12, 52);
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
