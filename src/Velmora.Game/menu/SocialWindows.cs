using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>The menu's social windows: the friends screen, the shop, and the dialog of a friend's invitation.</summary>
public sealed record SocialWindows(FacebookFriendsMenu Friends, ShopMenu Shop, PhotonChatListener Invitation)
{
    public static SocialWindows Build(MainLoop loop, Node root, GameManager manager, SessionServices? services, NotEnoughCoinsDialog notEnoughCoins)
    {
        var friends = new FacebookFriendsMenu(loop, manager, FriendsScreen.Build(root), services?.Account, services?.Realtime, services?.Backend);
        var shopScreen = ShopScreen.Build(root);
        var purchase = new ShopPurchase(manager, shopScreen.NotEnoughCoins, services?.Backend, loop.LoggerFactory.CreateLogger(nameof(ShopPurchase)));
        var shop = new ShopMenu(manager, shopScreen, purchase);
        var invitation = PhotonChatListener.Build(loop, root, manager, services?.Realtime, notEnoughCoins);
        // Escape goes back as the screens' own back buttons do; on the invitation it answers "not now".
        friends.Screen.Root.OnBack = friends.Screen.BackButton.Click;
        shopScreen.Root.OnBack = shopScreen.BackButton.Click;
        invitation.Root.IsDialog = true;
        invitation.Root.OnBack = () => (invitation.RejectButton.ActiveSelf ? invitation.RejectButton : invitation.OkButton).Click();
        return new SocialWindows(friends, shop, invitation);
    }
}
