using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.Match;

/// <summary>Computer players in an online match, with the operator's disclosure on and off.</summary>
public sealed class BotDisclosureTests : IDisposable
{
    private readonly string path = Path.Combine(Path.GetTempPath(), "velmora-disclosure-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(path);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disclosed_computer_seat_is_tagged_in_the_match_and_the_results_and_has_no_record(bool disclosed)
    {
        var settings = new SettingsStore(path);
        settings.SetString(SettingsKeys.BotDisclosure, disclosed ? "1" : "0");
        var clock = new ManualClock();
        var device = new MatchDevice(clock, "A", ["_BOT0", "B", "C"], settings: settings);
        MatchDevice.Run(clock, 1, device);

        var seats = device.Manager.playerObjects;
        foreach (var (seat, i) in seats.Select((s, i) => (s, i)))
            Assert.Equal(disclosed && seat.isBot, device.Match.AvatarOf(i).ComputerTag!.ActiveSelf);

        device.Match.ButtonClick("_BOT0");
        var profile = device.Scene.Screen.PlayerInfoWindow;
        if (disclosed) Assert.Equal(BotDisclosure.ProfileText, profile.Statistics.Text);
        else Assert.StartsWith("Games played: ", profile.Statistics.Text);
        Assert.Equal(!disclosed, profile.AddFriendButton.ActiveSelf);

        var results = device.Scene.Screen.GameFinishWindow;
        var bot = seats.Single(s => s.isBot);
        results.showWindow([bot], seats.Where(s => !s.isBot).ToList(), 0, 0);
        Assert.Equal(disclosed, results.ComputerTags[0].ActiveSelf);
        Assert.All(results.ComputerTags.Skip(1), tag => Assert.False(tag.ActiveSelf));
    }

    [Fact]
    public void Practice_against_the_computer_needs_no_tag_its_seats_are_named_so()
    {
        var settings = new SettingsStore(path);
        settings.SetString(SettingsKeys.BotDisclosure, "1");
        var clock = new ManualClock();
        var device = new MatchDevice(clock, "A", ["_BOT0"], type: MyGameType.TwoPlayer, settings: settings);
        device.Manager.isLocalMultiplayer = true;
        Assert.False(BotDisclosure.MarksSeat(settings, device.Manager, new PlayerObject { id = "_BOT0", isBot = true }));
    }
}

public sealed class BotNoticeTests
{
    [Theory]
    [InlineData("1", "1", 0, true)]
    [InlineData("1", "1", 2, false)] // a private room takes no computer players
    [InlineData("0", "1", 0, false)] // not disclosed: the screens are as they were
    [InlineData("1", "0", 0, false)] // no computer players at all
    public void The_stake_and_matchmaking_screens_say_when_computer_players_fill_seats(string disclosure, string botStatus, int type, bool shown)
    {
        using var menu = new Menu.MenuDevice();
        menu.Device.Settings.SetString(SettingsKeys.BotDisclosure, disclosure);
        menu.Device.Settings.SetString(SettingsKeys.BotStatus, botStatus);
        menu.Device.Settings.SetInt(SettingsKeys.BotTime, 25);
        menu.Menu.ShowGameConfiguration(type);
        var notice = menu.Menu.GameConfigurationScreen.Screen.BotNotice;
        Assert.Equal(shown, notice.ActiveInHierarchy);
        if (shown) Assert.Equal("Computer players take the seats nobody fills within 25 s.", notice.Text);

        menu.Device.Manager.type = (MyGameType)type;
        menu.Device.Manager.setMyData!.MatchPlayer();
        var searching = menu.Device.Manager.controlAvatars!.botNotice!;
        Assert.Equal(shown, searching.ActiveInHierarchy);
    }
}
