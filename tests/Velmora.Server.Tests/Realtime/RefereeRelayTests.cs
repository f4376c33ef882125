using Velmora.Game.Services;
using Velmora.Protocol.Realtime;
using Velmora.Server.Backend.Matches;
using Velmora.Services.Realtime;
using RoomOptions = Velmora.Protocol.Realtime.RoomOptions;

namespace Velmora.Server.Tests.Realtime;

/// <summary>A staked room's referee on the real server and the rules core, seen from two real clients.</summary>
[Collection(RealtimeCollection.Name)]
public sealed class RefereeRelayTests(SharedRealtimeServer shared)
{
    private RealtimeCluster Cluster => shared.Cluster;

    [Fact]
    public async Task A_staked_room_is_neither_made_nor_joined_at_random_by_a_player_whose_safeguards_say_no()
    {
        var young = await Cluster.NewPlayerAsync(confirmAge: false);
        await using var client = await Cluster.ConnectAsync(young);
        var options = new RoomOptions
        {
            Name = "stake|" + Guid.NewGuid().ToString("N")[..6], MaxPlayers = 2,
            Properties = new() { [MatchKey.Property] = "ClassicTwoPlayer100n" }, LobbyProperties = [MatchKey.Property],
        };
        var made = await Assert.ThrowsAsync<RealtimeException>(() => client.CreateRoomAsync(options));
        Assert.Equal(RealtimeErrors.StakeRefused, made.Error);
        Assert.Contains("or older where you live", made.Message);
        var random = await Assert.ThrowsAsync<RealtimeException>(() => client.JoinRandomRoomAsync(new Dictionary<string, object?> { [MatchKey.Property] = "ClassicTwoPlayer100n" }));
        Assert.Equal(RealtimeErrors.StakeRefused, random.Error);
        // Practice rooms and rooms for no stake stay open to everyone.
        await client.CreateRoomAsync(options with { Properties = new() { [MatchKey.Property] = "ClassicTwoPlayer0n" } });
    }

    [Fact]
    public async Task The_referee_draws_each_roll_for_every_device_refuses_what_the_rules_do_not_allow_and_stores_the_match()
    {
        var alice = await Cluster.NewPlayerAsync(coins: 100);
        var bob = await Cluster.NewPlayerAsync(coins: 100);
        await using var a = await Cluster.ConnectAsync(alice);
        await using var b = await Cluster.ConnectAsync(bob);
        var aEvents = new Inbox<RoomEvent>();
        var bEvents = new Inbox<RoomEvent>();
        a.EventReceived += aEvents.Add;
        b.EventReceived += bEvents.Add;
        var name = "referee|100|" + Guid.NewGuid().ToString("N")[..5];
        await a.CreateRoomAsync(new RoomOptions
        {
            Name = name, MaxPlayers = 2, PlayerTtlMs = 60_000,
            Properties = new() { ["m"] = "ClassicTwoPlayer100n", ["fp"] = 1 }, LobbyProperties = ["m"],
        });
        var joined = await b.JoinRoomAsync(name);
        Assert.Equal(1, joined.Properties["rd"]); // the devices learn that the room draws their rolls
        await a.RaiseEvent(MatchEventCode.StartRandomMatch, null);

        // Seat 1 of the sorted seats has the first turn.
        var seats = new[] { alice.AccountId, bob.AccountId }.Order(StringComparer.Ordinal).ToArray();
        var (roller, waiter) = seats[1] == alice.AccountId ? (a, b) : (b, a);
        var (rollerEvents, waiterEvents) = roller == a ? (aEvents, bEvents) : (bEvents, aEvents);

        var outOfTurn = await Assert.ThrowsAsync<RealtimeException>(() => waiter.RaiseEvent(MatchEventCode.DiceRolled, "0;0"));
        Assert.Equal(RealtimeErrors.MatchRuleRefused, outOfTurn.Error);
        var wanted = await Assert.ThrowsAsync<RealtimeException>(() => roller.RaiseEvent(MatchEventCode.DiceRolled, "6;1"));
        Assert.Equal(RealtimeErrors.MatchRuleRefused, wanted.Error);

        await roller.RaiseEvent(MatchEventCode.DiceRolled, "0;1");
        await rollerEvents.Has(e => e.Code == MatchEventCode.DiceRolled, "the roller gets its own roll");
        await waiterEvents.Has(e => e.Code == MatchEventCode.DiceRolled, "the other device gets the same roll");
        var roll = rollerEvents.Items.Single(e => e.Code == MatchEventCode.DiceRolled);
        Assert.Equal(roll, waiterEvents.Items.Single(e => e.Code == MatchEventCode.DiceRolled));
        Assert.True(MatchEventWire.TryRoll(roll.Content, out var value, out var seat) && seat == 1, $"a roll of seat 1: {roll.Content}");

        // Only a six takes a pawn out of its yard; any other value left nothing to move.
        var move = roller.RaiseEvent(MatchEventCode.PawnMoved, MatchEventWire.Move(0, 1, value));
        if (value == 6) await move;
        else Assert.Equal(RealtimeErrors.MatchRuleRefused, (await Assert.ThrowsAsync<RealtimeException>(() => move)).Error);

        // A player leaving the two-seat match hands it to the other: the result is stored with the commands.
        await roller.LeaveRoomAsync();
        var review = Cluster.Servers[0].Services.GetRequiredService<MatchReview>();
        MatchReview.StoredMatch? stored = null;
        for (var wait = 0; wait < 200 && stored?.Ending is null; wait++)
        {
            stored = (await review.RecentAsync(50)).FirstOrDefault(m => m.Room == name);
            if (stored?.Ending is null) await Task.Delay(25);
        }
        Assert.NotNull(stored?.Ending);
        Assert.Equal("Finished", stored!.Ending);
        Assert.Equal([seats.ToList().IndexOf(waiter == a ? alice.AccountId : bob.AccountId)], stored.FinishingOrder.Take(1));
        Assert.Equal(Velmora.Server.Realtime.Rooms.Referee.MatchCommand.Roll(1, value), stored.Log[0].Command);
        Assert.True(review.Replay(stored)!.Agrees);

        // The roller's own dice of the match, as only the server counted them.
        var dice = Assert.Single(await review.DiceOfPlayerAsync(roller == a ? alice.AccountId : bob.AccountId, 10));
        Assert.Equal(new MatchReview.SeatDice(1, true, false, 1, value == 6 ? 1 : 0), dice.Seats[1]);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(4, true)]
    [InlineData(2, false)] // an account the backend has no record of holds no coins, whatever its game says
    public async Task A_match_that_one_seat_cannot_pay_for_is_called_off_at_its_start_and_every_stake_charged_comes_back_once(int seats, bool bobRecorded)
    {
        var players = new List<SignedInPlayer>();
        for (var i = 0; i < seats - 1; i++) players.Add(await Cluster.NewPlayerAsync(coins: 100));
        var bob = await Cluster.NewPlayerAsync(coins: bobRecorded ? 50 : 0); // his balance no longer covers the stake (a withdrawal since he searched)
        players.Add(bob);
        var database = Cluster.Servers[0].Services.GetRequiredService<Velmora.Server.Data.Database>();
        await using (var connection = await database.OpenAsync())
            await Dapper.SqlMapper.ExecuteAsync(connection, bobRecorded
                ? "UPDATE players SET player_name = 'Bob' WHERE id = @id"
                : "DELETE FROM players WHERE id = @id; INSERT INTO user_data (account_id, data_key, value, permission, updated_at) VALUES (@id, 'PlayerName', 'Bob', 'Public', 0)", new { id = bob.AccountId });
        var bobShort = $"Your balance of {(bobRecorded ? 50 : 0)} BDT no longer covers the stake of 100 BDT. The match is called off: nothing was charged.";
        var clients = new List<RealtimeClient>();
        var notices = new List<Inbox<(string Error, string Message)>>();
        var events = new List<Inbox<RoomEvent>>();
        try
        {
            foreach (var player in players)
            {
                var client = await Cluster.ConnectAsync(player);
                var inbox = new Inbox<(string Error, string Message)>();
                client.Noticed += (error, message) => inbox.Add((error, message));
                var received = new Inbox<RoomEvent>();
                client.EventReceived += received.Add;
                (clients, notices, events) = ([.. clients, client], [.. notices, inbox], [.. events, received]);
            }
            var name = "short|100|" + Guid.NewGuid().ToString("N")[..5];
            await clients[0].CreateRoomAsync(new RoomOptions
            {
                Name = name, MaxPlayers = seats, PlayerTtlMs = 60_000,
                Properties = new() { ["m"] = seats == 2 ? "ClassicTwoPlayer100n" : "ClassicFourPlayer100n", ["fp"] = 1 }, LobbyProperties = ["m"],
            });
            foreach (var client in clients.Skip(1)) await client.JoinRoomAsync(name);
            await clients[0].RaiseEvent(MatchEventCode.StartRandomMatch, null);

            await notices[^1].Has(n => n.Error == RealtimeErrors.StakeRefused, "the seat that cannot pay is told");
            Assert.Equal(bobShort, notices[^1].Items.Single().Message);
            for (var i = 0; i < seats - 1; i++)
            {
                await notices[i].Has(n => n.Error == RealtimeErrors.MatchCalledOff, "every other player is told");
                Assert.Equal("Bob could not pay the stake of 100 BDT, so the match is called off: your stake is returned.", notices[i].Items.Single().Message);
            }
            // Nobody plays it on: the room relays no more of its events.
            await clients[0].RaiseEvent(MatchEventCode.DiceRolled, "0;0");
            await clients[1].RaiseEvent(MatchEventCode.DiceRolled, "0;0");

            var review = Cluster.Servers[0].Services.GetRequiredService<MatchReview>();
            var stored = Assert.Single(await review.RecentAsync(50), m => m.Room == name);
            Assert.Equal("CalledOff", stored.Ending);
            Assert.Equal(string.Join(",", players.Take(seats - 1).Select(p => p.AccountId + ":refund:100").Order(StringComparer.Ordinal)),
                string.Join(",", (stored.Payouts ?? "").Split(',').Order(StringComparer.Ordinal)));
            Assert.Equal(bobShort, stored.EndingReason);
            var page = Velmora.Server.Operator.OperatorMatchesPage.List([stored], await review.RecentAsync(50, unfinishedOnly: true), []);
            Assert.Contains("called off at its start: " + bobShort[..bobShort.IndexOf(" The match", StringComparison.Ordinal)], page);
            // Each stake charged comes back through the player's poll, once however often it asks; bob's was never taken.
            foreach (var player in players.Take(seats - 1))
                Assert.Equal(("100", "0"), (await Cluster.PollCoinsAsync(player), await Cluster.PollCoinsAsync(player)));
            var balances = await Cluster.Servers[0].Services.GetRequiredService<Velmora.Server.Operator.OperatorService>().PlayerBalancesAsync();
            Assert.All(players.Take(seats - 1), p => Assert.Equal(100L, balances.Single(b => b.Id == p.AccountId).LedgerCoins));
            if (bobRecorded) Assert.Equal(50L, balances.Single(b => b.Id == bob.AccountId).LedgerCoins);
            else Assert.DoesNotContain(balances, b => b.Id == bob.AccountId);
            Assert.All(events, e => Assert.DoesNotContain(e.Items, x => x.Code == MatchEventCode.DiceRolled));
        }
        finally
        {
            foreach (var client in clients) await client.DisposeAsync();
        }
    }
}
