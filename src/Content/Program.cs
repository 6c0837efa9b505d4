/*
 * Turns the command line into one ContentBuilder.Build call and the outcome into an exit code: 0
 * for success or help, 1 for a failed build, 2 for bad arguments. Arguments are read left to
 * right, and a help flag or the first unknown one ends the run before anything is built.
 */
namespace Content;

/// <summary>
/// The content builder: writes the app's generated resources (lobby sounds, game list icons) and
/// copies the hand-written ones. Run by the build (build/Content.targets) when they are stale.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: Content --out DIR [--source DIR] [--font FILE] [--force]
          --out DIR     output folder (DIR/Resources is the content root, DIR/content-manifest.json lists it)
          --source DIR  hand-written resources copied into DIR/Resources (skipped when missing)
          --font FILE   font file for the icon titles (default: a system font with Cyrillic letters)
          --force       rebuild even when the output is up to date
        """;

    public static int Main(string[] args)
    {
        string? outDir = null, source = null, font = null;
        bool force = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Steps i onto the option's value so the loop's i++ then passes it: for "--out dist",
            // i goes 0 to 1 here, then 2. An option in last place gets null.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--out": outDir = Value(); break;
                case "--source": source = Value(); break;
                case "--font": font = Value(); break;
                case "--force": force = true; break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"content: unknown argument '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Also catches --out given last, whose value is null.
        if (string.IsNullOrEmpty(outDir))
        {
            Console.Error.WriteLine("content: --out DIR is required");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            ContentBuilder.Build(new BuildOptions(outDir, source, font, force), Console.Out);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // Exceptions outside the filter's three types are not turned into exit code 1; they
            // leave Main.
            Console.Error.WriteLine($"content: error: {e.Message}");
            return 1;
        }
    }
}
