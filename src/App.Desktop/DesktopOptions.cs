using System.CommandLine;
using System.Globalization;

namespace App.Desktop;

/// <summary>The program's command line, parsed.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }
    /// <summary>Show the widget showcase instead of the lobby app.</summary>
    public bool Showcase { get; init; }
    public long Frames { get; init; }
    public double Seconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 768;
    public string? FontPath { get; init; }
    public string? DataDir { get; init; }
    public string? LogFile { get; init; }
    public string? ApiUrl { get; init; }
    public string? LaunchUrl { get; init; }
    public int Fps { get; init; } = 60;
    public bool NoMsaa { get; init; }
    /// <summary>View id of a screen to open once the lobby is shown (checks and screenshots of dialogs).</summary>
    public string? OpenView { get; init; }

    /// <summary>Parses "WxH" (e.g. "1280x768"); null with a reason when it is not two sizes from 200 to 16384.</summary>
    public static (int W, int H)? ParseWindowSize(string text, out string? error)
    {
        error = null;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 200 and <= 16384 && h is >= 120 and <= 16384)
            return (w, h);
        error = $"--window expects WIDTHxHEIGHT such as 1280x768 (at least 200x120), got \"{text}\"";
        return null;
    }

    /// <summary>Builds the command with every option; <paramref name="run"/> gets the parsed options and returns the exit code.</summary>
    public static RootCommand CreateCommand(Func<DesktopOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window and without audio" };
        var frames = new Option<long>("--frames") { Description = "Quit after N frames" };
        var seconds = new Option<double>("--seconds") { Description = "Quit after S seconds of game time" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame to this PNG file at exit" };
        var window = new Option<string?>("--window") { Description = "Window size as WIDTHxHEIGHT (default 1280x768)" };
        var font = new Option<string?>("--font") { Description = "TrueType font file with Cyrillic letters" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, secrets and the download cache" };
        var logFile = new Option<string?>("--log-file") { Description = "Also write the application log to this file" };
        var apiUrl = new Option<string?>("--api-url") { Description = "Lobby server address (default: the embedded sandbox)" };
        var launchUrl = new Option<string?>("--launch-url") { Description = "Address the app was launched with" };
        var fps = new Option<int>("--fps") { Description = "Frame rate cap; 0 = uncapped (default 60)", DefaultValueFactory = _ => 60 };

        var noMsaa = new Option<bool>("--no-msaa") { Description = "Draw without multisampling (faster with software rendering)" };
        var showcase = new Option<bool>("--showcase") { Description = "Show the widget showcase instead of the lobby" };
        var open = new Option<string?>("--open") { Description = "Open this dialog (a view id such as PrefModal) once the lobby is shown" };
        var root = new RootCommand("Casino lobby") { headless, frames, seconds, screenshot, window, font, dataDir, logFile, apiUrl, launchUrl, fps, noMsaa, showcase, open };
        root.SetAction(parse =>
        {
            int w = 1280, h = 768;
            if (parse.GetValue(window) is { } ws)
            {
                var size = ParseWindowSize(ws, out var err);
                if (size == null) { Console.Error.WriteLine(err); return 2; }
                (w, h) = size.Value;
            }
            var f = parse.GetValue(frames);
            var s = parse.GetValue(seconds);
            if (f < 0 || s < 0 || double.IsNaN(s)) { Console.Error.WriteLine("--frames and --seconds must not be negative"); return 2; }
            var rate = parse.GetValue(fps);
            if (rate is < 0 or > 1000) { Console.Error.WriteLine("--fps must be 0 to 1000"); return 2; }
            return run(new DesktopOptions
            {
                Headless = parse.GetValue(headless), Frames = f, Seconds = s, ScreenshotPath = parse.GetValue(screenshot),
                WindowWidth = w, WindowHeight = h, FontPath = parse.GetValue(font), DataDir = parse.GetValue(dataDir),
                LogFile = parse.GetValue(logFile), ApiUrl = parse.GetValue(apiUrl), LaunchUrl = parse.GetValue(launchUrl), Fps = rate,
                NoMsaa = parse.GetValue(noMsaa), Showcase = parse.GetValue(showcase), OpenView = parse.GetValue(open),
            });
        });
        return root;
    }
}
