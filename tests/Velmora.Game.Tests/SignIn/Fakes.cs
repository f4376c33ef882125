using Velmora.Game.Tests.Support;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.SignIn;

/// <summary>
/// An in-process operator backend: answers by script name through the main loop, a later frame, as the network
/// would. Each script's answer can be replaced; every requested address is kept.
/// </summary>
internal sealed class FakeBackend(MainLoop loop) : IBackendClient
{
    public const string RunningServer =
        """{"data":[{"status":"1","api_key":"k","app_version":"V1","num_rocket":"r","num_nagad":"n","num_bkash":"b","commision2p":10,"commision4p":12,"botstatus":"1","level_arr":"5,10","minimum_deposit":100,"minimum_withdraw":500,"bot_time":25,"app_update_url":"https://example.org/update","bot_value":15}]}""";

    private readonly Dictionary<string, Func<string, (string? Body, string? Error)>> answers = new(StringComparer.Ordinal)
    {
        ["get-server-status-new.php"] = _ => (RunningServer, null),
        ["get-user-verification-status-new.php"] = _ => ("1", null),
        ["get-referral-code.php"] = _ => ("""{"data":[{"referral_code":"654321","referral_earnings":"40","otp_code":"1234","status":"1"}]}""", null),
        // The player's break, limits and age allow what is asked, unless a test answers otherwise.
        ["check-stake.php"] = _ => ("True", null),
        ["check-deposit.php"] = _ => ("True", null),
        ["confirm-age.php"] = _ => ("True", null),
    };

    public List<string> Requests { get; } = new();

    public void Answer(string script, string body) => answers[script] = _ => (body, null);
    /// <summary>Answers the script from the address asked, each time.</summary>
    public void AnswerWith(string script, Func<string, string> body) => answers[script] = url => (body(url), null);
    public void Fail(string script, string error) => answers[script] = _ => (null, error);

    private readonly HashSet<string> held = new(StringComparer.Ordinal);
    private readonly List<(string Script, Action<string> OnBody)> waiting = new();

    /// <summary>Requests to the script wait unanswered, as on a slow server, until <see cref="Release"/>.</summary>
    public void Hold(string script) => held.Add(script);

    /// <summary>Answers every waiting request to the script with the body, oldest first, and answers later ones at once again.</summary>
    public void Release(string script, string body)
    {
        held.Remove(script);
        var due = waiting.Where(w => w.Script == script).ToList();
        waiting.RemoveAll(w => w.Script == script);
        foreach (var (_, onBody) in due) loop.Post(() => onBody(body));
    }

    public int Waiting(string script) => waiting.Count(w => w.Script == script);

    /// <summary>The requests to a script as the catalogue forms them, without the keys our own reports add.</summary>
    public IEnumerable<string> RequestsTo(string script) => Requests.Where(u => ScriptOf(u) == script).Select(WithoutKeys);

    private static readonly string[] OwnKeys = ["report_key", "claim_key", "applied_claims", "lost_claims"];

    public static string WithoutKeys(string url)
    {
        var question = url.IndexOf('?');
        if (question < 0) return url;
        var kept = url[(question + 1)..].Split('&').Where(p => !OwnKeys.Contains(p.Split('=')[0]));
        return url[..(question + 1)] + string.Join("&", kept);
    }

    public void Get(string url, Action<string> onBody, Action<string> onError)
    {
        Requests.Add(url);
        if (held.Contains(ScriptOf(url)))
        {
            waiting.Add((ScriptOf(url), onBody));
            return;
        }
        var (body, error) = answers.TryGetValue(ScriptOf(url), out var answer) ? answer(url) : ("Success", null);
        loop.Post(() =>
        {
            if (error is not null) onError(error);
            else onBody(body!);
        });
    }

    public void GetBytes(string url, Action<byte[]> onBytes, Action<string> onError) => loop.Post(() => onError("no pictures here"));

    private static string ScriptOf(string url)
    {
        var path = url.Split('?')[0];
        return path[(path.LastIndexOf('/') + 1)..];
    }
}

/// <summary>A realtime client that connects and joins the lobby on later frames, after a delay that tests can set.</summary>
internal sealed class FakeRealtimeClient(MainLoop loop) : RealtimeClientStub
{
    /// <summary>
    /// Changed only through SetInRoom; connecting or disconnecting leaves it alone, and setting it
    /// raises no callback.
    /// </summary>
    private bool inRoom;
    private int localActor = 1;
    private string nickName = "";
    /// <summary>
    /// The connection properties derive from this one value. It goes from Disconnected through
    /// Connecting, ConnectedToMaster and JoiningLobby to JoinedLobby, and back by way of
    /// Disconnecting.
    /// </summary>
    private ClientState state = ClientState.Disconnected;

    /// <summary>Seconds from joining the lobby to being in it.</summary>
    public double LobbyDelay { get; set; }
    /// <summary>
    /// The options of the last connect that was accepted; an ignored one does not replace them.
    /// </summary>
    public RealtimeConnectOptions? Connected { get; private set; }
    public int ConnectCount { get; private set; }
    /// <summary>
    /// Events the game raised, in order. They are only recorded, so a test that wants another
    /// device to react must deliver them itself.
    /// </summary>
    public List<(byte Code, object? Content)> Raised { get; } = new();

    public int PlayersOnline { get; set; }
    public override int CountOfPlayers => PlayersOnline;
    public void SetInRoom(bool value) => inRoom = value;
    public void SetLocalActor(int value) => localActor = value;
    public override bool InRoom => inRoom;
    /// <summary>
    /// Also true while connecting or disconnecting, because only the fully closed state counts as
    /// not connected.
    /// </summary>
    public override bool IsConnected => state != ClientState.Disconnected;
    public override int LocalActorNumber => localActor;
    public override string NickName => nickName;
    public override ClientState State => state;
    /// <summary>
    /// Being in the lobby includes being on the master, but the moment of joining does not, so a
    /// second JoinLobby during a join is ignored.
    /// </summary>
    public override bool IsConnectedToMaster => state is ClientState.ConnectedToMaster or ClientState.JoinedLobby;
    public override bool InLobby => state == ClientState.JoinedLobby;

    public override void Connect(RealtimeConnectOptions options)
    {
        // Only a fully closed client accepts a connect. One made while a disconnect is still
        // closing is lost, and the counter lets a test notice it.
        if (state != ClientState.Disconnected)
        {
            IgnoredConnects++;
            return;
        }
        Connected = options;
        ConnectCount++;
        nickName = options.UserId;
        state = ClientState.Connecting;
        loop.Post(() =>
        {
            // The state changes before the callback, so a handler that calls JoinLobby right away
            // passes the check there.
            state = ClientState.ConnectedToMaster;
            OnConnectedToMaster();
        });
    }

    public override void JoinLobby()
    {
        if (!IsConnectedToMaster) return;
        state = ClientState.JoiningLobby;
        // Goes through a timer even when the delay is 0, so OnJoinedLobby is not raised from
        // inside this call.
        _ = new Later(loop, LobbyDelay, () =>
        {
            state = ClientState.JoinedLobby;
            OnJoinedLobby();
        });
    }

    /// <summary>Seconds a deliberate disconnect takes to close; meanwhile a connect is ignored, as the real client does.</summary>
    public double DisconnectDelay { get; set; }
    public int IgnoredConnects { get; private set; }

    public override void Disconnect()
    {
        // A repeated call while closing starts no second timer, so a handler hears of one
        // disconnect only once.
        if (state is ClientState.Disconnected or ClientState.Disconnecting) return;
        state = ClientState.Disconnecting;
        _ = new Later(loop, DisconnectDelay, () =>
        {
            state = ClientState.Disconnected;
            OnDisconnected(DisconnectCause.DisconnectByClient);
        });
    }

    /// <summary>Delivers an event from another player of the room.</summary>
    public void Receive(byte code, object? content, int sender) => OnEventReceived(new RoomEvent(code, content, sender));

    public override void RaiseEvent(byte code, object? content) => Raised.Add((code, content));
    public List<(string Name, int First, int Second)> RemoteCalls { get; } = new();
    /// <summary>
    /// Kept as name and two numbers, the same shape ReceiveCall takes, so a test can replay one
    /// client's calls into another.
    /// </summary>
    public override void RemoteCall(string name, int first, int second) => RemoteCalls.Add((name, first, second));
    /// <summary>Delivers a remote call from another device of the room.</summary>
    public void ReceiveCall(string name, int first, int second) => OnRemoteCallReceived(name, first, second);

    /// <summary>A delayed call on the loop, so that the clock can jump to it.</summary>
    private sealed class Later : Behaviour
    {
        /// <summary>
        /// Constructing the object is enough to start the timer, which is why callers discard the
        /// instance. It destroys itself after the action and so fires once.
        /// </summary>
        public Later(MainLoop loop, double delay, Action action) : base(loop)
        {
            Persistent = true;
            Invoke("join", delay, () =>
            {
                action();
                Destroy();
            });
        }
    }
}

/// <summary>A chat client that connects and subscribes on later frames.</summary>
internal sealed class FakeChatClient(MainLoop loop) : IChatClient
{
    public ChatConnectOptions? Options { get; private set; }
    /// <summary>
    /// Null until the game first sets a status, which tells never set apart from a status of 0.
    /// </summary>
    public int? Status { get; private set; }
    public bool IsConnected { get; private set; }

    public void Connect(ChatConnectOptions options)
    {
        Options = options;
        loop.Post(() =>
        {
            // Set before the event is raised, so a handler that sends a message at once is not
            // refused.
            IsConnected = true;
            Connected?.Invoke();
        });
    }

    /// <summary>
    /// Reports the requested channels back as subscribed, without checking that the client is
    /// connected.
    /// </summary>
    public void Subscribe(IReadOnlyList<string> channels) => loop.Post(() => Subscribed?.Invoke(channels));
    public void SetOnlineStatus(int status) => Status = status;
    /// <summary>
    /// Nothing needs pumping here, since answers come through the loop.
    /// </summary>
    public void Service() { }
    /// <summary>
    /// Takes effect at once and raises no event.
    /// </summary>
    public void Disconnect() => IsConnected = false;
    /// <summary>The users followed now.</summary>
    public HashSet<string> Followed { get; } = new(StringComparer.Ordinal);
    /// <summary>Private messages sent: target and text.</summary>
    public List<(string Target, string Text)> Sent { get; } = new();

    /// <summary>
    /// Followed is a set, so following someone twice keeps one entry, and removing an unknown id
    /// does nothing.
    /// </summary>
    public void AddFriends(IReadOnlyList<string> userIds) => Followed.UnionWith(userIds);
    public void RemoveFriends(IReadOnlyList<string> userIds) => Followed.ExceptWith(userIds);

    public bool SendPrivateMessage(string target, string message)
    {
        // A message sent while offline is not kept, and the false result tells the caller so.
        if (IsConnected) Sent.Add((target, message));
        return IsConnected;
    }

    /// <summary>A private message arrives from <paramref name="sender"/>.</summary>
    public void Receive(string sender, string text) => loop.Post(() => PrivateMessageReceived?.Invoke(sender, text));

    public void ReportStatus(string user, int status) => loop.Post(() => StatusUpdated?.Invoke(user, status));

    public event Action? Connected;
    public event Action<IReadOnlyList<string>>? Subscribed;
#pragma warning disable CS0067 // not raised by this fake
    public event Action? Disconnected;
#pragma warning restore CS0067
    public event Action<string, string>? PrivateMessageReceived;
    public event Action<string, int>? StatusUpdated;
}

/// <summary>Every formatted log line of a client, for checking what was (and was not) written.</summary>
internal sealed class LogLines : ILoggerFactory, ILoggerProvider
{
    /// <summary>
    /// Also serves as the lock for reading and writing, as loggers may be called from several
    /// threads.
    /// </summary>
    private readonly List<string> lines = new();

    /// <summary>
    /// Hands out a copy, so a test can go through the lines while logging continues.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }
    public string All => string.Join('\n', Lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    /// <summary>
    /// Ignored: every logger made here writes to this one list.
    /// </summary>
    public void AddProvider(ILoggerProvider provider) { }
    /// <summary>
    /// The lines stay readable after disposal.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(LogLines sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// No level is filtered out, so debug and trace output is kept as well.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // A message "ready" under the category "Session" is stored as "Session: ready". An
            // exception shows only as far as the formatter writes it into the text.
            lock (sink.lines) sink.lines.Add(category + ": " + formatter(state, exception));
        }
    }
}

/// <summary>Passes every call on to another account service and keeps each user-data write the game sends.</summary>
internal sealed class RecordingAccountService(IAccountService inner) : IAccountService
{
    public List<IReadOnlyDictionary<string, string>> Writes { get; } = new();

    public string TitleId { get => inner.TitleId; set => inner.TitleId = value; }
    public string PlayFabId => inner.PlayFabId;

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess,
        Action<AccountError> onError)
    {
        Writes.Add(new Dictionary<string, string>(data, StringComparer.Ordinal));
        inner.UpdateUserData(data, permission, onSuccess, onError);
    }

    public void LoginWithCustomID(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<AccountError> onError) =>
        inner.LoginWithCustomID(customId, createAccount, onSuccess, onError);
    public void LoginWithPlayFab(string username, string password, Action<LoginResult> onSuccess, Action<AccountError> onError) =>
        inner.LoginWithPlayFab(username, password, onSuccess, onError);
    public void RegisterPlayFabUser(string username, string password, string email, bool requireBothUsernameAndEmail,
        Action<LoginResult> onSuccess, Action<AccountError> onError) =>
        inner.RegisterPlayFabUser(username, password, email, requireBothUsernameAndEmail, onSuccess, onError);
    public void SendAccountRecoveryEmail(string email, Action<bool> onSuccess, Action<AccountError> onError) =>
        inner.SendAccountRecoveryEmail(email, onSuccess, onError);
    public void ResetPassword(string email, string code, string newPassword, Action onSuccess, Action<AccountError> onError) =>
        inner.ResetPassword(email, code, newPassword, onSuccess, onError);
    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<AccountError> onError) =>
        inner.UpdateUserTitleDisplayName(displayName, onSuccess, onError);
    public void GetUserData(string? playFabId, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<AccountError> onError) =>
        inner.GetUserData(playFabId, onSuccess, onError);
    public void GetPhotonAuthenticationToken(string photonApplicationId, Action<string> onToken, Action<AccountError> onError) =>
        inner.GetPhotonAuthenticationToken(photonApplicationId, onToken, onError);
    public void GetFriendsList(bool includeFacebookFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<AccountError> onError) =>
        inner.GetFriendsList(includeFacebookFriends, onSuccess, onError);
    public void AddFriend(string friendPlayFabId, Action onSuccess, Action<AccountError> onError) => inner.AddFriend(friendPlayFabId, onSuccess, onError);
    public void RemoveFriend(string friendPlayFabId, Action onSuccess, Action<AccountError> onError) => inner.RemoveFriend(friendPlayFabId, onSuccess, onError);
    public void LoginWithFacebook(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<AccountError> onError) =>
        inner.LoginWithFacebook(accessToken, createAccount, onSuccess, onError);
    public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<AccountError> onError) =>
        inner.LinkFacebookAccount(accessToken, forceLink, onSuccess, onError);

    public int SignOuts { get; private set; }

    public void SignOut(Action onSuccess, Action<AccountError> onError)
    {
        SignOuts++;
        inner.SignOut(onSuccess, onError);
    }
}
