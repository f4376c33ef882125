/*
 * Redraws a panel of rooms from two sources: a coroutine that runs between Show and Hide and reads
 * the client's current list, and the client's update event, which stays subscribed from
 * construction until OnDestroy. Both end in Rebuild, which throws away the old rows and creates
 * new ones, so no row object outlives a refresh.
 */
using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Services;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Session;

/// <summary>
/// The room list panel: the rooms the lobby announces, who made each, its stake and whether it still waits for
/// players. A view only: players join rooms through the normal search. While shown it rebuilds every 2 seconds.
/// </summary>
public sealed class RoomListManager : Behaviour
{
    public const double RefreshSeconds = 2;
    public const string Title = "Room List";

    /// <summary>
    /// Null when there is no realtime client; the refresh loop then passes an empty array and the
    /// panel shows its empty text.
    /// </summary>
    private readonly IRealtimeClient? realtime;
    private TaskHandle? refresh;

    public RoomListManager(MainLoop loop, IRealtimeClient? realtime, RoomListScreen screen) : base(loop)
    {
        this.realtime = realtime;
        Screen = screen;
        screen.BackButton.Clicked += Hide;
        // This does not depend on Show, so an announced list also rebuilds the rows while the
        // panel is hidden.
        if (realtime is not null) realtime.RoomListUpdated += OnRoomListUpdated;
    }

    public RoomListScreen Screen { get; }
    public ScrollListNode Content => Screen.Content;
    public List<RoomInfoHolder> Rows { get; } = new();
    public bool IsRefreshing => refresh is { IsRunning: true };

    public void Show()
    {
        Screen.Root.SetActive(true);
        Screen.Root.SetAsLastSibling();
        // Stopping the earlier loop first keeps a second Show without a Hide between from leaving
        // two loops running.
        StopCoroutine(refresh);
        refresh = StartCoroutine(RefreshLoop());
    }

    public void Hide()
    {
        Screen.Root.SetActive(false);
        StopCoroutine(refresh);
        refresh = null;
    }

    protected override void OnDestroy()
    {
        if (realtime is not null) realtime.RoomListUpdated -= OnRoomListUpdated;
    }

    private void OnRoomListUpdated(IReadOnlyList<RoomInfo> rooms) => Rebuild(rooms);

    private IEnumerator RefreshLoop()
    {
        while (true)
        {
            Rebuild(realtime?.RoomList ?? Array.Empty<RoomInfo>());
            yield return Wait.Seconds(RefreshSeconds);
        }
    }

    /// <summary>Replaces the rows with one per room, in the order given, and logs the rooms.</summary>
    public void Rebuild(IReadOnlyList<RoomInfo> rooms)
    {
        // The nodes and the Rows list are emptied together, as Rows must match the children of the
        // scroll list.
        Content.Content.ClearChildren();
        Rows.Clear();
        for (var i = 0; i < rooms.Count; i++)
        {
            var room = rooms[i];
            var row = RoomInfoHolder.Create("RoomInfo" + i.ToString(CultureInfo.InvariantCulture), Log);
            Content.Content.Add(row.Root);
            // A name such as "Ana|50|x" shows "Ana" and "50 BDT". A name without a "|" is logged
            // and the row stays as created, with the unnamed text and no status.
            row.SetRoomInfo(room.Name, room.IsOpen);
            Rows.Add(row);
        }
        // Layout comes after the loop, once all the rows have been added.
        Content.Layout();
        Screen.EmptyText.SetActive(rooms.Count == 0);
        foreach (var room in rooms)
            Log.LogInformation("Room Name: {Name} | Player Count: {Count} | Max Players: {Max} | Is Open: {Open} | Is Visible: {Visible}",
                room.Name, room.PlayerCount.ToString(CultureInfo.InvariantCulture), room.MaxPlayers.ToString(CultureInfo.InvariantCulture),
                room.IsOpen, room.IsVisible);
        Log.LogInformation("Total Rooms: {Count}", rooms.Count.ToString(CultureInfo.InvariantCulture));
    }
}
