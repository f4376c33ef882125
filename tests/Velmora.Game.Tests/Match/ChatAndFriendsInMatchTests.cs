/*
 * Plays chat, emoji and friend requests through whole match scenes driven by one ManualClock.
 * Devices that share a FakeRoom reach each other through it, and a received event is posted to the
 * receiver's loop, so it shows only after MatchDevice.Run has moved the clock. Where a second
 * scene is not needed, a bare client joins the room and raises the other player's events by hand.
 * Record supplies the purchases and SignedIn the account, and both go in while the device is being
 * built.
 */
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Match;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.Match;

public class ChatAndFriendsInMatchTests
{
    /// <summary>
    /// Purchases are kept as text, one quoted index after a semicolon for each item, so ";'3'"
    /// means that item 3 was bought.
    /// </summary>
    private static MyPlayerData Record(string chats, string emoji) =>
        new(new Dictionary<string, string> { [MyPlayerData.ChatsKey] = chats, [MyPlayerData.EmojiKey] = emoji }, null);

    [Fact]
    public void The_chat_window_offers_the_free_phrases_and_emoji_and_what_the_player_bought()
    {
        var clock = new ManualClock();
        // The two shop indexes count differently: chat item 3 unlocks chatMessagesExtended[3]
        // directly, while emoji item 1 unlocks pack 2, because pack 0 is the free one.
        var d = new MatchDevice(clock, "me", ["_BOT0"], type: MyGameType.TwoPlayer, record: Record(";'3'", ";'1'"));
        var chat = d.Match.Chat;

        // Emoji shop item 1 is pack 2: packs 0 and 2 show, pack 1 does not.
        string[] expected = [.. StaticGameVariablesController.PackPictures(0).Concat(StaticGameVariablesController.PackPictures(2))
            .Select(i => StaticGameVariablesController.emoji[i])];
        // The sequences are compared in order, so the free pack has to come before the bought one.
        Assert.Equal(expected, chat.EmojiButtons.Select(b => b.Find<ImageNode>("Picture")!.Sprite));
        Assert.Equal([.. StaticStrings.chatMessages, .. StaticStrings.chatMessagesExtended[3]],
            chat.PhraseButtons.Select(b => b.Find<TextNode>("Label")!.Text));

        // With an empty record only the free part is left: the basic phrases and a single emoji
        // pack.
        var plain = new MatchDevice(clock, "me", ["_BOT0"], type: MyGameType.TwoPlayer, record: new MyPlayerData());
        Assert.Equal(StaticStrings.chatMessages.Length, plain.Match.Chat.PhraseButtons.Count);
        Assert.Equal(StaticGameVariablesController.emojiPerPack, plain.Match.Chat.EmojiButtons.Count);
    }

    [Fact]
    public void A_phrase_and_an_emoji_show_in_the_sender_s_bubble_on_both_devices()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var a = new MatchDevice(clock, "A", ["B"], room, type: MyGameType.TwoPlayer);
        var b = new MatchDevice(clock, "B", ["A"], room, type: MyGameType.TwoPlayer);
        MatchDevice.Run(clock, 0.3, a, b);
        var screen = a.Scene.Screen;

        // One call toggles the window and its button label together; sending a phrase closes the
        // window again and puts the label back.
        a.Match.ShowHideChatWindow();
        Assert.True(screen.ChatWindow.ActiveSelf);
        Assert.Equal("X", screen.ChatButtonText.Text);
        a.Match.Chat.PhraseButtons.First(p => p.Find<TextNode>("Label")!.Text == "Well played").Click();
        Assert.False(screen.ChatWindow.ActiveSelf);
        Assert.Equal("CHAT", screen.ChatButtonText.Text);
        MatchDevice.Run(clock, 0.1, a, b);
        Assert.Equal("Well played", a.Match.PositionOf(0)!.ChatBubbleText.Text);
        // Each device shows its own player at position 0, so B has to look up where A sits on B's
        // table.
        var onB = b.Match.PositionOf(b.Match.GetPlayerPosition("A"))!;
        Assert.True(onB.ChatBubble.ActiveSelf);
        Assert.Equal("Well played", onB.ChatBubbleText.Text);
        // The content is the phrase, a semicolon and the sender's id.
        Assert.Contains((RoomEventCode.ChatMessage, (object?)"Well played;A"), a.Client!.Sent);

        // A bubble lasts a few seconds; 3.5 are enough for the phrase to disappear from B before
        // the emoji part starts.
        MatchDevice.Run(clock, 3.5, a, b);
        a.Match.Chat.EmojiButtons[4].Click(); // the window is closed: nothing happens
        Assert.False(onB.ChatBubble.ActiveSelf);
        a.Match.ShowHideChatWindow();
        a.Match.Chat.EmojiButtons[4].Click();
        MatchDevice.Run(clock, 0.1, a, b);
        // Text and picture share one bubble, so showing an emoji has to switch the text off.
        Assert.True(onB.ChatBubbleImage.ActiveSelf);
        Assert.False(onB.ChatBubbleText.ActiveSelf);
        Assert.Equal(StaticGameVariablesController.emoji[4], onB.ChatBubbleImage.Sprite);
        Assert.Equal(StaticGameVariablesController.emoji[4], a.Match.PositionOf(0)!.ChatBubbleImage.Sprite);
    }

    [Fact]
    public void Offline_the_own_bubble_shows_and_nothing_is_sent_and_the_small_menu_offers_no_friend()
    {
        var loop = new MainLoop(new ManualClock());
        var manager = new GameManager();
        var match = new LocalMatch(loop, manager, new LocalMatchOptions(2, Seed: 1)).Build(new Node("GameScene"), lively: false);
        loop.Tick();

        // There is no room here, so the bubble has to come from the local call itself, without
        // waiting for another tick.
        match.Match.Chat.SendMessageEvent("Hi");
        Assert.Equal("Hi", match.Match.PositionOf(0)!.ChatBubbleText.Text);
        Assert.True(match.Match.PositionOf(0)!.ChatBubble.ActiveSelf);
        Assert.False(match.SmallMenu!.AddFriendButton.ActiveSelf);
        // Without the friend button the menu shrinks to its reduced height.
        Assert.Equal(PlayFabAddFriend.ReducedHeight, match.SmallMenu.Menu.Size.Y);
        Assert.Same(match.SmallMenu.Menu, manager.smallMenu);
    }

    [Fact]
    public void The_small_menu_adds_the_other_player_once_and_tells_the_room_with_192()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var store = new InMemoryAccountStore(new PasswordHasher(iterations: 1000));
        // Account ids come from the store; the seats are named by them.
        var loopB = new MainLoop(clock);
        var bAccount = SignedIn(store, loopB, "guest-b");
        // B takes part as a bare client with no match of its own. Joining before A gives it actor
        // number 1, which makes B the master client in this test.
        room.Join(loopB, bAccount.PlayFabId);
        // The account is made with the device's own loop, because its answers are posted there and
        // only MatchDevice.Run ticks that loop.
        var a = new MatchDevice(clock, "A", [bAccount.PlayFabId], room, type: MyGameType.TwoPlayer, account: l => SignedIn(store, l, "guest-a"));
        MatchDevice.Run(clock, 0.3, a);
        var menu = a.Scene.SmallMenu!;
        Assert.True(menu.AddFriendButton.ActiveSelf);

        menu.ShowMenu();
        menu.AddFriendButton.Click();
        // Adding a friend is answered through the loop; the event, the window and the hidden
        // button are checked only after that answer.
        MatchDevice.Run(clock, 0.3, a);
        Assert.Contains((RoomEventCode.FriendButton, (object?)1), a.Client!.Sent);
        Assert.True(a.Scene.Screen.addedFriendWindow.ActiveSelf);
        Assert.False(menu.AddFriendButton.ActiveSelf);
        IReadOnlyList<FriendInfo> friends = [];
        // The list arrives by callback on a later tick. If the call failed, friends would stay
        // empty and the comparison below would catch it.
        a.Account!.GetFriendsList(false, f => friends = f, _ => { });
        MatchDevice.Run(clock, 0.1, a);
        Assert.Equal([bAccount.PlayFabId], friends.Select(f => f.FriendPlayFabId));

        // The next match with the same player knows they are friends already.
        var again = new MatchDevice(clock, "A2", [bAccount.PlayFabId], room, type: MyGameType.TwoPlayer, account: _ => a.Account);
        MatchDevice.Run(clock, 0.3, a, again); // the account answers on the loop of the device that signed in
        Assert.False(again.Scene.SmallMenu!.AddFriendButton.ActiveSelf);
    }

    [Fact]
    public void A_friend_request_aimed_at_this_player_opens_the_dialog_and_accepting_adds_the_sender()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        var store = new InMemoryAccountStore(new PasswordHasher(iterations: 1000));
        var loopB = new MainLoop(clock);
        var bId = SignedIn(store, loopB, "guest-b").PlayFabId;
        var d = new MatchDevice(clock, "A", [bId], room, type: MyGameType.TwoPlayer, account: l => SignedIn(store, l, "guest-a"));
        // The client joins under B's account id, since a request counts only when its sender field
        // names the player who raised it.
        var other = room.Join(loopB, bId);
        MatchDevice.Run(clock, 0.3, d);
        var dialog = d.Scene.FriendRequest!;

        // The fields are sender id, sender name and target id. This target is not "A", so the
        // dialog has to stay shut.
        other.RaiseEvent(RoomEventCode.FriendRequest, bId + ";Bea;someone else");
        MatchDevice.Run(clock, 0.1, d);
        Assert.False(dialog.Window.ActiveSelf);

        other.RaiseEvent(RoomEventCode.FriendRequest, bId + ";Bea;A");
        MatchDevice.Run(clock, 0.1, d);
        Assert.True(dialog.Window.ActiveSelf);
        Assert.Equal("Bea want to add you to Friends", dialog.Text.Text);
        dialog.AcceptButton.Click();
        // Accepting goes through the account service, so the dialog and the friend list need time
        // on the loop to settle.
        MatchDevice.Run(clock, 0.5, d);
        Assert.False(dialog.Window.ActiveSelf);
        Assert.True(d.Scene.Screen.addedFriendWindow.ActiveSelf);
        IReadOnlyList<FriendInfo> friends = [];
        d.Account!.GetFriendsList(false, f => friends = f, _ => { });
        MatchDevice.Run(clock, 0.1, d);
        Assert.Equal([bId], friends.Select(f => f.FriendPlayFabId));
    }

    /// <summary>
    /// Logs a guest in and ticks once, because the login is completed on the loop and PlayFabId is
    /// read straight afterwards. The loop passed in is also the one that must be ticked for later
    /// answers.
    /// </summary>
    private static InMemoryAccountService SignedIn(InMemoryAccountStore store, MainLoop loop, string guest)
    {
        var account = new InMemoryAccountService(loop, store);
        account.LoginWithCustomID(guest, true, _ => { }, _ => { });
        loop.Tick();
        return account;
    }

    [Fact]
    public void With_friend_requests_switched_off_no_dialog_opens()
    {
        var clock = new ManualClock();
        var room = new FakeRoom();
        // A file name of its own keeps this switched-off setting away from other tests and earlier
        // runs.
        var settings = new SettingsStore(Path.Combine(Path.GetTempPath(), "velmora-friendreq-" + Guid.NewGuid().ToString("N") + ".json"));
        // The stored value is inverted: 1 means that friend requests are off.
        settings.SetInt(StaticStrings.FriendsRequestesKey, 1);
        var d = new MatchDevice(clock, "A", ["B"], room, type: MyGameType.TwoPlayer, settings: settings);
        var other = room.Join(new MainLoop(clock), "B");
        MatchDevice.Run(clock, 0.3, d);
        // The request is well formed and aimed at A, which leaves the setting as the thing that
        // keeps the dialog shut.
        other.RaiseEvent(RoomEventCode.FriendRequest, "B;Bea;A");
        MatchDevice.Run(clock, 0.1, d);
        Assert.False(d.Scene.FriendRequest!.Window.ActiveSelf);
    }
}
