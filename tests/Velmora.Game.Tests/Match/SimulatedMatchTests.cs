using Velmora.Game.App;
using Velmora.Game.Match;

namespace Velmora.Game.Tests.Match;

public class SimulatedMatchTests
{
    [Theory]
    [InlineData(2, MyGameMode.Classic, false)]
    [InlineData(4, MyGameMode.Classic, false)]
    [InlineData(4, MyGameMode.Master, false)]
    [InlineData(2, MyGameMode.Quick, false)]
    [InlineData(4, MyGameMode.Classic, true)]
    public void A_match_between_computer_seats_ends_with_every_seat_placed_or_listed(int seats, MyGameMode mode, bool quick)
    {
        var match = new MatchSimulator().Play(7, new SimulationOptions(seats, mode, quick));
        Assert.True(match.Finished);
        // An unfinished match can carry −1 as its winner, as in the totals test below, so this
        // range rules that out too.
        Assert.InRange(match.WinnerSeat, 0, seats - 1);
        Assert.Equal(match.PlaceIds.Count, match.PlaceIds.Distinct().Count());
        // DiceCounts holds one count per face, so its sum has to equal the number of rolls.
        Assert.Equal(match.Rolls, match.DiceCounts.Sum());
        Assert.True(match.Turns > 1);
    }

    [Theory]
    [InlineData(MyGameMode.Master, 82)]
    [InlineData(MyGameMode.Quick, 800)]
    public void A_two_seat_match_that_once_stalled_with_every_pawn_at_a_locked_entrance_now_ends(MyGameMode mode, int seed)
    {
        var match = new MatchSimulator().Play(seed, new SimulationOptions(2, mode));
        Assert.True(match.Finished);
        Assert.True(match.GameSeconds < 3600);
    }

    [Fact]
    public void The_totals_count_an_unfinished_match_but_average_only_the_finished_ones()
    {
        var summary = new SimulationSummary(2);
        // Gives n ones and n sixes, so the sum is 2n and fits the rolls passed beside it: Dice(50)
        // goes with 100 rolls.
        int[] Dice(int n) => [n, 0, 0, 0, 0, n];
        summary.Add(new SimulatedMatch(true, 1, ["a", "b"], 100, 60, Dice(50), 600));
        summary.Add(new SimulatedMatch(true, 0, ["b", "a"], 200, 80, Dice(100), 900));
        summary.Add(new SimulatedMatch(false, -1, [], 9000, 9000, Dice(4500), MatchSimulator.MaxGameSeconds));
        var text = new StringWriter();
        summary.Write(text);
        // Trimming removes a carriage return left by the platform's line ending, so whole lines
        // can be compared.
        var lines = text.ToString().Split('\n', StringSplitOptions.TrimEntries);

        Assert.Contains("matches: 3", lines);
        Assert.Contains("unfinished: 1", lines);
        // (100 + 200) ÷ 2 = 150 rolls and (60 + 80) ÷ 2 = 70 turns; with the third match the rolls
        // would average 3100. The dice line leaves that match out as well: 50 + 100 = 150, not
        // 4650.
        Assert.Contains("average rolls per finished match: 150.00", lines);
        Assert.Contains("average turns per finished match: 70.00", lines);
        Assert.Contains("wins seat 0: 1", lines);
        Assert.Contains("dice 1: 150", lines);
    }

    [Fact]
    public void The_same_seed_plays_the_same_match()
    {
        var first = new List<string>();
        var second = new List<string>();
        new MatchSimulator().Play(11, new SimulationOptions(4), first.Add);
        new MatchSimulator().Play(11, new SimulationOptions(4), second.Add);
        // Keeps two empty or very short logs from passing as equal.
        Assert.True(first.Count > 50);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Two_runs_with_one_seed_print_the_same_totals()
    {
        string Run(int seed)
        {
            var summary = new SimulationSummary(4);
            var simulator = new MatchSimulator();
            // Run(3) plays seeds 3 to 17 and Run(4) seeds 4 to 18. They share 14 of their 15
            // matches, so the totals have to differ through the one that changes.
            for (var i = 0; i < 15; i++) summary.Add(simulator.Play(seed + i, new SimulationOptions(4)));
            var text = new StringWriter();
            summary.Write(text);
            return text.ToString();
        }

        var first = Run(3);
        Assert.Equal(first, Run(3));
        Assert.NotEqual(first, Run(4));
        Assert.Contains("matches: 15", first);
    }
}

public class SimulationThroughTheRulesTests
{
    /// <summary>The rules alone play the match the real scene plays, drawing every frame, at the same game times.</summary>
    [Theory]
    [InlineData(4, MyGameMode.Classic, 11)]
    [InlineData(4, MyGameMode.Master, 5)]
    [InlineData(2, MyGameMode.Quick, 3)]
    [InlineData(4, MyGameMode.Classic, 2, true)]
    public void The_rules_play_the_scene_s_match_at_the_same_times(int seats, MyGameMode mode, int seed, bool quick = false)
    {
        var sceneLines = new List<string>();
        var rulesLines = new List<string>();
        var sceneHashes = new List<(int, int, ulong)>();
        var rulesHashes = new List<(int, int, ulong)>();
        var scene = new SceneMatchSimulator().Play(seed, new SimulationOptions(seats, mode, quick), sceneLines.Add, (t, s, h) => sceneHashes.Add((t, s, h)));
        var rules = new MatchSimulator().Play(seed, new SimulationOptions(seats, mode, quick), rulesLines.Add, (t, s, h) => rulesHashes.Add((t, s, h)));

        Assert.True(scene.Finished);
        Assert.Equal(sceneLines, rulesLines);
        Assert.Equal(sceneHashes, rulesHashes);
        Assert.Equal(scene.GameSeconds, rules.GameSeconds, 6);
        Assert.Equal(scene.PlaceIds, rules.PlaceIds);
        Assert.Equal(scene.DiceCounts, rules.DiceCounts);
    }

    /// <summary>
    /// Board hashes turn by turn, recorded from the match scene before the rules had a core, for two and four
    /// seats in every mode: the rules play the same matches to the same boards.
    /// </summary>
    [Theory]
    [InlineData("simulate-2-Classic.txt", 2, MyGameMode.Classic, false)]
    [InlineData("simulate-4-Classic.txt", 4, MyGameMode.Classic, false)]
    [InlineData("simulate-2-Master.txt", 2, MyGameMode.Master, false)]
    [InlineData("simulate-4-Master.txt", 4, MyGameMode.Master, false)]
    [InlineData("simulate-2-Quick.txt", 2, MyGameMode.Quick, false)]
    [InlineData("simulate-4-Quick.txt", 4, MyGameMode.Quick, false)]
    [InlineData("simulate-4-Classic-quick.txt", 4, MyGameMode.Classic, true)]
    public void Recorded_hashes_agree_turn_for_turn(string file, int seats, MyGameMode mode, bool quick)
    {
        var recorded = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Traces", file));
        // The short game's first turn was recorded before its pawns went home, which devices did in either order
        // (and so disagreed on that turn); it now waits for them. Every later turn is as recorded.
        if (quick) recorded = recorded.Where(l => !l.StartsWith("turn 1 ", StringComparison.Ordinal)).ToArray();
        // The rules alone, and the match scene, whose runner applies every command through them.
        Func<int, SimulationOptions, Action<int, int, ulong>, SimulatedMatch>[] players =
        [
            (seed, options, hashes) => new MatchSimulator().Play(seed, options, turnHash: hashes),
            (seed, options, hashes) => new SceneMatchSimulator().Play(seed, options, turnHash: hashes),
        ];
        foreach (var play in players)
        {
            var played = new List<string>();
            foreach (var seed in recorded.Where(l => l.StartsWith("seed ", StringComparison.Ordinal)).Select(l => int.Parse(l[5..])))
            {
                played.Add("seed " + seed);
                var match = play(seed, new SimulationOptions(seats, mode, quick), (turn, seat, hash) =>
                    played.Add($"turn {turn} seat {seat} hash {Velmora.Rules.BoardHash.Text(hash)}"));
                played.Add($"finished {match.Finished} winner {match.WinnerSeat} turns {match.Turns} rolls {match.Rolls} places {string.Join(",", match.PlaceIds)}");
            }
            if (quick) played.RemoveAll(l => l.StartsWith("turn 1 ", StringComparison.Ordinal));
            Assert.Equal(recorded, played);
        }
    }
}
