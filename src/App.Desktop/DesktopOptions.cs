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
    /// <summary>Multisampling even under software GL (where it is off by default).</summary>
    public bool Msaa { get; init; }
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

    /// <summary>Name the program goes by in its messages.</summary>
    public const string ProgramName = "casino-lobby";

    /// <summary>Exit code of a bad command line.</summary>
    public const int ExitBadOption = 2;

    /// <summary>
    /// Parses <paramref name="args"/> and runs <paramref name="run"/>; a bad option is one line on
    /// <paramref name="error"/> (the option and the form it expects, no help text) and exit code 2.
    /// </summary>
    public static int Invoke(string[] args, Func<DesktopOptions, int> run, TextWriter? error = null)
    {
        // The console's writer is made only when there is something to say: opening it costs the start a moment.
        var command = CreateCommand(run, error);
        var parse = command.Parse(args);
        if (parse.Errors.Count > 0)
        {
            (error ?? Console.Error).WriteLine($"{ProgramName}: {Describe(parse.Errors[0])}");
            return ExitBadOption;
        }
        return parse.Invoke();
    }

    // The expected form of each option that takes a value, for the one-line message.
    private static readonly Dictionary<string, string> Forms = new(StringComparer.Ordinal)
    {
        ["--frames"] = "a whole number of frames, 0 or more",
        ["--seconds"] = "a number of seconds, 0 or more",
        ["--fps"] = "a whole number from 0 to 1000",
        ["--window"] = "WIDTHxHEIGHT such as 1280x768 (at least 200x120)",
        ["--screenshot"] = "a PNG file path",
        ["--font"] = "a TrueType font file path",
        ["--data-dir"] = "a folder path",
        ["--log-file"] = "a file path",
        ["--api-url"] = "an http or https address",
        ["--launch-url"] = "an address",
        ["--open"] = "a view id such as PrefModal",
    };

    private static string Describe(System.CommandLine.Parsing.ParseError error)
    {
        var option = error.SymbolResult switch
        {
            System.CommandLine.Parsing.OptionResult o => o.Option,
            System.CommandLine.Parsing.ArgumentResult { Parent: System.CommandLine.Parsing.OptionResult o } => o.Option,
            _ => null,
        };
        if (option != null)
        {
            var form = Forms.TryGetValue(option.Name, out var f) ? f : "a value";
            var given = error.SymbolResult!.Tokens.Count > 0 ? $", got \"{error.SymbolResult.Tokens[^1].Value}\"" : ", got nothing";
            return $"{option.Name} expects {form}{given}";
        }
        var unknown = error.SymbolResult?.Tokens.FirstOrDefault()?.Value;
        var match = System.Text.RegularExpressions.Regex.Match(error.Message, "'([^']*)'");
        var token = match.Success ? match.Groups[1].Value : unknown;
        return token != null ? $"unknown option or argument \"{token}\" (see --help)" : error.Message;
    }

    private static string Bad(string option, string got) => $"{ProgramName}: {option} expects {Forms[option]}, got \"{got}\"";

    /// <summary>
    /// The help's description: what the program is, where its files go by default, the exit codes.
    /// </summary>
    public static string HelpDescription()
    {
        var dirs = Engine.Platform.AppDirectories.For(LobbyStart.AppName);
        return "Casino lobby: a desktop lobby of slot machines and roulette tables, with its own local lobby server.\n\n"
            + "Default locations (--data-dir DIR puts all three under DIR/config, DIR/data and DIR/cache):\n"
            + $"  settings   {dirs.ConfigDir}\n"
            + $"  data       {dirs.DataDir} (login fallback, purchases, the embedded server's database)\n"
            + $"  cache      {dirs.CacheDir} (downloaded game bundles)\n\n"
            + "Exit codes: 0 closed normally (window closed, limit reached, SIGTERM or Ctrl+C), 1 could not start,\n"
            + "2 bad option, 3 another instance is running with the same data folder.";
    }

    /// <summary>Builds the command with every option; <paramref name="run"/> gets the parsed options and returns the exit code.</summary>
    public static RootCommand CreateCommand(Func<DesktopOptions, int> run, TextWriter? error = null)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window and without audio" };
        var frames = new Option<long>("--frames") { Description = "Quit after N frames (default: no limit)" };
        var seconds = new Option<double>("--seconds") { Description = "Quit after S seconds of game time (default: no limit)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame to this PNG file at exit (also when the window is closed)" };
        var window = new Option<string?>("--window") { Description = "Window size as WIDTHxHEIGHT (default 1280x768, at most the screen)" };
        var font = new Option<string?>("--font") { Description = "TrueType font file with Cyrillic letters (default: found through fontconfig)" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, data and the download cache (default: see Default locations above)" };
        var logFile = new Option<string?>("--log-file") { Description = "Also write the application log to this file (default: none)" };
        var apiUrl = new Option<string?>("--api-url") { Description = "Lobby server address (default: the embedded sandbox on 127.0.0.1)" };
        var launchUrl = new Option<string?>("--launch-url") { Description = "Address the app was launched with (logged)" };
        var fps = new Option<int?>("--fps") { Description = "Frame rate cap; 0 = uncapped (default 60)" };

        var noMsaa = new Option<bool>("--no-msaa") { Description = "Draw without multisampling" };
        var msaa = new Option<bool>("--msaa") { Description = "Draw with 4x multisampling even under software GL (off there by default: it costs several times the frame)" };
        var showcase = new Option<bool>("--showcase") { Description = "Show the widget showcase instead of the lobby" };
        var open = new Option<string?>("--open") { Description = "Open this dialog (a view id such as PrefModal) once the lobby is shown" };
        var root = new RootCommand(HelpDescription()) { headless, frames, seconds, screenshot, window, font, dataDir, logFile, apiUrl, launchUrl, fps, noMsaa, msaa, showcase, open };
        root.SetAction(parse =>
        {
            // The console's writer is made only for a message (see Invoke).
            int Refuse(string message)
            {
                (error ?? Console.Error).WriteLine(message);
                return ExitBadOption;
            }
            int w = 1280, h = 768;
            if (parse.GetValue(window) is { } ws)
            {
                var size = ParseWindowSize(ws, out _);
                if (size == null) return Refuse(Bad("--window", ws));
                (w, h) = size.Value;
            }
            var f = parse.GetValue(frames);
            if (f < 0) return Refuse(Bad("--frames", f.ToString(CultureInfo.InvariantCulture)));
            var s = parse.GetValue(seconds);
            if (s < 0 || !double.IsFinite(s)) return Refuse(Bad("--seconds", s.ToString(CultureInfo.InvariantCulture)));
            var rate = parse.GetValue(fps) ?? 60;
            if (rate is < 0 or > 1000) return Refuse(Bad("--fps", rate.ToString(CultureInfo.InvariantCulture)));
            if (parse.GetValue(msaa) && parse.GetValue(noMsaa)) return Refuse($"{ProgramName}: --msaa and --no-msaa exclude each other");
            return run(new DesktopOptions
            {
                Headless = parse.GetValue(headless), Frames = f, Seconds = s, ScreenshotPath = parse.GetValue(screenshot),
                WindowWidth = w, WindowHeight = h, FontPath = parse.GetValue(font), DataDir = parse.GetValue(dataDir),
                LogFile = parse.GetValue(logFile), ApiUrl = parse.GetValue(apiUrl), LaunchUrl = parse.GetValue(launchUrl), Fps = rate,
                NoMsaa = parse.GetValue(noMsaa), Msaa = parse.GetValue(msaa), Showcase = parse.GetValue(showcase), OpenView = parse.GetValue(open),
            });
        });
        return root;
    }
}
