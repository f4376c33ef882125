namespace Velmora.Game.Services;

/// <summary>
/// The realtime room service as the game sees it. Every callback arrives on the main loop. A client that is in no
/// room sends nothing.
/// </summary>
public interface IRealtimeClient
{
    bool InRoom { get; }
    bool IsConnected { get; }
    /// <summary>The local player's actor number in the current room, 0 outside a room.</summary>
    int LocalActorNumber { get; }
    /// <summary>The local player's name, which is the account id.</summary>
    string NickName { get; }

    /// <summary>Sends an event to all other players of the room, reliably and in order. Payload: null, an int or a string.</summary>
    void RaiseEvent(byte code, object? content);

    /// <summary>Calls a named handler on all other devices of the room with two integers.</summary>
    void RemoteCall(string name, int first, int second);

    event Action<RoomEvent>? EventReceived;
    event Action<string, int, int>? RemoteCallReceived;
}

/// <summary>An event from another player: its code, payload (null, int or string) and sender's actor number.</summary>
public sealed record RoomEvent(byte Code, object? Content, int SenderActor);

/// <summary>The realtime client of a device that is in no room: sends nothing, receives nothing.</summary>
public sealed class OfflineRealtimeClient : IRealtimeClient
{
    public bool InRoom => false;
    public bool IsConnected => false;
    public int LocalActorNumber => 0;
    public string NickName { get; set; } = "";
    public void RaiseEvent(byte code, object? content) { }
    public void RemoteCall(string name, int first, int second) { }
#pragma warning disable CS0067 // never raised: an offline client receives nothing
    public event Action<RoomEvent>? EventReceived;
    public event Action<string, int, int>? RemoteCallReceived;
#pragma warning restore CS0067
}
