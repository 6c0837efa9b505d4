/*
 * Checks the rules TestWorld imposes on other tests: unexpected error-level log lines and unmet
 * expectations throw, and time moves in fixed frames. Worlds that must throw on Dispose are
 * created without a using statement, so that the assertion makes the call itself.
 */
using Engine.Diagnostics;
using Engine.Testing;

namespace Engine.Tests.Testing;

public class TestWorldTests
{
    [Theory]
    [InlineData(LogKind.Error)]
    [InlineData(LogKind.Assert)]
    [InlineData(LogKind.Exception)]
    public void An_unexpected_error_level_line_fails_at_the_next_step_and_at_dispose(LogKind kind)
    {
        var t = new TestWorld();
        t.World.Log.Write(kind, "disk on fire");
        var ex = Assert.Throws<UnexpectedLogException>(() => t.Step());
        Assert.Contains("disk on fire", ex.Message);
        // Written after the first throw, so Dispose has a new line to report.
        t.World.Log.Write(kind, "again");
        Assert.Throws<UnexpectedLogException>(t.Dispose);
    }

    [Fact]
    public void Expected_lines_pass_warnings_always_pass_and_an_unmet_expectation_fails()
    {
        using (var t = new TestWorld())
        {
            var e = t.ExpectLog(LogKind.Error, "timeout");
            t.World.Log.Warning("slow");
            t.World.Log.Error("request timeout after 10 s");
            t.Step();
            Assert.Equal(1, e.Count);
        }
        var unmet = new TestWorld();
        unmet.ExpectLog(LogKind.Error, "never");
        Assert.Throws<UnexpectedLogException>(unmet.Dispose);
    }

    [Fact]
    public void Advance_lands_exactly_and_RunUntil_reports_its_message()
    {
        using var t = new TestWorld();
        t.Advance(1.0);
        Assert.Equal(1.0, t.Time);
        // The first frame is at time 0, followed by 60 steps of 1/60 second.
        Assert.Equal(61, t.World.Clock.FrameCount);
        // The small tolerance keeps rounding in the summed frame times from costing an extra
        // frame; half a second is 30 frames.
        var frames = t.RunUntil(() => t.Time >= 1.5 - 1e-9, 100);
        Assert.Equal(30, frames);
        var ex = Assert.Throws<TimeoutException>(() => t.RunUntil(() => false, 3, "lobby never shown"));
        Assert.Contains("lobby never shown", ex.Message);
    }
}
