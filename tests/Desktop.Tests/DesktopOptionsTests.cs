/*
 * Covers the parts around the desktop window that can be tested inside the test process: command
 * line, font search, pausing, opening size and icon. Options are parsed through DesktopOptions,
 * and most tests pass a handler that records them or returns 0 in place of starting the program;
 * one test runs Program.Run headless. FontLocator receives its fontconfig query and file check as
 * functions, so those tests do not depend on installed fonts. The help test also holds
 * docs/desktop.md to the options and exit codes of the command.
 */
using App.Desktop;
using Engine.Raylib;

namespace Desktop.Tests;

public class DesktopOptionsTests
{
    [Theory]
    [InlineData("1280x768", 1280, 768)]
    [InlineData(" 1600X960 ", 1600, 960)]
    [InlineData("1280", 0, 0)]
    [InlineData("-5x10", 0, 0)]
    [InlineData("100x100", 0, 0)]
    [InlineData("1e3x768", 0, 0)]
    public void Window_sizes_parse_or_are_refused(string text, int w, int h)
    {
        var size = DesktopOptions.ParseWindowSize(text, out var error);
        // A width of 0 marks the rows that must be refused, and the error must quote the given
        // text. The accepted rows show that spaces around the size and a capital X are allowed;
        // 100x100 is refused for being below the minimum of 200x120.
        if (w == 0) { Assert.Null(size); Assert.Contains(text, error); }
        else Assert.Equal((w, h), size);
    }

    [Fact]
    public void Command_line_reaches_the_options_and_bad_values_exit_with_2()
    {
        // The handler stores the parsed options and its return value becomes the exit code, so the
        // command can be tested without starting the program.
        DesktopOptions? got = null;
        var cmd = DesktopOptions.CreateCommand(o => { got = o; return 0; });
        Assert.Equal(0, cmd.Parse(["--headless", "--frames", "5", "--window", "1600x960", "--font", "/f.ttf", "--api-url", "http://127.0.0.1:1/api/", "--fps", "0"]).Invoke());
        Assert.Equal((true, 5L, 1600, 960, "/f.ttf", "http://127.0.0.1:1/api/", 0), (got!.Headless, got.Frames, got.WindowWidth, got.WindowHeight, got.FontPath, got.ApiUrl, got.Fps));
        // These parses fail before the handler runs, so the 2 comes from the command and not from
        // the handler, which returns 0.
        Assert.Equal(2, cmd.Parse(["--window", "big"]).Invoke());
        Assert.Equal(2, cmd.Parse(["--frames", "-1"]).Invoke());
    }

    /// <summary>A short headless run under a temporary data folder: the showcase starts no lobby, the lobby starts its embedded server there.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Headless_run_starts_the_showcase_or_the_lobby_and_exits_cleanly(bool showcase)
    {
        var dir = Directory.CreateTempSubdirectory("desktop-headless-").FullName;
        try
        {
            var log = Path.Combine(dir, "run.log");
            var data = Path.Combine(dir, "data");
            // Runs in the test process itself, so the log and data paths point into the temporary
            // folder and leave the user's own files alone.
            Assert.Equal(0, Program.Run(new DesktopOptions { Headless = true, Frames = 3, Showcase = showcase, DataDir = data, LogFile = log }));

            // Three frames may end before the server is up (it is then stopped once it is): the app's first request to
            // it and the files the server writes once started show it ran there.
            Assert.Equal(!showcase, System.Text.RegularExpressions.Regex.IsMatch(File.ReadAllText(log), @"http://127\.0\.0\.1:\d+/api/start\?"));
            // The lobby must leave the server's database and port file, while the showcase must
            // leave neither, since it starts no server.
            Assert.Equal(!showcase, File.Exists(Path.Combine(data, "data", "sandbox.db")));
            Assert.Equal(!showcase, File.Exists(Path.Combine(data, "data", "sandbox-port")));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

public class FontLocatorTests
{
    [Fact]
    public void Explicit_font_wins_and_a_missing_one_is_an_error()
    {
        // An installed font is in the set as well, so the test shows that the explicit path wins
        // over a usable alternative.
        var files = new HashSet<string> { "/x/Sans-Regular.ttf", "/x/Sans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" };
        // The bold face is found from the regular one by name: Sans-Regular.ttf leads to
        // Sans-Bold.ttf in the same folder.
        var f = FontLocator.Locate("/x/Sans-Regular.ttf", _ => null, files.Contains)!;
        Assert.Equal(("/x/Sans-Regular.ttf", "/x/Sans-Bold.ttf", "--font"), (f.Regular, f.Bold, f.Source));
        Assert.Throws<FileNotFoundException>(() => FontLocator.Locate("/nope.ttf", _ => null, files.Contains));
    }

    [Fact]
    public void A_missing_font_file_falls_back_to_the_usual_search_with_a_warning()
    {
        var files = new HashSet<string> { "/fc/A.ttf" };
        // Unlike Locate, which throws for a missing explicit file, this call goes on searching and
        // reports the problem in the warning.
        var f = FontLocator.LocateOrFallBack("/nope.ttf", out var warning, _ => "/fc/A.ttf", files.Contains)!;
        Assert.Equal(("/fc/A.ttf", "fontconfig"), (f.Regular, f.Source));
        Assert.Equal("font file \"/nope.ttf\" does not exist; using /fc/A.ttf (fontconfig) instead", warning);

        // With no font at all the result is null and the warning says so. When no explicit path
        // was given, as in the call after it, falling through to the search is normal and the
        // warning stays null.
        Assert.Null(FontLocator.LocateOrFallBack("/nope.ttf", out warning, _ => null, _ => false));
        Assert.Contains("no other font was found", warning);
        Assert.Equal("/fc/A.ttf", FontLocator.LocateOrFallBack(null, out warning, _ => "/fc/A.ttf", files.Contains)!.Regular);
        Assert.Null(warning);
    }

    [Fact]
    public void Fontconfig_answer_is_used_and_a_font_folder_is_the_fallback()
    {
        var files = new HashSet<string> { "/fc/A.ttf", "/fc/A-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" };
        // The query for a bold face gets no answer here, so the bold file must be found beside the
        // regular one: A.ttf leads to A-Bold.ttf.
        var viaFc = FontLocator.Locate(null, p => p.Contains("bold") ? null : "/fc/A.ttf", files.Contains)!;
        Assert.Equal(("/fc/A.ttf", "/fc/A-Bold.ttf", "fontconfig"), (viaFc.Regular, viaFc.Bold, viaFc.Source));
        // A bitmap font from fontconfig (not TrueType) is passed over.
        files.Add("/fc/fixed.pcf.gz");
        var fallback = FontLocator.Locate(null, _ => "/fc/fixed.pcf.gz", files.Contains)!;
        Assert.Equal("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", fallback.Regular);
        Assert.Null(FontLocator.Locate(null, _ => null, _ => false));
    }
}

/// <summary>
/// PauseTracker keeps state between frames, so one tracker receives the frames in order. The first
/// and fourth have the same input, neither minimised nor focused, yet differ in result: the first
/// runs because focus was never gained, the fourth pauses because it was lost.
/// </summary>
public class PauseTrackerTests
{
    [Fact]
    public void Pause_follows_minimise_and_focus_loss_but_not_a_window_that_never_had_focus()
    {
        var t = new PauseTracker();
        // (minimized, focused) per frame -> paused
        (bool, bool, bool)[] frames =
        [
            (false, false, false), // never focused yet: running
            (true, false, true),   // minimised
            (false, true, false),  // restored and focused
            (false, false, true),  // lost focus
            (false, true, false),  // back
        ];
        foreach (var (min, focus, paused) in frames) Assert.Equal(paused, t.Update(min, focus));
    }
}

public class CommandLineTests
{
    /// <summary>
    /// The handler returns 0, so any other code must come from checking the options. Error text
    /// goes to a writer for the tests to compare.
    /// </summary>
    private static (int Code, string Error) Run(params string[] args)
    {
        var error = new StringWriter();
        var code = DesktopOptions.Invoke(args, _ => 0, error);
        return (code, error.ToString());
    }

    [Theory]
    [InlineData("--frames abc", "casino-lobby: --frames expects a whole number of frames, 0 or more, got \"abc\"")]
    [InlineData("--frames -1", "casino-lobby: --frames expects a whole number of frames, 0 or more, got \"-1\"")]
    [InlineData("--seconds soon", "casino-lobby: --seconds expects a number of seconds, 0 or more, got \"soon\"")]
    [InlineData("--fps 5000", "casino-lobby: --fps expects a whole number from 0 to 1000, got \"5000\"")]
    [InlineData("--fps", "casino-lobby: --fps expects a whole number from 0 to 1000, got nothing")]
    [InlineData("--window big", "casino-lobby: --window expects WIDTHxHEIGHT such as 1280x768 (at least 200x120), got \"big\"")]
    [InlineData("--bogus", "casino-lobby: unknown option or argument \"--bogus\" (see --help)")]
    [InlineData("stray", "casino-lobby: unknown option or argument \"stray\" (see --help)")]
    public void Every_bad_option_exits_2_with_one_line_naming_the_option_and_its_form(string args, string line)
    {
        // Each row is split at spaces, so a single argument cannot contain one. The row with a
        // bare "--fps" becomes one argument and tests an option without its value.
        var (code, error) = Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal(line, error.TrimEnd());
    }

    [Fact]
    public void Help_shows_each_default_once_with_the_default_locations_and_agrees_with_the_desktop_docs()
    {
        var output = new StringWriter();
        var parse = DesktopOptions.CreateCommand(_ => 0).Parse(["--help"]);
        Assert.Equal(0, parse.Invoke(new System.CommandLine.InvocationConfiguration { Output = output }));
        var help = output.ToString();
        // System.CommandLine can add its own "[default: ...]" note. The descriptions already state
        // their defaults, so that note would show each one twice.
        Assert.DoesNotContain("[default:", help);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(help, "default 60"));
        var dirs = Engine.Platform.AppDirectories.For(LobbyStart.AppName);
        foreach (var dir in new[] { dirs.ConfigDir, dirs.DataDir, dirs.CacheDir }) Assert.Contains(dir, help);
        Assert.Contains("2 bad option, 3 another instance", help);

        // The desktop program's page names exactly the options of the command, and the same exit codes.
        var section = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "desktop.md"));
        // Collects option names that directly follow a backtick; the set removes repeats. The
        // built-in help and version options are left out on both sides, since the page need not
        // describe them.
        var inReadme = System.Text.RegularExpressions.Regex.Matches(section, "`(--[a-z-]+)").Select(m => m.Groups[1].Value).Where(n => n is not "--help" and not "--version").ToHashSet();
        var inHelp = DesktopOptions.CreateCommand(_ => 0).Options.Select(o => o.Name).Where(n => n.StartsWith("--") && n is not "--help" and not "--version").ToHashSet();
        Assert.Equal(inHelp.Order(), inReadme.Order());
        // Line breaks become spaces first, so a phrase that wraps in the page's text is still
        // found.
        foreach (var code in new[] { "0 closed normally", "1 could not start", "2 bad option", "3 another instance" }) Assert.Contains(code, section.Replace("\n", " "));
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until one holds the solution file, so the
        // result does not depend on the working directory or build configuration.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CasinoLobby.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}

public class WindowIconTests
{
    /// <summary>
    /// The size shrinks by the tighter of the two ratios: 1280x768 on 1024x768 is scaled by 0.8 to
    /// 1024x614. An unknown screen of 0x0 leaves the size alone. For 4000x300 on 320x200 the scaled
    /// height would be 24, so it is raised to 120, the least height the window option accepts.
    /// </summary>
    [Theory]
    [InlineData(1280, 768, 1920, 1080, 1280, 768)]
    [InlineData(1280, 768, 1280, 768, 1280, 768)]
    [InlineData(2560, 1536, 1280, 1024, 1280, 768)]
    [InlineData(1280, 768, 1024, 768, 1024, 614)]
    [InlineData(1280, 768, 0, 0, 1280, 768)]
    [InlineData(4000, 300, 320, 200, 320, 120)]
    public void A_window_larger_than_the_screen_opens_at_the_largest_size_of_its_shape_that_fits(int w, int h, int sw, int sh, int fw, int fh)
        => Assert.Equal((fw, fh), RaylibHost.FitToScreen(w, h, sw, sh));

    [Fact]
    public void The_icon_is_a_round_gold_coin_on_a_transparent_square()
    {
        var png = WindowIcon.Png(64);
        var (w, h, px) = Engine.Rendering.Png.Decode(png);
        Assert.Equal((64, 64), (w, h));
        // Pixels are stored row by row with four bytes each, alpha last, so the pixel at (32, 32)
        // has its alpha at (32 * 64 + 32) * 4 + 3 = 8323.
        byte A(int x, int y) => px[(y * 64 + x) * 4 + 3];
        Assert.Equal(0, A(0, 0));
        Assert.Equal(0, A(63, 63));
        Assert.Equal(255, A(32, 32));
        // Samples the point (10, 32), near the left edge at half height, where the coin's rim
        // lies.
        var (r, g, b) = (px[(32 * 64 + 10) * 4], px[(32 * 64 + 10) * 4 + 1], px[(32 * 64 + 10) * 4 + 2]);
        Assert.True(r > 150 && g > 100 && b < 120, $"the rim is not gold: {r},{g},{b}");
        // Setting ICON_DUMP to a path writes a larger icon there for viewing; without it the test
        // writes nothing.
        if (Environment.GetEnvironmentVariable("ICON_DUMP") is { Length: > 0 } dump) File.WriteAllBytes(dump, WindowIcon.Png(256));
    }
}
