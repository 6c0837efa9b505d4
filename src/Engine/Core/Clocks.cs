namespace Engine.Core;

/// <summary>
/// Time as the game sees it: seconds since the world started, advanced once per frame by the host.
/// Read it anywhere on the main thread; it does not move inside a frame.
/// </summary>
public interface IFrameClock
{
    /// <summary>Seconds since start at the beginning of the current frame.</summary>
    double Time { get; }

    /// <summary>Seconds between the previous frame and this one (0 on the first frame).</summary>
    double DeltaTime { get; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    long FrameCount { get; }
}

/// <summary>A frame clock the host drives: the desktop host feeds real elapsed time, tests feed exact steps.</summary>
public interface IFrameClockDriver : IFrameClock
{
    /// <summary>Begins a new frame <paramref name="seconds"/> after the previous one.</summary>
    void BeginFrame(double seconds);
}

/// <summary>The frame clock every host uses; the amount of time per frame is the host's choice.</summary>
/// <summary>How much real time one frame may advance the world by, for every host that runs frames on a real clock.</summary>
public static class FrameTime
{
    /// <summary>Longest step one frame takes (seconds): a stall (a debugger, a swapped-out machine) is not replayed as one huge step.</summary>
    public const double MaxStep = 0.25;

    /// <summary>The step for <paramref name="elapsedSeconds"/> of real time since the last frame: at least 0, at most <see cref="MaxStep"/>.</summary>
    public static double Clamp(double elapsedSeconds) => elapsedSeconds > MaxStep ? MaxStep : elapsedSeconds > 0 ? elapsedSeconds : 0;
}

public sealed class FrameClock : IFrameClockDriver
{
    public double Time { get; private set; }
    public double DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    public void BeginFrame(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "frame time must be >= 0");
        DeltaTime = FrameCount == 0 ? 0 : seconds;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>The local date and time, injectable so tests can pin it.</summary>
public interface IWallClock
{
    DateTime LocalNow { get; }
    DateTime UtcNow { get; }
}

/// <summary>A wall clock fixed by the caller; tests move it by hand.</summary>
public sealed class FixedWallClock(DateTime localNow) : IWallClock
{
    public DateTime LocalNow { get; set; } = localNow;
    public DateTime UtcNow => DateTime.SpecifyKind(LocalNow, DateTimeKind.Utc);
}

/// <summary>Uniform random numbers, injectable so tests are repeatable.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [minInclusive, maxExclusive).</summary>
    int Next(int minInclusive, int maxExclusive);

    /// <summary>A number in [0, 1).</summary>
    double NextDouble();
}

/// <summary>A <see cref="IRandomSource"/> over <see cref="System.Random"/>; seeded for tests, unseeded in the app.</summary>
public sealed class SystemRandomSource(Random random) : IRandomSource
{
    public SystemRandomSource() : this(new Random()) { }
    public SystemRandomSource(int seed) : this(new Random(seed)) { }
    public int Next(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
    public double NextDouble() => random.NextDouble();
}
