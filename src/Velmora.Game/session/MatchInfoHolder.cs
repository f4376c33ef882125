using Velmora.Engine;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Session;

/// <summary>One stake row of the stake screen: the stake, what its winner is paid, and its play button.</summary>
public sealed class MatchInfoHolder
{
    public const float Width = 468;
    public const float Height = 64;

    private MatchInfoHolder(ImageNode root, TextNode coins, TextNode win, ButtonNode play)
    {
        Root = root;
        CointAmmount = coins;
        WinAmount = win;
        PlayButton = play;
    }

    public ImageNode Root { get; }
    public TextNode WinAmount { get; }
    public TextNode CointAmmount { get; }
    public ButtonNode PlayButton { get; }

    /// <summary>A fresh row from the template, not yet placed in a list.</summary>
    public static MatchInfoHolder Create(string name)
    {
        var row = new ImageNode(name, "panel") { Color = new Color(255, 255, 255, 30), Size = new System.Numerics.Vector2(Width, Height) };
        Text(row, "StakeLabel", "STAKE", 70, 18, 120, 16, 12, LightInk, bold: true);
        var coins = Text(row, "CointAmmount", "", 70, 42, 120, 26, 21, Color.White, bold: true);
        Text(row, "WinLabel", "WINNER GETS", 210, 18, 150, 16, 12, LightInk, bold: true);
        var win = Text(row, "WinAmount", "", 210, 42, 140, 26, 21, Gold, bold: true);
        var play = Button(row, "PlayButton", "Play", 394, 32, 120, 46, Green, 20);
        return new MatchInfoHolder(row, coins, win, play);
    }

    /// <summary>Shows <paramref name="value"/> as the stake, and makes <paramref name="action"/> the play button's only action.</summary>
    public void SetMatchInfo(string value, Action action)
    {
        CointAmmount.Text = value.Trim() + " BDT";
        PlayButton.RemoveAllListeners();
        PlayButton.Clicked += action;
    }

    /// <summary>What the winner of this stake is paid, as the screen's prize rule gives it ("18 BDT").</summary>
    public void ShowPrize(string prize) => WinAmount.Text = prize;
}
