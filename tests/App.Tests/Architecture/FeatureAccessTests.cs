/*
 * Enforces the rule by matching source text line by line, so it needs the repository's files at
 * hand when the tests run.
 */
using System.Text.RegularExpressions;

namespace App.Tests.Architecture;

/// <summary>
/// App code gets its services by injection; the application context's bindings are the one place
/// that reads the world's features.
/// </summary>
public partial class FeatureAccessTests
{
    private const string Bindings = "LobbyCore/Startup/AppContext.cs";

    /// <summary>
    /// Requires "&lt;" or "(" after the name, so GetFeature&lt;T&gt;() matches but GetFeatures()
    /// does not.
    /// </summary>
    [GeneratedRegex(@"\b(GetFeature|GetOrAddFeature|RequireFeature|SetFeature)\s*[<(]")]
    private static partial Regex FeatureCall();

    [Fact]
    public void Only_the_context_bindings_read_the_worlds_features()
    {
        var app = Path.Combine(RepoRoot.Path, "src", "App");
        // Separators are normalised before the build folders and Bindings are compared. Lines
        // starting with // are skipped, but a match in a trailing comment still counts.
        var offenders = Directory.EnumerateFiles(app, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(app, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("obj/", StringComparison.Ordinal) && !f.StartsWith("bin/", StringComparison.Ordinal) && f != Bindings)
            .SelectMany(f => File.ReadLines(Path.Combine(app, f)).Select((line, i) => (f, i, line)))
            .Where(x => !x.line.TrimStart().StartsWith("//", StringComparison.Ordinal) && FeatureCall().IsMatch(x.line))
            .Select(x => $"{x.f}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.True(offenders.Count == 0, "world features read outside the context's bindings (inject them instead):\n" + string.Join("\n", offenders));
        // Keeps the check above from passing emptily: if the methods were renamed, the pattern
        // would match nothing here and fail.
        Assert.Matches(FeatureCall(), File.ReadAllText(Path.Combine(app, Bindings)));
    }
}
