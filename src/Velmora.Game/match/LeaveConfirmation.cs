using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Match;

/// <summary>
/// The match's leave button. A match still going asks first (one played for a stake says that the stake is lost);
/// a finished match, or a player who already has a place, leaves at once. Closing the window during a match played
/// for a stake asks the same question.
/// </summary>
public sealed class LeaveConfirmation
{
    public const string Title = "Leave the match?";

    public readonly Node Window;
    public readonly TextNode Text;
    public readonly ButtonNode StayButton;
    public readonly ButtonNode LeaveButton;
    private readonly GameManager manager;
    private readonly GameGUIController match;

    public LeaveConfirmation(Node parent, GameManager manager, GameGUIController match)
    {
        this.manager = manager;
        this.match = match;
        Window = parent.Add(new Node("LeaveConfirmation") { Size = SceneManager.CanvasSize, Anchor = Vector2.Zero, Pivot = Vector2.Zero });
        Window.Add(new ButtonNode("Shade") { SkipsKeyboard = true, Size = SceneManager.CanvasSize, Anchor = Vector2.Zero, Pivot = Vector2.Zero, Color = new Color(0, 0, 0, 150) });
        var panel = Window.Add(new ImageNode("Panel", "panel") { Size = new Vector2(420, 260), Color = new Color(36, 44, 84) });
        panel.Add(new TextNode("Title", Title) { Anchor = new Vector2(0.5f, 0), AnchoredPosition = new Vector2(0, 48), Size = new Vector2(380, 40), FontSize = 28, Bold = true });
        Text = panel.Add(new TextNode("Text") { Anchor = new Vector2(0.5f, 0), AnchoredPosition = new Vector2(0, 112), Size = new Vector2(380, 64), FontSize = 20 });
        StayButton = panel.Add(new ButtonNode("Stay", "button") { Anchor = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(-95, -46), Size = new Vector2(170, 56), Color = new Color(46, 160, 67) });
        StayButton.Add(new TextNode("Label", "Stay") { Size = new Vector2(170, 56), FontSize = 22, Bold = true });
        LeaveButton = panel.Add(new ButtonNode("Leave", "button") { Anchor = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(95, -46), Size = new Vector2(170, 56), Color = new Color(200, 60, 60) });
        LeaveButton.Add(new TextNode("Label", "Leave") { Size = new Vector2(170, 56), FontSize = 22, Bold = true });
        StayButton.Clicked += () => Window.SetActive(false);
        Window.OnBack = StayButton.Click;
        Window.IsDialog = true;
        LeaveButton.Clicked += () =>
        {
            Window.SetActive(false);
            match.LeaveGame(false);
        };
        Window.SetActive(false);
    }

    public const string PracticeText = "This practice match ends if you leave now.";

    private bool Over => match.FinishWindowActive || match.iFinished;
    private bool AtStake => manager.payoutCoins > 0 && !manager.isLocalMultiplayer && !Over;

    /// <summary>The leave button (or the back key) was pressed: a match still going asks first.</summary>
    public void Ask()
    {
        if (Over)
        {
            match.LeaveGame(false);
            return;
        }
        Text.Text = AtStake ? "Your stake of " + manager.payoutCoins.ToString(CultureInfo.InvariantCulture) + " BDT is lost if you leave now."
            : PracticeText;
        Window.SetActive(true);
        Window.SetAsLastSibling();
    }

    /// <summary>The window is about to close: a match played for a stake asks as the leave button does, and stays
    /// open; closing again while the question shows closes.</summary>
    public bool AskBeforeClosing()
    {
        if (!AtStake || Window.ActiveSelf) return false;
        Ask();
        return true;
    }
}
