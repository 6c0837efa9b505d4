using System.Diagnostics;
using SkiaSharp;

namespace Content.Icons;

/// <summary>
/// Finds a bold sans-serif font file with Cyrillic letters. Skia's own font manager finds nothing
/// without fontconfig, so the typeface is always loaded from a file.
/// </summary>
public static class FontLocator
{
    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    /// <summary>
    /// The first usable font: <paramref name="preferred"/> when given (an error when it is not a
    /// usable font), else well-known paths, the Windows font folder and fontconfig's choice.
    /// Returns null when none has Cyrillic letters; the caller draws without text then.
    /// </summary>
    public static string? Find(string? preferred)
    {
        if (!string.IsNullOrEmpty(preferred))
        {
            if (!IsUsable(preferred))
                throw new InvalidOperationException($"font '{preferred}' is missing or has no Cyrillic letters");
            return preferred;
        }
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        var candidates = KnownPaths
            .Concat(string.IsNullOrEmpty(windows) ? [] : new[] { Path.Combine(windows, "arialbd.ttf"), Path.Combine(windows, "segoeuib.ttf") });
        foreach (var path in candidates)
            if (IsUsable(path)) return path;
        var matched = FontconfigMatch("sans:bold:lang=ru");
        return matched is not null && IsUsable(matched) ? matched : null;
    }

    /// <summary>True when the file loads as a typeface that has Latin and Cyrillic letters.</summary>
    public static bool IsUsable(string path)
    {
        if (!File.Exists(path)) return false;
        using var typeface = SKTypeface.FromFile(path);
        if (typeface is null) return false;
        using var font = new SKFont(typeface, 12);
        return font.ContainsGlyphs("AZaz09ЖЯжя");
    }

    private static string? FontconfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }
}
