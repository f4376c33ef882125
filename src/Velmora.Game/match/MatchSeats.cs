using Microsoft.Extensions.Logging;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Match;

/// <summary>
/// The seat list of one match and where each seat sits on this device's screen: the local player always at
/// position 0, the others clockwise after it.
/// </summary>
public sealed class MatchSeats
{
    /// <summary>The most letters of a name the plate under a seat shows on its one line.</summary>
    public const int LongestSeatName = 10;

    private readonly BoardContext board;
    private readonly MatchScreen screen;
    private readonly IAccountService? account;
    private readonly ILogger log;
    /// <summary>
    /// Both arrays are indexed by seat and stay empty until LayOutSeats fills them, so a lookup
    /// before that throws.
    /// </summary>
    private PlayerAvatarController[] avatarOfSeat = [];
    private MatchPosition?[] positionOfSeat = [];

    public MatchSeats(BoardContext board, MatchScreen screen, string localPlayerId, IAccountService? account, ILogger log)
    {
        this.board = board;
        this.screen = screen;
        this.account = account;
        this.log = log;
        MyId = localPlayerId;
    }

    public List<PlayerObject> List { get; set; } = new();
    public int MyIndex { get; set; }
    public string MyId { get; set; }
    /// <summary>
    /// Read while the seats are laid out, so a change has to come before Seat.
    /// </summary>
    public bool SecondPlayerOnDiagonal { get; set; } = true;
    public int Count => List.Count;

    private GameManager Manager => board.Manager;

    public PlayerAvatarController AvatarOf(int seat) => avatarOfSeat[seat];
    public MatchPosition? PositionOf(int seat) => positionOfSeat[seat];
    /// <summary>
    /// Gives -1 for an id that has no seat.
    /// </summary>
    public int IndexOf(string id) => List.FindIndex(s => s.id == id);

    /// <summary>A player's name that arrived after the seats were laid out; a seat placed or gone keeps its empty plate.</summary>
    public void ShowName(string id, string name)
    {
        var i = IndexOf(id);
        if (i < 0) return;
        // The list takes the name in every case; only the visible plate depends on the avatar's
        // state.
        List[i].name = name;
        var avatar = AvatarOf(i);
        if (avatar.Active && !avatar.finished) avatar.Name.Text = name;
    }
    /// <summary>
    /// Room members carry their player id as NickName, so that is what the id is compared with.
    /// </summary>
    public bool InRoom(string id) => board.Realtime.Players.Any(p => p.NickName == id);

    /// <summary>Builds the seat list and gives each seat its screen position; a tap on an opponent's avatar reports its id.</summary>
    public void Seat(Action<string> avatarTapped)
    {
        BuildSeatList();
        LayOutSeats(avatarTapped);
    }

    private void BuildSeatList()
    {
        List = new List<PlayerObject>
        {
            new(Manager.nameMy, MyId, Manager.avatarMy, board.Random, account, log),
        };
        // Empty slots are skipped, but names and avatars are still read by slot, so they stay with
        // their id. With ids a, (empty), c and only one name, c gets an empty name and, lacking an
        // avatar, the first one.
        for (var slot = 0; slot < Manager.opponentsIDs.Count; slot++)
        {
            var id = Manager.opponentsIDs[slot];
            if (string.IsNullOrEmpty(id)) continue;
            List.Add(new PlayerObject(Manager.opponentsNames.ElementAtOrDefault(slot) ?? "",
                id, Manager.opponentsAvatars.ElementAtOrDefault(slot) ?? Avatars.Name(0), board.Random, account, log));
        }
        // The list starts with the local player, an order that would differ on each device;
        // sorting by id removes that difference.
        SeatLayout.SortById(List);
    }

    private void LayOutSeats(Action<string> avatarTapped)
    {
        var n = Count;
        var positions = screen.Positions;
        var used = new bool[positions.Count];
        MyIndex = Math.Max(0, List.FindIndex(s => s.id == MyId));
        Manager.myPlayerIndex = MyIndex;
        avatarOfSeat = new PlayerAvatarController[n];
        positionOfSeat = new MatchPosition?[n];

        for (var i = 0; i < n && i < positions.Count; i++)
        {
            var seatIndex = (MyIndex + i) % n;
            var seat = List[seatIndex];
            var p = SeatLayout.PositionOf(i, n, SecondPlayerOnDiagonal);
            var position = positions[p];
            used[p] = true;
            positionOfSeat[seatIndex] = position;
            avatarOfSeat[seatIndex] = position.Avatar;
            seat.AvatarObject = position.Avatar;
            seat.timer = position.Timer;
            seat.ChatBubble = position.ChatBubble;
            seat.ChatBubbleText = position.ChatBubbleText;
            seat.ChatbubbleImage = position.ChatBubbleImage;
            seat.dice = position.Dice;
            seat.pawns = position.Pawns.ToList();
            seat.homeLockObjects = position.HomeLock;
            foreach (var pawn in seat.pawns) pawn.playerIndex = seatIndex;
            // The plate under a seat holds one line; the profile shows the whole name.
            position.Avatar.Name.Text = App.DisplayNames.Shorten(seat.name, LongestSeatName);
            position.Avatar.ComputerTag?.SetActive(BotDisclosure.MarksSeat(board.Settings, Manager, seat));
            Avatars.Show(position.Avatar.Avatar, seat.avatar);
            position.AvatarButton.RemoveAllListeners();
            if (p != 0)
            {
                var id = seat.id;
                position.AvatarButton.Clicked += () => avatarTapped(id);
            }
        }

        // Positions nobody sits at are hidden: the two-seat layouts and the empty corner of a three-seat match.
        for (var p = 0; p < positions.Count; p++)
        {
            if (used[p]) continue;
            var position = positions[p];
            position.Avatar.MainObject.SetActive(false);
            position.Dice.node.SetActive(false);
            position.HomeLock.SetActive(false);
            position.Timer.Hide();
            foreach (var pawn in position.Pawns) pawn.node.SetActive(false);
        }
    }

    /// <summary>The quick game's set-up has run: the first turn may be handed out.</summary>
    public bool QuickStartDone { get; private set; }

    /// <summary>In a quick game every seat starts with pawns 0 and 2 already home.</summary>
    public void MakeQuickLudo()
    {
        QuickStartDone = true;
        if (Manager.isQuickGame) board.Runner.QuickStart();
        foreach (var seat in List)
        {
            if (!Manager.isQuickGame)
            {
                foreach (var pawn in seat.pawns) pawn.node.SetActive(true);
                continue;
            }
            if (seat.pawns.Count < 3)
            {
                log.LogInformation("Pawn count is less than 2 for player {Seat}", List.IndexOf(seat));
                continue;
            }
            foreach (var pawn in (LudoPawnController[])[seat.pawns[0], seat.pawns[2]])
            {
                pawn.MoveToLastPosition();
                pawn.node.SetActive(false);
            }
        }
    }
}
