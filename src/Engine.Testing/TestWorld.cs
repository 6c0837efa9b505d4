using Engine.Core;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Testing;

/// <summary>
/// A headless world on a <see cref="ManualClock"/> for tests: step frames, advance time, run until a condition.
/// Every log line is kept in <see cref="Logs"/>; an Error, Assert or Exception line the test did not declare with
/// <see cref="ExpectLog"/> fails the test at the next Step/Advance/RunUntil or at Dispose.
/// </summary>
/// <remarks>Build larger hosts (app wiring, pointer driver) on top of it; it owns nothing static.</remarks>
public class TestWorld : IDisposable
{
    private bool _disposed;
    private string? _tempDir;

    /// <param name="frameStep">Seconds per frame for <see cref="Step"/> (default 1/60 s).</param>
    /// <param name="wallClock">Local date-time (default 2024-01-01 00:00:00).</param>
    /// <param name="randomSeed">Seed of the world's random source.</param>
    /// <param name="configure">Adjusts the options, e.g. <c>o => o with { ResourceRoots = [dir] }</c>.</param>
    public TestWorld(double frameStep = 1.0 / 60.0, ComponentRegistry? components = null, IWallClock? wallClock = null, int randomSeed = 12345,
        Func<WorldOptions, WorldOptions>? configure = null)
    {
        Clock = new ManualClock { FrameStep = frameStep };
        WallClock = wallClock as FixedWallClock ?? new FixedWallClock(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Local));
        var options = new WorldOptions
        {
            Clock = Clock,
            WallClock = wallClock ?? WallClock,
            Random = new SystemRandomSource(randomSeed),
            Log = new LogStream(),
            MainThread = new MainThreadQueue(),
            Components = components ?? new ComponentRegistry(),
            Headless = true,
        };
        if (configure != null) options = configure(options);
        World = new World(options);
        Logs = new LogSink(World.Log);
    }

    public World World { get; }
    public ManualClock Clock { get; }
    /// <summary>The wall clock the world reads when none was given; tests move it by hand.</summary>
    public FixedWallClock WallClock { get; }
    public LogSink Logs { get; }
    public ComponentRegistry Components => World.Components;
    /// <summary>Clock time of the current frame.</summary>
    public double Time => World.Clock.Time;

    /// <summary>A fresh temporary directory of this test, created on first use and deleted at Dispose.</summary>
    public string TempDirectory => _tempDir ??= Directory.CreateTempSubdirectory("engine-test-").FullName;

    /// <summary>Creates an active root object with the given name.</summary>
    public GameObject Create(string name = "GameObject", Transform? parent = null)
    {
        var go = new GameObject(World, name);
        if (parent != null) go.Transform.SetParent(parent);
        return go;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="ManualClock.FrameStep"/> each. The world's first frame is at time 0, so a fresh world reaches 0.5 s on its 31st frame at 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame(Clock.FrameStep);
    }

    /// <summary>Runs one frame lasting <paramref name="seconds"/>.</summary>
    public void StepSeconds(double seconds) => Frame(seconds);

    /// <summary>Runs one frame at exactly clock time <paramref name="time"/>.</summary>
    public void StepTo(double time)
    {
        Clock.SetNextFrameTime(time);
        Frame(0);
    }

    /// <summary>Runs frames of <see cref="ManualClock.FrameStep"/> until the clock has moved <paramref name="seconds"/>; the last frame lands exactly on the target.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        if (World.Clock.FrameCount == 0) Step(); // the first frame is at time 0
        var target = Time + seconds;
        while (Time < target - 1e-9) StepTo(Math.Min(target, Time + Clock.FrameStep));
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds (checked before each frame); throws with <paramref name="message"/> after <paramref name="maxFrames"/> frames.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, string? message = null)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            if (i < maxFrames) Step();
        }
        throw new TimeoutException($"condition not met after {maxFrames} frames ({Time:0.###} s): {message ?? "RunUntil"}");
    }

    /// <summary>Declares that lines of <paramref name="kind"/> containing <paramref name="contains"/> are expected; with <paramref name="required"/> the test fails at Dispose if none came.</summary>
    public ExpectedLog ExpectLog(LogKind kind, string contains, bool required = true) => Logs.Expect(kind, contains, required);

    private void Frame(double seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Logs.ThrowIfUnexpected();
        World.RunFrame(seconds);
        Logs.ThrowIfUnexpected();
    }

    /// <summary>Fails on unexpected error lines or unmet required expectations.</summary>
    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        GC.SuppressFinalize(this);
        if (_tempDir != null)
        {
            try { Directory.Delete(_tempDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Logs.ThrowIfUnexpected();
        var unmet = Logs.Unmet();
        if (unmet.Count > 0)
            throw new UnexpectedLogException("expected log lines never came: " + string.Join(", ", unmet.Select(u => $"[{u.Kind}] \"{u.Contains}\"")));
    }
}
