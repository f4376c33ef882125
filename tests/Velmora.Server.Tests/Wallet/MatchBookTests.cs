using Dapper;
using Velmora.Server.Backend.Matches;
using Velmora.Server.Data;
using Velmora.Server.Operator;
using Velmora.Server.Realtime.Rooms.Referee;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Wallet;

/// <summary>A refereed match's money: one charge per player, one result, and a match that cannot end settled.</summary>
public sealed class MatchBookTests
{
    [SkippableTheory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_match_charges_once_pays_its_result_once_and_a_match_that_cannot_end_gives_the_stakes_back(bool postgres)
    {
        await using var server = await Stores.StartAsync(postgres);
        var op = server.Server.Services.GetRequiredService<OperatorService>();
        var players = new List<GameWallet>();
        for (var i = 0; i < 2; i++) players.Add(await GameWallet.WithCoinsAsync(server, 500));
        async Task<long[]> Ledgers()
        {
            var all = await op.PlayerBalancesAsync();
            return players.Select(p => all.Single(b => b.Id == p.PlayerId).LedgerCoins).ToArray();
        }

        var won = await BookedMatch.StartAsync(server, 100, players[0].PlayerId, players[1].PlayerId);
        await server.Server.Services.GetRequiredService<MatchBook>().StartedAsync(won.Referee, default); // a second start charges nothing
        Assert.Equal(new long[] { 400L, 400L }, await Ledgers());
        won.Judge.Place(1);
        await won.EndAsync();
        await won.EndAsync(MatchEnding.RoomEmptied); // ended already: nothing more
        Assert.Equal(new long[] { 400L, 580L }, await Ledgers());

        // The stakes of a match that could not end go back through the credit poll, which the game adds.
        var emptied = await BookedMatch.StartAsync(server, 50, players[0].PlayerId, players[1].PlayerId);
        await emptied.EndAsync(MatchEnding.RoomEmptied);
        Assert.Equal(new long[] { 350L, 530L }, await Ledgers());
        foreach (var p in players) Assert.Equal(50, await p.ClaimAsync("get-user-purchased-coins-value.php"));
        Assert.Equal(new long[] { 400L, 580L }, await Ledgers());

        // A server killed during a match left it open; a later start settles it from what was stored.
        var stopped = await BookedMatch.StartAsync(server, 20, players[0].PlayerId, players[1].PlayerId);
        var database = server.Server.Services.GetRequiredService<Database>();
        await using (var connection = await database.OpenAsync())
            await connection.ExecuteAsync("UPDATE refereed_matches SET host = 'gone' WHERE id = @id", new { id = stopped.Referee.Setup.MatchId });
        Assert.Equal(1, await server.Server.Services.GetRequiredService<OpenMatchSweep>().SweepAsync(default));
        foreach (var p in players) Assert.Equal(20, await p.ClaimAsync("get-user-purchased-coins-value.php"));
        Assert.Equal(new long[] { 400L, 580L }, await Ledgers());
        await using (var connection = await database.OpenAsync())
            Assert.Equal("ServerStopped", await connection.ExecuteScalarAsync<string>("SELECT ending FROM refereed_matches WHERE id = @id", new { id = stopped.Referee.Setup.MatchId }));
    }

    [Theory]
    [InlineData(MatchEnding.Finished, new[] { 2 }, "A:-:0,C:1:270")]
    [InlineData(MatchEnding.RoomEmptied, new int[0], "A:refund:100,C:refund:100")]
    [InlineData(MatchEnding.ServerStopped, new[] { 0 }, "A:1:270,C:refund:100")]
    public void Payouts_pay_places_and_give_unplaced_stakes_back_only_when_the_match_could_not_end(MatchEnding ending, int[] order, string expected)
    {
        var setup = new MatchSetup("m", "r", new Velmora.Protocol.Realtime.MatchKey("Classic", "FourPlayer", 100, false), ["A", "_BOT0", "C", "_BOT1"], "", 15, 0, DateTimeOffset.UnixEpoch);
        Assert.Equal(expected, PayoutText.Format(MatchPayouts.Decide(setup, order, ending, [270, 0])));
    }
}
