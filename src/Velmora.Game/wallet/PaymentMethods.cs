namespace Velmora.Game.Wallet;

/// <summary>
/// The payout methods of a withdrawal, by the number the form keeps in "payment_method": 1 (or nothing) is none
/// chosen, 2 Paytm, 3 Google Pay, 4 PhonePe, 5 a bank account. The drop-down's choices 0 to 4 stand for 1 to 5.
/// </summary>
public static class PaymentMethods
{
    public const int None = 1;
    public const int Paytm = 2;
    public const int GooglePay = 3;
    public const int PhonePe = 4;
    public const int BankAccount = 5;

    /// <summary>The drop-down's labels, choice 0 first.</summary>
    public static readonly IReadOnlyList<string> Choices = ["Choose a method", "Paytm", "Google Pay", "PhonePe", "Bank account"];

    /// <summary>What the backend is told of the method, sent last; null for none chosen.</summary>
    public static string? MethodValue(int method) => method switch
    {
        Paytm => "paytm",
        GooglePay => "google_pay",
        PhonePe => "phone_pe",
        BankAccount => "Bank Account",
        _ => null,
    };

    /// <summary>The number kept for a drop-down choice; null for a choice the drop-down does not have.</summary>
    public static int? ForChoice(int choice) => choice is >= 0 and <= 4 ? choice + 1 : null;

    /// <summary>The drop-down choice that shows a kept method; a number out of range shows none chosen.</summary>
    public static int ChoiceOf(int method) => method is >= Paytm and <= BankAccount ? method - 1 : 0;
}
