using Velmora.Engine;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.SignIn;

public class MenuSceneTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("PracticeTwoPlayersButton", 2)]
    [InlineData("PracticeFourPlayersButton", 4)]
    public void The_menu_shows_the_player_and_starts_a_match_against_the_computer_that_leads_back(string button, int seats)
    {
        var device = new SignInDevice(new InMemoryAccountStore(new PasswordHasher(iterations: 1000)), folder.File("s.json")).Start();
        device.Screen.guestButton.Click();
        Assert.True(device.ReachesMenu());
        device.Session.addCoinsRequest(75);
        device.Loop.Scenes.Load(SignInDevice.MenuSceneName);
        var menu = device.Loop.Scenes.Active!.Root;
        Assert.Equal(device.Manager.nameMy, menu.Find<TextNode>("PlayerName")!.Text);
        Assert.Equal("75 BDT", menu.Find<TextNode>("Balance")!.Text);

        menu.Find<ButtonNode>(button)!.Click();
        Assert.Equal(BotSeats.GameSceneName, device.SceneName);
        device.Loop.Tick();
        Assert.Equal(seats, device.Manager.playerObjects.Count);
        Assert.Contains(device.Manager.playerObjects, p => p.id == device.Session.PlayFabId);
        Assert.Equal(seats - 1, device.Manager.playerObjects.Count(p => p.isBot));

        device.Loop.Scenes.Active!.Root.Find<ButtonNode>("LeaveButton")!.Click();
        device.Loop.Scenes.Active!.Root.Find("LeaveConfirmation")!.Find<ButtonNode>("Leave")!.Click();
        Assert.Equal(SignInDevice.MenuSceneName, device.SceneName);
    }

    [Fact]
    public void The_menu_tells_once_why_the_last_match_ended()
    {
        var device = new SignInDevice(new InMemoryAccountStore(new PasswordHasher(iterations: 1000)), folder.File("s.json")).Start();
        device.Screen.guestButton.Click();
        Assert.True(device.ReachesMenu());
        device.Manager.menuNotice = Velmora.Game.Match.GameGUIController.RemovedWithStakeNotice;
        device.Loop.Scenes.Load(SignInDevice.MenuSceneName);
        var notice = device.Loop.Scenes.Active!.Root.Find("MenuNoticeDialog")!;
        Assert.True(notice.ActiveSelf);
        Assert.Equal(Velmora.Game.Match.GameGUIController.RemovedWithStakeNotice, notice.Find<TextNode>("Message")!.Text);
        notice.Find<ButtonNode>("OkButton")!.Click();
        Assert.False(notice.ActiveSelf);

        // The same manager is used and the notice is not set again, so a dialog showing here would
        // mean that the first load had not used the notice up.
        device.Loop.Scenes.Load(SignInDevice.MenuSceneName);
        Assert.False(device.Loop.Scenes.Active!.Root.Find("MenuNoticeDialog")!.ActiveSelf);
    }
}
