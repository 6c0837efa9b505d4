/*
 * Checks what `LogStream` does when its subscribers misbehave. A throwing subscriber becomes an
 * exception entry for the others, and a subscriber that logs into its own stream must not loop
 * without end. Re-entry is judged per stream, so forwarding from one stream to another keeps
 * working.
 */
using Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

public class LogStreamTests
{
    [Fact]
    public void A_failing_subscriber_is_reported_to_the_others_and_delivery_goes_on()
    {
        var log = new LogStream();
        var seen = new List<LogEntry>();
        log.Subscribe(_ => throw new InvalidOperationException("boom"));
        log.Subscribe(seen.Add);
        log.Info("hello");
        Assert.Contains(seen, e => e.Kind == LogKind.Log && e.Message == "hello");
        Assert.Contains(seen, e => e.Kind == LogKind.Exception && e.Message.Contains("boom"));
    }

    [Fact]
    public void Writing_to_another_stream_from_a_subscriber_is_not_taken_for_re_entry()
    {
        var a = new LogStream();
        var b = new LogStream();
        var seenOnB = new List<LogEntry>();
        // This failure happens while `a` is still delivering; a re-entry guard shared by both
        // streams would lose its report.
        b.Subscribe(_ => throw new InvalidOperationException("b subscriber failed"));
        b.Subscribe(seenOnB.Add);
        a.Subscribe(e => b.Write(e.Kind, "forwarded: " + e.Message));

        a.Info("x");

        Assert.Contains(seenOnB, e => e.Message == "forwarded: x");
        Assert.Contains(seenOnB, e => e.Kind == LogKind.Exception && e.Message.Contains("b subscriber failed"));
    }

    [Fact]
    public void A_subscriber_that_logs_into_its_own_stream_does_not_recurse_forever()
    {
        var log = new LogStream();
        var count = 0;
        log.Subscribe(e => { count++; log.Info("again"); });
        log.Info("start");
        // At least 2 shows that a nested entry was delivered; the upper bound shows that nesting
        // ends, without fixing its depth.
        Assert.InRange(count, 2, 10);
    }
}
