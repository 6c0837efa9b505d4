/*
 * Measures spin requests against the sandbox server and the client's JSON work for one spin. Main
 * runs SpinLoad, Codec or both and turns the load result into the exit code. SpinLoad starts the
 * server in-process or through StartChildAsync, opens the sessions, warms them up and then lets
 * them spin side by side through Spin and Post. A session has to be opened first, because its
 * spins carry the cookie and the session id that opening returns, and its request ids go on
 * counting from the opening through the warm-up into the measured run. Codec needs no server and
 * works on a fixed sample answer.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Games.Client;
using Sandbox;

namespace Games.Bench;

/// <summary>
/// Two bounded measurements of the game side:
///   spin load: SESSIONS guests (16) each open a game and send SPINS "spin" requests (500) one after
///   another, all sessions at once, against an in-process sandbox on loopback; prints requests per
///   second and p50/p99 latency, and checks every answer is error 0.
///   codec: the client's serialise of a spin request plus parse of a spin answer, ITERATIONS times
///   (200,000) after a warm-up; prints time and bytes allocated per round trip.
///   dotnet run -c Release --project bench/Games.Bench [-- --sessions 16 --spins 500 --iterations 200000 --only load|codec --second-process]
/// With --second-process the sandbox runs as its own process (the built Sandbox.dll), as the desktop's is not.
/// </summary>
public static class Program
{
    private const string Ck = "9f780ecddaffde590f7b0ee5da53f0af";

    public static async Task<int> Main(string[] args)
    {
        var only = Arg(args, "--only", "");
        var ok = true;
        // Without --only both parts run. Only the load part can turn the exit code to 1; the codec
        // part reports a malformed sample by throwing.
        if (only is "" or "load") ok &= await SpinLoad(IntArg(args, "--sessions", 16), IntArg(args, "--spins", 500), args.Contains("--second-process"));
        if (only is "" or "codec") Codec(IntArg(args, "--iterations", 200_000));
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Returns true when each measured answer has error 0. A failed connection or an answer that is
    /// not JSON is not counted as an error but throws and ends the run, after the clean-up in the
    /// finally block.
    /// </summary>
    private static async Task<bool> SpinLoad(int sessions, int spins, bool secondProcess)
    {
        var dir = Directory.CreateTempSubdirectory("games-bench-").FullName;
        // At most one of these two gets set, depending on secondProcess, and the finally block
        // stops whichever it finds.
        Process? child = null;
        SandboxServer? sandbox = null;
        try
        {
            Uri api, gs;
            if (secondProcess)
            {
                (child, var baseAddress) = await StartChildAsync(Path.Combine(dir, "bench.db"));
                // The trailing slash matters: the start URL is made by appending text straight to
                // this address.
                api = new Uri(baseAddress, "api/");
                gs = new Uri(baseAddress, "gs");
            }
            else
            {
                sandbox = await SandboxServer.StartAsync(new SandboxOptions
                {
                    DatabasePath = Path.Combine(dir, "bench.db"),
                    MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                });
                api = sandbox.ApiAddress;
                gs = sandbox.GameServerAddress;
            }
            // Cookies are sent by hand because all sessions share this client, and a common cookie
            // container would mix them up. One connection per session lets every session have a
            // request under way without queueing for a connection.
            using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, MaxConnectionsPerServer = sessions });

            // Opens one guest session in two steps: the start answer supplies the cookie, and the
            // init request sent with it (rid 1, no session id yet) returns the session id. A start
            // answer without a Set-Cookie header throws here, before any spin is sent.
            async Task<(string Cookie, string Session)> Open()
            {
                var start = await http.GetAsync(api + $"start?client_id=bench&client_version=1&slotdir=slots&ck={Ck}");
                var cookie = start.Headers.GetValues("Set-Cookie").First();
                var init = await Post(http, gs, cookie, $$"""{"cmd":"init","gid":3,"lobby_game_session_id":null,"rid":1,"game_type":"fun","slot_name":"amber_orchard","game_cat":null}""");
                return (cookie, init.GetProperty("lobby_game_session_id").GetString()!);
            }

            var opened = await Task.WhenAll(Enumerable.Range(0, sessions).Select(_ => Open()));
            if (sandbox is not null)
            {
                // The server's own share: the same spins processed in-process, without HTTP.
                var o = opened[0];
                var direct = Stopwatch.StartNew();
                // Uses rids 1000 to 1299 on the first session, apart from the 7 to 506 that the
                // default 500 measured spins use. The 300 passes are also the divisor in the
                // printed average, so change the two together.
                for (var r = 1000; r < 1300; r++)
                    await sandbox.Games.ProcessAsync(new Sandbox.GameServer.Common.GameRequest("spin", 3, o.Session, r, 0, 1, null, null, null, null, null), [o.Cookie]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server only: {direct.Elapsed.TotalMilliseconds / 300:0.000} ms per spin (one session, in-process, no HTTP)"));
                var empty = Stopwatch.StartNew();
                // The callback runs no SQL, so this is the bare cost of a write transaction, a
                // baseline for the server figure above and the statement figures below.
                for (var r = 0; r < 300; r++) await sandbox.Store.Db.WriteAsync((c, tx) => 0);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"empty write transaction: {empty.Elapsed.TotalMilliseconds / 300:0.000} ms"));
                if (Environment.GetEnvironmentVariable("GAMES_BENCH_STATEMENTS") == "1")
                {
                    // Statements timed one by one on request. Two of them address the first opened
                    // session and carry filler text of 300 and 900 characters to give the writes
                    // some size; adding 0 to the balance performs an update without changing the
                    // amount.
                    var sqls = new[]
                    {
                        "SELECT a.id, a.mode FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = 'x' AND s.expires_at > 0",
                        "SELECT fun_cents FROM accounts WHERE id = 1",
                        "UPDATE accounts SET fun_cents = fun_cents + 0 WHERE id = 1 RETURNING fun_cents",
                        $"UPDATE game_sessions SET state = '{new string('s', 300)}', updated_at = 1 WHERE id = '{o.Session}'",
                        $"INSERT OR REPLACE INTO game_answers (session_id, rid, fingerprint, answer) VALUES ('{o.Session}', 99999, 'f', '{new string('a', 900)}')",
                    };
                    foreach (var sql in sqls)
                    {
                        var t = Stopwatch.StartNew();
                        // Each pass has its own write transaction, so the figure includes the
                        // empty transaction's cost. With 0.15 ms for the empty one and 0.20 ms
                        // here, the statement itself accounts for about 0.05 ms.
                        for (var r = 0; r < 300; r++)
                            await sandbox.Store.Db.WriteAsync((c, tx) => { using var cmd = c.CreateCommand(); cmd.Transaction = tx; cmd.CommandText = sql; return cmd.ExecuteScalar(); });
                        // Math.Min is needed because a statement can be shorter than 60
                        // characters: the second one has 43, and a fixed slice would throw.
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {t.Elapsed.TotalMilliseconds / 300:0.000} ms  {sql[..Math.Min(60, sql.Length)]}"));
                    }
                }
            }
            // Warm-up: a few spins per session, not measured.
            await Task.WhenAll(opened.Select(async o => { for (var r = 2; r < 7; r++) await Spin(http, gs, o.Cookie, o.Session, r); }));

            // Each session fills only its own slot, so the lists need no lock; the shared error
            // counter does need Interlocked.
            var latencies = new List<double>[sessions];
            var errors = 0;
            var wall = Stopwatch.StartNew();
            await Task.WhenAll(opened.Select(async (o, i) =>
            {
                var list = latencies[i] = new List<double>(spins);
                // Carries on after the warm-up's rids 2 to 6, so no measured spin repeats a
                // request id of its session's warm-up.
                for (var r = 7; r < 7 + spins; r++)
                {
                    // The latency covers sending, reading the whole body and parsing it, since
                    // Spin returns only after all three.
                    var t = Stopwatch.GetTimestamp();
                    var answer = await Spin(http, gs, o.Cookie, o.Session, r);
                    list.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    if (answer.GetProperty("error").GetInt32() != 0) Interlocked.Increment(ref errors);
                }
            }));
            wall.Stop();
            var all = latencies.SelectMany(l => l).Order().ToArray();
            // Picks a percentile by position in the sorted array. With 8,000 requests P(0.50)
            // reads index 4000 and P(0.99) index 7920; the Math.Min keeps q = 1 on the last
            // element instead of one past it.
            double P(double q) => all[Math.Min(all.Length - 1, (int)(q * all.Length))];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"spin load ({(secondProcess ? "second process" : "in-process")}): {sessions} sessions x {spins} spins = {all.Length} requests in {wall.Elapsed.TotalSeconds:0.00} s: " +
                $"{all.Length / wall.Elapsed.TotalSeconds:0} requests/s, p50 {P(0.50):0.00} ms, p99 {P(0.99):0.00} ms, max {all[^1]:0.00} ms, errors {errors}"));
            return errors == 0;
        }
        finally
        {
            // The server is stopped before the directory is deleted because its database file lies
            // in there. A directory that still cannot be deleted is left behind without failing
            // the run.
            if (sandbox is not null) await sandbox.DisposeAsync();
            if (child is { HasExited: false })
            {
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync();
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The built sandbox as a second process on a free loopback port.</summary>
    private static async Task<(Process, Uri)> StartChildAsync(string db)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Sandbox.dll");
        int port;
        // Binding to port 0 makes the system pick a free port. The listener is closed at the end
        // of this block so that the child can bind the same port.
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        }
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--urls", $"http://127.0.0.1:{port}", "--db", db, "--log-level", "Warning", "--generate-bundles", "false" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the sandbox process");
        // Both redirected streams have to be read, or the child would block once a pipe is full.
        // Standard output is dropped and standard error passed on.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("sandbox: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var baseAddress = new Uri($"http://127.0.0.1:{port}/");
        using var probe = new HttpClient();
        // Polls until the root address answers with success. A refused connection and an error
        // status both surface as HttpRequestException and lead to another try; 200 waits of 100 ms
        // make up the 20 s in the message.
        for (var tries = 0; tries < 200; tries++)
        {
            // Gives up at once when the child has died, rather than polling a port nobody serves.
            if (p.HasExited) throw new InvalidOperationException($"the sandbox process ended with code {p.ExitCode}");
            try
            {
                (await probe.GetAsync(baseAddress)).EnsureSuccessStatusCode();
                return (p, baseAddress);
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }
        // The caller has not received the process yet and could not stop it, so it is ended here
        // before throwing.
        p.Kill();
        throw new TimeoutException("the sandbox process did not start listening within 20 s");
    }

    /// <summary>
    /// The gid matches the one in the init request. The answer is returned unchecked; the measured
    /// loop looks at its error field.
    /// </summary>
    private static Task<JsonElement> Spin(HttpClient http, Uri gs, string cookie, string session, int rid)
        => Post(http, gs, cookie, $$"""{"cmd":"spin","gid":3,"lobby_game_session_id":"{{session}}","rid":{{rid}},"coin":0,"lines":1}""");

    private static async Task<JsonElement> Post(HttpClient http, Uri gs, string cookie, string json)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, gs) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        req.Headers.TryAddWithoutValidation("Cookie", cookie);
        using var resp = await http.SendAsync(req);
        using var doc = JsonDocument.Parse(await resp.Content.ReadAsStringAsync());
        // The element points into the document's memory, which is released on return, so the
        // caller gets a copy that outlives it.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Sample answer for the codec: five reels of three symbols and two win lines of 20 that add up
    /// to the win of 40. An edited sample must still pass AnswerChecks.SpinAnswer, or Codec throws
    /// on its first round.
    /// </summary>
    private const string SpinAnswer = """
        {"rid":7,"command":"spin","status":"ok","error":0,"balance":99871,"win":40,
         "stop_reel":[[3,0,5],[0,2,7],[0,6,1],[4,8,2],[1,3,0]],
         "win_lines":{"2":[20,3,0],"5":[20,3,0]},"bonus_id":-1,"bonus_pay":0,"freespin":-1,"freespins_pay":-1,"freespin_flag":false,
         "game":{"lineBet":1,"specSymbolID":0,"specSymbolLayout":"","freeWin":0,"cashBet":9,"cashWin":40,"bonusGames":0}}
        """;

    private static void Codec(int iterations)
    {
        var request = new SpinSRO { cmd = "spin", gid = 3, lobby_game_session_id = "0f3a9c6e2b7d4e11a0c5b8f2d9e4a7c1", coin = 0, lines = 9 };
        // Collects lengths and counts from each round and is printed as a checksum, so the
        // measured work has a visible result and cannot be optimised away.
        long sink = 0;
        void Once(int i)
        {
            request.rid = i;
            sink += JsonBinder.Write(request).Length;
            var answer = JsonBinder.Read<SpinSDO>(SpinAnswer)!;
            sink += answer.win_lines!.Count + answer.stop_reel!.Count;
            if (AnswerChecks.SpinAnswer(answer, 9, 10) is not null) throw new InvalidOperationException("the sample answer is malformed");
        }
        // Lets the runtime compile the hot path before timing. The collection after it clears the
        // warm-up's garbage so that it does not weigh on the timed loop.
        for (var i = 0; i < 20_000; i++) Once(i);
        GC.Collect();
        // This counter covers the current thread only, which is enough because Once runs
        // synchronously on it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++) Once(i);
        t.Stop();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations;
        // Milliseconds times 1000 over the rounds gives microseconds each: 800 ms for 200,000
        // rounds prints 4.00.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"codec: serialise spin request + parse and check spin answer: {t.Elapsed.TotalMilliseconds * 1000 / iterations:0.00} µs and {bytes:0} bytes per round trip ({iterations} round trips, checksum {sink % 997})"));
    }

    /// <summary>
    /// Falls back when the name is absent, is the last argument, or has a value that is not a
    /// positive integer, so "--spins 0" means 500. Callers can therefore divide by the result and
    /// size arrays with it.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    /// <summary>
    /// Takes whatever follows the first occurrence of the name, without checking it.
    /// </summary>
    private static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
