using System.Collections;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

/// <summary>Finding or making the room of a match.</summary>
public sealed partial class PlayFabManager
{
    /// <summary>Seconds between checks for the lobby before a random join.</summary>
    public const double RandomJoinRetrySeconds = 5;
    /// <summary>Seconds between checks for the lobby before a room is created.</summary>
    public const double CreateRoomRetrySeconds = 0.05;
    /// <summary>A dropped player keeps its seat in a random-match room for almost six minutes.</summary>
    public const int RandomRoomPlayerTtl = 350000;
    public const int RandomRoomEmptyTtl = 1000;
    public const int PrivateRoomMaxPlayers = 4;
    public const int PrivateCodeLength = 4;
    public const int RoomNameSuffixLength = 5;
    /// <summary>How often a private room is tried under a fresh code when its code is taken.</summary>
    private const int PrivateCodeAttempts = 5;

    private TaskHandle? joinTask;
    private TaskHandle? createTask;
    /// <summary>The room being created is a random-match room (its failure falls back to a private-form room).</summary>
    private bool creatingRandomRoom;
    private int privateCreateFailures;
    /// <summary>The player gave up the search: a room that is entered after all is left at once.</summary>
    private bool searchCancelled;
    public bool imReady;

    /// <summary>
    /// Room operations wait for the lobby. The client's own lobby state is checked too: after leaving a room it is
    /// back on the master server and rejoining the lobby, which the flags alone do not tell.
    /// </summary>
    public bool ReadyForRooms => isInLobby && isInMaster && Realtime.InLobby;

    private void AttachMatchmaking()
    {
        Realtime.JoinRandomFailed += OnJoinRandomFailed;
        Realtime.CreatedRoom += OnCreatedRoom;
        Realtime.CreateRoomFailed += OnCreateRoomFailed;
        Realtime.JoinRoomFailed += OnJoinRoomFailed;
        Realtime.JoinedRoom += OnJoinedRoom;
        Realtime.PlayerEnteredRoom += OnPhotonPlayerConnected;
        Realtime.PlayerLeftRoom += OnPlayerLeftRoom;
        Realtime.MasterClientSwitched += OnMasterClientSwitched;
        Realtime.LeftRoom += OnLeftRoom;
        Realtime.RoomPropertiesUpdated += OnRoomPropertiesUpdated;
    }

    private void DetachMatchmaking()
    {
        Realtime.JoinRandomFailed -= OnJoinRandomFailed;
        Realtime.CreatedRoom -= OnCreatedRoom;
        Realtime.CreateRoomFailed -= OnCreateRoomFailed;
        Realtime.JoinRoomFailed -= OnJoinRoomFailed;
        Realtime.JoinedRoom -= OnJoinedRoom;
        Realtime.PlayerEnteredRoom -= OnPhotonPlayerConnected;
        Realtime.PlayerLeftRoom -= OnPlayerLeftRoom;
        Realtime.MasterClientSwitched -= OnMasterClientSwitched;
        Realtime.LeftRoom -= OnLeftRoom;
        Realtime.RoomPropertiesUpdated -= OnRoomPropertiesUpdated;
    }

    /// <summary>Joins a random room of the chosen mode, type, stake and tempo, or creates one when none is open.</summary>
    public void JoinRoomAndStartGame()
    {
        searchCancelled = false;
        var expected = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [RoomProperties.MatchKey] = CurrentMatchKey(),
        };
        TryToJoinRandomRoom(expected);
    }

    public string CurrentMatchKey() =>
        RoomProperties.MatchKeyFor(manager.mode, manager.type, manager.payoutCoins, manager.isQuickGame);

    /// <summary>Asks for a random room with these properties once the lobby is reached, checking every 5 s.</summary>
    public void TryToJoinRandomRoom(IReadOnlyDictionary<string, object> expected)
    {
        StopCoroutine(joinTask);
        joinTask = StartCoroutine(JoinWhenReady(expected));
    }

    private IEnumerator JoinWhenReady(IReadOnlyDictionary<string, object> expected)
    {
        while (!ReadyForRooms) yield return Wait.Seconds(RandomJoinRetrySeconds);
        Realtime.JoinRandomRoom(expected);
    }

    /// <summary>Creates a private room under a fresh four-digit code for the chosen stake.</summary>
    public void CreatePrivateRoom()
    {
        manager.JoinedByID = false;
        searchCancelled = false;
        var isPrivate = manager.type == MyGameType.Private;
        var properties = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [RoomProperties.PrivateStake] = manager.payoutCoins,
        };
        // Whoever joins by the code learns the mode and tempo from the room (not from the lobby: the room is invisible).
        if (isPrivate) properties[RoomProperties.MatchKey] = CurrentMatchKey();
        if (!isPrivate)
        {
            // Bots may seat themselves in this room; every device needs the same script and first seat for them.
            properties[RoomProperties.BotScript] = Bots.generateBotMoves();
            properties[RoomProperties.FirstPlayer] = services.Random.Range(0, Math.Max(1, manager.requiredPlayers));
            properties[RoomProperties.BotValue] = OwnBotValue();
        }
        var options = new RoomOptions
        {
            MaxPlayers = PrivateRoomMaxPlayers,
            IsVisible = !isPrivate,
            IsOpen = true,
            CustomRoomProperties = properties,
            CustomRoomPropertiesForLobby = [RoomProperties.PrivateStake],
        };
        creatingRandomRoom = false;
        CreateWhenReady(() => isPrivate
            ? RoomNames.RandomString(services.Random, PrivateCodeLength, digitsOnly: true)
            : RandomMatchRoomName(), options);
    }

    /// <summary>
    /// Joins the private room a friend made under <paramref name="code"/>. The room is looked up first and its
    /// stake checked against the balance (and against <paramref name="expectedStake"/>, an invitation's), so that a
    /// player who cannot pay never takes a seat.
    /// </summary>
    public void JoinPrivateRoom(string code, int? expectedStake = null)
    {
        var name = (code ?? "").Trim();
        if (name.Length == 0)
        {
            manager.controlAvatars?.ShowJoinFailed(RoomNotFoundText);
            return;
        }
        searchCancelled = false;
        StopCoroutine(joinTask);
        joinTask = StartCoroutine(JoinByNameWhenReady(name, expectedStake));
    }

    /// <summary>Stops a search that is waiting for the lobby; a room entered after this is left again.</summary>
    public void StopSearching()
    {
        StopCoroutine(joinTask);
        StopCoroutine(createTask);
        searchCancelled = true;
    }

    public const string RoomNotFoundText = "Room not found";
    public const string RoomClosedText = "Room closed";

    private IEnumerator JoinByNameWhenReady(string name, int? expectedStake)
    {
        while (!ReadyForRooms) yield return Wait.Seconds(CreateRoomRetrySeconds);
        Realtime.FindRoom(name, room =>
        {
            if (searchCancelled) return;
            var stake = PrivateRoomStake.Of(room);
            if (PrivateRoomStake.Refusal(stake, expectedStake, manager.myPlayerData.GetCoins()) is { } refusal)
            {
                Log.LogInformation("Not joining room {Room}: {Reason}", name, refusal);
                manager.controlAvatars?.ShowJoinFailed(refusal);
                return;
            }
            manager.payoutCoins = stake;
            manager.controlAvatars?.ShowStake();
            Realtime.JoinRoom(name);
        }, OnJoinRoomFailed);
    }

    /// <summary>A random-match room of the chosen key, with a fresh bot script and first seat, created once in the lobby.</summary>
    private void CreateRandomMatchRoom()
    {
        var options = new RoomOptions
        {
            MaxPlayers = manager.requiredPlayers,
            PlayerTtl = RandomRoomPlayerTtl,
            EmptyRoomTtl = RandomRoomEmptyTtl,
            IsVisible = true,
            IsOpen = true,
            CustomRoomProperties = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                [RoomProperties.MatchKey] = CurrentMatchKey(),
                [RoomProperties.BotScript] = Bots.generateBotMoves(),
                [RoomProperties.FirstPlayer] = services.Random.Range(0, Math.Max(1, manager.requiredPlayers)),
                [RoomProperties.BotValue] = OwnBotValue(),
            },
            CustomRoomPropertiesForLobby = [RoomProperties.MatchKey, RoomProperties.Visible],
        };
        creatingRandomRoom = true;
        CreateWhenReady(RandomMatchRoomName, options);
    }

    /// <summary>How often this device's remote settings steer a bot's roll; the room carries it to every device.</summary>
    private int OwnBotValue() => Settings.GetInt(SettingsKeys.BotValue, Board.BoardSettingKeys.BotValueDefault);

    private string RandomMatchRoomName() =>
        RoomNames.RandomMatch(manager.nameMy, manager.payoutCoins,
            RoomNames.RandomString(services.Random, RoomNameSuffixLength, digitsOnly: false));

    private void CreateWhenReady(Func<string> name, RoomOptions options)
    {
        StopCoroutine(createTask);
        createTask = StartCoroutine(CreateRoutine(name, options));
    }

    private IEnumerator CreateRoutine(Func<string> name, RoomOptions options)
    {
        while (!ReadyForRooms) yield return Wait.Seconds(CreateRoomRetrySeconds);
        var roomName = name();
        Log.LogInformation("Creating room {Room}", roomName);
        Realtime.CreateRoom(roomName, options);
    }

    private void OnJoinRandomFailed(RealtimeFailure failure)
    {
        if (StakeRefused(failure)) return;
        Log.LogInformation("No random room to join ({Message}); creating one", failure.Message);
        CreateRandomMatchRoom();
    }

    private void OnCreatedRoom()
    {
        roomOwner = true;
        manager.roomOwner = true;
        privateCreateFailures = 0;
        manager.currentPlayersCount = 1;
        manager.controlAvatars?.updateRoomID(Realtime.CurrentRoom?.Name ?? "");
    }

    private void OnCreateRoomFailed(RealtimeFailure failure)
    {
        Log.LogWarning("Creating the room failed: {Message}", failure.Message);
        if (StakeRefused(failure)) return;
        if (creatingRandomRoom)
        {
            CreatePrivateRoom();
            return;
        }
        // A private-form room failed: most likely its code was taken. A fresh code is tried a few times.
        if (++privateCreateFailures < PrivateCodeAttempts)
        {
            CreatePrivateRoom();
            return;
        }
        privateCreateFailures = 0;
        manager.controlAvatars?.ShowJoinFailed(failure.Message);
    }

    /// <summary>The server turned the player away from a staked room (a break, a limit, the age): said at once, no other room tried.</summary>
    private bool StakeRefused(RealtimeFailure failure)
    {
        if (failure.ReturnCode != RealtimeFailure.StakeRefused) return false;
        Log.LogInformation("The server refused the staked room: {Message}", failure.Message);
        manager.controlAvatars?.ShowJoinFailed(failure.Message);
        return true;
    }

    private void OnJoinRoomFailed(RealtimeFailure failure)
    {
        Log.LogInformation("Joining the room failed: {Message}", failure.Message);
        if (ResumeFailed(failure)) return;
        // A seat taken back during a match: the match screen says what became of it, and no other room is looked for.
        if (manager.gameSceneStarted) return;
        if (manager.type != MyGameType.Private)
        {
            if (manager.facebookManager is { } facebook) facebook.startRandomGame();
            else JoinRoomAndStartGame();
            return;
        }
        manager.controlAvatars?.ShowJoinFailed(failure.Message);
    }

    private void OnRoomPropertiesUpdated(IReadOnlyDictionary<string, object?> changed) =>
        Log.LogInformation("Room properties changed: {Keys}", string.Join(",", changed.Keys));
}
