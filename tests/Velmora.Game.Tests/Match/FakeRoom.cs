using Velmora.Game.Tests.Support;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Match;

/// <summary>
/// A room shared by several devices in one test: each device's client relays its events to the others, posted
/// onto the receiver's loop like a real client, in send order. Devices can also be dropped from the room.
/// </summary>
public sealed class FakeRoom
{
    private readonly List<FakeRealtimeClient> members = new();

    public FakeRealtimeClient Join(MainLoop loop, string nickName)
    {
        var client = new FakeRealtimeClient(this, loop, nickName, members.Count + 1);
        members.Add(client);
        return client;
    }

    public IReadOnlyList<RealtimePlayer> Players =>
        members.Select(m => new RealtimePlayer(m.LocalActorNumber, m.NickName, m.NickName, false, m.LocalActorNumber == 1, false)).ToList();

    internal void Relay(FakeRealtimeClient from, byte code, object? content)
    {
        from.Sent.Add((code, content));
        foreach (var m in members)
            if (!ReferenceEquals(m, from)) m.Receive(new RoomEvent(code, content, from.LocalActorNumber));
    }

    public void Leave(FakeRealtimeClient who)
    {
        if (!members.Remove(who)) return;
        var player = new RealtimePlayer(who.LocalActorNumber, who.NickName, who.NickName, false, false, false);
        foreach (var m in members) m.TellLeft(player);
    }
}

public sealed class FakeRealtimeClient(FakeRoom room, MainLoop loop, string nickName, int actor) : RealtimeClientStub
{
    public readonly List<(byte Code, object? Content)> Sent = new();
    public override bool InRoom => true;
    public override bool IsConnected => true;
    public override int LocalActorNumber => actor;
    public override string NickName => nickName;
    public override ClientState State => ClientState.Joined;
    public override bool IsConnectedToMaster => true;
    public override IReadOnlyList<RealtimePlayer> Players => room.Players;
    public override bool IsMasterClient => actor == 1;
    public override void RaiseEvent(byte code, object? content) => room.Relay(this, code, content);
    public override void LeaveRoom() => room.Leave(this);

    /// <summary>Delivers an event as if another device had sent it.</summary>
    public void Receive(RoomEvent e) => loop.Post(() => OnEventReceived(e));
    internal void TellLeft(RealtimePlayer p) => loop.Post(() => OnPlayerLeftRoom(p));
}
