/*
 * Checks that MainLoop hands a task's outcome to its callbacks only from within a Tick, on the
 * ticking thread, for a success as well as a failure.
 */
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Services;

public class MainLoopDeliveryTests
{
    private readonly MainLoop loop = new(new ManualClock());

    [Fact]
    public async Task A_result_finished_on_another_thread_arrives_on_the_loop_thread()
    {
        // Without this option SetResult could run the continuation inline on the pool thread.
        var source = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int? value = null;
        int? thread = null;
        loop.Deliver(source.Task, v => { value = v; thread = Environment.CurrentManagedThreadId; }, _ => Assert.Fail("no error"));

        await Task.Run(() => source.SetResult(42));
        // SpinUntil evaluates its condition on the calling thread, so the loop ticks on the thread
        // whose id is compared below, whichever one resumed after the await.
        Assert.True(SpinWait.SpinUntil(() => { loop.Tick(); return value is not null; }, TimeSpan.FromSeconds(10)));
        Assert.Equal(42, value);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void A_failure_arrives_as_the_error_callback_and_a_finished_task_still_waits_for_a_frame()
    {
        Exception? error = null;
        var succeeded = false;
        loop.Deliver(Task.FromException(new InvalidOperationException("refused")), () => succeeded = true, e => error = e);
        Assert.Null(error);
        loop.Tick();
        Assert.Equal("refused", error?.Message);
        Assert.False(succeeded);
    }
}
