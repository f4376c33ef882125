using System.Globalization;
using Velmora.Engine;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Session;

/// <summary>One stake row of the stake screen: the stake, what a two-player winner takes home, and its play button.</summary>
public sealed class MatchInfoHolder
{
    public const float Width = 468;
    public const float Height = 64;
    // What a row promises is the pot of a two-player match less a tenth, whatever the commission setting says.
    private const double RowPrizeShare = 0.9;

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
        // The row's figure is a two-player pot less a tenth, on every screen: the label says so.
        Text(row, "WinLabel", "WIN (2 PLAYERS)", 210, 18, 150, 16, 12, LightInk, bold: true);
        var win = Text(row, "WinAmount", "", 210, 42, 140, 26, 21, Gold, bold: true);
        var play = Button(row, "PlayButton", "Play", 394, 32, 120, 46, Green, 20);
        return new MatchInfoHolder(row, coins, win, play);
    }

    /// <summary>Shows <paramref name="value"/> as the stake with its prize, and makes <paramref name="action"/> the play button's only action.</summary>
    public void SetMatchInfo(string value, Action action)
    {
        CointAmmount.Text = value.Trim() + " BDT";
        WinAmount.Text = PrizeText(value) + " BDT";
        PlayButton.RemoveAllListeners();
        PlayButton.Clicked += action;
    }

    /// <summary>The stake × 2 × 0.9 in its shortest decimal text: 18 for 10, 40.5 for 22.5.</summary>
    public static string PrizeText(string stake)
    {
        if (!double.TryParse(stake, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return "";
        // Rounded to the cent, so that 0.9 of a stake prints as people write it, not as binary fractions leave it.
        return Math.Round(value * 2 * RowPrizeShare, 2).ToString("0.##", CultureInfo.InvariantCulture);
    }
}
