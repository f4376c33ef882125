using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Session;

namespace Velmora.Game.Board;

/// <summary>
/// The window that closes a match: the seats in finishing order with avatar, name and place, the local player's
/// row marked, the prizes of the first two places, and the buttons that lead back.
/// </summary>
public sealed class GameFinishWindowController
{
    /// <summary>
    /// Sets the length of the per-row arrays and caps how many seats are listed; further seats are
    /// dropped, not an error.
    /// </summary>
    public const int Rows = 4;
    private const float RowHeight = 86;
    private const float RowWidth = 440;

    public readonly Node Window;
    public readonly Node[] AvatarsMain = new Node[Rows];
    public readonly ImageNode[] AvatarsImage = new ImageNode[Rows];
    public readonly TextNode[] Names = new TextNode[Rows];
    /// <summary>"Computer" beside a computer player's name, when <see cref="MarksSeat"/> says so.</summary>
    public readonly Node[] ComputerTags = new Node[Rows];
    /// <summary>Whether a seat is shown as a computer's; unset, none is.</summary>
    public Func<PlayerObject, bool>? MarksSeat { get; set; }
    public readonly Node[] Backgrounds = new Node[Rows];
    public readonly Node[] PrizeMainObjects = new Node[2];
    public readonly TextNode[] prizeText = new TextNode[2];
    public readonly Node[] placeIndicators = new Node[Rows];
    public readonly ButtonNode PlayAgainButton;
    public readonly ButtonNode ExitButton;
    /// <summary>Shares a picture of the results (see <see cref="ResultShare"/>).</summary>
    public readonly ButtonNode ShareButton;

    /// <summary>
    /// Compared with each seat's `id` to decide which row is marked, so it must be the same kind of
    /// id as the seats carry.
    /// </summary>
    private readonly string localPlayerId;

    /// <summary>Builds the (hidden) window under <paramref name="parent"/>, drawn above everything already there.</summary>
    public GameFinishWindowController(Node parent, string localPlayerId)
    {
        this.localPlayerId = localPlayerId;
        Window = parent.Add(new Node("GameFinishWindow") { Size = SceneManager.CanvasSize, Anchor = Vector2.Zero, Pivot = Vector2.Zero });
        Window.Add(new ImageNode("Shade") { Size = SceneManager.CanvasSize, Anchor = Vector2.Zero, Pivot = Vector2.Zero, Color = new Color(0, 0, 0, 170) });
        var panel = Window.Add(new ImageNode("Panel", "panel") { Size = new Vector2(480, 560), AnchoredPosition = new Vector2(0, -10), Color = new Color(36, 44, 84) });
        panel.Add(new TextNode("Title", "Results") { Anchor = new Vector2(0.5f, 0), AnchoredPosition = new Vector2(0, 44), Size = new Vector2(400, 48), FontSize = 38, Bold = true });

        for (var k = 0; k < Rows; k++)
        {
            var row = panel.Add(new Node("Row" + Num(k)) { Anchor = new Vector2(0.5f, 0), AnchoredPosition = new Vector2(0, 120 + k * (RowHeight + 8)), Size = new Vector2(RowWidth, RowHeight) });
            AvatarsMain[k] = row;
            Backgrounds[k] = row.Add(new ImageNode("Highlight", "panel") { Size = new Vector2(RowWidth, RowHeight), Color = new Color(255, 200, 40, 120) });
            Backgrounds[k].SetActive(false);
            var place = row.Add(new ImageNode("Place", "circle") { Anchor = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(34, 0), Size = new Vector2(44, 44), Color = k == 0 ? new Color(255, 193, 7) : new Color(120, 134, 190) });
            place.Add(new TextNode("Number", Num(k + 1)) { Size = new Vector2(44, 44), FontSize = 26, Bold = true });
            placeIndicators[k] = place;
            AvatarsImage[k] = row.Add(new ImageNode("Avatar", Avatars.Sprite) { Anchor = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(104, 0), Size = new Vector2(64, 64) });
            Names[k] = row.Add(new TextNode("Name") { Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(146, 0), Size = new Vector2(170, 40), FontSize = 24, Align = TextAlign.Left });
            ComputerTags[k] = row.Add(new ImageNode("ComputerTag", "panel") { Anchor = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(104, 30), Size = new Vector2(76, 18), Color = new Color(14, 16, 30, 235) });
            ComputerTags[k].Add(new TextNode("Text", BotDisclosure.Tag) { Size = new Vector2(72, 16), FontSize = 12, Bold = true });
            ComputerTags[k].SetActive(false);
            row.SetActive(false);

            if (k < 2)
            {
                var box = row.Add(new ImageNode("Prize", "panel") { Anchor = new Vector2(1, 0.5f), AnchoredPosition = new Vector2(-64, 0), Size = new Vector2(112, 48), Color = new Color(24, 120, 72) });
                prizeText[k] = box.Add(new TextNode("Amount", "0") { Size = new Vector2(104, 40), FontSize = 18, Bold = true });
                PrizeMainObjects[k] = box;
            }
        }

        PlayAgainButton = panel.Add(new ButtonNode("PlayAgain", "button") { Anchor = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(-110, -52), Size = new Vector2(200, 64), Color = new Color(46, 160, 67) });
        PlayAgainButton.Add(new TextNode("Label", "Play again") { Size = new Vector2(200, 64), FontSize = 26, Bold = true });
        ExitButton = panel.Add(new ButtonNode("Exit", "button") { Anchor = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(110, -52), Size = new Vector2(200, 64), Color = new Color(200, 60, 60) });
        Window.OnBack = () => ExitButton.Click();
        Window.IsDialog = true;
        ExitButton.Add(new TextNode("Label", "Exit") { Size = new Vector2(200, 64), FontSize = 26, Bold = true });
        // Last among the buttons, so that the keyboard's focus lands on "Play again" first.
        ShareButton = panel.Add(new ButtonNode("Share", "button") { Anchor = new Vector2(1, 0), AnchoredPosition = new Vector2(-70, 44), Size = new Vector2(116, 36), Color = new Color(70, 80, 130) });
        ShareButton.Add(new TextNode("Label", "Share") { Size = new Vector2(110, 36), FontSize = 16, Bold = true });

        Window.SetActive(false);
    }

    public bool IsShown => Window.ActiveSelf;

    /// <summary>
    /// Shows the finishers in their order, then the seats still playing, which share the places after them: a
    /// single one keeps its place number, several show none.
    /// </summary>
    public void showWindow(IReadOnlyList<PlayerObject> playersFinished, IReadOnlyList<PlayerObject> otherPlayers,
        int firstPlacePrize, int secondPlacePrize)
    {
        // A match for no stake has no prizes to show.
        if (firstPlacePrize == 0) PrizeMainObjects[0].SetActive(false);
        if (secondPlacePrize == 0) PrizeMainObjects[1].SetActive(false);
        prizeText[0].Text = Num(firstPlacePrize) + " BDT";
        prizeText[1].Text = Num(secondPlacePrize) + " BDT";
        Window.SetActive(true);
        // Nodes added to the parent since construction would otherwise be drawn over the window.
        Window.SetAsLastSibling();

        // Carries on from the first loop into the second, so the seats still playing start on the
        // row after the last finisher.
        var k = 0;
        foreach (var seat in playersFinished)
        {
            if (k >= Rows) break;
            ShowRow(k++, seat);
        }
        foreach (var seat in otherPlayers)
        {
            if (k >= Rows) break;
            // Reaching row 1 here means exactly one seat finished, so nobody has earned second
            // place and its amount is hidden even when it is not zero.
            if (k == 1) PrizeMainObjects[1].SetActive(false);
            ShowRow(k, seat);
            // Tests the size of the whole list, so the seats are treated alike. With one finisher
            // and three others, rows 1, 2 and 3 lose their number; with three finishers and one
            // other, row 3 keeps its 4.
            if (otherPlayers.Count >= 2) placeIndicators[k].SetActive(false);
            k++;
        }
    }

    private void ShowRow(int k, PlayerObject seat)
    {
        AvatarsMain[k].SetActive(true);
        Avatars.Show(AvatarsImage[k], seat.avatar);
        Names[k].Text = seat.name;
        ComputerTags[k].SetActive(MarksSeat?.Invoke(seat) == true);
        Backgrounds[k].SetActive(seat.id == localPlayerId);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
