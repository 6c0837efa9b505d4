/*
 * Checks how the program spares drawing work, from the choice of renderer settings to the frames
 * it skips. The renderer and option tests call the code directly with made-up inputs. The window
 * tests run the program to its end and then let Steady read from the log how many frames ran and
 * how many were drawn: few for a still lobby, nearly all for the showcase. The last test steps the
 * showcase scene without a window and shows that its draw list differs on each step.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using App.Desktop;
using Engine.Raylib;

namespace Desktop.Tests;

public class GlRendererTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_from_GPUs(string? renderer, bool software)
        => Assert.Equal(software, GlRenderer.IsSoftware(renderer));

    /// <summary>
    /// The rows fix the precedence: "0" gives false and a software driver name gives true although
    /// a GPU device is present in both. With neither variable set, the device alone leads to false.
    /// </summary>
    [Theory]
    [InlineData("1", null, false, true)]
    [InlineData("true", null, true, true)]
    [InlineData("0", null, true, false)]
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData(null, null, true, false)]
    public void The_guess_before_the_window_follows_the_environment_and_the_GPU_device(string? always, string? gallium, bool gpuDevice, bool expected)
    {
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = always, ["GALLIUM_DRIVER"] = gallium };
        // Both lookups are passed in, so the result does not depend on the environment or devices
        // of the machine running the test.
        Assert.Equal(expected, GlRenderer.LikelySoftware(n => env.GetValueOrDefault(n), p => gpuDevice && p == "/dev/dri"));
    }

    [Fact]
    public void Multisampling_options_reach_the_program_and_exclude_each_other()
    {
        DesktopOptions? got = null;
        // The handler's 0 becomes the exit code of Invoke, and got keeps the options of the latest
        // run that reached it.
        var cmd = DesktopOptions.CreateCommand(o => { got = o; return 0; });
        Assert.Equal(0, cmd.Parse(["--msaa"]).Invoke());
        Assert.Equal((true, false), (got!.Msaa, got.NoMsaa));
        Assert.Equal(0, cmd.Parse([]).Invoke());
        Assert.Equal((false, false), (got!.Msaa, got.NoMsaa));
        // The handler can only return 0, so a 2 shows that the command refused the pair itself.
        Assert.Equal(2, cmd.Parse(["--msaa", "--no-msaa"]).Invoke());
    }
}

/// <summary>The real window: a still screen is not drawn again frame after frame, a moving one is.</summary>
public sealed class IdleWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-idle-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Takes both counts from a line such as "lobby steady frames: 240 in 4.0 s (60.0 fps), drawn 5
    /// ", giving (240, 5). The screen name goes into the pattern unescaped, so it must hold no
    /// regex characters. The log is opened without sharing for writers, so call this after the
    /// program has exited.
    /// </summary>
    private (long Frames, long Drawn) Steady(string log, string screen)
    {
        var text = File.ReadAllText(log);
        var m = Regex.Match(text, screen + @" steady frames: (\d+) in [0-9.]+ s \([0-9.]+ fps\), drawn (\d+) ");
        Assert.True(m.Success, "no steady-frame line in the log:\n" + text);
        return (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [WindowFact]
    public void The_idle_lobby_is_drawn_about_once_a_second_while_frames_keep_running()
    {
        var log = Path.Combine(_dir, "lobby.log");
        using (var p = DesktopProcess.Start(_dir, "--seconds", "4", "--data-dir", Path.Combine(_dir, "data"), "--log-file", log))
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(40)));
        var (frames, drawn) = Steady(log, "lobby");
        // Without enough frames, a low drawn count would say nothing about skipping.
        Assert.True(frames > 60, $"only {frames} frames ran after the lobby opened");
        // Unchanged frames are not drawn; the lobby is drawn again once a second at least, plus the last frame,
        // plus the opening count of its balance and level (a step every 0.05 s for about a second and a half).
        Assert.InRange(drawn, 1, 8 + 30);
        Assert.Contains("multisampling off", File.ReadAllText(log)); // software GL under Xvfb
    }

    [WindowFact]
    public void The_turning_coin_of_the_showcase_is_drawn_every_frame()
    {
        var log = Path.Combine(_dir, "showcase.log");
        using (var p = DesktopProcess.Start(_dir, "--showcase", "--seconds", "3", "--log-file", log))
            Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(40)));
        var (frames, drawn) = Steady(log, "showcase");
        Assert.True(frames > 30, $"only {frames} frames ran");
        // Two frames of slack either way: with 180 frames, 178 to 182 drawn pass.
        Assert.InRange(drawn, frames - 2, frames + 2);
    }
}

public class ShowcaseCoinTests
{
    /// <summary>
    /// Runs 200 steps of a millisecond, 0.2 s of scene time, so even a very small turn of the coin
    /// has to show in the draw list.
    /// </summary>
    [Fact]
    public void The_coin_changes_the_frame_on_every_frame_even_at_a_thousand_frames_a_second()
    {
        using var s = new ShowcaseScene();
        var rs = Engine.Rendering.RenderSystem.For(s.World.World);
        var snapshot = new Engine.Rendering.DrawListSnapshot();
        int same = 0;
        for (int i = 0; i < 200; i++)
        {
            s.World.StepSeconds(0.001);
            rs.Build(s.World.World);
            // The comparison must come before Capture, since it is made against the previous
            // step's frame; captured first, each frame would be compared with itself.
            if (snapshot.Matches(rs.Frame)) same++;
            snapshot.Capture(rs.Frame);
        }
        Assert.Equal(0, same);
    }
}
