using Velmora.Game.Tests.Support;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Match;

/// <summary>
/// A room shared by several devices in one test: each device's client relays its events to the others, posted
/// onto the receiver's loop like a real client, in send order. Devices can also be dropped from the room: as with
/// the real service, what is sent to a dropped device reaches it when it is back, and what it sends meanwhile goes
/// out then.
/// </summary>
public sealed class FakeRoom
{
    private readonly List<FakeRealtimeClient> members = new();

    /// <summary>Seats a device; a device of a player already seated is that player's program started again and takes the seat back.</summary>
    public FakeRealtimeClient Join(MainLoop loop, string nickName)
    {
        var seat = members.FindIndex(m => m.NickName == nickName);
        var client = new FakeRealtimeClient(this, loop, nickName, seat >= 0 ? members[seat].LocalActorNumber : members.Count + 1);
        if (seat >= 0) members[seat] = client;
        else members.Add(client);
        return client;
    }

    public IReadOnlyList<RealtimePlayer> Players =>
        members.Select(m => new RealtimePlayer(m.LocalActorNumber, m.NickName, m.NickName, false, m.LocalActorNumber == 1, !m.Connected)).ToList();

    /// <summary>Stands for a room with a referee: an ask to take a seat out goes to the referee, not to the others (a test gives the decision).</summary>
    public bool Refereed { get; set; }

    internal void Relay(FakeRealtimeClient from, byte code, object? content)
    {
        from.Sent.Add((code, content));
        if (Refereed && code == Velmora.Protocol.Realtime.MatchEventCode.SeatTakenOut) return;
        if (!from.Connected)
        {
            from.Waiting.Add(() => Relay(from, code, content));
            return;
        }
        foreach (var m in members)
            if (!ReferenceEquals(m, from)) m.Deliver(() => m.Receive(new RoomEvent(code, content, from.LocalActorNumber)));
    }

    internal void RelayCall(FakeRealtimeClient from, string name, int first, int second)
    {
        from.Calls.Add((name, first, second));
        if (!from.Connected)
        {
            from.Waiting.Add(() => RelayCall(from, name, first, second));
            return;
        }
        foreach (var m in members)
            if (!ReferenceEquals(m, from)) m.Deliver(() => m.ReceiveCall(name, first, second));
    }

    /// <summary>
    /// A device's connection drops (it stays in the room as an inactive player) or comes back; with
    /// <paramref name="keptTooLittle"/> the room no longer kept what it missed, says so, and sends none of it.
    /// </summary>
    public void SetConnected(FakeRealtimeClient who, bool connected, bool keptTooLittle = false)
    {
        who.Connected = connected;
        if (connected)
        {
            who.TellRejoined();
            if (keptTooLittle) who.TellCatchUpNeeded();
            else foreach (var missed in who.Missed) missed();
            who.Missed.Clear();
            var waiting = who.Waiting.ToList();
            who.Waiting.Clear();
            foreach (var send in waiting) send();
            return;
        }
        var player = new RealtimePlayer(who.LocalActorNumber, who.NickName, who.NickName, false, false, true);
        foreach (var m in members)
            if (!ReferenceEquals(m, who)) m.TellLeft(player);
    }

    public void Leave(FakeRealtimeClient who)
    {
        if (!members.Remove(who)) return;
        var player = new RealtimePlayer(who.LocalActorNumber, who.NickName, who.NickName, false, false, false);
        foreach (var m in members)
            if (m.Connected) m.TellLeft(player);
    }
}

public sealed class FakeRealtimeClient(FakeRoom room, MainLoop loop, string nickName, int actor) : RealtimeClientStub
{
    public readonly List<(byte Code, object? Content)> Sent = new();
    public readonly List<(string Name, int First, int Second)> Calls = new();
    public bool Connected = true;
    public int Rejoins;
    /// <summary>What others sent while this device was away, and what it sent meanwhile.</summary>
    internal readonly List<Action> Missed = new();
    internal readonly List<Action> Waiting = new();
    public override bool AwaitingRejoin => !Connected;
    internal void Deliver(Action receive)
    {
        if (Connected) receive();
        else Missed.Add(receive);
    }
    public override bool InRoom => Connected;
    public override bool IsConnected => Connected;
    public override int LocalActorNumber => actor;
    public override string NickName => nickName;
    public override ClientState State => Connected ? ClientState.Joined : ClientState.Disconnected;
    /// <summary>What the room answers the next attempts to take the seat back, as a room whose server stopped does.</summary>
    public RealtimeFailure? RejoinFailure;
    public override bool ReconnectAndRejoin()
    {
        Rejoins++;
        if (RejoinFailure is { } failure) loop.Post(() => OnJoinRoomFailed(failure));
        return true;
    }
    public override bool IsConnectedToMaster => true;
    public override IReadOnlyList<RealtimePlayer> Players => room.Players;
    public override bool IsMasterClient => actor == 1;
    public override void RaiseEvent(byte code, object? content) => room.Relay(this, code, content);
    public override void RemoteCall(string name, int first, int second) => room.RelayCall(this, name, first, second);
    public override void LeaveRoom() => room.Leave(this);

    /// <summary>Delivers an event as if another device had sent it.</summary>
    public void Receive(RoomEvent e) => loop.Post(() => OnEventReceived(e));
    internal void TellLeft(RealtimePlayer p) => loop.Post(() => OnPlayerLeftRoom(p));
    internal void TellRejoined() => loop.Post(OnJoinedRoom);
    internal void TellCatchUpNeeded() => loop.Post(OnCatchUpNeeded);
    /// <summary>A notice of the room's server to this device alone.</summary>
    public void Notice(string error, string message) => loop.Post(() => OnRoomNoticed(error, message));
    internal void ReceiveCall(string name, int first, int second) => loop.Post(() => OnRemoteCallReceived(name, first, second));
    /// <summary>The connection is lost for good, as the client reports it.</summary>
    public void TellDisconnected() => loop.Post(() => OnDisconnected(DisconnectCause.ClientTimeout));
}
