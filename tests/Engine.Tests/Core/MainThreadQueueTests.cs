using Engine.Core;

namespace Engine.Tests.Core;

public class MainThreadQueueTests
{
    [Fact]
    public void Actions_posted_during_a_drain_wait_for_the_next_one()
    {
        var q = new MainThreadQueue();
        var seen = new List<int>();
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
}
