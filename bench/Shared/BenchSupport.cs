using System.Globalization;

namespace Bench.Shared;

/// <summary>What the in-process app benches share: the repository's resource folders, the figure line and the command line.</summary>
internal static class BenchSupport
{
    /// <summary>The hand-written and the generated resource folders of the repository this bench was built in.</summary>
    public static IReadOnlyList<string> ContentRoots()
    {
        for (var d = new DirectoryInfo(System.AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "CasinoLobby.slnx")))
                return new[] { Path.Combine(d.FullName, "content", "Resources"), Path.Combine(d.FullName, "artifacts", "content", "Resources") }
                    .Where(Directory.Exists).ToList();
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>Prints median, p90, min and max of <paramref name="ms"/> (sorted in place) with <paramref name="decimals"/> decimals.</summary>
    public static void Report(string what, List<double> ms, int decimals = 1, string countSuffix = "")
    {
        ms.Sort();
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Floor(q * ms.Count))];
        string F(double v) => v.ToString("F" + decimals, CultureInfo.InvariantCulture);
        Console.WriteLine($"{what}: median {F(P(0.5))} ms, p90 {F(P(0.9))} ms, min {F(ms[0])} ms, max {F(ms[^1])} ms over {ms.Count}{countSuffix}");
    }

    /// <summary>The whole number after <paramref name="name"/>, else <paramref name="fallback"/>.</summary>
    public static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
