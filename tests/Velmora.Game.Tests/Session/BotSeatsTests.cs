using Velmora.Rules;
using Velmora.Game.Match;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Session;

namespace Velmora.Game.Tests.Session;

public class BotSeatsTests
{
    private static readonly int[] FixedSixes = [3, 6, 14, 21, 25, 26, 30, 36, 37, 40, 44, 45, 49, 55, 56];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(77)]
    public void Script_holds_fixed_sixes_and_never_three_drawn_sixes_in_a_row(int seed)
    {
        Assert.True(BotMoveScript.TryParse(BotMoveScript.Generate(new RulesRandom(new SeededRandom(seed)), 20f), out var values, out var delays));
        Assert.Equal(100, values.Count);
        Assert.Equal(100, delays.Count);
        Assert.All(FixedSixes, i => Assert.Equal(6, values[i]));
        Assert.All(values, v => Assert.InRange(v, 1, 6));
        Assert.All(delays, d => Assert.InRange(d, 2.0f, 2.5f));

        var drawnRun = 0;
        for (var i = 0; i < values.Count; i++)
        {
            if (Array.IndexOf(FixedSixes, i) >= 0) continue;
            drawnRun = values[i] == 6 ? drawnRun + 1 : 0;
            Assert.True(drawnRun < 3, $"three drawn sixes ending at {i}");
        }
    }

    [Fact]
    public void A_drawn_script_reads_back_from_its_text_to_exactly_the_same_values()
    {
        // Local play keeps the drawn lists instead of writing the text out and reading it back: they must agree.
        for (var seed = 0; seed < 200; seed++)
        {
            BotMoveScript.Draw(new RulesRandom(new SeededRandom(seed)), 20f + seed % 7, out var values, out var delays);
            Assert.True(BotMoveScript.TryParse(BotMoveScript.Format(values, delays), out var readValues, out var readDelays));
            Assert.Equal(values, readValues);
            Assert.Equal(delays, readDelays);
            Assert.Equal(BotMoveScript.Format(values, delays), BotMoveScript.Generate(new RulesRandom(new SeededRandom(seed)), 20f + seed % 7));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("1,2,3")]
    [InlineData("1,2,x;2.0")]
    [InlineData("1,7;2.0")]
    [InlineData("1,2;2.0;3")]
    public void A_damaged_script_keeps_the_sequences_already_held(string script)
    {
        // None of the damaged scripts contains 4,4, so finding it afterwards shows that nothing
        // was overwritten.
        var manager = new GameManager { botDiceValues = [4, 4], botDelays = [2f, 2f] };
        new BotSeats(manager, new SeededRandom(1)).extractBotMoves(script);
        Assert.Equal([4, 4], manager.botDiceValues);
    }

    [Theory]
    [InlineData(MyGameType.TwoPlayer, 2)]
    [InlineData(MyGameType.FourPlayer, 4)]
    public void Local_play_seats_named_computers_for_no_stake(MyGameType type, int seats)
    {
        var manager = new GameManager { type = type, payoutCoins = 500 };
        new BotSeats(manager, new SeededRandom(3)).PlayofflineMode();

        Assert.True(manager.isLocalMultiplayer && manager.isPlayingWithComputer);
        Assert.Equal(0, manager.payoutCoins);
        Assert.Equal(seats, manager.requiredPlayers);
        Assert.Equal(100, manager.botDiceValues.Count);
        for (var slot = 0; slot < 3; slot++)
        {
            // One seat is the local player's: two seats fill only slot 0, four fill slots 0 to 2.
            // Ids count from 0 and names from 1, so slot 0 holds _BOT0 and Computer 1.
            if (slot < seats - 1)
            {
                Assert.Equal("_BOT" + slot, manager.opponentsIDs[slot]);
                Assert.Equal("Computer " + (slot + 1), manager.opponentsNames[slot]);
            }
            else Assert.Null(manager.opponentsIDs[slot]);
        }
        Assert.InRange(manager.firstPlayerInGame, 0, seats - 1);
    }
}
