using Velmora.Engine;
using Velmora.Game.Board;
using Velmora.Game.Match;

namespace Velmora.Game.Tests.Match;

public class MatchBotDrawsTests
{
    [Fact]
    public void A_scene_built_again_in_the_same_room_goes_on_with_the_bot_draws_and_another_room_starts_afresh()
    {
        var clock = new ManualClock();
        var d = new MatchDevice(clock, "a", ["_BOT0"]);
        for (var i = 0; i < 3; i++) d.Board.BotRandom.Range(1, 7);
        d.Board.Runner.Replace(new Velmora.Rules.BoardBuilder(2, Velmora.Rules.MatchMode.Classic, Velmora.Rules.MatchKind.TwoPlayer).Turn(0, botCounter: 7).Build());
        MatchBotDraws.Remember(d.Manager, "room-1", d.Board, d.Turn);

        var (random, cursor) = MatchBotDraws.Resume(d.Manager, "room-1");
        Assert.Equal(7, cursor);
        var fresh = new SeededRandom(BoardContext.BotScriptSeed(d.Manager.botDiceValues, d.Manager.botDelays));
        for (var i = 0; i < 3; i++) fresh.Range(1, 7);
        var next = Enumerable.Range(0, 20).Select(_ => fresh.Range(1, 7)).ToArray();
        Assert.Equal(next, Enumerable.Range(0, 20).Select(_ => random!.Range(1, 7)).ToArray());

        Assert.Equal((null, 0), MatchBotDraws.Resume(d.Manager, "room-2"));
        d.Manager.resetAllData();
        Assert.Equal((null, 0), MatchBotDraws.Resume(d.Manager, "room-1"));
    }
}
