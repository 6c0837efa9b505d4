using Engine.Core;

namespace Engine.Testing;

/// <summary>
/// A frame clock moved only by the test. Each frame lands on an exact time: <see cref="BeginFrame"/> adds the
/// given seconds, <see cref="BeginFrameAt"/> jumps to an absolute time, so sweeping across a boundary is exact.
/// </summary>
public sealed class ManualClock : IFrameClockDriver
{
    private double _nextAt = double.NaN;

    public double Time { get; private set; }
    public double DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Seconds a frame lasts when the test does not say (default 1/60 s).</summary>
    public double FrameStep { get; set; } = 1.0 / 60.0;

    /// <summary>Begins a frame <paramref name="seconds"/> after the previous one (the first frame stays at time 0 unless <see cref="SetNextFrameTime"/> was used).</summary>
    public void BeginFrame(double seconds)
    {
        if (!double.IsNaN(_nextAt))
        {
            var at = _nextAt;
            _nextAt = double.NaN;
            DeltaTime = at - Time;
            Time = at;
            FrameCount++;
            return;
        }
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "frame time must be >= 0");
        DeltaTime = FrameCount == 0 ? 0 : seconds;
        Time += DeltaTime;
        FrameCount++;
    }

    /// <summary>Makes the next frame begin exactly at <paramref name="time"/> (not earlier than now).</summary>
    public void SetNextFrameTime(double time)
    {
        if (time < Time) throw new ArgumentOutOfRangeException(nameof(time), time, $"the clock is already at {Time}");
        _nextAt = time;
    }

    /// <summary>Begins a frame exactly at <paramref name="time"/>.</summary>
    public void BeginFrameAt(double time)
    {
        SetNextFrameTime(time);
        BeginFrame(0);
    }
}
