/*
 * Checks how `MainThreadQueue` drains. An action posted by a running action is held for the next
 * drain, and a throwing action does not stop those behind it. Errors go to the handler if one is
 * passed; otherwise the first is rethrown once the rest have run.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class MainThreadQueueTests
{
    [Fact]
    public void Actions_posted_during_a_drain_wait_for_the_next_one()
    {
        var q = new MainThreadQueue();
        var seen = new List<int>();
        // 3 is posted while 1 runs, so it queues behind 2 and is left over by the first drain.
        q.Post(() => { seen.Add(1); q.Post(() => seen.Add(3)); });
        q.Post(() => seen.Add(2));
        q.Drain();
        Assert.Equal([1, 2], seen);
        q.Drain();
        Assert.Equal([1, 2, 3], seen);
    }

    [Fact]
    public void A_failing_action_does_not_stop_the_rest()
    {
        var q = new MainThreadQueue();
        var errors = new List<Exception>();
        var ran = false;
        q.Post(() => throw new InvalidOperationException("x"));
        q.Post(() => ran = true);
        q.Drain(errors.Add);
        Assert.True(ran);
        Assert.Single(errors);
    }

    [Fact]
    public void Without_a_handler_every_action_still_runs_and_the_first_failure_is_rethrown()
    {
        var q = new MainThreadQueue();
        var ran = new List<int>();
        q.Post(() => throw new InvalidOperationException("first"));
        q.Post(() => ran.Add(2));
        q.Post(() => throw new ArgumentException("second"));
        q.Post(() => ran.Add(4));
        var ex = Assert.Throws<InvalidOperationException>(() => q.Drain());
        Assert.Equal("first", ex.Message);
        // 4 sits behind the second failure, so it proves that neither exception ended the drain.
        Assert.Equal([2, 4], ran);
        Assert.Equal(0, q.Count);
    }
}
