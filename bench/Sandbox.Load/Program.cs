using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Xml.Linq;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sandbox;
using Sandbox.Storage;

namespace Sandbox.Load;

/// <summary>
/// Bounded load run against a sandbox on loopback: CLIENTS guest sessions (one start each), then
/// "refresh" requests with their session cookies spread over the clients. Before measuring, rounds
/// of requests run until the rate is steady (at least 4 s, then three rounds of 5,000 in a row within 5% of their median). The
/// same client then drives a trivial endpoint (a fixed refresh answer from a bare Kestrel app in
/// this process, warmed the same way), and the two are measured in turns, REPEATS times each;
/// the median of the runs' ratios (each sandbox run over the trivial run right after it) is the figure. Prints the rates, p50/p99 latency, the
/// error count and the database's balance totals before and after. The sandbox runs as a second
/// process (the built Sandbox.dll) unless --in-process is given. Exit code 1 when any request
/// failed or the totals changed.
/// With --trivial-second-process the trivial endpoint runs in a process of its own too (for comparison).
///   dotnet run -c Release --project bench/Sandbox.Load [-- --clients 64 --requests 20000 --repeats 5 --in-process | --trivial-second-process]
/// </summary>
public static class Program
{
    private const string Ck = "9f780ecddaffde590f7b0ee5da53f0af";

    public static async Task<int> Main(string[] args)
    {
        int clients = IntArg(args, "--clients", 64);
        int requests = IntArg(args, "--requests", 20_000);
        int repeats = IntArg(args, "--repeats", 5);
        bool inProcess = args.Contains("--in-process");
        if (args.Contains("--serve-trivial"))
            return await TrivialServer.ServeAsync(IntArg(args, "--port", 0));
        // For comparison only: the trivial endpoint in its own process too, as the sandbox is by default.
        bool trivialApart = args.Contains("--trivial-second-process");
        string dir = Path.Combine(Path.GetTempPath(), "sandbox-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, "load.db");

        Process? child = null;
        SandboxServer? embedded = null;
        Uri api;
        try
        {
            if (inProcess)
            {
                embedded = await SandboxServer.StartAsync(new SandboxOptions
                {
                    DatabasePath = db,
                    MinimumLogLevel = LogLevel.Warning,
                });
                api = embedded.ApiAddress;
            }
            else
            {
                (child, api) = await StartChildAsync(db);
            }

            using var http = new HttpClient(new SocketsHttpHandler
            {
                UseCookies = false,
                MaxConnectionsPerServer = clients,
                PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            });

            // One guest session per client, as the game does at start-up.
            string[] cookies = await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
            {
                using var resp = await http.GetAsync(api + "start?rnd=" + Rnd() + "&client_id=moravelclub_android_freeslots&client_version=42&slotdir=android_v1&ck=" + Ck);
                resp.EnsureSuccessStatusCode();
                return resp.Headers.GetValues("Set-Cookie").First();
            }));
            var before = Totals(db);
            await using var trivial = trivialApart ? await TrivialServer.StartChildAsync() : await TrivialServer.StartAsync();

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"sandbox load ({(inProcess ? "in-process" : "second process")}{(trivialApart ? ", trivial endpoint as a second process" : "")}): {clients} clients, {requests} refresh requests per run, {repeats} runs each"));
            int errors = 0;
            errors += await WarmAsync("sandbox", http, api, cookies);
            errors += await WarmAsync("trivial", http, trivial.Api, cookies);

            var sandboxRuns = new List<Run>();
            var trivialRuns = new List<Run>();
            for (int r = 0; r < repeats; r++)
            {
                var s1 = await MeasureAsync(http, api, cookies, requests);
                var t1 = await MeasureAsync(http, trivial.Api, cookies, requests);
                errors += s1.Errors + t1.Errors;
                sandboxRuns.Add(s1);
                trivialRuns.Add(t1);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  run {r + 1}: sandbox {s1.Rate:0} requests/s (p50 {s1.P50:0.00} ms, p99 {s1.P99:0.00} ms), trivial {t1.Rate:0} requests/s (p50 {t1.P50:0.00} ms, p99 {t1.P99:0.00} ms), ratio {s1.Rate / t1.Rate:0.00}"));
            }
            var after = Totals(db);
            var sandboxRate = Median(sandboxRuns.Select(x => x.Rate));
            var trivialRate = Median(trivialRuns.Select(x => x.Rate));
            // Each sandbox run is compared with the trivial run right after it (the machine's load is shared).
            var ratio = Median(sandboxRuns.Zip(trivialRuns, (a, b) => a.Rate / b.Rate));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  median: sandbox {sandboxRate:0} requests/s (p50 {Median(sandboxRuns.Select(x => x.P50)):0.00} ms, p99 {Median(sandboxRuns.Select(x => x.P99)):0.00} ms), trivial endpoint {trivialRate:0} requests/s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio sandbox / trivial endpoint (median of the runs' ratios): {ratio:0.00}"));
            Console.WriteLine($"  errors: {errors}");
            Console.WriteLine($"  balance totals (hundredths) before: real {before.Real}, fun {before.Fun}; after: real {after.Real}, fun {after.Fun}"
                + (before == after ? " (unchanged)" : " (CHANGED)"));
            return errors == 0 && before == after ? 0 : 1;
        }
        finally
        {
            if (embedded is not null)
                await embedded.DisposeAsync();
            if (child is not null) await StopChildAsync(child);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private const double MinWarmSeconds = 4;

    private sealed record Run(double Rate, double P50, double P99, int Errors);

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static async Task<Run> MeasureAsync(HttpClient http, Uri api, string[] cookies, int requests)
    {
        long[] latencies = new long[requests];
        long start = Stopwatch.GetTimestamp();
        int errors = await RunAsync(http, api, cookies, requests, latencies);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        Array.Sort(latencies);
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        return new Run(requests / seconds, Ms(latencies[requests / 2]), Ms(latencies[(int)(requests * 0.99)]), errors);
    }

    /// <summary>
    /// Rounds of requests until the rate settles: at least <see cref="MinWarmSeconds"/> of them (the
    /// runtime keeps recompiling the hot path for a few seconds) and then three rounds in a row within
    /// 5% of their median (at most 60 rounds). Returns the failures seen on the way.
    /// </summary>
    private static async Task<int> WarmAsync(string name, HttpClient http, Uri api, string[] cookies)
    {
        const int round = 5000;
        var rates = new List<double>();
        int errors = 0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < 60; i++)
        {
            var r = await MeasureAsync(http, api, cookies, round);
            errors += r.Errors;
            rates.Add(r.Rate);
            if (rates.Count >= 3 && Stopwatch.GetElapsedTime(start).TotalSeconds >= MinWarmSeconds)
            {
                var last = rates.TakeLast(3).ToArray();
                double m = Median(last);
                if (last.All(x => Math.Abs(x - m) <= 0.05 * m))
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {name}: steady after {rates.Count} warm-up rounds of {round} ({string.Join(", ", rates.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))} requests/s)"));
                    return errors;
                }
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name}: not steady after {rates.Count} warm-up rounds ({string.Join(", ", rates.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))} requests/s); measuring anyway"));
        return errors;
    }

    /// <summary>Sends <paramref name="total"/> refreshes, each client one at a time; returns the failures.</summary>
    private static async Task<int> RunAsync(HttpClient http, Uri api, string[] cookies, int total, long[] latencies)
    {
        int next = -1;
        int errors = 0;
        await Task.WhenAll(cookies.Select(async cookie =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < total)
            {
                long t0 = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    using var req = new HttpRequestMessage(HttpMethod.Get, api + "refresh?rnd=" + Rnd());
                    req.Headers.TryAddWithoutValidation("Cookie", cookie);
                    using var resp = await http.SendAsync(req);
                    string body = await resp.Content.ReadAsStringAsync();
                    ok = resp.StatusCode == HttpStatusCode.OK && IsGoodRefresh(body);
                }
                catch (HttpRequestException)
                {
                    ok = false;
                }
                latencies[i] = Stopwatch.GetTimestamp() - t0;
                if (!ok)
                    Interlocked.Increment(ref errors);
            }
        }));
        return errors;
    }

    private static bool IsGoodRefresh(string body)
    {
        var root = XDocument.Parse(body).Root;
        return root is { Name.LocalName: "xml" } && root.Element("error") is null && root.Element("userinfo")?.Element("user_id") is not null;
    }

    private static (long Real, long Fun) Totals(string db) => new AccountStore(new SandboxDb(db)).BalanceTotals();

    private static async Task<(Process, Uri)> StartChildAsync(string db)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Sandbox.dll");
        int port = FreePort();
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--urls", $"http://127.0.0.1:{port}", "--db", db, "--log-level", "Warning" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the sandbox process");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("sandbox: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var baseAddress = new Uri($"http://127.0.0.1:{port}/");
        using var probe = new HttpClient();
        for (int tries = 0; tries < 200; tries++)
        {
            if (p.HasExited)
                throw new InvalidOperationException($"the sandbox process ended with code {p.ExitCode}");
            try
            {
                (await probe.GetAsync(baseAddress)).EnsureSuccessStatusCode();
                return (p, new Uri(baseAddress, "api/"));
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }
        p.Kill();
        throw new TimeoutException("the sandbox process did not start listening within 20 s");
    }

    internal static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Ends a server process the bench started (killed when still running) and releases it.</summary>
    internal static async Task StopChildAsync(Process child)
    {
        if (!child.HasExited)
        {
            child.Kill();
            await child.WaitForExitAsync();
        }
        child.Dispose();
    }

    private static int Rnd() => Random.Shared.Next(100009, 999999);

    internal static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}

/// <summary>
/// The yardstick: a bare Kestrel app on loopback answering GET /api/refresh with a fixed answer of
/// the refresh's shape and size, so the client does the same work per request as against the sandbox.
/// </summary>
internal sealed class TrivialServer : IAsyncDisposable
{
    private static readonly byte[] Answer = System.Text.Encoding.UTF8.GetBytes(
        "<xml><userinfo><cash value=\"0.00\" /><cash_fun value=\"1000.00\" /><currency value=\"EUR\" /><rating value=\"1\" />"
        + "<nickname value=\"guest1\" /><user_id value=\"1\" /><error_log value=\"0\" /></userinfo><messages /></xml>");

    private readonly WebApplication? _app;
    private readonly Process? _child;

    private TrivialServer(WebApplication? app, Process? child, Uri api) { _app = app; _child = child; Api = api; }

    public Uri Api { get; }

    public static async Task<TrivialServer> StartAsync(int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        app.MapGet("/api/refresh", (HttpContext http) =>
        {
            http.Response.ContentType = "text/xml; charset=utf-8";
            http.Response.ContentLength = Answer.Length;
            return http.Response.Body.WriteAsync(Answer).AsTask();
        });
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return new TrivialServer(app, null, new Uri($"http://127.0.0.1:{address.Port}/api/"));
    }

    /// <summary>Serves the trivial endpoint on the port until the process is ended (the child side of <see cref="StartChildAsync"/>).</summary>
    public static async Task<int> ServeAsync(int port)
    {
        await using var server = await StartAsync(port);
        Console.WriteLine("trivial endpoint listening");
        await Task.Delay(Timeout.Infinite);
        return 0;
    }

    /// <summary>This program started again as a process serving only the trivial endpoint.</summary>
    public static async Task<TrivialServer> StartChildAsync()
    {
        int port = Program.FreePort();
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Sandbox.Load.dll"), "--serve-trivial", "--port", port.ToString(CultureInfo.InvariantCulture) },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the trivial endpoint's process");
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        var api = new Uri($"http://127.0.0.1:{port}/api/");
        using var probe = new HttpClient();
        for (int tries = 0; tries < 200; tries++)
        {
            if (p.HasExited)
                throw new InvalidOperationException($"the trivial endpoint's process ended with code {p.ExitCode}");
            try
            {
                (await probe.GetAsync(api + "refresh")).EnsureSuccessStatusCode();
                return new TrivialServer(null, p, api);
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }
        p.Kill();
        throw new TimeoutException("the trivial endpoint's process did not start listening within 20 s");
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        if (_child is not null) await Program.StopChildAsync(_child);
    }
}
