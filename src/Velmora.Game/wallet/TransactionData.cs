namespace Velmora.Game.Wallet;

/// <summary>One transaction of a player's wallet or match list, members named and typed as the backend sends them.</summary>
public sealed class TransactionData
{
    public string id { get; set; } = "";
    public string uid { get; set; } = "";
    public string trx_id { get; set; } = "";
    public string amount { get; set; } = "";
    /// <summary>"1" for money in; anything else is money out.</summary>
    public string is_credit { get; set; } = "";
    public string status { get; set; } = "";
    public string remaining_balance { get; set; } = "";
    public string category { get; set; } = "";
    public string description { get; set; } = "";
    public string date { get; set; } = "";
}

/// <summary>A transaction list; the backend sends the bare array, which the game wraps under this one member.</summary>
public sealed class TransactionList
{
    public List<TransactionData>? transactions { get; set; }

    /// <summary>The list of a bare JSON array body; null when the body is not that.</summary>
    public static TransactionList? Read(string body) =>
        Session.BackendJson.TryRead<TransactionList>("{\"transactions\":" + body + "}");
}

/// <summary>One withdrawal request as the payment history lists it.</summary>
public sealed class BaseAbility
{
    public string request_amount { get; set; } = "";
    /// <summary>A decimal integer as text: 0 pending, 1 paid, 2 confirmed, 3 declined.</summary>
    public string status { get; set; } = "";
    public string date_created { get; set; } = "";
}

/// <summary>The payment history: the player's withdrawal requests under "output".</summary>
public sealed class GetBAResult
{
    public List<BaseAbility>? output { get; set; }
}
