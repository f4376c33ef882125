using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;
using Velmora.Game.Services;
using Velmora.Game.Session;
using Velmora.Services.Composition;

namespace Velmora.Cli.Online;

/// <summary>
/// One headless game client of the online harness: the real session scenes, services and match scene on the
/// harness's clock, played by a simple policy (roll at once, move the first pawn offered).
/// </summary>
public sealed class OnlineClient : IAsyncDisposable
{
    private readonly GameServices services;
    private MatchScene? watched;

    private readonly HeadlessPhoneServices phone = new();
    private readonly ILogger harnessLog;

    /// <param name="extraDelay">seconds of extra delay for each frame sent or received</param>
    /// <param name="cluster">the other processes of the server's cluster, as the game's cluster setting names them</param>
    public OnlineClient(int number, Uri server, IClock clock, ILoggerFactory logging, string folder, int seed, Func<double>? extraDelay = null,
        IReadOnlyList<Uri>? cluster = null)
    {
        Number = number;
        Loop = new MainLoop(clock, logging) { Headless = true };
        harnessLog = logging.CreateLogger("Harness");
        var deployment = GameConfiguration.Development;
        ServerAddress.Apply(server, deployment);
        Manager = new GameManager(new StaticStrings(deployment));
        var connected = ServiceConnector.Connect(Loop, server, phone, cluster: cluster);
        Realtime = new CountingRealtimeClient(connected.Realtime, () => Loop.Time, extraDelay);
        services = connected with { Realtime = Realtime };
        var device = new SessionDevice
        {
            Settings = new SettingsStore(Path.Combine(folder, "client-" + number.ToString(CultureInfo.InvariantCulture) + ".json")),
            Random = new SeededRandom(seed),
            Lively = false,
        };
        SessionScenes.Start(Loop, Manager, device, ServicesStartup.Ready(services));
    }

    /// <summary>Sends one backend request as this player's game does, its answer dropped.</summary>
    public void SendBackend(string url) => services.Backend.Get(url, _ => { }, _ => { });

    public int Number { get; }
    public MainLoop Loop { get; }
    public GameManager Manager { get; }
    public CountingRealtimeClient Realtime { get; }
    public string Scene => Loop.Scenes.Active?.Name ?? "";
    public string Id => Manager.playfabManager?.PlayFabId ?? "";

    /// <summary>The board hash of every turn of the current match, by turn number.</summary>
    public List<ulong> Hashes { get; } = new();
    public MatchScene? Match => Manager.currentMatch;
    public bool MatchOver => Match?.Match.FinishWindowActive == true;

    private bool guestPressed;
    private double? leaveAt;

    /// <summary>The player left the match from its result window.</summary>
    public bool LeftMatch { get; private set; }

    /// <summary>How long a player looks at the result window before leaving it.</summary>
    public const double ResultSeconds = 2;

    /// <summary>One step of the player: sign in, and in a match roll and move whenever the game asks.</summary>
    public void Act()
    {
        if (!guestPressed && Manager.playfabManager?.screen is { } signIn && signIn.loginCanvas.ActiveInHierarchy && signIn.guestButton.Interactable)
        {
            guestPressed = true;
            signIn.guestButton.Click();
        }
        if (Match is not { } match) return;
        if (!ReferenceEquals(match, watched))
        {
            watched = match;
            Hashes.Clear();
            match.Hashes.Recorded += (_, _, hash) => Hashes.Add(hash);
        }
        if (match.Match.FinishWindowActive)
        {
            leaveAt ??= Loop.Time + ResultSeconds;
            if (!LeftMatch && Loop.Time >= leaveAt) LeaveMatch();
            return;
        }
        if (!Manager.isMyTurn) return;
        var dice = match.Turn.dice[0];
        if (dice.button.AcceptsPointer) dice.button.Click();
        var seat = match.Match.playerObjects.ElementAtOrDefault(match.Match.myIndex);
        if (seat is null) return;
        foreach (var pawn in seat.pawns)
        {
            if (!pawn.button.AcceptsPointer) continue;
            pawn.button.Click();
            break;
        }
    }

    /// <summary>This match's outage, if the client has one.</summary>
    public Outage? Outage { get; set; }
    public bool Offline => !phone.InternetReachable;
    /// <summary>Hashes recorded before the outage of a client that never came back: the ones the others can check.</summary>
    public int HashesBeforeOutage { get; private set; } = -1;

    /// <summary>Starts or ends this match's outage when its time comes.</summary>
    public void ApplyOutage(double matchTime)
    {
        if (Outage is not { } o) return;
        if (!Offline && matchTime >= o.Start && (o.End is null || matchTime < o.End))
        {
            phone.InternetReachable = false;
            Note("network gone");
            if (o.End is null) HashesBeforeOutage = Hashes.Count;
            if (Realtime.Inner is Velmora.Services.Rooms.RealtimeServiceClient real) real.SimulateConnectionLoss();
        }
        else if (Offline && o.End is { } end && matchTime >= end)
        {
            phone.InternetReachable = true;
            Outage = null;
            Note("network back");
        }
    }

    /// <summary>A line of the harness in this client's log.</summary>
    public void Note(string text) => harnessLog.LogInformation("{Text}", text);

    /// <summary>Gone for good: the match is over for this client as far as the run is concerned.</summary>
    public bool GoneForGood => Outage is { End: null } && Offline;

    /// <summary>Back on the network, for the next match.</summary>
    public void EndOutage()
    {
        Outage = null;
        HashesBeforeOutage = -1;
        phone.InternetReachable = true;
    }

    /// <summary>Where this client stands, for a report of a match that did not end.</summary>
    public string Describe()
    {
        if (Match is not { } m) return $"client {Number}: {Scene}, no match";
        var g = m.Match;
        return $"client {Number}: {Scene}, seat {g.myIndex}, turn of {g.currentPlayerIndex}, playing {g.ActivePlayersInRoom}, " +
               $"placed {g.iFinished}, window {g.FinishWindowActive}, left {LeftMatch}, in room {Realtime.InRoom}, offline {Offline}";
    }

    /// <summary>The player has confirmed being of age, as the menu asks before the first match for a stake.</summary>
    public bool AgeConfirmed { get; private set; }

    public void ConfirmAge() =>
        Manager.playfabManager?.Safeguards.ConfirmAge("BD", () => AgeConfirmed = true,
            error => throw new InvalidOperationException("the server did not take the age confirmation: " + error));

    /// <summary>Gives the player coins to play with, as a deposit would.</summary>
    public void SetCoins(int coins) =>
        Manager.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture) });

    public int Coins => Manager.myPlayerData.GetCoins();

    /// <summary>Starts a search for a random match of this kind.</summary>
    public void Search(MyGameType type, MyGameMode mode, int stake, bool quick)
    {
        Manager.type = type;
        Manager.mode = mode;
        Manager.payoutCoins = stake;
        Manager.isQuickGame = quick;
        Manager.JoinedByID = false;
        Manager.currentMatch = null;
        watched = null;
        leaveAt = null;
        LeftMatch = false;
        Manager.facebookManager?.startRandomGame();
    }

    /// <summary>Leaves the match from its result window, back to the menu.</summary>
    public void LeaveMatch()
    {
        if (LeftMatch) return;
        LeftMatch = true;
        Match?.Match.LeaveGame(true);
    }

    public async ValueTask DisposeAsync()
    {
        await Realtime.DisposeAsync();
        if (services.Chat is IAsyncDisposable chat) await chat.DisposeAsync();
    }
}
