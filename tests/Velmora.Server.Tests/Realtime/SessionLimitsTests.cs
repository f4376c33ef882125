/*
 * Uses a hand-moved clock to check that waiting out the pause after a refusal is enough for the
 * next event to pass.
 */
using Microsoft.Extensions.Time.Testing;
using Velmora.Protocol.Realtime;
using Velmora.Server.Realtime;
using Velmora.Server.Realtime.Connections;

namespace Velmora.Server.Tests.Realtime;

public sealed class SessionLimitsTests
{
    [Fact]
    public void A_refusal_holds_the_next_frame_back_until_the_rate_allows_one_again()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // At 50 events a second one is regained every 20 ms; the burst of 2 lets the first two
        // through without waiting.
        var limits = new SessionLimits(new RealtimeLimitOptions { EventsPerSecond = 50, EventBurst = 2 }, clock);
        Assert.Null(limits.TakeEvent());
        Assert.Null(limits.TakeEvent());
        Assert.Equal(TimeSpan.Zero, limits.TakePause());

        for (var round = 0; round < 5; round++)
        {
            Assert.Equal(RealtimeErrors.TooManyRequests, limits.TakeEvent()?.Error);
            var pause = limits.TakePause();
            Assert.InRange(pause.TotalMilliseconds, 1, 22);
            // Taking the pause also clears it, so a second call gives zero.
            Assert.Equal(TimeSpan.Zero, limits.TakePause());
            clock.Advance(pause);
            Assert.Null(limits.TakeEvent());
        }
    }
}
