namespace Velmora.Server.Realtime.Rooms.Referee;

/// <summary>One applied command with the server's time, in milliseconds since the match started.</summary>
public readonly record struct LoggedCommand(long AtMs, MatchCommand Command);

/// <summary>
/// The commands of one match in the order the referee applied them, with the server's time. Bounded: a four-seat
/// match takes a few hundred; a match that would pass the bound is already far beyond any real one and stops being
/// recorded (its result still counts).
/// </summary>
public sealed class MatchLog
{
    public const int MaxCommands = 4096;

    private readonly List<LoggedCommand> commands = new();

    public IReadOnlyList<LoggedCommand> Commands => commands;
    public bool Truncated { get; private set; }

    public void Add(long atMs, MatchCommand command)
    {
        if (commands.Count >= MaxCommands)
        {
            Truncated = true;
            return;
        }
        commands.Add(new LoggedCommand(atMs, command));
    }

    /// <summary>A compact text: one command per line, "ms kind seat value pawn".</summary>
    public static string Format(IEnumerable<LoggedCommand> commands) =>
        string.Join('\n', commands.Select(c => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{c.AtMs} {(int)c.Command.Kind} {c.Command.Seat} {c.Command.Value} {c.Command.Pawn}")));

    public static List<LoggedCommand> Parse(string text)
    {
        var list = new List<LoggedCommand>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split(' ');
            if (f.Length != 5) continue;
            var n = f.Select(x => long.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            list.Add(new LoggedCommand(n[0], new MatchCommand((CommandKind)n[1], (int)n[2], (int)n[3], (int)n[4])));
        }
        return list;
    }
}
