using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Xml.Linq;
using Sandbox;
using Sandbox.Storage;

namespace Sandbox.Load;

/// <summary>
/// Bounded load run against a sandbox on loopback: CLIENTS guest sessions (one start each), then
/// REQUESTS "refresh" requests with their session cookies spread over the clients, then it stops.
/// Prints requests per second, p50/p99 latency, the error count, and the database's balance
/// totals before and after. The server runs as a second process (the built Sandbox.dll) unless
/// --in-process is given. Exit code 1 when any request failed or the totals changed.
///   dotnet run -c Release --project bench/Sandbox.Load [-- --clients 64 --requests 20000 --in-process]
/// </summary>
public static class Program
{
    private const string Ck = "9f780ecddaffde590f7b0ee5da53f0af";

    public static async Task<int> Main(string[] args)
    {
        int clients = IntArg(args, "--clients", 64);
        int requests = IntArg(args, "--requests", 20_000);
        bool inProcess = args.Contains("--in-process");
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
                    MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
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

            // Warm-up outside the measurement: a few requests per client.
            await RunAsync(http, api, cookies, clients * 4, new long[clients * 4]);

            long[] latencies = new long[requests];
            long start = Stopwatch.GetTimestamp();
            int errors = await RunAsync(http, api, cookies, requests, latencies);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            var after = Totals(db);

            Array.Sort(latencies);
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"sandbox load ({(inProcess ? "in-process" : "second process")}): {clients} clients, {requests} refresh requests in {seconds:0.00} s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {requests / seconds:0} requests/s, p50 {Ms(latencies[requests / 2]):0.00} ms, p99 {Ms(latencies[(int)(requests * 0.99)]):0.00} ms, max {Ms(latencies[^1]):0.00} ms"));
            Console.WriteLine($"  errors: {errors}");
            Console.WriteLine($"  balance totals (hundredths) before: real {before.Real}, fun {before.Fun}; after: real {after.Real}, fun {after.Fun}"
                + (before == after ? " (unchanged)" : " (CHANGED)"));
            return errors == 0 && before == after ? 0 : 1;
        }
        finally
        {
            if (embedded is not null)
                await embedded.DisposeAsync();
            if (child is not null)
            {
                if (!child.HasExited)
                {
                    child.Kill();
                    await child.WaitForExitAsync();
                }
                child.Dispose();
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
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

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static int Rnd() => Random.Shared.Next(100009, 999999);

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
