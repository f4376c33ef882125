using System.Globalization;
using Velmora.Game.Services;
using Velmora.Protocol.Realtime;
using Velmora.Rules;
using Velmora.Server.Backend.Matches;
using Velmora.Server.Tests.Support;
using Velmora.Services.Realtime;
using RoomOptions = Velmora.Protocol.Realtime.RoomOptions;

namespace Velmora.Server.Tests.Realtime;

/// <summary>
/// A cluster of two processes on one database, one of them a program of its own that the test kills outright: the
/// staked match of a room on the killed process goes on to its end on the other.
/// </summary>
public sealed class RoomTakeUpTests
{
    /// <param name="postgres">data and membership in PostgreSQL (AdoNet clustering); else one SQLite file and localhost clustering</param>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_match_whose_process_is_killed_between_two_moves_goes_on_to_its_end_on_another_process(bool postgres)
    {
        Skip.If(postgres && TestServer.PostgresConnectionString is null, $"{TestServer.PostgresVariable} is not set");
        var folder = Path.Combine(Path.GetTempPath(), "velmora-takeup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = Path.Combine(folder, "velmora.db");
        string? postgresData = null;
        if (postgres)
        {
            await TestServer.PostgresServers.WaitAsync(); // two servers of the test's share
            try
            {
                postgresData = await NewSchemaAsync();
            }
            catch
            {
                TestServer.PostgresServers.Release();
                throw;
            }
        }
        var cluster = "takeup-" + Guid.NewGuid().ToString("N")[..8];
        var survivorSilo = ServerChildProcess.FreePort();
        Dictionary<string, string?> Settings(int siloPort, int primary)
        {
            var settings = new Dictionary<string, string?>(ManyClientsLimits.Configuration)
            {
                ["Realtime:SiloPort"] = Text(siloPort), ["Realtime:ServiceId"] = cluster, ["Realtime:ClusterId"] = cluster, ["Realtime:TakeUpRooms"] = "true",
            };
            if (postgresData is null) settings["Realtime:PrimarySiloPort"] = Text(primary);
            else (settings["Realtime:Clustering"], settings["Realtime:ConnectionString"]) = ("AdoNet", postgresData);
            return settings;
        }
        try
        {
            // With localhost clustering the survivor holds the cluster's membership (the first process does).
            await using var survivor = await VelmoraServerHost.StartAsync(new ServerOptions
            {
                SqlitePath = database, PostgresConnectionString = postgresData, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                Configuration = Settings(survivorSilo, 0),
            });
            var doomedSettings = Settings(ServerChildProcess.FreePort(), survivorSilo);
            doomedSettings[postgresData is null ? "Velmora:SqlitePath" : "Velmora:Postgres"] = postgresData ?? database;
            await using var doomed = await ServerChildProcess.StartAsync(doomedSettings);

            var alice = await RealtimeCluster.NewPlayerAsync(survivor.BaseAddress, funds: (survivor, 100));
            var bob = await RealtimeCluster.NewPlayerAsync(survivor.BaseAddress, funds: (survivor, 100));
            // Alice is on the process that dies and learns the other from it; her room lives where she made it.
            await using var a = await RealtimeClient.ConnectAsync(doomed.BaseAddress, alice.AccountId, alice.Token);
            await a.LearnClusterAsync();
            Assert.Equal([doomed.BaseAddress, survivor.BaseAddress], a.Servers);
            await using var b = await RealtimeClient.ConnectAsync(survivor.BaseAddress, bob.AccountId, bob.Token);
            var name = "takeup|100|" + Guid.NewGuid().ToString("N")[..5];
            await a.CreateRoomAsync(new RoomOptions
            {
                Name = name, MaxPlayers = 2, PlayerTtlMs = 60_000,
                Properties = new() { ["m"] = "QuickTwoPlayer100q", ["fp"] = 0 }, LobbyProperties = ["m"],
            });
            await b.JoinRoomAsync(name);
            var seats = new[] { alice.AccountId, bob.AccountId }.Order(StringComparer.Ordinal).ToArray();
            var match = new MirroredMatch(seats.Select(id => id == alice.AccountId ? a : b).ToArray());
            await a.RaiseEvent(MatchEventCode.StartRandomMatch, null);

            var applied = 0;
            var killed = false;
            while (!match.Board.IsOver && applied < 4000)
            {
                await match.PlayOneAsync();
                if (++applied != 7) continue;
                Assert.False(match.Board.IsOver);
                await doomed.KillAsync();
                killed = true;
                await Retry(() => a.ReconnectAndRejoinAsync(), "alice rejoins on the process that lives");
            }

            Assert.True(killed, "the room's process was killed during the match");
            Assert.True(match.Board.IsOver, "the match reached its end");
            var review = survivor.Services.GetRequiredService<MatchReview>();
            MatchReview.StoredMatch? stored = null;
            await Eventually.True(() => (stored = review.RecentAsync(50).GetAwaiter().GetResult().FirstOrDefault(m => m.Room == name))?.Ending is not null,
                "the result is stored", 30);
            Assert.Equal("Finished", stored!.Ending);
            Assert.Equal(match.Board.SeatAtPlace(1), stored.FinishingOrder[0]);
            Assert.True(review.Replay(stored)!.Agrees);
        }
        finally
        {
            if (postgres) TestServer.PostgresServers.Release();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_player_coming_back_to_a_match_that_no_process_took_up_is_told_what_was_done_with_it()
    {
        await using var server = await TestServer.StartAsync();
        var login = await server.NewGuestAsync();
        await server.Server.Services.GetRequiredService<Velmora.Server.Operator.OperatorService>().CreditAsync(login.AccountId, 500, null);
        await new GameWallet(server, login.AccountId).PollAsync(); // the player's backend record, as the game's first poll makes it
        var (_, token) = await server.PostAccountAsync<Velmora.Protocol.Accounts.RealtimeTokenResult>(
            Velmora.Protocol.Accounts.AccountPaths.GetRealtimeToken, new Velmora.Protocol.Accounts.RealtimeTokenRequest("velmora-realtime"), login.SessionTicket);
        var room = "settled|100|" + Guid.NewGuid().ToString("N")[..5];
        var setup = new Velmora.Server.Realtime.Rooms.Referee.MatchSetup(Guid.NewGuid().ToString("N"), room, new MatchKey("Classic", "TwoPlayer", 100, false),
            [login.AccountId, "_BOT0"], "", 15, 0, DateTimeOffset.UtcNow);
        var book = server.Server.Services.GetRequiredService<MatchBook>();
        var referee = new Velmora.Server.Realtime.Rooms.Referee.MatchReferee(setup, new ScriptedJudge(2));
        await book.StartedAsync(referee, default);
        await book.EndedAsync(referee, Velmora.Server.Realtime.Rooms.Referee.MatchEnding.ServerStopped, default);

        await using var client = await RealtimeClient.ConnectAsync(server.Server.BaseAddress, login.AccountId, token!.Token);
        var gone = await Assert.ThrowsAsync<RealtimeException>(() => client.RejoinRoomAsync(room));
        Assert.Equal(RealtimeErrors.RoomNotFound, gone.Error);
        Assert.Equal("The server of this match stopped and no other could take it up: your stake of 100 BDT is given back.", gone.Message);
    }

    private static async Task<string> NewSchemaAsync()
    {
        var schema = "takeup" + Guid.NewGuid().ToString("N")[..10];
        await using (var connection = new Npgsql.NpgsqlConnection(TestServer.PostgresConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new Npgsql.NpgsqlConnectionStringBuilder(TestServer.PostgresConnectionString) { SearchPath = schema, MaxPoolSize = 4 }.ConnectionString;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Tries a step again while the cluster has not yet seen its dead process as dead.</summary>
    private static async Task<T> Retry<T>(Func<Task<T>> step, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                return await step();
            }
            catch (Exception e) when (e is RealtimeException { Error: not RealtimeErrors.MatchRuleRefused } or IOException or System.Net.WebSockets.WebSocketException or HttpRequestException)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out: " + what, e);
                await Task.Delay(200);
            }
        }
    }

    private static Task Retry(Func<Task> step, string what) => Retry(async () => { await step(); return 0; }, what);

    /// <summary>Two devices' seats played by the test: a board of its own follows the referee's rolls, and the seat at turn does the obvious thing.</summary>
    private sealed class MirroredMatch
    {
        private readonly RealtimeClient[] devices;
        private readonly Inbox<RoomEvent>[] rolls;
        private BoardState board;
        private Outcomes outcomes = new();

        public MirroredMatch(RealtimeClient[] devices)
        {
            this.devices = devices;
            rolls = devices.Select(_ => new Inbox<RoomEvent>()).ToArray();
            for (var seat = 0; seat < devices.Length; seat++)
            {
                var (inbox, own) = (rolls[seat], seat);
                // Each device's own rolls, as the referee sends them back; the other seat's may come later than the test moves on.
                devices[seat].EventReceived += e =>
                {
                    if (e.Code == MatchEventCode.DiceRolled && MatchEventWire.TryRoll(e.Content, out _, out var rolled) && rolled == own) inbox.Add(e);
                };
            }
            board = BoardState.New(2, MatchMode.Quick, MatchKind.TwoPlayer, 0, 0, strictDice: true);
            MatchRules.SetQuickStart(ref board);
        }

        public BoardState Board => board;

        public async Task PlayOneAsync()
        {
            var seat = board.CurrentSeat;
            var device = devices[seat];
            switch (board.Phase)
            {
                case TurnPhase.AwaitingRoll:
                    var before = rolls[seat].Count;
                    await Retry(() => device.RaiseEvent(MatchEventCode.DiceRolled, MatchEventWire.Roll(0, seat)), "a roll is asked for");
                    await rolls[seat].HasCount(before + 1, "the roll comes back", 60);
                    Assert.True(MatchEventWire.TryRoll(rolls[seat].Items[before].Content, out var value, out var rolled) && rolled == seat);
                    Apply(Velmora.Rules.MatchCommand.Roll(seat, value));
                    break;
                case TurnPhase.AwaitingMove:
                    var movable = MoveLegality.Movable(board, seat, board.Value);
                    var pawn = System.Numerics.BitOperations.TrailingZeroCount(movable);
                    await Retry(() => device.RaiseEvent(MatchEventCode.PawnMoved, MatchEventWire.Move(pawn, seat, board.Value)), "a move goes out");
                    Apply(Velmora.Rules.MatchCommand.Move(seat, pawn, board.Value));
                    break;
                default:
                    await Retry(() => device.RaiseEvent(MatchEventCode.TurnFinished, seat.ToString(CultureInfo.InvariantCulture)), "a turn end goes out");
                    Apply(Velmora.Rules.MatchCommand.EndTurn(seat));
                    break;
            }
        }

        private void Apply(Velmora.Rules.MatchCommand command) =>
            Assert.Equal(Refusal.None, MatchRules.Apply(ref board, command, ref outcomes));
    }
}
