/*
 * Checks small platform services one by one: the log file sink, the launch address, capture names,
 * recorded screen settings and the app's folders. The tests are independent; those that need a
 * real path take it from a temporary folder that xUnit's per-test instance creates and Dispose
 * releases.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Tests.Support;

namespace Engine.Tests.Platform;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_log_file_gets_every_line_with_time_kind_and_stack_and_stops_on_dispose()
    {
        var stream = new LogStream();
        var path = _dir["logs/app.log"];
        // The fixed clock makes the time stamps in the expected text exact to the millisecond.
        var sink = new LogFileSink(stream, path, new FixedWallClock(new DateTime(2026, 1, 31, 12, 0, 0, 123)));
        stream.Info("start");
        stream.Write(LogKind.Error, "two\nlines", "at A.B()\nat C.D()");
        // Disposed before the last write and before the read, so "after" must not reach the file.
        sink.Dispose();
        stream.Info("after");

        // Continuation lines of a message and its stack are indented by four spaces, so a line
        // starting with a time begins a new entry.
        Assert.Equal(
            "2026-01-31 12:00:00.123 [Log] start\n2026-01-31 12:00:00.123 [Error] two\n    lines\n    at A.B()\n    at C.D()\n",
            File.ReadAllText(path).Replace("\r\n", "\n"));
    }

    [Fact]
    public void The_launch_address_reaches_subscribers_before_and_after_delivery_once()
    {
        var launch = new LaunchAddress();
        var seen = new List<string>();
        launch.Subscribe(a => seen.Add("early " + a));
        launch.Deliver("casino://open?game=1");
        // The second address is dropped: the early subscriber is not called again, and the late
        // one gets the first address.
        launch.Deliver("casino://second");
        launch.Subscribe(a => seen.Add("late " + a));
        Assert.Equal(["early casino://open?game=1", "late casino://open?game=1"], seen);
    }

    [Theory]
    [InlineData("SomeLevel", "SomeLevel.png")]
    [InlineData("shot.PNG", "shot.PNG")]
    [InlineData("../x", null)]
    [InlineData("/tmp/x", null)]
    [InlineData("", null)]
    public void Capture_names_stay_inside_the_capture_folder(string name, string? file)
    {
        var path = CaptureNames.Resolve(_dir.Path, name);
        // Null means the name was refused. The extension is added when missing and recognised
        // whatever its case, so "shot.PNG" stays as it is.
        Assert.Equal(file == null ? null : Path.Combine(_dir.Path, file), path);
    }

    [Fact]
    public void Screen_settings_are_recorded()
    {
        var s = new ScreenSettings();
        s.AutorotateToPortrait = false;
        s.Orientation = ScreenOrientation.AutoRotation;
        s.SleepTimeout = ScreenSettings.NeverSleep;
        Assert.Equal(["AutorotateToPortrait=False", "Orientation=AutoRotation", "SleepTimeout=-1"], s.Changes);
    }

    [Fact]
    public void App_folders_follow_xdg_and_a_data_dir_wins()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // The relative config path is ignored and the data path is unset, so both fall back to
        // folders under /home/u; only the cache follows its variable.
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = "/x/cache", ["XDG_CONFIG_HOME"] = "relative/ignored" };
        var d = AppDirectories.For("lobby", null, k => env.GetValueOrDefault(k), "/home/u");
        Assert.Equal(new AppDirectories("/home/u/.config/lobby", "/x/cache/lobby", "/home/u/.local/share/lobby"), d);

        // A given data folder holds the cache directly, without the app name in the path.
        var given = AppDirectories.For("lobby", _dir.Path, _ => null, "/home/u");
        Assert.Equal(Path.Combine(_dir.Path, "cache"), given.CacheDir);
        Assert.Throws<ArgumentException>(() => AppDirectories.For("../x", null, _ => null, "/home/u"));
    }
}
