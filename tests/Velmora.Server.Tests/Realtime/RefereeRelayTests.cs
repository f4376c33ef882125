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

    [Fact]
    public async Task A_seat_whose_ledger_cannot_pay_the_stake_is_not_charged_is_told_why_and_the_match_goes_on_without_it()
    {
        var alice = await Cluster.NewPlayerAsync(coins: 100);
        var bob = await Cluster.NewPlayerAsync(coins: 50); // his balance no longer covers the stake (a withdrawal since he searched)
        await using var a = await Cluster.ConnectAsync(alice);
        await using var b = await Cluster.ConnectAsync(bob);
        var bobNotices = new Inbox<(string Error, string Message)>();
        b.Noticed += (error, message) => bobNotices.Add((error, message));
        var name = "short|100|" + Guid.NewGuid().ToString("N")[..5];
        await a.CreateRoomAsync(new RoomOptions
        {
            Name = name, MaxPlayers = 2, PlayerTtlMs = 60_000,
            Properties = new() { ["m"] = "ClassicTwoPlayer100n", ["fp"] = 1 }, LobbyProperties = ["m"],
        });
        await b.JoinRoomAsync(name);
        await a.RaiseEvent(MatchEventCode.StartRandomMatch, null);
        await a.RaiseEvent(MatchEventCode.StartRandomMatch, null); // a start again starts nothing and charges nothing

        await bobNotices.Has(n => n.Error == RealtimeErrors.StakeRefused, "the seat that cannot pay is told");
        Assert.Equal("Your balance of 50 BDT no longer covers the stake of 100 BDT, so you left the match without paying it.", bobNotices.Items[0].Message);
        // Out of the match, his seat plays no part: the match is alice's, paid from her stake alone.
        var review = Cluster.Servers[0].Services.GetRequiredService<MatchReview>();
        MatchReview.StoredMatch? stored = null;
        for (var wait = 0; wait < 200 && stored?.Ending is null; wait++)
        {
            stored = (await review.RecentAsync(50)).FirstOrDefault(m => m.Room == name);
            if (stored?.Ending is null) await Task.Delay(25);
        }
        Assert.Equal("Finished", stored?.Ending);
        var balances = await Cluster.Servers[0].Services.GetRequiredService<Velmora.Server.Operator.OperatorService>().PlayerBalancesAsync();
        Assert.Equal((180L, 50L), (balances.Single(p => p.Id == alice.AccountId).LedgerCoins, balances.Single(p => p.Id == bob.AccountId).LedgerCoins));
    }
}
