/*
 * Reads C# sources as text, draws an arrow from each file's namespace to the declared namespaces
 * its using lines name, and searches the arrows for a cycle. NamespaceGraph.Read collects the
 * declared namespaces first and then resolves the using lines against them; FindCycle walks the
 * finished graph depth first. The theory runs this over the real source folders, the two facts
 * over small sources in a temporary folder.
 */
using System.Text.RegularExpressions;

namespace App.Tests.Architecture;

/// <summary>
/// Namespaces of the engine and of the app depend on each other one way only: the <c>using</c>
/// lines of the sources, read as arrows between the namespaces the files declare, form no cycle.
/// </summary>
public class NamespaceCycleTests
{
    [Theory]
    [InlineData("src/App")]
    [InlineData("src/Engine")]
    public void Using_lines_form_no_cycle(string folder)
    {
        var graph = NamespaceGraph.Read(Path.Combine(RepoRoot.Path, folder));
        // A graph without namespaces has no cycle either, so a folder that yields nothing would
        // pass unnoticed without this check.
        Assert.NotEmpty(graph.Namespaces);
        var cycle = graph.FindCycle();
        Assert.True(cycle is null, "using cycle in " + folder + ":\n" + (cycle is null ? "" : string.Join("\n", cycle)));
    }

    [Fact]
    public void A_cycle_is_found_and_named_through_static_and_alias_usings()
    {
        using var dir = new TempFolder();
        dir.Write("A/One.cs", "using Sample.B;\nnamespace Sample.A;\nclass One {}\n");
        dir.Write("B/Two.cs", "using static Sample.C.Helpers;\nnamespace Sample.B\n{\n    class Two {}\n}\n");
        dir.Write("C/Helpers.cs", "using Alias = Sample.A.One;\nusing System.Text;\nnamespace Sample.C;\nstatic class Helpers {}\n");
        dir.Write("D/Leaf.cs", "using Sample.A;\nnamespace Sample.D;\nclass Leaf {}\n");

        var cycle = NamespaceGraph.Read(dir.Path).FindCycle();

        Assert.NotNull(cycle);
        Assert.Equal(3, cycle.Count);
        Assert.All(new[] { "Sample.A -> Sample.B", "Sample.B -> Sample.C", "Sample.C -> Sample.A" },
            arrow => Assert.Contains(cycle, line => line.StartsWith(arrow, StringComparison.Ordinal)));
        Assert.DoesNotContain(cycle, line => line.Contains("Sample.D", StringComparison.Ordinal));
    }

    [Fact]
    public void A_one_way_graph_passes_and_generated_folders_are_not_read()
    {
        using var dir = new TempFolder();
        dir.Write("A/One.cs", "using Sample.B;\nnamespace Sample.A;\n");
        dir.Write("B/Two.cs", "namespace Sample.B;\n");
        // If obj were read, this file would add Sample.B -> Sample.A and close a cycle with
        // One.cs.
        dir.Write("obj/Gen.cs", "using Sample.A;\nnamespace Sample.B;\n");

        Assert.Null(NamespaceGraph.Read(dir.Path).FindCycle());
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("nscycle").FullName;

        public void Write(string relative, string text)
        {
            var file = System.IO.Path.Combine(Path, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}

/// <summary>Arrows between the namespaces declared under one folder, read from the files' <c>using</c> lines.</summary>
internal sealed partial class NamespaceGraph
{
    /// <summary>
    /// Namespace to target namespace to the first file found with that using. A target is itself a
    /// key here, because Resolve returns only declared names, so the search can index by it
    /// unchecked.
    /// </summary>
    private readonly Dictionary<string, SortedDictionary<string, string>> _arrows = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Namespaces => _arrows.Keys;

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// A declaration such as "using var dir = new TempFolder();" does not match: after the optional
    /// alias only a dotted name and a semicolon may follow.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    public static NamespaceGraph Read(string folder)
    {
        // obj and bin are looked for in the relative path, so a checkout that itself lies below
        // such a folder is still read.
        var files = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(folder, f).Split(Path.DirectorySeparatorChar).Any(p => p is "obj" or "bin"))
            .Select(f => (Name: Path.GetRelativePath(folder, f), Text: File.ReadAllText(f)))
            .ToList();
        var graph = new NamespaceGraph();
        var declared = new List<(string File, string Namespace, string Text)>();
        // The first namespace line of a file decides; a file without one is left out together with
        // its using lines.
        foreach (var (name, text) in files)
            if (NamespaceLine().Match(text) is { Success: true } m)
            {
                declared.Add((name, m.Groups[1].Value, text));
                graph._arrows.TryAdd(m.Groups[1].Value, new(StringComparer.Ordinal));
            }
        // Runs after the loop above is complete, since a using may name a namespace whose file
        // comes later in the list.
        foreach (var (file, ns, text) in declared)
            foreach (Match u in UsingLine().Matches(text))
                if (graph.Resolve(u.Groups[1].Value) is { } target && target != ns)
                    graph._arrows[ns].TryAdd(target, file);
        return graph;
    }

    /// <summary>The declared namespace a using names: itself, or for a type (static or alias) the longest namespace containing it.</summary>
    private string? Resolve(string name)
    {
        // Sample.C.Helpers is not declared, so it is cut to Sample.C and found; System.Text is cut
        // to System, has no dot left and gives null.
        for (var n = name; ; n = n[..n.LastIndexOf('.')])
        {
            if (_arrows.ContainsKey(n)) return n;
            if (!n.Contains('.')) return null;
        }
    }

    /// <summary>One cycle as lines "A -> B (file)", or null when the arrows run one way.</summary>
    public List<string>? FindCycle()
    {
        // No entry means not visited, 1 means on the current path, 2 means finished without
        // meeting a cycle.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();
        foreach (var start in _arrows.Keys.Order(StringComparer.Ordinal))
            if (Visit(start) is { } cycle) return cycle;
        return null;

        List<string>? Visit(string ns)
        {
            if (state.GetValueOrDefault(ns) == 2) return null;
            if (state.GetValueOrDefault(ns) == 1)
            {
                // Drops the part of the path that only leads into the cycle: path D, A, B, C
                // meeting A again gives A, B, C, A, and pairing neighbours makes three lines.
                var loop = path.Skip(path.IndexOf(ns)).Append(ns).ToList();
                return loop.Zip(loop.Skip(1), (a, b) => $"{a} -> {b} ({_arrows[a][b]})").ToList();
            }
            state[ns] = 1;
            path.Add(ns);
            foreach (var next in _arrows[ns].Keys)
                if (Visit(next) is { } cycle) return cycle;
            path.RemoveAt(path.Count - 1);
            state[ns] = 2;
            return null;
        }
    }
}
