using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Backend;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>
/// The session manager: signs the player in, checks the server, connects to the realtime and chat services, keeps
/// the player's own record and listens to room events for as long as the game runs. It survives scene changes;
/// a fresh one comes with the sign-in scene after a switch of account.
/// </summary>
public sealed partial class PlayFabManager : Behaviour
{
    public const string GameVersion = "1.4";
    public const string MenuSceneName = "MenuScene";

    private readonly GameManager manager;
    private readonly SessionServices services;
    private readonly BackendRequests backend;

    public PlayFabManager(MainLoop loop, GameManager manager, SessionServices services) : base(loop)
    {
        this.manager = manager;
        this.services = services;
        backend = new BackendRequests(manager.staticStrings.baseURL);
        Persistent = true;
        Account.TitleId = manager.staticStrings.PlayFabTitleID;
        manager.myPlayerData = new MyPlayerData(null, Account, Log, services.Time);

        Realtime.EventReceived += OnEvent;
        Realtime.ConnectedToMaster += OnConnectedToMaster;
        Realtime.JoinedLobby += OnJoinedLobby;
        Realtime.LeftLobby += OnLeftLobby;
        Realtime.Disconnected += OnRealtimeDisconnected;
        AttachMatchmaking();
        if (Realtime.IsConnectedToMaster) Realtime.JoinLobby();
    }

    // Identity and connection state.
    public string PlayFabId = "";
    public string authToken = "";
    public bool isInMaster;
    public bool isInLobby;
    public bool roomOwner;
    public string verificationId = "";
    public string lastPhoneNumber = "null";
    public uint timeoutDurationMs = 1000;
    public string POSTAddUserURL = "#";
    public bool multiGame = true;
    /// <summary>The game's avatar pictures, by index.</summary>
    public IReadOnlyList<string> avatarSprites = Array.Empty<string>();

    /// <summary>The sign-in scene's screen objects while that scene is open.</summary>
    public LoginSplashScreen? screen;

    /// <summary>The menu scene opened: the chain from sign-in to the lobby is complete.</summary>
    public event Action? MenuOpened;

    public SessionServices Services => services;
    private IAccountService Account => services.Account;
    private IRealtimeClient Realtime => services.Realtime;
    private SettingsStore Settings => services.Settings;
    private StaticStrings Strings => manager.staticStrings;

    protected override void Start()
    {
        Realtime.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
        manager.playfabManager = this;
        avatarSprites = Enumerable.Range(0, Avatars.Count).Select(Avatars.Name).ToArray();
    }

    public override void Update() => services.Chat.Service();

    public override FramePace Pace => FramePace.Watch;

    protected override void OnDestroy()
    {
        Realtime.EventReceived -= OnEvent;
        Realtime.ConnectedToMaster -= OnConnectedToMaster;
        Realtime.JoinedLobby -= OnJoinedLobby;
        Realtime.LeftLobby -= OnLeftLobby;
        Realtime.Disconnected -= OnRealtimeDisconnected;
        DetachMatchmaking();
        DetachChat();
        if (ReferenceEquals(manager.playfabManager, this)) manager.playfabManager = null;
    }

    private void OnConnectedToMaster()
    {
        lastDisconnect = null;
        isInMaster = true;
        Realtime.JoinLobby();
    }

    private void OnJoinedLobby()
    {
        isInLobby = true;
        isInMaster = true;
        // A menu waiting for the lobby opens now, not at its next check.
        if (IsInvoking(nameof(loadSceneMenu))) loadSceneMenu();
    }

    private void OnLeftLobby()
    {
        isInLobby = false;
        isInMaster = false;
    }

    private DisconnectCause? lastDisconnect;

    private void OnRealtimeDisconnected(DisconnectCause cause)
    {
        // A connection that keeps failing the same way says so once.
        Log.Log(cause == lastDisconnect ? LogLevel.Debug : LogLevel.Information, "Realtime disconnected: {Cause}", cause);
        lastDisconnect = cause;
        isInLobby = false;
        isInMaster = false;
    }

    public void OnPlayFabError(string message) => Log.LogWarning("Playfab Error: {Message}", message);

    /// <summary>A backend request whose answer is only logged.</summary>
    public void WaitForRequest(string url) =>
        services.Backend.Get(url,
            body => Log.LogInformation("WWW Result!: {Body}", Menu.HtmlText.ForLog(body)),
            error => Log.LogWarning("WWW Failed!: {Error}", error));
}
