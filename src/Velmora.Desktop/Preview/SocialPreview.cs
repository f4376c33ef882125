using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;

namespace Velmora.Desktop.Preview;

/// <summary>The social windows as <c>--preview-menu</c> shows them, filled with made-up friends.</summary>
internal static class SocialPreview
{
    public static bool InMatch(string which) => which is "chat" or "friendrequest" or "smallmenu" or "results" or "computerseat";

    /// <summary>Opens a menu window; false when <paramref name="which"/> names none of the social ones.</summary>
    public static bool ShowMenuWindow(GameManager manager, string which)
    {
        switch (which)
        {
            case "friends" or "removefriend":
                var friends = manager.facebookFriendsMenu!;
                friends.Open();
                string[] ids = ["A1", "B2", "C3", "D4", "E5"];
                // The friends are added with blank names first; the loop below then names them by
                // index, so ids and names must stay equally long and in the same order.
                friends.addPlayFabFriends(ids, ids.Select(_ => "").ToList(), ids);
                string[] names = ["Nila", "Rafiq Hasan", "Sumaiya Akter Chowdhury", "Tanvir", "Mahmudul Karim"];
                for (var i = 0; i < ids.Length; i++)
                {
                    friends.updateName(i, names[i], ids[i]);
                    // i * 3 % 8 gives the avatars 0, 3, 6, 1 and 4, a different one for each
                    // friend.
                    friends.ShowAvatar(ids[i], new Dictionary<string, string> { ["AvatarIndex"] = (i * 3 % 8).ToString(System.Globalization.CultureInfo.InvariantCulture) });
                }
                friends.updateFriendStatus(2, "A1");
                friends.updateFriendStatus(2, "D4");
                friends.updateFriendStatus(0, "B2");
                // Index 1 is B2 in both ids and names, and friendsObjects is expected to hold the
                // rows in that order too.
                if (which == "removefriend") friends.RemoveFriend("B2", names[1], friends.friendsObjects[1]);
                return true;
            case "invitation":
                manager.payoutCoins = 50;
                manager.invitationDialog!.showInvitationDialog(0, "Rafiq Hasan", "B2", "4821", 0);
                return true;
            case "invitesent":
                manager.type = MyGameType.Private;
                manager.payoutCoins = 10;
                manager.setMyData!.MatchPlayer();
                manager.controlAvatars!.updateRoomID("4821");
                manager.facebookFriendsMenu!.ShowInvitationSent("Rafiq Hasan");
                return true;
            case "shop": manager.initMenuScript!.screen.Shop.Click(); return true;
            case "shopemoji":
                manager.initMenuScript!.screen.Shop.Click();
                manager.initMenuScript!.screen.Shop.Parent!.Find<ButtonNode>("EmojiTab")!.Click();
                return true;
            // False tells the caller to try its own list of screens.
            default: return false;
        }
    }

    public static void ShowMatch(MainLoop loop, GameManager manager, SettingsStore settings, Node root, string which)
    {
        var match = new LocalMatch(loop, manager, new LocalMatchOptions(2, Seed: 3), settings).Build(root, lively: false);
        switch (which)
        {
            case "chat": match.Match.ShowHideChatWindow(); break;
            case "friendrequest": match.FriendRequest!.showInvitationDialog("Rafiq Hasan", "B2"); break;
            case "smallmenu": match.SmallMenu!.ShowMenu(); break;
            case "computerseat":
                // An online match's seats as a disclosing operator marks them (the practice match stands in for one).
                loop.Post(() =>
                {
                    manager.isLocalMultiplayer = false;
                    for (var i = 0; i < manager.playerObjects.Count; i++)
                        match.Match.AvatarOf(i).ComputerTag?.SetActive(Game.Session.BotDisclosure.MarksSeat(settings, manager, manager.playerObjects[i]));
                });
                break;
            case "results":
                // The result window of an online match against a computer player, as a disclosing operator shows it.
                // The seats are taken as the match starts, on its first frame.
                loop.Post(() =>
                {
                    manager.isLocalMultiplayer = false;
                    var seats = manager.playerObjects;
                    match.Screen.GameFinishWindow.showWindow(seats.Where(s => s.isBot).ToList(), seats.Where(s => !s.isBot).ToList(), 18, 0);
                });
                break;
        }
    }
}
