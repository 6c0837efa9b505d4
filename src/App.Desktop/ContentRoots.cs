namespace App.Desktop;

/// <summary>
/// Where the app's resources are read from, in lookup order: "Resources" next to the program (the build
/// copies the generated content there, hand-written files included), then the repository the program was
/// built from, found by walking up from the program's folder and from the current directory: the
/// hand-written "content/Resources" (committed) before the generated "artifacts/content/Resources".
/// </summary>
public static class ContentRoots
{
    /// <summary>The existing resource roots, most specific first; may be empty.</summary>
    public static IReadOnlyList<string> Find(string? baseDirectory = null, string? currentDirectory = null)
    {
        var roots = new List<string>();
        void AddIfDir(string p)
        {
            var full = Path.GetFullPath(p);
            if (Directory.Exists(full) && !roots.Contains(full)) roots.Add(full);
        }
        AddIfDir(Path.Combine(baseDirectory ?? AppContext.BaseDirectory, "Resources"));
        var starts = new[] { baseDirectory ?? AppContext.BaseDirectory, currentDirectory ?? Directory.GetCurrentDirectory() };
        foreach (var rel in new[] { Path.Combine("content", "Resources"), Path.Combine("artifacts", "content", "Resources") })
        {
            foreach (var start in starts)
            {
                for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                {
                    var candidate = Path.Combine(dir.FullName, rel);
                    if (Directory.Exists(candidate)) { AddIfDir(candidate); break; }
                }
            }
        }
        return roots;
    }

    /// <summary>
    /// The file for a resource path such as "Layouts/Showcase" with one of <paramref name="extensions"/>,
    /// from the first root that has it; null when none does. Paths that leave the root ("..", absolute) are refused.
    /// </summary>
    public static string? Resolve(IReadOnlyList<string> roots, string resourcePath, params string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(resourcePath) || Path.IsPathRooted(resourcePath)) return null;
        var parts = resourcePath.Replace('\\', '/').Split('/');
        if (parts.Any(p => p is ".." or "." or "")) return null;
        foreach (var root in roots)
        {
            var basePath = Path.Combine([root, .. parts]);
            if (extensions.Length == 0 && File.Exists(basePath)) return basePath;
            foreach (var ext in extensions)
                if (File.Exists(basePath + ext)) return basePath + ext;
        }
        return null;
    }
}
