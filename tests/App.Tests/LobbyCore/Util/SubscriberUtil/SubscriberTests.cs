/*
 * Pins the event bus's calling order, its handling of duplicate listeners and its case-sensitive
 * names by recording each call in a list.
 */
using App.LobbyCore.Util.SubscriberUtil;

namespace App.Tests.LobbyCore.Util.SubscriberUtil;

public class SubscriberTests
{
    [Fact]
    public void Event_bus_runs_listeners_in_order_twice_when_added_twice_and_removes_the_last_occurrence()
    {
        var bus = new Subscriber();
        var calls = new List<string>();
        Action a = () => calls.Add("a"), b = () => calls.Add("b");
        bus.AddEventListener("e", a, oneUse: true);
        bus.AddEventListener("e", b);
        bus.AddEventListener("e", a);
        bus.Dispatch("e");
        bus.Dispatch("E"); // names are case-sensitive
        Assert.Equal(["a", "b", "a"], calls);

        calls.Clear();
        // From a, b, a the last entry goes, leaving a, b; removing the first would leave b, a.
        bus.RemoveEventListener("e", a);
        bus.RemoveEventListener("none", a);
        bus.Dispatch("e");
        Assert.Equal(["a", "b"], calls);
    }
}
