/*
 * Builds one friend row and keeps hold of the nodes that change later. Build lays out the nodes
 * under the given list and wraps them in an instance; SetName and ShowStatus then fill in what the
 * friend's data says. A new row has no name and reads as offline until those two are called. The
 * invite and remove buttons get no handler here, so a press does nothing until a caller
 * subscribes, using playfabID to know whom the row stands for.
 */
using Velmora.Engine;
using Velmora.Game.Session;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Menu;

/// <summary>One row of the friends screen: avatar, name, online status, and the invite and remove buttons.</summary>
public sealed class PlayFabFriendScript
{
    public const string OnlineText = "Online";
    public const string OfflineText = "Offline";
    public static readonly Color OnlineColor = new(0, 255, 0);
    public static readonly Color OfflineColor = new(255, 0, 0);
    public const float Height = 80;

    private PlayFabFriendScript(Node root, string id, TextNode name, ImageNode avatar, ImageNode indicator, TextNode indicatorText,
        ButtonNode invite, ButtonNode delete)
    {
        Root = root;
        playfabID = id;
        FriendName = name;
        FriendAvatar = avatar;
        statusIndicator = indicator;
        statusIndicatorText = indicatorText;
        InviteFriendButton = invite;
        DeleteFriend = delete;
    }

    public Node Root { get; }
    public string playfabID { get; }
    public TextNode FriendName { get; }
    /// <summary>The whole name, which the filter searches; the row shows it shortened.</summary>
    public string FullName { get; private set; } = "";
    public ImageNode FriendAvatar { get; }
    public ImageNode statusIndicator { get; }
    public TextNode statusIndicatorText { get; }
    public ButtonNode InviteFriendButton { get; }
    public ButtonNode DeleteFriend { get; }

    /// <summary>
    /// Positions are centres within the row, and the columns are fixed: the name ends at 268,
    /// Invite spans 275 to 361 and Remove 366 to 462. Only the panel follows width, so a row
    /// narrower than 462 would let Remove stick out.
    /// </summary>
    public static PlayFabFriendScript Build(Node list, string id, float width)
    {
        var root = list.Add(new ImageNode("Friend", "panel") { Size = new System.Numerics.Vector2(width, Height), Color = new Color(255, 255, 255, 26) });
        var avatarFrame = Place(root, new Node("Avatar"), 44, Height / 2, 60, 60);
        var avatar = Place(avatarFrame, new ImageNode("FriendAvatar", Avatars.Sprite), 30, 30, 56, 56);
        var name = Text(root, "FriendName", "", 178, 28, 180, 28, 19, Color.White, bold: true, align: TextAlign.Left);
        // Dot and label both start as offline, so they agree even if no status ever arrives.
        var indicator = Place(root, new ImageNode("StatusIndicator", "dot") { Color = OfflineColor }, 94, 56, 12, 12);
        var indicatorText = Text(root, "StatusText", OfflineText, 150, 56, 100, 20, 15, LightInk, align: TextAlign.Left);
        var invite = Button(root, "InviteFriendButton", "Invite", 318, Height / 2, 86, 46, Green, 18);
        var delete = Button(root, "DeleteFriend", "Remove", 414, Height / 2, 96, 46, new Color(150, 60, 72), 15);
        return new PlayFabFriendScript(root, id, name, avatar, indicator, indicatorText, invite, delete);
    }

    /// <summary>Names of 14 or more characters show their first 12 followed by "...".</summary>
    public static string Truncate(string name) => App.DisplayNames.Shorten(name, 13);

    /// <summary>
    /// Sets both forms together; writing FriendName directly would leave the filter searching the
    /// old FullName.
    /// </summary>
    public void SetName(string name)
    {
        FullName = name;
        FriendName.Text = Truncate(name);
    }

    /// <summary>0 shows offline in red, 2 online in green; other codes change nothing.</summary>
    public void ShowStatus(int status)
    {
        // Text and colour change as a pair in each case. A code without a case keeps the last
        // status shown, which on a new row is offline.
        switch (status)
        {
            case Services.ChatUserStatus.Offline:
                statusIndicatorText.Text = OfflineText;
                statusIndicator.Color = OfflineColor;
                break;
            case Services.ChatUserStatus.Online:
                statusIndicatorText.Text = OnlineText;
                statusIndicator.Color = OnlineColor;
                break;
        }
    }
}
