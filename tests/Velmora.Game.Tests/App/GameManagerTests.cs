/*
 * Checks the per-client state object: what resetAllData clears and what it leaves for the next
 * match, the values a new instance starts with, and how a free opponent slot is found. One test
 * fills the object, calls the reset and reads it back. Another changes one instance and looks for
 * the change in a second one. The tests build their own GameManager objects, so they can run in
 * any order.
 */
using Velmora.Game.App;

namespace Velmora.Game.Tests.App;

public class GameManagerTests
{
    [Fact]
    public void Leaving_a_match_clears_the_match_state_but_keeps_the_chosen_set_up()
    {
        // The fields that the reset clears get values here that differ from their cleared ones
        // (readyPlayersCount 3 against 1, opponentActive false against true), so a field the reset
        // forgets fails its assertion below.
        var gm = new GameManager
        {
            type = MyGameType.FourPlayer, mode = MyGameMode.Master, isQuickGame = true, payoutCoins = 500,
            requiredPlayers = 2, JoinedByID = true, firstPlayerInGame = 1, botDiceValues = [6, 1], botDelays = [1.5f],
            avatarIndex = "4", gameSceneStarted = true, readyPlayersCount = 3, currentPlayersCount = 2, myTurnDone = true,
            opponentActive = false, readyToAnimateCoins = true, opponentDisconnected = true, offlineMode = true,
            messageTime = 3, stopTimer = true, PlayersIDs = ["a", "b"], isLocalMultiplayer = true, isPlayingWithComputer = true,
        };
        gm.opponentsIDs[0] = "A1";
        gm.opponentsNames[1] = "Bob";
        gm.opponentsAvatars[2] = "3";
        // Keeps the list from before the reset, which is how the assertions below tell a replaced
        // list from one emptied in place.
        var oldIds = gm.opponentsIDs;

        gm.resetAllData();

        Assert.Equal(MyGameType.FourPlayer, gm.type);
        Assert.Equal(MyGameMode.Master, gm.mode);
        Assert.True(gm.isQuickGame);
        Assert.Equal(500, gm.payoutCoins);
        Assert.Equal(2, gm.requiredPlayers);
        Assert.True(gm.JoinedByID);
        Assert.Equal(1, gm.firstPlayerInGame);
        Assert.Equal([6, 1], gm.botDiceValues);
        Assert.Equal([1.5f], gm.botDelays);

        // One different slot was filled in each list (0, 1 and 2), and comparing with three nulls
        // also fixes the length at three.
        foreach (var slots in new[] { gm.opponentsIDs, gm.opponentsNames, gm.opponentsAvatars })
            Assert.Equal(new string?[] { null, null, null }, slots);
        Assert.NotSame(oldIds, gm.opponentsIDs); // a list handed out earlier is not emptied under its holder
        Assert.Equal("A1", oldIds[0]);
        Assert.Equal("0", gm.avatarIndex);
        Assert.False(gm.gameSceneStarted);
        // The count goes back to 1, the value a fresh instance has, and not to zero.
        Assert.Equal(1, gm.readyPlayersCount);
        Assert.Equal(0, gm.currentPlayersCount);
        Assert.False(gm.myTurnDone);
        Assert.True(gm.opponentActive);
        Assert.False(gm.readyToAnimateCoins);
        Assert.False(gm.opponentDisconnected);
        Assert.False(gm.offlineMode);
        Assert.Equal(0, gm.messageTime);
        Assert.False(gm.stopTimer);
        Assert.Null(gm.PlayersIDs);
        Assert.False(gm.isLocalMultiplayer);
        Assert.False(gm.isPlayingWithComputer);
    }

    [Fact]
    public void Clients_do_not_share_state()
    {
        var a = new GameManager();
        var b = new GameManager();
        // These writes change a list, an array and a list inside a nested object in place, so
        // storage shared between instances would show up in b.
        a.opponentsIDs[0] = "X";
        a.botsName[0] = "Changed";
        a.staticStrings.bidValues.Add(10);
        Assert.Null(b.opponentsIDs[0]);
        Assert.NotEqual("Changed", b.botsName[0]);
        Assert.Empty(b.staticStrings.bidValues);
    }

    [Fact]
    public void A_fresh_client_starts_with_the_documented_defaults()
    {
        var gm = new GameManager();
        Assert.Equal(15000000, gm.payoutCoins);
        Assert.Equal(4, gm.requiredPlayers);
        Assert.Equal(1, gm.readyPlayersCount);
        Assert.Equal(20.0f, gm.playerTime);
        Assert.True(gm.opponentActive);
        Assert.Equal(GameManager.OpponentSlots, gm.opponentsIDs.Count);
        Assert.Equal(18, gm.botsName.Length);
        Assert.All(gm.botsName, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        Assert.Equal(18, gm.botsName.Distinct().Count());
    }

    /// <summary>
    /// Null and the empty string both count as free. The full list in the last row gives 0, the
    /// same answer as a free slot 0, so the result alone does not tell a caller that there is room.
    /// </summary>
    [Theory]
    [InlineData(new[] { "", "b", "c" }, 0)]
    [InlineData(new[] { "a", null, "c" }, 1)]
    [InlineData(new[] { "a", "b", "" }, 2)]
    [InlineData(new[] { "a", "b", "c" }, 0)]
    public void The_first_free_opponent_slot_is_the_lowest_empty_one(string?[] ids, int expected)
    {
        var gm = new GameManager { opponentsIDs = ids.ToList() };
        Assert.Equal(expected, gm.FirstFreeOpponentSlot());
    }
}
