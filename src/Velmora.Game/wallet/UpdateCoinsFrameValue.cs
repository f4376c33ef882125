using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Wallet;

/// <summary>
/// A balance label: shows the player's coins and, while it shows, asks the backend five times a second for money
/// the operator credited (a confirmed deposit) or debited, and applies each amount to the balance.
/// </summary>
public sealed class UpdateCoinsFrameValue : Behaviour
{
    public const double Period = 0.2;
    /// <summary>Polls of one kind left unanswered before the next one of that kind is skipped, so a slow server
    /// does not pile answers up. The server hands each pending amount out once, so overlapping polls are safe.</summary>
    public const int MaxUnanswered = 2;

    private readonly TextNode text;
    private readonly GameManager manager;
    private readonly IBackendClient backend;
    private readonly BackendRequests requests;
    private int creditsInFlight, debitsInFlight;
    // While the services are away the polls wait longer and longer between tries (see ServicesReach).
    private double nextCreditPoll, nextDebitPoll;

    public UpdateCoinsFrameValue(MainLoop loop, TextNode text, GameManager manager, IBackendClient backend) : base(loop)
    {
        this.text = text;
        this.manager = manager;
        this.backend = backend;
        requests = new BackendRequests(manager.staticStrings.baseURL);
    }

    public int currentValue;
    public int coinValue;
    public int deductcoinValue;

    protected override void Start()
    {
        InvokeRepeating(nameof(CheckAdminAndUpdateValue), Period, Period, CheckAdminAndUpdateValue);
        InvokeRepeating(nameof(CheckAndUpdateValue), Period, Period, CheckAndUpdateValue);
        InvokeRepeating(nameof(CheckAndDeductCoinValue), Period, Period, CheckAndDeductCoinValue);
    }

    /// <summary>Shows the balance on <paramref name="label"/> now and keeps it following, with the polls when there is a backend.</summary>
    public static UpdateCoinsFrameValue? Attach(WalletContext wallet, TextNode label)
    {
        var coins = wallet.Coins;
        label.Text = Format(coins);
        return wallet.Backend is null ? null : new UpdateCoinsFrameValue(wallet.Loop, label, wallet.Manager, wallet.Backend) { currentValue = coins };
    }

    private PlayFabManager? Session => manager.playfabManager;

    // A poll answered with an error status goes on at its pace; one that got no answer waits as the reach says.
    private static double RetryDelay(PlayFabManager session) => Math.Max(Period, session.Services.Reach.RetryDelay);
    private bool Shown => text.ActiveInHierarchy && !IsDestroyed;

    /// <summary>The balance as the label shows it: "0 BDT", "07 BDT", "1 234 567 BDT", "-1 500 BDT".</summary>
    public static string Format(int coins) => coins == 0 ? "0 BDT" : Grouped(coins) + " BDT";

    /// <summary>An amount in the "0,0" pattern with spaces between the groups: "07", "1 500".</summary>
    public static string Grouped(int coins) => coins.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    // The label follows the record while hidden too (it costs no request), so that a screen opens on the balance
    // of now rather than showing the one it last had for a moment.
    public void CheckAndUpdateValue()
    {
        if (IsDestroyed) return;
        var coins = manager.myPlayerData.GetCoins();
        if (coins == currentValue) return;
        currentValue = coins;
        text.Text = Format(coins);
    }

    // An answer is applied even when the label has gone meanwhile (the menu left for a match): the server hands
    // each amount out once, so an answer dropped here would be coins lost.
    public void CheckAdminAndUpdateValue()
    {
        if (!Shown || Session is not { PlayFabId.Length: > 0 } session) return;
        if (creditsInFlight > MaxUnanswered || Loop.Time < nextCreditPoll) return;
        creditsInFlight++;
        backend.Get(requests.GetUserPurchasedCoinsValue(session.PlayFabId), body =>
        {
            creditsInFlight--;
            nextCreditPoll = 0;
            if (!int.TryParse(body.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out coinValue))
            {
                Log.LogWarning("Error parsing coin value: {Body}", Menu.HtmlText.ForLog(body));
                return;
            }
            if (coinValue == 0) return;
            session.addCoinsRequest(coinValue);
            CheckAndUpdateValue();
        }, error =>
        {
            creditsInFlight--;
            nextCreditPoll = Loop.Time + RetryDelay(session);
            Log.LogDebug("Credit poll failed: {Error}", error);
        });
    }

    public void CheckAndDeductCoinValue()
    {
        if (!Shown || Session is not { PlayFabId.Length: > 0 } session) return;
        if (debitsInFlight > MaxUnanswered || Loop.Time < nextDebitPoll) return;
        debitsInFlight++;
        backend.Get(requests.GetUserDeductCoinsValue(session.PlayFabId), body =>
        {
            debitsInFlight--;
            nextDebitPoll = 0;
            if (!int.TryParse(body.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out deductcoinValue))
            {
                Log.LogWarning("Error parsing deduct coin value: {Body}", Menu.HtmlText.ForLog(body));
                deductcoinValue = 0;
                return;
            }
            if (deductcoinValue == 0) return;
            session.minusCoinsRequest(deductcoinValue);
            CheckAndUpdateValue();
        }, error =>
        {
            debitsInFlight--;
            nextDebitPoll = Loop.Time + RetryDelay(session);
            Log.LogDebug("Debit poll failed: {Error}", error);
        });
    }
}
