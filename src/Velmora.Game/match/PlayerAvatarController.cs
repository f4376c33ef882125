using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Match;

/// <summary>The avatar of one screen position: name, picture, crown and place badge, and the mark of a player who left.</summary>
public sealed class PlayerAvatarController(MainLoop loop, Node mainObject, TextNode name, ImageNode avatar,
    Node leftRoomObject, Node crown, Node position, TextNode positionText)
{
    public const string PlayerLeftRoomAudio = "player_left";

    public readonly Node MainObject = mainObject;
    public readonly TextNode Name = name;
    public readonly ImageNode Avatar = avatar;
    public readonly Node leftRoomObject = leftRoomObject;
    public readonly Node Crown = crown;
    /// <summary>The place badge; its text shows the place number.</summary>
    public readonly Node Position = position;
    public readonly TextNode PositionText = positionText;
    /// <summary>The seat still plays; an inactive seat is skipped by the turn order.</summary>
    public bool Active = true;
    /// <summary>The seat has taken a place.</summary>
    public bool finished;
    /// <summary>The plate behind the name, hidden with an emptied name.</summary>
    public Node? NamePlate;
    /// <summary>"Computer" on a computer player's seat, shown when the operator discloses computer players.</summary>
    public Node? ComputerTag;

    /// <summary>Empties the name, and hides its plate, once the place badge or the "left" mark says enough.</summary>
    public void ClearName()
    {
        Name.Text = "";
        NamePlate?.SetActive(false);
    }

    public void PlayerLeftRoom()
    {
        if (finished) return;
        loop.Audio.Play(PlayerLeftRoomAudio);
        Active = false;
        ClearName();
        MainObject.Scale = new Vector2(0.8f, 0.8f);
        leftRoomObject.SetActive(true);
    }

    public void setPositionSprite(int place)
    {
        Position.SetActive(true);
        PositionText.Text = place.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
