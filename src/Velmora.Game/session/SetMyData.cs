using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Session;

/// <summary>Opens the matchmaking screen with the player's own avatar.</summary>
public sealed class SetMyData(GameManager manager, ControlAvatars controlAvatars, ImageNode avatar, TextNode name, Node matchCanvas,
    ButtonNode backButton)
{
    public readonly ImageNode avatar = avatar;
    public readonly TextNode name = name;
    public readonly Node matchCanvas = matchCanvas;
    public readonly ControlAvatars controlAvatars = controlAvatars;
    public readonly ButtonNode backButton = backButton;

    /// <summary>Shows the matchmaking screen, reset for a new search, with the player's own avatar.</summary>
    public void MatchPlayer()
    {
        if (!string.IsNullOrEmpty(manager.avatarMy)) Avatars.Show(avatar, manager.avatarMy);
        name.Text = manager.nameMy;
        controlAvatars.reset();
    }

    public void setBackButton(bool active) => backButton.SetActive(active);
}
