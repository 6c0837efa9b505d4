using Engine.Core;

namespace Engine.Tests.Support;

/// <summary>Drains a queue like the frame loop does until a condition holds; for tests that wait on real sockets or files.</summary>
public static class Pump
{
    public static void Until(MainThreadQueue queue, Func<bool> condition, Action? eachFrame = null, double seconds = 5)
    {
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed.TotalSeconds > seconds) throw new TimeoutException("condition not reached while pumping the main-thread queue");
            queue.Drain();
            eachFrame?.Invoke();
            if (!condition()) Thread.Sleep(1);
        }
    }
}
