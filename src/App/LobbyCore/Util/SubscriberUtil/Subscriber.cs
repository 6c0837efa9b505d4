namespace App.LobbyCore.Util.SubscriberUtil;

/// <summary>A string-keyed bus of parameterless events; listeners run in the order they were added.</summary>
public sealed class Subscriber
{
    private static Subscriber? _instance;

    /// <summary>Event name (exact, case-sensitive) to its subscription.</summary>
    public readonly Dictionary<string, Subscription> Subscriptions = new(StringComparer.Ordinal);

    /// <summary>The shared bus; the first call creates it.</summary>
    public static Subscriber getInstance() => _instance ??= new Subscriber();

    /// <summary>Drops the shared bus and its listeners; the next <see cref="getInstance"/> makes a new one.</summary>
    public static void ResetForTests() => _instance = null;

    /// <summary>Appends <paramref name="listener"/> to the event's list; adding it twice makes it run twice. <paramref name="oneUse"/> has no effect.</summary>
    public void AddEventListener(string eventName, Action listener, bool oneUse = false)
    {
        if (!Subscriptions.TryGetValue(eventName, out var subscription))
            Subscriptions[eventName] = subscription = new Subscription();
        subscription.Listeners.Add(listener);
    }

    /// <summary>Removes the last occurrence of <paramref name="listener"/>; the (possibly empty) subscription stays.</summary>
    public void RemoveEventListener(string eventName, Action listener)
    {
        if (!Subscriptions.TryGetValue(eventName, out var subscription)) return;
        var i = subscription.Listeners.LastIndexOf(listener);
        if (i >= 0) subscription.Listeners.RemoveAt(i);
    }

    /// <summary>Runs the event's listeners; an unknown name does nothing.</summary>
    public void Dispatch(string eventName)
    {
        if (Subscriptions.TryGetValue(eventName, out var subscription)) subscription.Execute();
    }
}

/// <summary>The listeners of one event.</summary>
public sealed class Subscription
{
    public readonly List<Action> Listeners = [];

    /// <summary>Calls every listener in order; a listener list changed by a listener takes effect next time.</summary>
    public void Execute()
    {
        foreach (var listener in Listeners.ToArray()) listener();
    }
}
