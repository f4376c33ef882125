using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Board;
using Velmora.Game.Session;
using Velmora.Rules;

namespace Velmora.Game.Match;

/// <summary>What kind of match to simulate.</summary>
public sealed record SimulationOptions(int Seats = 4, MyGameMode Mode = MyGameMode.Classic, bool Quick = false);

/// <summary>How one simulated match went.</summary>
public sealed record SimulatedMatch(bool Finished, int WinnerSeat, IReadOnlyList<string> PlaceIds, int Rolls, int Turns,
    IReadOnlyList<int> DiceCounts, double GameSeconds);

/// <summary>
/// Plays whole matches between computer seats through the rules alone, with no scene: the seats and the bot
/// script are drawn as a local match draws them, then every bot command is applied to the board one after the
/// other. The game time a match would take on screen is added up from the match's waits. Every draw comes from
/// one seeded source, so a seed always gives the same match, the one the match scene plays.
/// </summary>
public sealed class MatchSimulator
{
    /// <summary>Game time after which a match that has not ended is given up.</summary>
    public const double MaxGameSeconds = 6 * 3600;

    private readonly StaticStrings strings = StaticStrings.Development();

    /// <param name="turnHash">called at every turn change with the turn number, the seat and the board hash</param>
    public SimulatedMatch Play(int seed, SimulationOptions options, Action<string>? trace = null, Action<int, int, ulong>? turnHash = null)
    {
        var seats = options.Seats == 2 ? 2 : 4;
        var manager = new GameManager(strings)
        {
            type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer,
            mode = options.Mode,
            isQuickGame = options.Quick,
        };
        var random = new SeededRandom(seed);
        // The same draws, in the same order, as a local match of computer seats makes before its scene opens.
        manager.nameMy = "Computer " + seats.ToString(CultureInfo.InvariantCulture);
        manager.avatarMy = Avatars.DrawForBot(random);
        new BotSeats(manager, random).PlayofflineMode();

        var script = manager.botDiceValues.ToArray();
        var bots = new SeededDraws(new SeededRandom(BoardContext.BotScriptSeed(manager.botDiceValues, manager.botDelays)));
        var run = new SimulationRun(manager, script, manager.botDelays.Count, bots, trace, turnHash);
        return run.Play(seats, options);
    }

    /// <summary>The seat ids of a simulated match, in seat order: every seat is a computer.</summary>
    private static string SeatId(int seat) => BotSeats.BotId(seat);

    private sealed class SimulationRun(GameManager manager, int[] script, int cursorLength, SeededDraws bots,
        Action<string>? trace, Action<int, int, ulong>? turnHash)
    {
        private readonly int[] diceCounts = new int[6];
        private int rolls, turns;
        private MatchTimeline time;

        public SimulatedMatch Play(int seats, SimulationOptions options)
        {
            var first = Math.Clamp(manager.firstPlayerInGame, 0, seats - 1);
            var board = BoardState.New(seats, (MatchMode)(int)options.Mode, (MatchKind)(int)manager.type, first, bots: (1 << seats) - 1);
            // A short game hands out its first turn once its pawns are home, a tenth of a second in.
            if (options.Quick)
            {
                MatchRules.SetQuickStart(ref board);
                time.QuickStart();
            }
            TurnStarted(board);

            var outcomes = new Outcomes();
            const int botValue = BotRules.DefaultBotValue;
            while (!board.IsOver && time.Now < MaxGameSeconds)
            {
                var command = BotRules.NextCommand(board, script, cursorLength, botValue, bots);
                var refusal = MatchRules.Apply(ref board, command, ref outcomes);
                if (refusal != Refusal.None) throw new InvalidOperationException("the rules refused a bot's " + command.Kind + ": " + refusal.Describe());
                Follow(board, command, outcomes);
            }

            var finished = board.IsOver;
            var places = Places(board, seats);
            var winner = board.PlacesTaken > 0 ? board.SeatAtPlace(1) : -1;
            trace?.Invoke(Line(finished ? "finished, places: " + string.Join(", ", places) : "not finished"));
            return new SimulatedMatch(finished, winner, places, rolls, turns, diceCounts, time.Now);
        }

        private void Follow(in BoardState board, in MatchCommand command, in Outcomes outcomes)
        {
            foreach (ref readonly var o in outcomes.AsSpan())
            {
                switch (o.Kind)
                {
                    case OutcomeKind.Rolled:
                        time.Roll();
                        rolls++;
                        diceCounts[o.Value - 1]++;
                        trace?.Invoke(Line("seat " + Num(o.Seat) + " rolls " + Num(o.Value)));
                        break;
                    case OutcomeKind.MovesOffered:
                        time.Offered(o.Pawn < 0);
                        break;
                    case OutcomeKind.Entered:
                        trace?.Invoke(Line("seat " + Num(o.Seat) + " moves pawn " + Num(o.Pawn) + " by " + Num(o.Value) + " to 0"));
                        time.Enter();
                        break;
                    case OutcomeKind.Walked when o.Pawn == command.Pawn:
                        trace?.Invoke(Line("seat " + Num(o.Seat) + " moves pawn " + Num(o.Pawn) + " by " + Num(o.Value) + " to " + Num(o.To)));
                        time.Walk(o.To - o.From);
                        break;
                    case OutcomeKind.ExtraRoll:
                        time.RollAgain();
                        break;
                    case OutcomeKind.TurnOver:
                        time.EndTurn();
                        break;
                    case OutcomeKind.TurnPassed:
                        TurnStarted(board);
                        break;
                }
            }
        }

        private void TurnStarted(in BoardState board)
        {
            turns++;
            time.TurnStarted();
            turnHash?.Invoke(turns, board.CurrentSeat, BoardHash.Of(board));
        }

        // The result window's order on the device of the last seat: a computer that wins leaves the last seat second;
        // the last seat winning lists the other computers after it, in seat order.
        private static List<string> Places(in BoardState board, int seats)
        {
            var places = new List<string>(seats);
            if (board.PlacesTaken == 0) return places;
            var winner = board.SeatAtPlace(1);
            places.Add(SeatId(winner));
            var local = seats - 1;
            if (winner != local) places.Add(SeatId(local));
            else
                for (var s = 0; s < seats; s++)
                    if (s != winner) places.Add(SeatId(s));
            return places;
        }

        private string Line(string text) => time.Now.ToString("0.00", CultureInfo.InvariantCulture).PadLeft(8) + "  " + text;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
