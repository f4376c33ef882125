/*
 * Builds the node tree of the room list once, hidden, and hands back the nodes that
 * RoomListManager drives. Positions are centres on a 540 by 960 canvas, and the column heads
 * repeat the offsets that RoomInfoHolder uses inside a row, so the two must change together.
 */
using Velmora.Engine;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Session;

/// <summary>The room list panel's screen objects.</summary>
public sealed class RoomListScreen
{
    public required Node Root { get; init; }
    public required ButtonNode BackButton { get; init; }
    public required ScrollListNode Content { get; init; }
    public required TextNode EmptyText { get; init; }

    public static RoomListScreen Build(Node parent)
    {
        var root = Layer(parent, "RoomListScreen");
        // Covers the whole canvas and blocks the pointer, so presses do not reach a screen behind
        // this one.
        Place(root, new ImageNode("Background") { Color = Background, BlocksPointer = true }, 270, 480, 540, 960);
        var back = GameConfigurationScreen.BuildBackButton(root);
        Text(root, "Title", RoomListManager.Title, 270, 56, 300, 40, 30, Color.White, bold: true);
        Text(root, "Information", "Public rooms waiting in the lobby. Pick Two Players or Four Players at a room's stake to be matched into it.",
            270, 128, 468, 56, 16, LightInk);
        // Column heads over the rows' columns (rows start 36 from the left edge).
        Text(root, "CreatorLabel", "CREATED BY", 36 + 128, 182, 220, 20, 14, LightInk, bold: true, align: TextAlign.Left);
        Text(root, "StakeLabel", "STAKE", 36 + 286, 182, 100, 20, 14, LightInk, bold: true);
        Text(root, "StatusLabel", "STATUS", 36 + 404, 182, 100, 20, 14, LightInk, bold: true);
        // A width of 468 centred at 270 starts at 36, the offset added to the column heads. The
        // height of 740 centred at 570 spans 200 to 940, just below the heads, which end at 192.
        var list = Place(root, new ScrollListNode("Content") { Spacing = 8 }, 270, 570, 468, 740);
        var empty = Text(root, "EmptyText", "No open rooms right now", 270, 300, 468, 30, 19, LightInk);
        // Hidden until Rebuild has seen a list and knows whether it is empty.
        empty.SetActive(false);
        root.SetActive(false);
        return new RoomListScreen { Root = root, BackButton = back, Content = list, EmptyText = empty };
    }
}
