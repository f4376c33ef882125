/*
 * Keeps the seats and custom properties of one joined room. The constructor copies a RoomState,
 * then Seat, Unseat, Apply and the MasterActor setter carry that copy forward one announcement at
 * a time. Players, Info and Player build new values from it on each read. Nothing here locks, so
 * calls have to come from the main loop.
 */
using Velmora.Game.Services;
using Velmora.Protocol.Realtime;
using Velmora.Services.Realtime;

namespace Velmora.Services.Rooms;

/// <summary>
/// The main loop's copy of the current room, changed only by the announcements delivered to the loop, so that what
/// the game reads always agrees with the callbacks it has seen so far.
/// </summary>
internal sealed class LoopRoom
{
    /// <summary>
    /// Sorted by actor number, so Players lists the seats in ascending actor order.
    /// </summary>
    private readonly SortedDictionary<int, PlayerInfo> players = new();
    private readonly Dictionary<string, object> properties = new(StringComparer.Ordinal);

    public LoopRoom(RoomState state)
    {
        Name = state.Name;
        MaxPlayers = state.MaxPlayers;
        IsOpen = state.IsOpen;
        IsVisible = state.IsVisible;
        MasterActor = state.MasterActor;
        LocalActor = state.LocalActor;
        foreach (var player in state.Players) players[player.Actor] = player;
        // Null values are left out here and removed in Apply, so the dictionary never holds a
        // null.
        foreach (var (key, value) in state.Properties)
            if (value is not null) properties[key] = value;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; private set; }
    public bool IsVisible { get; private set; }
    public int MasterActor { get; set; }
    public int LocalActor { get; }

    public IReadOnlyList<RealtimePlayer> Players => players.Values.Select(ToPlayer).ToList();

    /// <summary>
    /// The properties are copied so that a RoomInfo already handed out does not change with a later
    /// Apply. The player count includes inactive seats.
    /// </summary>
    public RoomInfo Info => new(Name, players.Count, MaxPlayers, IsOpen, IsVisible, new Dictionary<string, object>(properties));

    public RealtimePlayer Seat(PlayerInfo player)
    {
        players[player.Actor] = player;
        return ToPlayer(player);
    }

    public RealtimePlayer Unseat(Protocol.Realtime.PlayerLeft left)
    {
        // A leaver who was never seated is built from the announcement, so the caller still gets a
        // player to report.
        var known = players.TryGetValue(left.Actor, out var player) ? player : new PlayerInfo { Actor = left.Actor, UserId = left.UserId };
        var after = known with { IsInactive = left.IsInactive };
        // An inactive leaver keeps the seat and stays in the count; only a final departure removes
        // it.
        if (left.IsInactive) players[left.Actor] = after;
        else players.Remove(left.Actor);
        return ToPlayer(after);
    }

    public RealtimePlayer? Player(int actor) => players.TryGetValue(actor, out var player) ? ToPlayer(player) : null;

    public void Apply(Protocol.Realtime.RoomPropertiesChanged change)
    {
        IsOpen = change.IsOpen;
        IsVisible = change.IsVisible;
        foreach (var (key, value) in change.Changed)
        {
            if (value is null) properties.Remove(key);
            else properties[key] = value;
        }
    }

    /// <summary>
    /// The local and master flags are worked out at this moment; a player handed out earlier keeps
    /// the old master flag after a switch.
    /// </summary>
    private RealtimePlayer ToPlayer(PlayerInfo player) =>
        new(player.Actor, player.UserId, player.UserId, player.Actor == LocalActor, player.Actor == MasterActor, player.IsInactive);

    public static RoomInfo ToInfo(RoomListing listing) =>
        new(listing.Name, listing.PlayerCount, listing.MaxPlayers, listing.IsOpen, listing.IsVisible,
            listing.Properties.Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal));
}
