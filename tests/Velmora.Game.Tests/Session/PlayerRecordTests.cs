/*
 * Checks the player record: what its getters return when keys are missing, how a write reaches
 * both the local copy and the account service, and what profile a bot seat receives. Account calls
 * answer through the main loop, so the write test ticks the loop after a request before it looks
 * at the result. The other tests read plain objects and need neither loop nor account.
 */
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Services;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.Session;

public class PlayerRecordTests
{
    [Fact]
    public void Missing_keys_read_as_their_defaults()
    {
        var empty = new MyPlayerData(new Dictionary<string, string>(), null);
        Assert.Equal(0, empty.GetCoins());
        Assert.Equal(0, empty.GetTotalEarnings());
        Assert.Equal(0, empty.GetTwoPlayerWins());
        Assert.Equal("", empty.GetAvatarIndex());
        Assert.Equal("", empty.GetChats());
        // The text defaults differ even in case: "error" for emoji, "Error" for the name and empty
        // strings above, so code that compares with them must use the exact one.
        Assert.Equal("error", empty.GetEmoji());
        Assert.Equal("Error", empty.GetPlayerName());
        Assert.Equal(0, empty.GetPlayedGamesCount());
        // A record built without any map answers -1, which sets it apart from a loaded record that
        // merely lacks the key and answers 0.
        Assert.Equal(-1, new MyPlayerData().GetPlayedGamesCount());
    }

    [Fact]
    public void A_write_changes_known_keys_at_once_and_sends_the_whole_map()
    {
        var loop = new MainLoop(new ManualClock());
        var account = new InMemoryAccountService(loop, new InMemoryAccountStore());
        var signedIn = false;
        account.LoginWithCustomID("device-1", true, _ => signedIn = true, _ => { });
        // The login answer waits in the loop; without this tick signedIn would still be false.
        loop.Tick();
        Assert.True(signedIn);

        var record = new MyPlayerData(new Dictionary<string, string> { ["Coins"] = "10" }, account);
        record.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "15", ["Chats"] = ";'3'" });
        // Read before the loop ticks, so 15 comes from the local copy and not from the service.
        Assert.Equal(15, record.GetCoins());
        Assert.Equal("", record.GetChats()); // not held yet: it comes with the next full load
        loop.Tick();

        IReadOnlyDictionary<string, string>? stored = null;
        // A null id asks for the data of the signed-in user, the one that record has just written.
        account.GetUserData(null, d => stored = d, _ => { });
        loop.Tick();
        Assert.Equal("15", stored!["Coins"]);
        Assert.Equal(";'3'", stored["Chats"]);
    }

    [Fact]
    public void The_local_record_names_the_player()
    {
        var manager = new GameManager();
        // The returned record is ignored here, since the effect under test is that the name and
        // avatar are copied into the manager.
        MyPlayerData.ForLocalPlayer(new Dictionary<string, string> { ["PlayerName"] = "Rina", ["AvatarIndex"] = "3" }, manager, null);
        Assert.Equal("Rina", manager.nameMy);
        Assert.Equal("3", manager.avatarMy);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_bot_seat_gets_an_invented_seasoned_profile(int seed)
    {
        // The seed makes an invented profile repeatable, and three seeds sample the ranges.
        // InRange includes both ends, so 500 and 999 games would both pass.
        var seat = new PlayerObject("Computer 1", "_BOT0", "2", new SeededRandom(seed), account: null);
        Assert.True(seat.isBot);
        Assert.True(seat.isActive);
        Assert.InRange(seat.data.GetPlayedGamesCount(), 500, 999);
        Assert.InRange(seat.data.GetTwoPlayerWins(), 1, 249);
        Assert.InRange(seat.data.GetFourPlayerWins(), 1, 249);
        Assert.InRange(seat.data.GetTotalEarnings(), 10000, 49999);
        Assert.InRange(seat.data.GetCoins(), 1, 9999);
    }
}
