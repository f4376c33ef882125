using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Session;

/// <summary>The dialog shown when no players could be found; closing it leaves the room and reopens the menu.</summary>
public sealed class DialogFailedToFindPlayers
{
    private readonly GameManager manager;

    public DialogFailedToFindPlayers(GameManager manager, Node window, ButtonNode closeButton)
    {
        this.manager = manager;
        Window = window;
        CloseButton = closeButton;
        closeButton.Clicked += ClosePlayerMatch;
    }

    public Node Window { get; }
    public ButtonNode CloseButton { get; }

    public void Show()
    {
        Window.SetActive(true);
        Window.SetAsLastSibling();
    }

    public void ClosePlayerMatch()
    {
        Window.SetActive(false);
        manager.playfabManager?.CloseGame();
    }
}
