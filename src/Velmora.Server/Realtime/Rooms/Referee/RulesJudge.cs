using Velmora.Rules;
using RulesCommand = Velmora.Rules.MatchCommand;

namespace Velmora.Server.Realtime.Rooms.Referee;

/// <summary>The server's dice: uniform draws from the operating system's cryptographic source, which no device can predict.</summary>
public readonly struct ServerDice : IRulesRandom
{
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : System.Security.Cryptography.RandomNumberGenerator.GetInt32(minInclusive, maxExclusive);
}

/// <summary>The draws that steer the bots: seeded by the room's bot script, as every device seeds them.</summary>
public readonly struct BotDraws(Velmora.Engine.SeededRandom random) : IRulesRandom
{
    public int Range(int minInclusive, int maxExclusive) => random.Range(minInclusive, maxExclusive);
}

/// <summary>
/// The rules core as the referee's judge: one board, the commands of the seats applied to it, the bots' own turns
/// played in between as every device plays them, and each human seat's dice drawn by the server and bent as the
/// dice rules say.
/// </summary>
public sealed class RulesJudge<TDice> : IMatchJudge where TDice : IRulesRandom
{
    private readonly TDice serverDice;
    private readonly BotDraws botDraws;
    private readonly int[] script;
    private readonly int cursorLength;
    private readonly int botValue;
    private readonly HumanDice[] dice;
    private readonly int[] rolls, sixes;
    private BoardState board;
    private Outcomes outcomes = new();

    public RulesJudge(MatchSetup setup, TDice serverDice)
    {
        this.serverDice = serverDice;
        var bots = 0;
        for (var seat = 0; seat < setup.SeatCount; seat++)
            if (setup.IsBot(seat)) bots |= 1 << seat;
        board = BoardState.New(setup.SeatCount, Enum.Parse<MatchMode>(setup.Key.Mode), Enum.Parse<MatchKind>(setup.Key.Type),
            Math.Clamp(setup.FirstSeat, 0, setup.SeatCount - 1), bots, strictDice: true);
        if (setup.Key.Quick) MatchRules.SetQuickStart(ref board);
        BotMoveScript.TryParse(setup.BotScript, out var values, out var delays);
        script = values.ToArray();
        cursorLength = delays.Count;
        botValue = setup.BotValue;
        botDraws = new BotDraws(new Velmora.Engine.SeededRandom(BotMoveScript.Seed(values, delays)));
        rolls = new int[setup.SeatCount];
        sixes = new int[setup.SeatCount];
        dice = new HumanDice[setup.SeatCount];
        for (var seat = 0; seat < dice.Length; seat++) dice[seat] = HumanDice.Start(serverDice);
        PlayBots();
    }

    public int SeatAtTurn => board.CurrentSeat;
    public bool IsOver => board.IsOver;
    public bool Plays(int seat) => (uint)seat < (uint)board.SeatCount && board.IsPlaying(seat);
    public int PlacesTaken => board.PlacesTaken;
    public (int Rolls, int Sixes) DiceOf(int seat) => (rolls[seat], sixes[seat]);

    public IReadOnlyList<int> FinishingOrder
    {
        get
        {
            var list = new int[board.PlacesTaken];
            for (var place = 1; place <= list.Length; place++) list[place - 1] = board.SeatAtPlace(place);
            return list;
        }
    }

    /// <summary>The board as the rules hold it, for its hash.</summary>
    public ref readonly BoardState Board => ref board;

    public int DrawRoll(int seat)
    {
        dice[seat] = dice[seat].Roll(serverDice, out var value);
        return value;
    }

    /// <summary>"rolls since six,next six,sixes in a row" for each seat, separated by ";".</summary>
    public string DiceState => string.Join(';', dice.Select(d => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{d.RollsSinceSix},{d.NextSix},{d.SixesInARow}")));

    public void RestoreDice(string state)
    {
        var seats = state.Split(';');
        for (var seat = 0; seat < Math.Min(seats.Length, dice.Length); seat++)
        {
            var f = seats[seat].Split(',');
            if (f.Length == 3 && int.TryParse(f[0], System.Globalization.CultureInfo.InvariantCulture, out var since)
                && int.TryParse(f[1], System.Globalization.CultureInfo.InvariantCulture, out var next)
                && int.TryParse(f[2], System.Globalization.CultureInfo.InvariantCulture, out var sixes))
                dice[seat] = new HumanDice(since, next, sixes);
        }
    }

    public Verdict Apply(MatchCommand command)
    {
        var refusal = MatchRules.Apply(ref board, ToRules(command), ref outcomes);
        if (refusal != Refusal.None) return Verdict.Refused(refusal.Describe());
        Tally();
        PlayBots();
        return new Verdict(null, board.IsOver);
    }

    private static RulesCommand ToRules(MatchCommand command) => command.Kind switch
    {
        CommandKind.Roll => RulesCommand.Roll(command.Seat, command.Value),
        CommandKind.Move => RulesCommand.Move(command.Seat, command.Pawn, command.Value),
        // A turn end at any point of the turn: its device's hand-over, or its clock that ran out.
        CommandKind.EndTurn => RulesCommand.EndTurn(command.Seat),
        _ => RulesCommand.Leave(command.Seat),
    };

    // Every device plays the bots from the room's script; the referee plays them the same way, in between.
    private void PlayBots()
    {
        while (!board.IsOver && board.IsBot(board.CurrentSeat))
        {
            var next = BotRules.NextCommand(board, script, cursorLength, botValue, botDraws);
            if (MatchRules.Apply(ref board, next, ref outcomes) != Refusal.None) return;
            Tally();
        }
    }

    private void Tally()
    {
        foreach (var outcome in outcomes)
        {
            if (outcome.Kind != OutcomeKind.Rolled) continue;
            rolls[outcome.Seat]++;
            if (outcome.Value == 6) sixes[outcome.Seat]++;
        }
    }
}

/// <summary>The referee's judges: the rules core with the server's dice.</summary>
public sealed class RulesJudges : IMatchJudges
{
    public IMatchJudge Start(MatchSetup setup) => new RulesJudge<ServerDice>(setup, default);
}
