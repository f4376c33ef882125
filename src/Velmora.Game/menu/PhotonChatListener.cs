using System.Globalization;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>
/// The menu's invitation dialog: a friend invites this player into a private room at a stake. Accepting joins
/// that room (leaving a room this player waits in first) and opens the matchmaking screen; declining only closes.
/// </summary>
public sealed class PhotonChatListener : Behaviour
{
    public const string InvitationDialogShow = "InvitationDialogShow";
    public const string InvitationDialogHide = "InvitationDialogHide";
    public const string InvitationText = " invite you to private room.";
    public const string Accepted = "accepted";
    public const double AnimationSeconds = 0.2;

    private readonly GameManager manager;
    private readonly IRealtimeClient? realtime;
    private readonly NotEnoughCoinsDialog notEnoughCoins;
    private readonly Animator animator;
    private string roomName = "";
    private bool leftRoom;
    private bool joined;
    /// <summary>The room joined on an invitation, until it is entered, and the stake the invitation named.</summary>
    private string? awaitedRoom;
    private int invitedStake;

    private PhotonChatListener(MainLoop loop, GameManager manager, IRealtimeClient? realtime, NotEnoughCoinsDialog notEnoughCoins,
        Node root, TextNode text, TextNode stake, ButtonNode accept, ButtonNode reject, ButtonNode ok) : base(loop)
    {
        this.manager = manager;
        this.realtime = realtime;
        this.notEnoughCoins = notEnoughCoins;
        Root = root;
        Text = text;
        StakeText = stake;
        AcceptButton = accept;
        RejectButton = reject;
        OkButton = ok;
        accept.Clicked += () => hideDialog(Accepted);
        reject.Clicked += () => hideDialog("rejected");
        ok.Clicked += () => hideDialog("ok");
        animator = new Animator(loop, root).AddState(InvitationDialogShow, AnimationSeconds).AddState(InvitationDialogHide, AnimationSeconds);
        manager.invitationDialog = this;
        if (realtime is not null) realtime.JoinedRoom += OnJoinedRoom;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(manager.invitationDialog, this)) manager.invitationDialog = null;
        if (realtime is not null) realtime.JoinedRoom -= OnJoinedRoom;
    }

    public Node Root { get; }
    public TextNode Text { get; }
    public TextNode StakeText { get; }
    public ButtonNode AcceptButton { get; }
    public ButtonNode RejectButton { get; }
    public ButtonNode OkButton { get; }

    public static PhotonChatListener Build(MainLoop loop, Node parent, GameManager manager, IRealtimeClient? realtime, NotEnoughCoinsDialog notEnoughCoins)
    {
        var dialog = new DialogBuilder(parent, "InvitationDialog", "Private room invitation", 0, closable: false);
        var text = dialog.Paragraph("Text", "", 56, 20, SignInLook.Ink);
        var stake = dialog.Paragraph("Stake", "", 30, 19, SignInLook.MutedInk);
        var accept = dialog.Button("AcceptButton", "Accept", SignInLook.Green);
        var reject = dialog.Button("RejectButton", "Not now", new Color(110, 116, 134));
        dialog.Fit();
        // Shown instead of the two answers, in their place.
        var ok = SignInLook.Button(dialog.Card, "OkButton", "OK", accept.AnchoredPosition.X, accept.AnchoredPosition.Y, accept.Size.X,
            accept.Size.Y, SignInLook.Blue);
        ok.SetActive(false);
        return new PhotonChatListener(loop, manager, realtime, notEnoughCoins, dialog.Root, text, stake, accept, reject, ok);
    }

    public void showInvitationDialog(int type, string name, string id, string room, int tableNumber)
    {
        leftRoom = false;
        joined = false;
        StakeText.Text = "Stake: " + manager.payoutCoins.ToString(CultureInfo.InvariantCulture) + " BDT";
        AcceptButton.SetActive(true);
        RejectButton.SetActive(true);
        OkButton.SetActive(false);
        roomName = room;
        Text.Text = App.DisplayNames.Shorten(name, Match.PhotonChatListener2.LongestName) + InvitationText;
        Log.LogInformation("Invitation from {Id} to room {Room}", id, room);
        Root.SetActive(true);
        Root.SetAsLastSibling();
        animator.Play(InvitationDialogShow);
    }

    /// <summary>The dialog's answer: only an acceptance does anything beyond closing it.</summary>
    public void hideDialog(string a)
    {
        animator.Play(InvitationDialogHide, () => Root.SetActive(false));
        if (a != Accepted) return;
        manager.type = MyGameType.Private;
        manager.JoinedByID = true;
        if (realtime is { InRoom: true })
        {
            // The room this player waits in is given up; the invited room is joined once the lobby is reached again.
            leftRoom = true;
            manager.controlAvatars?.CancelWaitingForPlayer();
        }
        if (!joined) JoinRoom(a);
    }

    public void JoinRoom(string a)
    {
        if (a != Accepted) return;
        joined = true;
        var balance = manager.myPlayerData.GetCoins();
        if (balance < manager.payoutCoins)
        {
            notEnoughCoins.Show(manager.payoutCoins, balance);
            return;
        }
        // The server's word on the player's break, limits and age comes first, as for any staked match.
        if (manager.safeguardGate is { } gate) gate.BeforeStake(manager.payoutCoins, JoinInvitedRoom);
        else JoinInvitedRoom();
    }

    private void JoinInvitedRoom()
    {
        awaitedRoom = roomName;
        invitedStake = manager.payoutCoins;
        manager.playfabManager?.JoinPrivateRoom(roomName, invitedStake);
        manager.initMenuScript?.StopBackgroundMusic();
        manager.setMyData?.MatchPlayer();
        Log.LogInformation("Joining the private room {Room}{Left}", roomName, leftRoom ? " after leaving the last one" : "");
    }

    /// <summary>
    /// The room decides the stake, not the invitation: a room whose stake is another than the one accepted is
    /// left at once, so that nobody is charged what he did not agree to.
    /// </summary>
    private void OnJoinedRoom()
    {
        if (awaitedRoom is null || realtime?.CurrentRoom is not { } room || room.Name != awaitedRoom) return;
        awaitedRoom = null;
        var stake = room.CustomProperties.TryGetValue(RoomProperties.PrivateStake, out var value) && Match.RoomEvents.TryInt(value, out var coins)
            ? coins : invitedStake;
        if (stake == invitedStake) return;
        Log.LogWarning("The room {Room} is for {Stake}, the invitation said {Invited}: leaving it", room.Name, stake, invitedStake);
        manager.controlAvatars?.CancelWaitingForPlayer();
        manager.controlAvatars?.ShowJoinFailed(StakeMismatchText(stake, invitedStake));
    }

    public static string StakeMismatchText(int stake, int invited) => Session.PrivateRoomStake.MismatchText(stake, invited);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}

