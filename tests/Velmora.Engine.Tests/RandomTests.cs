/*
 * Checks the values SeededRandom.Range draws: their spread, their bounds, their repeatability per
 * seed, and their equality with System.Random draw for draw. Each test builds its own generators
 * from fixed seeds, so no random state passes from one test to another.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class RandomTests
{
    [Fact]
    public void Dice_draws_cover_one_to_six_and_never_seven()
    {
        var random = new SeededRandom(42);
        // Slots 0 and 7 exist so that a stray draw is counted and reported, not thrown as an index
        // error. A fair die gives each face about 6000 / 6 = 1000.
        var counts = new int[8];
        for (var i = 0; i < 6000; i++) counts[random.Range(1, 7)]++;
        Assert.Equal(0, counts[0]);
        Assert.Equal(0, counts[7]);
        for (var face = 1; face <= 6; face++) Assert.InRange(counts[face], 800, 1200);
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new SeededRandom(2024);
        var b = new SeededRandom(2024);
        var c = new SeededRandom(2025);
        // ToList fixes the draws; a lazy query would draw new numbers from the generator each time
        // it was read.
        var drawsA = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToList();
        Assert.Equal(drawsA, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(drawsA, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(-2, -1)]
    public void An_empty_or_single_range_gives_its_lower_bound(int min, int max)
    {
        Assert.Equal(min, new SeededRandom(1).Range(min, max));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(-12345)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Draws_match_the_seeded_generator_that_recorded_seeds_were_played_with(int seed)
    {
        // Seeds of simulated matches written down earlier must replay the same matches.
        var ours = new SeededRandom(seed);
        var reference = new Random(seed);
        (int Min, int Max)[] ranges = [(1, 7), (0, 4), (3, 8), (0, 1_000_001), (-50, 50), (int.MinValue, int.MaxValue), (0, int.MaxValue)];
        for (var i = 0; i < 3000; i++)
        {
            // The range changes on every draw, so one draw that used up a different amount of
            // generator state would shift those after it. The span from int.MinValue to
            // int.MaxValue does not fit in an int.
            var (min, max) = ranges[i % ranges.Length];
            Assert.Equal(reference.Next(min, max), ours.Range(min, max));
        }
    }
}
