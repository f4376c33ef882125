/*
 * Tests the ring that times a turn: with 20 seconds to run it warns at 15, empties at 20, and can
 * be paused, refilled or hidden. Make builds a clock on a hand-driven loop and records the sounds
 * and the times at which the ring runs out. The tests then move the loop on, by a fixed time or
 * until something happens.
 */
using Velmora.Engine;
using Velmora.Game.Match;

namespace Velmora.Game.Tests.Match;

public class TurnClockTests
{
    private static (MainLoop Loop, UpdatePlayerTimer Clock, SilentAudio Audio, List<double> Empties) Make(float seconds = 20f, bool headless = false)
    {
        var audio = new SilentAudio { KeepHistory = true };
        var loop = new MainLoop(new ManualClock(), audio: audio) { Headless = headless };
        var node = new Node("Timer");
        var clock = new UpdatePlayerTimer(loop, node, node.Add(new ImageNode("Ring", "ring")), myTimer: true, () => seconds);
        var empties = new List<double>();
        // Stores the loop's time at each event, so a test can check both how often and when the
        // ring ran out.
        clock.RanOut += _ => empties.Add(loop.Time);
        loop.Tick();
        return (loop, clock, audio, empties);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // without a window the clock does its work only when it wakes
    public void A_full_ring_warns_at_fifteen_seconds_and_empties_at_twenty(bool headless)
    {
        var (loop, clock, audio, empties) = Make(headless: headless);
        clock.Show();
        // The steps add up to 14.9 and 15.1 seconds around the warning, then 19.9 and 20.1 around
        // the empty ring.
        loop.Advance(14.9);
        Assert.Empty(audio.Played);
        loop.Advance(0.2);
        Assert.Equal([UpdatePlayerTimer.WarningSound], audio.Played);
        loop.Advance(4.8);
        Assert.Empty(empties);
        loop.Advance(0.2);
        Assert.Single(empties);
        Assert.Equal(0, clock.timer.FillAmount);
        loop.Advance(2);
        Assert.Single(empties); // an empty ring counts once, not once a frame
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loop_that_skips_idle_frames_still_wakes_when_the_ring_warns_and_empties(bool headless)
    {
        var (loop, clock, audio, empties) = Make(headless: headless);
        clock.Show();
        Assert.True(loop.RunUntil(() => audio.Played.Count > 0, 60));
        // Agreement to six decimals shows that the loop woke at the moment itself and not at some
        // later frame.
        Assert.Equal(15, loop.Time, 6);
        Assert.True(loop.RunUntil(() => empties.Count > 0, 60));
        Assert.Equal(20, empties[0], 6);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pause_stops_the_ring_and_restart_fills_it_again(bool headless)
    {
        var (loop, clock, audio, empties) = Make(headless: headless);
        clock.Show();
        loop.Advance(8);
        clock.Pause();
        loop.Advance(30);
        // 8 of 20 seconds are used, which leaves 12 ÷ 20 = 0.6. The 30-second wait is longer than
        // a full ring, so a clock that kept running would have emptied.
        Assert.Equal(0.6, clock.Fill, 2);
        Assert.Empty(empties);
        clock.restartTimer();
        Assert.Equal(1, clock.Fill);
        loop.Advance(19.9);
        Assert.Empty(empties);
        loop.Advance(0.2);
        Assert.Single(empties);
        Assert.Single(audio.Played);
    }

    [Fact]
    public void The_warning_sounds_once_per_match_and_a_hidden_clock_comes_back_full()
    {
        var (loop, clock, audio, _) = Make();
        clock.Show();
        loop.Advance(16);
        clock.Hide();
        Assert.Equal(1, clock.Fill);
        loop.Advance(30);
        Assert.Equal(1, clock.Fill);
        clock.Show();
        // Both showings pass the 15-second mark, so a second sound would be recorded if hiding the
        // clock reset the warning as it refills the ring.
        loop.Advance(16);
        Assert.Single(audio.Played);
    }
}
