using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Session;

namespace Velmora.Game.Match;

/// <summary>
/// The profile an opponent's avatar opens in a match: name, avatar and statistics, with a button to add the
/// player as a friend and one to close.
/// </summary>
public sealed class PlayerInfoWindow
{
    public readonly Node Window;
    public readonly ImageNode Avatar;
    public readonly TextNode Name;
    public readonly TextNode Statistics;
    public readonly ButtonNode AddFriendButton;
    public readonly ButtonNode CloseButton;

    public PlayerInfoWindow(Node parent)
    {
        Window = parent.Add(new Node("PlayerInfoWindow") { Size = SceneManager.CanvasSize, Anchor = Vector2.Zero, Pivot = Vector2.Zero });
        // The shade stops above the local player's row: the dice and the turn clock stay in sight while it shows.
        Window.Add(new ImageNode("Shade") { Size = new Vector2(SceneManager.CanvasSize.X, SeatLayout.LocalRowTop), Anchor = Vector2.Zero, Pivot = Vector2.Zero, Color = new Color(0, 0, 0, 150) });
        var panel = Window.Add(new ImageNode("Panel", "panel") { Anchor = Vector2.Zero, AnchoredPosition = new Vector2(SceneManager.CanvasSize.X / 2, SeatLayout.LocalRowTop / 2 + 20), Size = new Vector2(420, 400), Color = new Color(36, 44, 84) });
        Avatar = panel.Add(new ImageNode("Avatar", Avatars.Sprite) { Anchor = new Vector2(0.5f, 0), AnchoredPosition = new Vector2(0, 70), Size = new Vector2(80, 80) });
        Name = panel.Add(new TextNode("Name") { Anchor = new Vector2(0.5f, 0), AnchoredPosition = new Vector2(0, 134), Size = new Vector2(380, 36), FontSize = 28, Bold = true });
        Statistics = panel.Add(new TextNode("Statistics") { Anchor = new Vector2(0.5f, 0), AnchoredPosition = new Vector2(0, 210), Size = new Vector2(380, 110), FontSize = 20 });
        AddFriendButton = panel.Add(new ButtonNode("AddFriend", "button") { Anchor = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(-95, -46), Size = new Vector2(170, 56), Color = new Color(46, 160, 67) });
        AddFriendButton.Add(new TextNode("Label", "Add friend") { Size = new Vector2(170, 56), FontSize = 22, Bold = true });
        CloseButton = panel.Add(new ButtonNode("Close", "button") { Anchor = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(95, -46), Size = new Vector2(170, 56), Color = new Color(70, 80, 130) });
        CloseButton.Add(new TextNode("Label", "Close") { Size = new Vector2(170, 56), FontSize = 22, Bold = true });
        CloseButton.Clicked += () => Window.SetActive(false);
        Window.OnBack = CloseButton.Click;
        Window.IsDialog = true;
        Window.SetActive(false);
    }

    /// <param name="asComputer">the seat is a computer's and the operator discloses it: no made-up record, no friend request</param>
    public void ShowPlayerInfo(PlayerObject seat, bool asComputer = false)
    {
        Avatars.Show(Avatar, seat.avatar);
        Name.Text = seat.name;
        AddFriendButton.SetActive(!asComputer);
        CloseButton.AnchoredPosition = new Vector2(asComputer ? 0 : 95, -46);
        var data = seat.data;
        Statistics.Text = asComputer ? BotDisclosure.ProfileText :
            "Games played: " + Num(Math.Max(0, data.GetPlayedGamesCount())) + "\n" +
            "Two player wins: " + Num(data.GetTwoPlayerWins()) + "\n" +
            "Four player wins: " + Num(data.GetFourPlayerWins()) + "\n" +
            "Total earnings: " + Num(data.GetTotalEarnings()) + " BDT";
        Window.SetActive(true);
        Window.SetAsLastSibling();
    }

    /// <summary>
    /// The invariant culture keeps the numbers the same whatever the device's language: 12500 is
    /// written as 12500, without group separators.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
