using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>A regular font file and, when one was found, its bold face.</summary>
public sealed record FontFiles(string Regular, string? Bold, string Source);

/// <summary>
/// Finds a TrueType font with Cyrillic coverage: an explicit path first, then fontconfig
/// (<c>fc-match 'sans:lang=ru'</c>), then the usual Windows, macOS and Linux font folders.
/// </summary>
public static class FontLocator
{
    private static readonly (string Regular, string Bold)[] KnownFiles =
    [
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
        ("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial Unicode.ttf", ""),
    ];

    /// <summary>
    /// The font to use for <paramref name="explicitPath"/> (the --font setting, may be null): that
    /// file when it exists, else the font the usual search finds, with <paramref name="warning"/>
    /// saying so. Null only when no font was found at all (the caller falls back to the built-in
    /// bitmap font and warns that Cyrillic will not draw).
    /// </summary>
    public static FontFiles? LocateOrFallBack(string? explicitPath, out string? warning,
        Func<string, string?>? fontconfig = null, Func<string, bool>? exists = null)
    {
        warning = null;
        try
        {
            return Locate(explicitPath, fontconfig, exists);
        }
        catch (FileNotFoundException)
        {
            var found = Locate(null, fontconfig, exists);
            warning = found != null
                ? $"font file \"{explicitPath}\" does not exist; using {found.Regular} ({found.Source}) instead"
                : $"font file \"{explicitPath}\" does not exist and no other font was found";
            return found;
        }
    }

    /// <summary>
    /// Returns the font to use, or null when none was found (the caller then falls back to the built-in
    /// font, which has no Cyrillic, and should say so). An explicit path that does not exist is an error.
    /// </summary>
    /// <exception cref="FileNotFoundException"><paramref name="explicitPath"/> was given but is not a file.</exception>
    public static FontFiles? Locate(string? explicitPath, Func<string, string?>? fontconfig = null, Func<string, bool>? exists = null)
    {
        exists ??= File.Exists;
        fontconfig ??= FcMatch;
        if (!string.IsNullOrWhiteSpace(explicitPath))
        {
            if (!exists(explicitPath)) throw new FileNotFoundException($"font file \"{explicitPath}\" does not exist", explicitPath);
            return new FontFiles(explicitPath, GuessBold(explicitPath, exists), "--font");
        }

        // The two questions to fontconfig are asked at once (each is a short process of its own).
        var askBold = Task.Run(() => fontconfig("sans:lang=ru:weight=bold"));
        var fc = fontconfig("sans:lang=ru");
        if (fc != null && exists(fc) && IsTrueType(fc))
        {
            var fcBold = askBold.GetAwaiter().GetResult();
            var bold = fcBold != null && fcBold != fc && exists(fcBold) && IsTrueType(fcBold) ? fcBold : GuessBold(fc, exists);
            return new FontFiles(fc, bold, "fontconfig");
        }

        var windir = Environment.GetEnvironmentVariable("WINDIR");
        if (!string.IsNullOrEmpty(windir))
        {
            var dir = Path.Combine(windir, "Fonts");
            foreach (var (r, b) in new[] { ("arial.ttf", "arialbd.ttf"), ("segoeui.ttf", "segoeuib.ttf"), ("tahoma.ttf", "tahomabd.ttf") })
            {
                var rp = Path.Combine(dir, r);
                if (exists(rp)) return new FontFiles(rp, exists(Path.Combine(dir, b)) ? Path.Combine(dir, b) : null, "windows fonts");
            }
        }

        foreach (var (r, b) in KnownFiles)
            if (exists(r)) return new FontFiles(r, b.Length > 0 && exists(b) ? b : null, "font folder");
        return null;
    }

    /// <summary>The bold face next to a regular one, by the common naming schemes ("X-Bold.ttf", "Xbd.ttf").</summary>
    internal static string? GuessBold(string regular, Func<string, bool> exists)
    {
        var dir = Path.GetDirectoryName(regular) ?? "";
        var name = Path.GetFileNameWithoutExtension(regular);
        var ext = Path.GetExtension(regular);
        var stem = name.EndsWith("-Regular", StringComparison.OrdinalIgnoreCase) ? name[..^"-Regular".Length] : name;
        foreach (var candidate in new[] { stem + "-Bold", stem + "Bold", stem + " Bold", stem + "bd", stem + "b" })
        {
            var p = Path.Combine(dir, candidate + ext);
            if (p != regular && exists(p)) return p;
        }
        return null;
    }

    private static bool IsTrueType(string path)
        => path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    // fontconfig is asked with a fixed pattern; nothing from outside reaches the command line.
    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // fc-match is not installed
    }
}
