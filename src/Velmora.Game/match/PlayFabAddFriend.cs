/*
 * Builds a button that toggles a small panel with two entries, and hands the panel and its
 * add-friend button to the game manager. Adding a friend closes the panel, raises a room event,
 * looks up another player in the room and passes that nickname to the account service; success
 * removes the entry and shortens the panel. Leaving closes the panel and runs the callback given
 * to the constructor. Lay places the entries and has to run again whenever one is hidden.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Match;

/// <summary>
/// The small menu of the match: add the other player of the room as a friend, or leave. Leaving goes through
/// the match's leave confirmation, since a match for a stake loses it.
/// </summary>
public sealed class PlayFabAddFriend
{
    public const string ShowMenuAnimation = "ShowMenuAnimation";
    public const string HideMenuAnimation = "hideMenuAnimation";
    public const double AnimationSeconds = 0.15;
    /// <summary>
    /// Both heights follow from the offsets in Lay, with 38 kept below the last button's offset as
    /// above the first: 38 + 64 + 38 = 140 for two buttons, 38 + 38 = 76 for one. Change them
    /// together with Lay.
    /// </summary>
    public const float FullHeight = 140;
    /// <summary>The menu's height once the add-friend button is hidden.</summary>
    public const float ReducedHeight = 76;

    private readonly BoardContext board;
    private readonly IAccountService? account;
    private readonly Action showAddedFriend;
    private readonly Action leave;
    private readonly ILogger log;
    private readonly Animator animator;

    public PlayFabAddFriend(Node root, BoardContext board, IAccountService? account, Action showAddedFriend, Action leave, ILogger log)
    {
        this.board = board;
        this.account = account;
        this.showAddedFriend = showAddedFriend;
        this.leave = leave;
        this.log = log;
        OpenButton = root.Add(new ButtonNode("SmallMenuButton", "button") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(470, 915), Size = new Vector2(100, 44), Color = new Color(70, 80, 130) });
        OpenButton.Add(new TextNode("Label", "Menu") { Size = new Vector2(100, 44), FontSize = 20, Bold = true });
        // The pivot is the lower right corner, so that corner stays put beside the open button
        // when the height shrinks, and the top edge moves down.
        Menu = root.Add(new ImageNode("SmallMenu", "panel") { Anchor = Vector2.Zero, Pivot = new Vector2(1, 1), AnchoredPosition = new Vector2(520, 888), Size = new Vector2(220, FullHeight), Color = new Color(20, 24, 48, 245), BlocksPointer = true });
        // MenuButton adds to Menu and Lay reads both button properties, so the order is menu,
        // buttons, then Lay.
        AddFriendButton = MenuButton("AddFriend", "Add friend", new Color(46, 160, 67));
        LeaveButton = MenuButton("Leave", "Leave match", new Color(200, 60, 60));
        Lay();
        Menu.SetActive(false);
        animator = new Animator(board.Loop, Menu).AddState(ShowMenuAnimation, AnimationSeconds).AddState(HideMenuAnimation, AnimationSeconds);
        // ActiveSelf stays true until the hide animation has ended, so a click during that time
        // goes to HideMenu again and does not reopen the menu.
        OpenButton.Clicked += () => { if (Menu.ActiveSelf) HideMenu(); else ShowMenu(); };
        AddFriendButton.Clicked += AddFriend;
        LeaveButton.Clicked += Leave;
        board.Manager.smallMenu = Menu;
        board.Manager.friendButtonMenu = AddFriendButton;
    }

    public ButtonNode OpenButton { get; }
    public Node Menu { get; }
    public ButtonNode AddFriendButton { get; }
    public ButtonNode LeaveButton { get; }

    public void ShowMenu()
    {
        Menu.SetActive(true);
        Menu.SetAsLastSibling();
        animator.Play(ShowMenuAnimation);
    }

    public void HideMenu()
    {
        // Without this check, hiding a closed menu, as AddFriend may do when called from
        // elsewhere, would start an animation for nothing.
        if (!Menu.ActiveSelf) return;
        animator.Play(HideMenuAnimation, () => Menu.SetActive(false));
    }

    /// <summary>Hides the add-friend button (offline, already friends, nobody to add) and shortens the menu.</summary>
    public void HideAddFriend()
    {
        // The button must be inactive before Lay runs, because Lay skips inactive ones: Leave then
        // moves up from 102 to 38. Calling this twice gives the same result.
        AddFriendButton.SetActive(false);
        Menu.Size = new Vector2(Menu.Size.X, ReducedHeight);
        Lay();
    }

    /// <summary>The first other player in the room; null when there is none (bots are not in the room).</summary>
    public string? FirstOtherPlayer()
    {
        var realtime = board.Realtime;
        if (!realtime.InRoom) return null;
        // The nickname is compared as well as the local flag, so a second entry under this
        // player's own nickname is passed over: with A (local), A and B in the room, the result is
        // B.
        return realtime.Players.FirstOrDefault(p => !p.IsLocal && p.NickName != realtime.NickName)?.NickName;
    }

    public void AddFriend()
    {
        HideMenu();
        if (board.Manager.offlineMode || account is null) return;
        // Raised before the lookup, so the event goes out even when nobody is found to add.
        board.Realtime.Raise(RoomEvents.FriendButton());
        if (FirstOtherPlayer() is not { } friend)
        {
            log.LogInformation("Add friend: nobody else is in the room");
            return;
        }
        // The entry is removed once the service confirms. A failure is just logged and leaves the
        // button in place, so the player can try again.
        account.AddFriend(friend, () =>
        {
            log.LogInformation("Added friend successfully");
            HideAddFriend();
            showAddedFriend();
        }, error => log.LogWarning("Error adding friend: {Error}", error.Error));
    }

    private void Leave()
    {
        HideMenu();
        leave();
    }

    /// <summary>
    /// Sets no vertical position: a new button must also be listed in Lay, in its place from top to
    /// bottom.
    /// </summary>
    private ButtonNode MenuButton(string name, string label, Color color)
    {
        var button = Menu.Add(new ButtonNode(name, "button") { Anchor = new Vector2(0.5f, 0), Size = new Vector2(188, 52), Color = color });
        button.Add(new TextNode("Label", label) { Size = new Vector2(188, 52), FontSize = 20, Bold = true });
        return button;
    }

    // The buttons stack from the top; a hidden one takes no room.
    private void Lay()
    {
        // Offset of the first visible button from the menu's top. Each step of 64 is the button
        // height of 52 plus a gap of 12, so two buttons stand at 38 and 102.
        var y = 38f;
        foreach (var button in new[] { AddFriendButton, LeaveButton })
        {
            if (!button.ActiveSelf) continue;
            button.AnchoredPosition = new Vector2(0, y);
            y += 64;
        }
    }
}
