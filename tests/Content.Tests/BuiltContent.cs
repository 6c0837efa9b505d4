/*
 * Runs the content builder once into a temp folder of its own and gives the tests paths into the
 * result. The collection below shares that one build among the test classes that name it, so they
 * must leave its files unchanged.
 */
using System.Text.Json;
using Content;

namespace Content.Tests;

/// <summary>One content build in a temp folder, shared by the tests that only read it.</summary>
public sealed class BuiltContent : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));

    public string OutDir => Path.Combine(Root, "out");

    public string Resources => Path.Combine(OutDir, ContentBuilder.ResourcesDir);

    public BuiltContent()
    {
        Directory.CreateDirectory(Root);
        ContentBuilder.Build(new BuildOptions(OutDir), TextWriter.Null);
    }

    /// <summary>
    /// The extension includes its dot, as in ".wav". This method hides System.IO.File inside the
    /// class, hence the full name further down.
    /// </summary>
    public string File(string resourcePath, string ext) => Path.Combine(Resources, resourcePath + ext);

    /// <summary>
    /// Maps each file to its hash; a file listed twice makes ToDictionary throw.
    /// </summary>
    public static Dictionary<string, string> ManifestHashes(string outDir)
    {
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(Path.Combine(outDir, ContentBuilder.ManifestName)));
        return doc.RootElement.GetProperty("resources").EnumerateArray()
            .ToDictionary(e => e.GetProperty("file").GetString()!, e => e.GetProperty("sha256").GetString()!);
    }

    public void Dispose()
    {
        // A file still in use must not fail tests that have passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class BuiltContentCollection : ICollectionFixture<BuiltContent>
{
    public const string Name = "built content";
}
