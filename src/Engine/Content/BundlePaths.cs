namespace Engine.Content;

/// <summary>The rule for archive entry paths: relative, forward slashes, no empty, "." or ".." segments, no drive or control characters.</summary>
public static class BundlePaths
{
    /// <summary>Null when <paramref name="path"/> is safe, else why it is not.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrEmpty(path)) return "an empty path";
        if (path[0] == '/' || path[0] == '\\') return "an absolute path";
        if (path.Contains('\\')) return "a backslash";
        if (path.Contains(':')) return "a drive or scheme prefix";
        if (path.Any(char.IsControl)) return "a control character";
        foreach (var segment in path.Split('/'))
        {
            if (segment == "..") return "a \"..\" segment";
            if (segment is "" or ".") return "an empty or \".\" segment";
        }
        return null;
    }
}
