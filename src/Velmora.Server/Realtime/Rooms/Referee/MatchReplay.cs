namespace Velmora.Server.Realtime.Rooms.Referee;

/// <summary>Whether a stored match's commands, run through the rules again, reach the result that was stored.</summary>
public sealed record ReplayOutcome(bool Agrees, string Text);

public static class MatchReplay
{
    public static ReplayOutcome Check(IMatchJudges judges, MatchSetup setup, IReadOnlyList<LoggedCommand> commands, IReadOnlyList<int> storedOrder)
    {
        var judge = judges.Start(setup);
        for (var i = 0; i < commands.Count; i++)
        {
            var verdict = judge.Apply(commands[i].Command);
            if (!verdict.Accepted) return new ReplayOutcome(false, $"command {i + 1} of {commands.Count} is refused on replay: {verdict.Refusal}");
        }
        var order = judge.FinishingOrder;
        var same = order.SequenceEqual(storedOrder);
        var text = $"{commands.Count} commands replayed: finishing order {Seats(order)}" +
                   (same ? ", as stored" : $", stored {Seats(storedOrder)}");
        return new ReplayOutcome(same, text);
    }

    private static string Seats(IReadOnlyList<int> order) => order.Count == 0 ? "(none)" : string.Join(", ", order.Select(s => "seat " + s.ToString(System.Globalization.CultureInfo.InvariantCulture)));
}
