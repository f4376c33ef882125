/*
 * Builds the friends screen hidden, with an empty list and the loading text in place of friends.
 * Build returns the nodes and itself wires just the dialog's cancel button; filling the list and
 * handling the remove button are left to the code that holds the returned object, which shows the
 * screen through Root.
 */
using Velmora.Engine;
using Velmora.Game.Session;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Menu;

/// <summary>The friends screen's objects: the list with its filter, and the dialogs it opens.</summary>
public sealed class FriendsScreen
{
    public const string LoadingText = "Loading your friends…";
    public const string LoadFailedText = "Your friends could not be loaded. Go back and open Friends again in a moment.";
    public const string NoFriendsText = "No friends yet. In a match, tap a player's picture and choose Add friend.";

    public required Node Root { get; init; }
    public required ButtonNode BackButton { get; init; }
    public required InputFieldNode Filter { get; init; }
    public required ScrollListNode List { get; init; }
    public required TextNode EmptyText { get; init; }
    public required Node ConfirmDialog { get; init; }
    public required TextNode ConfirmText { get; init; }
    public required ButtonNode ConfirmButton { get; init; }
    public required ButtonNode CancelButton { get; init; }
    public required MessageDialog Notice { get; init; }

    public static FriendsScreen Build(Node parent)
    {
        var root = Layer(parent, "FriendsScreen");
        // Covers the 540 by 960 layout and blocks the pointer, so that taps do not reach what lies
        // behind.
        Place(root, new ImageNode("Background") { Color = Background, BlocksPointer = true }, 270, 480, 540, 960);
        var back = GameConfigurationScreen.BuildBackButton(root);
        Text(root, "Title", "Friends", 270, 56, 300, 40, 30, Color.White, bold: true);
        var filter = Place(root, new InputFieldNode("Filter") { Placeholder = "Search friends", FontSize = 19, CharacterLimit = 40 }, 270, 124, 468, 48);
        Text(root, "Information", "Invite a friend into your private room, or remove a friend.", 270, 170, 468, 24, 15, LightInk);
        // Centred at 566 and 740 high, the list runs from 196 to 936, clear of the information
        // line, which ends at 182.
        var list = Place(root, new ScrollListNode("FriendsList") { Spacing = 8 }, 270, 566, 468, 740);
        var empty = Text(root, "EmptyText", LoadingText, 270, 260, 440, 60, 18, LightInk);

        var confirm = new DialogBuilder(root, "RemoveFriendDialog", "Remove friend", 0, closable: false);
        var confirmText = confirm.Paragraph("Text", "", 56, 19, Ink);
        var remove = confirm.Button("ConfirmButton", "Remove", Error);
        var cancel = confirm.Button("CancelButton", "Keep", new Color(110, 116, 134));
        // Fit comes once the paragraph and both buttons are in the dialog; new parts belong above
        // it.
        confirm.Fit();
        // Keeping the friend only hides the dialog, so the same one can be opened again for
        // another friend.
        cancel.Clicked += () => confirm.Root.SetActive(false);
        var notice = MessageDialog.Build(root, "FriendsNotice", "Invite a friend");
        root.SetActive(false);
        return new FriendsScreen
        {
            Root = root, BackButton = back, Filter = filter, List = list, EmptyText = empty,
            ConfirmDialog = confirm.Root, ConfirmText = confirmText, ConfirmButton = remove, CancelButton = cancel, Notice = notice,
        };
    }
}
