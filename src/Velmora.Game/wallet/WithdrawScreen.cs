using Velmora.Engine;
using Velmora.Game.Menu;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Wallet;

/// <summary>The withdrawal form's screen: amount, payee, payout method and its details, the request button.</summary>
public sealed class WithdrawScreen
{
    public const string Title = "Withdraw";

    private WithdrawScreen(WalletLayout.Frame frame, WithdrawMoneyScript form, ButtonNode history, ButtonNode requests)
    {
        Root = frame.Root;
        BackButton = frame.BackButton;
        Balance = frame.Balance;
        Form = form;
        PaymentHistoryButton = history;
        RequestsButton = requests;
        // Going back only hides the screen, so typed values are still there when it opens again.
        BackButton.Clicked += () => Root.SetActive(false);
        history.Clicked += form.OnClickShowPaymentHistory;
    }

    public Node Root { get; }
    public ButtonNode BackButton { get; }
    public TextNode Balance { get; }
    public WithdrawMoneyScript Form { get; }
    public ButtonNode PaymentHistoryButton { get; }
    /// <summary>Opens the list of the player's withdrawal requests.</summary>
    public ButtonNode RequestsButton { get; }

    public static WithdrawScreen Build(Node parent, WalletContext wallet)
    {
        var frame = WalletLayout.Screen(parent, "WithdrawScreen", Title);
        var root = frame.Root;
        var minimum = Text(root, "MinimumWithdrawText", "", WalletLayout.CentreX, 102, 468, 22, 15, LightInk, align: TextAlign.Left);
        var amount = WalletLayout.AmountField(root, "withdrawlAmount", "AMOUNT (BDT)", 132);
        var name = WalletLayout.Field(root, "fullName", "FULL NAME OF THE PAYEE", "As on the payment account", 214, limit: 100);
        Session.GameConfigurationScreen.Label(root, "MethodLabel", "PAY OUT TO", 296);
        // The method's details, one method at a time; the drop-down is added last so that its open list lies on top.
        var bkash = WalletLayout.Field(root, "bkashNumber", "BKASH NUMBER", "The number of your bKash account", 378, limit: 100);
        var nagad = WalletLayout.Field(root, "nagadNumber", "NAGAD NUMBER", "The number of your Nagad account", 378, limit: 100);
        var rocket = WalletLayout.Field(root, "rocketNumber", "ROCKET NUMBER", "The number of your Rocket account", 378, limit: 100);
        var paytm = WalletLayout.Field(root, "paypalEmail", "PAYTM NUMBER", "Phone number", 378, limit: 100);
        var gpay = WalletLayout.Field(root, "gpayNumber", "GOOGLE PAY NUMBER", "Phone number", 378, limit: 100);
        var phonepe = WalletLayout.Field(root, "phonepeNumber", "PHONEPE NUMBER", "Phone number", 378, limit: 100);
        var bank = WalletLayout.Field(root, "bankName", "BANK NAME", "", 378, limit: 100);
        var account = WalletLayout.Field(root, "accountNumber", "ACCOUNT NUMBER", "", 460, limit: 100);
        var ifsc = WalletLayout.Field(root, "ifscCode", "IFSC CODE", "Branch code", 542, limit: 100);

        var save = Button(root, "saveBtn", "Request Withdrawal", WalletLayout.CentreX, 650, 468, 58, Green, 22);
        var sending = Text(root, "SendingText", "Sending your request…", WalletLayout.CentreX, 650, 468, 58, 20, Gold, bold: true);
        sending.SetActive(false);
        var requests = Button(root, "RequestsButton", "My withdrawal requests", WalletLayout.CentreX, 724, 468, 52, new Color(255, 255, 255, 36), 19);
        var history = LinkButton(root, "PaymentHistoryButton", "Open the payment history page", WalletLayout.CentreX, 782, 468, Gold, 18);
        Text(root, "Information", "The operator pays each request by hand. The coins leave your balance as soon as the request is accepted.",
            WalletLayout.CentreX, 850, 468, 70, 15, LightInk);

        var dropdown = Place(root, new DropdownNode("paymentMethod"), WalletLayout.CentreX, 330, 468, 48);
        dropdown.Options.AddRange(PaymentMethods.Choices);
        var dialog = MessageDialog.Build(root, "dialogNew", Title);
        var form = new WithdrawMoneyScript(wallet, amount, name, paytm, gpay, phonepe, save, sending, bank, account, ifsc, dropdown, minimum, dialog)
        {
            MobileMoneyNumbers = new Dictionary<int, InputFieldNode> { [PaymentMethods.Bkash] = bkash, [PaymentMethods.Nagad] = nagad, [PaymentMethods.Rocket] = rocket },
        };
        return new WithdrawScreen(frame, form, history, requests);
    }

    public void Open()
    {
        WalletLayout.Open(Root);
        // Fills in the payee, minimum and kept method on the first opening only; later calls
        // return at once.
        Form.OnFirstShown();
    }
}
