using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Services;

namespace Velmora.Game.Wallet;

/// <summary>
/// What the wallet's screens share: the loop, the session's state, the device's settings and the services. Without
/// services (a preview, a test of the looks) the screens show themselves and send nothing.
/// </summary>
public sealed class WalletContext
{
    /// <param name="accountId">Who the player is; the signed-in account when not given.</param>
    public WalletContext(MainLoop loop, GameManager manager, SettingsStore settings, IBackendClient? backend, IPhoneServices? phone,
        Func<string>? accountId = null)
    {
        this.accountId = accountId ?? (() => manager.playfabManager?.PlayFabId ?? "");
        Loop = loop;
        Manager = manager;
        Settings = settings;
        Backend = backend;
        Phone = phone;
        Requests = new BackendRequests(manager.staticStrings.baseURL);
        Pages = backend is null ? null : new PaymentPageLinks(backend, Requests);
    }

    public MainLoop Loop { get; }
    public GameManager Manager { get; }
    public SettingsStore Settings { get; }
    public IBackendClient? Backend { get; }
    public IPhoneServices? Phone { get; }
    public BackendRequests Requests { get; }
    public PaymentPageLinks? Pages { get; }

    /// <summary>
    /// Asks the server whether a deposit of this amount fits the player's break and limits before its page opens;
    /// without a session it goes ahead (the page itself is refused past them).
    /// </summary>
    public void BeforeDeposit(int amount, Action proceed, Action<string> refused)
    {
        if (Manager.playfabManager?.Safeguards is { } safeguards) safeguards.CheckDeposit(amount, proceed, refused);
        else proceed();
    }

    /// <summary>The signed-in player's account id; empty before sign-in.</summary>
    public string AccountId => accountId();

    private readonly Func<string> accountId;

    public int Coins => Manager.myPlayerData.GetCoins();
}
