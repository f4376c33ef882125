namespace Velmora.Server.Backend;

/// <summary>
/// The payout methods a withdrawal may name, by the value the game sends, each with its fields in the order the
/// game appends them and what each field is, for the operator who pays it by hand.
/// </summary>
public static class PayoutMethods
{
    public static readonly IReadOnlyDictionary<string, (string Key, string Label)[]> Fields = new Dictionary<string, (string, string)[]>(StringComparer.Ordinal)
    {
        ["bkash"] = [("bkash_number", "bKash number")],
        ["nagad"] = [("nagad_number", "Nagad number")],
        ["rocket"] = [("rocket_number", "Rocket number")],
        ["paytm"] = [("paypal_id", "Paytm number")],
        ["google_pay"] = [("gpay_id", "Google Pay number")],
        ["phone_pe"] = [("phonepe_id", "PhonePe number")],
        ["Bank Account"] = [("bank_name", "Bank"), ("account_number", "Account number"), ("ifsc_code", "IFSC code")],
    };

    /// <summary>The method as a player names it: "bKash", "Google Pay", "bank".</summary>
    public static string NameOf(string method) => method switch
    {
        "bkash" => "bKash",
        "nagad" => "Nagad",
        "rocket" => "Rocket",
        "paytm" => "Paytm",
        "google_pay" => "Google Pay",
        "phone_pe" => "PhonePe",
        "Bank Account" => "bank",
        _ => method,
    };

    /// <summary>What a field of a withdrawal's details is, for a person: "Paytm number" for paypal_id.</summary>
    public static string LabelOf(string key) =>
        Fields.Values.SelectMany(f => f).FirstOrDefault(f => f.Key == key) is { Label: { } label } ? label : key;
}
