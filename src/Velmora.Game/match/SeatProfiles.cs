using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Match;

/// <summary>
/// An opponent's profile, opened by tapping its avatar, and the friend request sent from it; requests that
/// other players aim at the local player are passed on.
/// </summary>
public sealed class SeatProfiles
{
    public const double AddedFriendSeconds = 2.0;
    public const string AddedText = "Friend added";
    public const string NotAddedText = "The friend could not be added. Please try again later.";

    // The added-friend window closes on the match controller's delayed calls, so it ends with the match scene.
    private readonly Behaviour owner;
    private readonly BoardContext board;
    private readonly MatchScreen screen;
    private readonly MatchSeats seats;
    private readonly IAccountService? account;
    private readonly ILogger log;

    public SeatProfiles(Behaviour owner, BoardContext board, MatchScreen screen, MatchSeats seats, IAccountService? account, ILogger log)
    {
        this.owner = owner;
        this.board = board;
        this.screen = screen;
        this.seats = seats;
        this.account = account;
        this.log = log;
    }

    /// <summary>The id of the seat whose profile was opened last.</summary>
    public string CurrentPlayerID { get; set; } = "";

    /// <summary>A friend request aimed at the local player: the sender's id and name.</summary>
    public event Action<string, string>? FriendRequestReceived;
    /// <summary>An opponent's avatar was tapped: the seat whose profile to show.</summary>
    public event Action<PlayerObject>? ProfileRequested;

    public void ButtonClick(string id)
    {
        CurrentPlayerID = id;
        var seat = Math.Max(0, seats.IndexOf(id));
        if (seat >= seats.Count || !seats.AvatarOf(seat).Active) return;
        screen.PlayerInfoWindow.ShowPlayerInfo(seats.List[seat], BotDisclosure.MarksSeat(board.Settings, board.Manager, seats.List[seat]));
        ProfileRequested?.Invoke(seats.List[seat]);
    }

    public void AddFriendButtonClick()
    {
        if (BotSeats.IsBotId(CurrentPlayerID) || account is null)
        {
            // Nothing is added, so nothing is said to have been: the profile just closes.
            log.LogInformation("No friend request to a computer player");
            screen.PlayerInfoWindow.Window.SetActive(false);
            return;
        }
        var target = CurrentPlayerID;
        account.AddFriend(target, () =>
        {
            board.Realtime.Raise(RoomEvents.FriendRequest(new FriendRequest(seats.MyId, board.Manager.nameMy, target)));
            ShowAddedFriend();
            log.LogInformation("Added friend successfully");
        }, error =>
        {
            ShowAddedFriend(NotAddedText);
            log.LogWarning("Error adding friend: {Error}", error.Error);
        });
    }

    /// <summary>Room event 177: shown only when it is meant for this player and invitations are on.</summary>
    public void FriendRequestArrived(FriendRequest request)
    {
        if (board.GetInt(StaticStrings.FriendsRequestesKey, 0) != 0) log.LogInformation("Invitations OFF");
        else if (request.TargetId == seats.MyId) FriendRequestReceived?.Invoke(request.SenderId, request.SenderName);
    }

    /// <summary>The short-lived window that says the friend was added (or, given a text, what went wrong).</summary>
    public void ShowAddedFriend() => ShowAddedFriend(AddedText);

    private void ShowAddedFriend(string text)
    {
        if (screen.addedFriendWindow.Find<TextNode>("Text") is { } label) label.Text = text;
        screen.PlayerInfoWindow.Window.SetActive(false);
        screen.addedFriendWindow.SetActive(true);
        screen.addedFriendWindow.SetAsLastSibling();
        owner.Invoke(nameof(ShowAddedFriend), AddedFriendSeconds, () => screen.addedFriendWindow.SetActive(false));
    }
}
