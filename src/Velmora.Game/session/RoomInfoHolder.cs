using System.Numerics;
using Microsoft.Extensions.Logging;
using Velmora.Engine;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Session;

/// <summary>One row of the room list: who made the room, its stake, and whether it still waits for players.</summary>
public sealed class RoomInfoHolder
{
    public const float Width = 468;
    public const float Height = 64;
    public const string WaitingText = "Waiting";
    public const string ClosedText = "Closed";

    private readonly ILogger log;

    private RoomInfoHolder(ImageNode root, TextNode name, TextNode coins, TextNode ifOpen, ImageNode status, ILogger log)
    {
        Root = root;
        Name = name;
        Coins = coins;
        IfOpen = ifOpen;
        SImagee = status;
        this.log = log;
    }

    public ImageNode Root { get; }
    public TextNode Name { get; }
    public TextNode Coins { get; }
    public TextNode IfOpen { get; }
    public ImageNode SImagee { get; }
    public Color OpenColor { get; init; } = Green;
    public Color ClosedColor { get; init; } = new(120, 126, 146);

    public const string UnnamedText = "Unnamed room";

    /// <summary>A fresh row from the template: no creator or stake known, and no status shown.</summary>
    public static RoomInfoHolder Create(string name, ILogger log)
    {
        var row = new ImageNode(name, "panel") { Color = new Color(255, 255, 255, 30), Size = new Vector2(Width, Height) };
        var roomName = Text(row, "Name", UnnamedText, 128, 32, 220, 30, 20, Color.White, bold: true, align: TextAlign.Left);
        var coins = Text(row, "Coins", "", 286, 32, 100, 30, 20, Gold, bold: true);
        var status = Place(row, new ImageNode("SImagee", "panel") { Color = new Color(255, 255, 255, 40) }, 404, 32, 100, 34);
        var ifOpen = Text(status, "IfOpen", "", 50, 17, 96, 34, 16, Color.White, bold: true);
        status.SetActive(false);
        return new RoomInfoHolder(row, roomName, coins, ifOpen, status, log);
    }

    /// <summary>Fills the row from a room name of the form creator|stake|suffix and the room's open flag.</summary>
    public void SetRoomInfo(string rawInfo, bool isOpen)
    {
        var parts = rawInfo.Split('|');
        if (parts.Length < 2)
        {
            log.LogError("Room Info format incorrect");
            return;
        }
        Name.Text = parts[0];
        Coins.Text = parts[1] + " BDT";
        IfOpen.Text = isOpen ? WaitingText : ClosedText;
        SImagee.Color = isOpen ? OpenColor : ClosedColor;
        SImagee.SetActive(true);
    }
}
