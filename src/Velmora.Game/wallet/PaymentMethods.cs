namespace Velmora.Game.Wallet;

/// <summary>
/// The payout methods of a withdrawal, by the number the form keeps in "payment_method": 1 (or nothing) is none
/// chosen, 2 Paytm, 3 Google Pay, 4 PhonePe, 5 a bank account, and 6 to 8 the mobile-money services players
/// deposit through, bKash, Nagad and Rocket. The drop-down lists the mobile-money services first.
/// </summary>
public static class PaymentMethods
{
    public const int None = 1;
    public const int Paytm = 2;
    public const int GooglePay = 3;
    public const int PhonePe = 4;
    public const int BankAccount = 5;
    public const int Bkash = 6;
    public const int Nagad = 7;
    public const int Rocket = 8;

    /// <summary>The drop-down's choices in order: the label and the number kept for it.</summary>
    private static readonly (string Label, int Method)[] Order =
    [
        ("Choose a method", None), ("bKash", Bkash), ("Nagad", Nagad), ("Rocket", Rocket),
        ("Paytm", Paytm), ("Google Pay", GooglePay), ("PhonePe", PhonePe), ("Bank account", BankAccount),
    ];

    /// <summary>The drop-down's labels, choice 0 first.</summary>
    public static readonly IReadOnlyList<string> Choices = Order.Select(o => o.Label).ToList();

    /// <summary>What the backend is told of the method, sent last; null for none chosen.</summary>
    public static string? MethodValue(int method) => method switch
    {
        Paytm => "paytm",
        GooglePay => "google_pay",
        PhonePe => "phone_pe",
        BankAccount => "Bank Account",
        Bkash => "bkash",
        Nagad => "nagad",
        Rocket => "rocket",
        _ => null,
    };

    /// <summary>The number kept for a drop-down choice; null for a choice the drop-down does not have.</summary>
    public static int? ForChoice(int choice) => choice >= 0 && choice < Order.Length ? Order[choice].Method : null;

    /// <summary>The drop-down choice that shows a kept method; a number out of range shows none chosen.</summary>
    public static int ChoiceOf(int method) => Math.Max(0, Array.FindIndex(Order, o => o.Method == method));
}
