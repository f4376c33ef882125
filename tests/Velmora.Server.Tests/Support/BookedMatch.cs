using Velmora.Protocol.Realtime;
using Velmora.Server.Backend.Matches;
using Velmora.Server.Realtime.Rooms.Referee;

namespace Velmora.Server.Tests.Support;

/// <summary>Rules of a test: they accept everything and place the seats a test says.</summary>
public sealed class ScriptedJudge(int seatCount) : IMatchJudge
{
    private readonly List<int> order = new();
    private readonly HashSet<int> left = new();
    public int SeatAtTurn { get; set; }
    public int NextRoll { get; set; } = 6;
    public string? RefuseWith { get; set; }
    public List<MatchCommand> Applied { get; } = new();
    public int DrawRoll(int seat) => NextRoll;

    public Verdict Apply(MatchCommand command)
    {
        if (RefuseWith is { } reason) return Verdict.Refused(reason);
        Applied.Add(command);
        if (command.Kind == CommandKind.Leave) left.Add(command.Seat);
        if (command.Kind == CommandKind.Leave && !order.Contains(command.Seat) && seatCount == 2) Place(1 - command.Seat);
        return new Verdict(null, IsOver);
    }

    public void Place(int seat) => order.Add(seat);
    public IReadOnlyList<int> FinishingOrder => order;
    public int PlacesTaken => order.Count;
    public (int Rolls, int Sixes) DiceOf(int seat) => (0, 0);
    public bool Plays(int seat) => !IsOver && !order.Contains(seat) && !left.Contains(seat);
    public bool IsOver => order.Count >= Math.Max(1, seatCount - 1) || (seatCount == 4 && order.Count >= 1);
}

/// <summary>A match refereed and booked on a test server without devices: started, placed and ended through its match book.</summary>
public sealed class BookedMatch
{
    public MatchReferee Referee { get; }
    public ScriptedJudge Judge { get; }
    private readonly MatchBook book;

    private BookedMatch(MatchBook book, MatchReferee referee, ScriptedJudge judge) => (this.book, Referee, Judge) = (book, referee, judge);

    public static async Task<BookedMatch> StartAsync(TestServer server, int stake, params string[] seats)
    {
        var book = server.Server.Services.GetRequiredService<MatchBook>();
        var key = new MatchKey("Classic", seats.Length == 2 ? "TwoPlayer" : "FourPlayer", stake, false);
        var setup = new MatchSetup(Guid.NewGuid().ToString("N"), "room", key, seats, "", 15, 0, DateTimeOffset.UtcNow);
        var judge = new ScriptedJudge(seats.Length);
        var match = new BookedMatch(book, new MatchReferee(setup, judge), judge);
        await book.StartedAsync(match.Referee, default);
        return match;
    }

    public Task EndAsync(MatchEnding ending = MatchEnding.Finished) => book.EndedAsync(Referee, ending, default);
}
