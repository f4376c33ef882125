namespace Velmora.Services.Accounts;

/// <summary>
/// The session ticket of the signed-in player, shared by the account client (which sets it when a sign-in
/// succeeds) and the backend client (which sends it with the backend's requests). The game never sees it. It is
/// read and written from the threads that send and answer requests, hence volatile; it is never logged.
/// </summary>
public sealed class SessionTicketHolder
{
    private volatile string ticket = "";

    /// <summary>The ticket, or "" before the first sign-in.</summary>
    public string Current => ticket;

    public bool IsSet => ticket.Length > 0;

    public void Set(string sessionTicket) => ticket = sessionTicket ?? "";

    public override string ToString() => IsSet ? "SessionTicketHolder(set)" : "SessionTicketHolder(empty)";
}
