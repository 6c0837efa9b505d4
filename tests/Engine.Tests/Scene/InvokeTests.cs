/*
 * Tests delayed and repeating calls made by method name on a component, driven by a TestWorld's
 * clock. The tests move time with Step or StepTo and compare run counts and call states at exact
 * moments. Due times form a fixed grid: a late call runs once, skips the moments it missed and
 * returns to the grid. Cancelling, destroying and deactivating are checked for their effect on
 * pending calls.
 */
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Scene;

public class InvokeTests
{
    // Clock times swept across the boundaries of a call first due at 0.5 s, then every 0.2 s.
    public static TheoryData<bool> FloatOrDouble => new() { true, false };

    [Theory, MemberData(nameof(FloatOrDouble))]
    public void A_repeating_call_is_first_due_at_half_a_second_then_every_fifth(bool floatArguments)
    {
        using var t = new TestWorld();
        t.Step(); // t = 0
        var ticker = t.Create("poller").AddComponent<Ticker>();
        // Both overloads must keep the same grid. 0.2f widened to double is about 0.200000003, so
        // 0.5 plus it lies just past 0.7, yet the second run is expected at 0.7 exactly.
        var call = floatArguments ? ticker.InvokeRepeating("Tick", 0.5f, 0.2f) : ticker.InvokeRepeating("Tick", 0.5, 0.2);
        (double at, int ticks)[] sweep =
        [
            (0.1, 0), (0.49, 0), (0.4999, 0), (0.5, 1), (0.51, 1), (0.6999, 1), (0.7, 2), (0.8999, 2), (0.9, 3),
            (1.0, 3), (1.1, 4), (1.7, 5), // one long frame: runs once, skips 1.3 and 1.5, stays on the grid
            (1.8999, 5), (1.9, 6),
        ];
        // The steps just before and on each due time catch a call that runs early or a frame late.
        foreach (var (at, ticks) in sweep)
        {
            t.StepTo(at);
            Assert.True(ticks == ticker.Ticks.Count, $"at {at}: expected {ticks} runs, got {ticker.Ticks.Count}");
        }
        Assert.Equal(DelayedCallState.Pending, call.State);
        Assert.True(ticker.IsInvoking("Tick"));
        ticker.CancelInvoke("Tick");
        // 2.1 is the next due time after 1.9, so a call that survived the cancel would make a
        // seventh run.
        t.StepTo(2.1);
        Assert.Equal(6, ticker.Ticks.Count);
        Assert.Equal(DelayedCallState.Cancelled, call.State);
    }

    [Fact]
    public void On_a_sixtieth_second_clock_a_half_second_call_fires_on_frame_thirty()
    {
        using var t = new TestWorld();
        // The first step puts the clock at 0. Then 29 frames reach about 0.483 s and the thirtieth
        // reaches 0.5 s.
        t.Step();
        var ticker = t.Create("x").AddComponent<Ticker>();
        var call = ticker.Invoke(nameof(Ticker.Ping), 0.5f);
        t.Step(29);
        Assert.Equal(0, ticker.Pings);
        t.Step();
        Assert.Equal(1, ticker.Pings);
        Assert.Equal(DelayedCallState.Ran, call.State);
        Assert.False(ticker.IsInvoking());
        // A second more of frames shows that Invoke runs once and does not repeat.
        t.Step(60);
        Assert.Equal(1, ticker.Pings);
    }

    [Fact]
    public void CancelInvoke_on_one_component_leaves_the_calls_of_another_running()
    {
        using var t = new TestWorld();
        t.Step();
        var lobby = t.Create("lobby").AddComponent<Ticker>();
        var transport = lobby.GameObject.AddComponent<Ticker>(); // same object, separate component
        lobby.InvokeRepeating(nameof(Ticker.Ping), 0.1, 0.1);
        transport.InvokeRepeating(nameof(Ticker.Ping), 0.1, 0.1);
        // Each due time gets its own step, because one long step to 0.3 would run a repeating call
        // just once.
        t.StepTo(0.1);
        lobby.CancelInvoke();
        t.StepTo(0.2);
        t.StepTo(0.3);
        Assert.Equal(1, lobby.Pings);
        Assert.Equal(3, transport.Pings);
        // Calls belong to the component, not the object, so the neighbour's call is still pending.
        Assert.False(lobby.IsInvoking());
        Assert.True(transport.IsInvoking(nameof(Ticker.Ping)));
    }

    [Fact]
    public void An_unknown_method_name_fails_when_the_call_is_registered()
    {
        using var t = new TestWorld();
        var ticker = t.Create("x").AddComponent<Ticker>();
        // No step is taken, so the error must come from Invoke itself and not from the later run.
        var ex = Assert.Throws<MissingMethodException>(() => ticker.Invoke("Tock", 1.0));
        Assert.Contains("Ticker", ex.Message);
        Assert.Contains("Tock", ex.Message);
    }

    [Fact]
    public void Calls_die_with_their_component_and_are_held_while_the_object_is_inactive()
    {
        using var t = new TestWorld();
        t.Step();
        var a = t.Create("a").AddComponent<Ticker>();
        var b = t.Create("b").AddComponent<Ticker>();
        var callA = a.InvokeRepeating(nameof(Ticker.Ping), 0.1, 0.1);
        b.InvokeRepeating(nameof(Ticker.Ping), 0.1, 0.1);
        t.StepTo(0.1);
        // Destroy is deferred, so the object still exists during the next step, but its call must
        // already be dead.
        t.World.Destroy(a.GameObject);
        b.GameObject.SetActive(false);
        t.StepTo(0.2); // a is pending destruction: no call; b is inactive: held
        Assert.Equal(DelayedCallState.Cancelled, callA.State);
        Assert.Equal(1, a.Pings);
        Assert.Equal(1, b.Pings);
        // b's due times from 0.2 to 0.5 pass while it is inactive.
        t.StepTo(0.5);
        b.GameObject.SetActive(true);
        // One run makes up for all the missed ones. The next grid point is 0.6, not 0.55 + 0.1.
        t.StepTo(0.55); // overdue: runs once, then back on the grid
        Assert.Equal(2, b.Pings);
        t.StepTo(0.6);
        Assert.Equal(3, b.Pings);
        // The remaining call is b's repeating one; the cancelled call of a has left the scheduler.
        Assert.Equal(1, t.World.Scheduler.PendingCallCount);
    }
}
