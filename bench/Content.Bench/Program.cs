/*
 * Measures what it costs to build slot bundles, in two modes chosen by the command line. The
 * single argument --sizes makes one timed pass over the catalogue and prints medians and maxima
 * per bonus kind, then for all games. Other arguments go to BenchmarkDotNet, which finds
 * SlotBundleBench in this assembly and repeats the build for four chosen keys. Both modes call the
 * same generator with the catalogue's revision, so their figures describe the same bundles.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Catalogue;
using Content.Bundles.Slots;

namespace Content.Bench;

public static class Program
{
    /// <summary>
    /// "--sizes" builds every catalogue slot's bundle once and prints the build times and sizes;
    /// anything else goes to BenchmarkDotNet (e.g. --filter '*SlotBundleBench*').
    /// </summary>
    public static void Main(string[] args)
    {
        if (args is ["--sizes"])
        {
            Sizes();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static void Sizes()
    {
        SlotBundleGenerator.Build(GameCatalogue.Slots[0].BundleKey, 1); // warm-up: fonts, JIT
        var rows = new List<(string Key, SlotBonusKind Bonus, double Ms, int Bytes)>();
        // Each bundle is built once, so a single time is noisy; the summary therefore leads with
        // medians and shows the maximum beside them.
        foreach (var slot in GameCatalogue.Slots)
        {
            var watch = Stopwatch.StartNew();
            var bytes = SlotBundleGenerator.Build(slot.BundleKey, GameCatalogue.SLOT_REVISION);
            rows.Add((slot.BundleKey, SlotDefinitionGenerator.For(slot.BundleKey).Features.Bonus, watch.Elapsed.TotalMilliseconds, bytes.Length));
        }
        foreach (var kind in rows.GroupBy(r => r.Bonus).OrderBy(g => g.Key))
            Console.WriteLine($"{kind.Key,-10} {kind.Count(),3} games: build median {Median(kind.Select(r => r.Ms)):0} ms (max {kind.Max(r => r.Ms):0}), " +
                              $"size median {Median(kind.Select(r => (double)r.Bytes)) / 1e6:0.00} MB (max {kind.Max(r => r.Bytes) / 1e6:0.00} MB)");
        var largest = rows.MaxBy(r => r.Bytes);
        // The sizes are widened to long because Sum over int throws once the total passes
        // 2,147,483,647.
        Console.WriteLine($"all {rows.Count} games: build median {Median(rows.Select(r => r.Ms)):0} ms, max {rows.Max(r => r.Ms):0} ms; " +
                          $"largest {largest.Key} {largest.Bytes:N0} bytes; total {rows.Sum(r => (long)r.Bytes) / 1e6:0.0} MB");
    }

    /// <summary>
    /// Needs at least one value. An odd count takes the middle (3, 1, 2 gives 2); an even count
    /// averages the middle two (1, 2, 3, 10 gives 2.5).
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}

/// <summary>Building one reel slot's bundle, one game of each bonus kind (the pick games are the largest).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class SlotBundleBench
{
    [Params("amber_orchard", "velvet_comet", "copper_lanterns", "midnight_harbor")]
    public string Key { get; set; } = "";

    [Benchmark]
    public int Build() => SlotBundleGenerator.Build(Key, GameCatalogue.SLOT_REVISION).Length;
}
