using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Engine;
using Velmora.Game.Backend;
using Velmora.Game.Session;
using Velmora.Game.Tests.Menu;

namespace Velmora.Game.Tests.SignIn;

public sealed class PlayTimeReminderTests
{
    private sealed class Owner(MainLoop loop) : Behaviour(loop);

    [Fact]
    public void After_the_chosen_minutes_the_reminder_says_how_long_and_what_was_staked_and_won_then_comes_again()
    {
        var clock = new ManualClock();
        var loop = new MainLoop(clock);
        var time = new ManualTime(new DateTimeOffset(2027, 1, 2, 20, 0, 0, TimeSpan.Zero));
        var backend = new FakeBackend(loop);
        backend.AnswerWith("play-safeguards.php", url => url.Contains("since=", StringComparison.Ordinal)
            ? """{"limits":[{"kind":"reminder_minutes","amount":45}],"staked_since":120,"won_since":90}"""
            : """{"limits":[{"kind":"reminder_minutes","amount":45}]}""");
        var safeguards = new PlaySafeguardsClient(backend, new BackendRequests("http://backend.test/"), () => "P1", NullLogger.Instance);
        var reminder = new PlayTimeReminder(new Owner(loop), safeguards, time);
        reminder.Arm();
        loop.Tick(); // the server's answer arrives
        var shown = new List<string>();
        var onMenu = false;
        reminder.MenuOpened(text =>
        {
            if (!onMenu) return false;
            shown.Add(text);
            return true;
        });

        void Pass(double minutes)
        {
            for (var i = 0; i < minutes; i++)
            {
                clock.Advance(60);
                time.Advance(TimeSpan.FromMinutes(1));
                loop.Tick();
                loop.Tick();
            }
        }
        Pass(44);
        Assert.Null(reminder.Pending);
        Pass(2);
        // Due during a match: it waits for the menu.
        Assert.Equal("You have played for 45 minutes. In that time you staked 120 BDT and won 90 BDT in prizes: 30 BDT down.", reminder.Pending);
        onMenu = true;
        reminder.MenuOpened(text => { shown.Add(text); return true; });
        Assert.Single(shown);
        Assert.Null(reminder.Pending);
        Pass(45);
        Assert.Equal(2, shown.Count);
        Assert.StartsWith("You have played for 90 minutes.", shown[1]);
    }
}
