using Velmora.Game.Backend;
using Velmora.Game.Services;

namespace Velmora.Game.Wallet;

/// <summary>
/// The payment pages are shown in a browser, which cannot prove who the player is; the backend opens them only
/// with a short-lived link token made for the player and the page. This asks for the token (the backend client
/// proves the player with its sign-in) and hands the page's address with the token on to be shown. The token is
/// part of the address and is never logged.
/// </summary>
public sealed class PaymentPageLinks(IBackendClient backend, BackendRequests requests)
{
    /// <summary>The deposit page of the mobile-money gateway, for the system browser.</summary>
    public void UddoktaPay(int amount, string accountId, string service, Action<string> show, Action<string> onError) =>
        Sign(accountId, BackendRequests.UddoktaPayPage, requests.UddoktaPay(amount, accountId, service), show, onError);

    /// <summary>The card checkout page, for the in-app browser overlay.</summary>
    public void PaytmRedirect(string accountId, Guid orderId, string txnAmount, Action<string> show, Action<string> onError) =>
        Sign(accountId, BackendRequests.PaytmRedirectPage, requests.PaytmRedirect(accountId, orderId, txnAmount), show, onError);

    /// <summary>The payment-history page, for the in-app web view overlay.</summary>
    public void UserPaymentHistory(string accountId, Action<string> show, Action<string> onError) =>
        Sign(accountId, BackendRequests.UserPaymentHistoryPage, requests.UserPaymentHistory(accountId), show, onError);

    private void Sign(string accountId, string page, string pageUrl, Action<string> show, Action<string> onError) =>
        backend.Get(requests.PageToken(accountId, page), body =>
        {
            var token = body.Trim();
            if (token.Length == 0) onError("The server gave no page token");
            else show(pageUrl + "&" + BackendRequests.PageTokenKey + "=" + BackendAddress.Encode(token));
        }, onError);
}
