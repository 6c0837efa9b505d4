/*
 * Runs Sandbox.dll in a child process on a loopback port and talks to it over HTTP.
 * InitializeAsync picks the port, launches the process and polls the root address until it
 * answers. The test then overlaps refreshes, an upload and a login, and reads the database file
 * directly to see what was stored. DisposeAsync kills the process before it removes the directory.
 * _process, _base and DbPath link these steps, so the test body depends on InitializeAsync having
 * finished.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Xml.Linq;
using Sandbox.Storage;

namespace Sandbox.Tests;

/// <summary>The built program run as a process of its own, as the load bench and a developer run it.</summary>
public sealed class StandaloneProcessTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sandbox-tests", Guid.NewGuid().ToString("N"));
    private Process? _process;
    private Uri _base = null!;

    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false });

    private string DbPath => Path.Combine(_dir, "sandbox.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        int port;
        // Port 0 makes the system choose a free port. The listener closes at the end of this
        // block, because the child could not bind the number while it is held here.
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Sandbox.dll"), "--urls", $"http://127.0.0.1:{port}", "--db", DbPath, "--log-level", "Warning" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Environment starts out with this process's own variables, so a value set for the runner
        // would be inherited without this line.
        psi.Environment.Remove(Program.InlineCompletionsVariable); // the program's own choice, not this runner's
        _process = Process.Start(psi)!;
        // The output is read and thrown away. A redirected pipe that nobody reads fills up, and
        // the child would then block on its next write.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _base = new Uri($"http://127.0.0.1:{port}/");
        // A refused connection and a non-success status both throw HttpRequestException and lead
        // to another try. The filter lets tries 0 to 299 wait 100 ms, about 30 seconds in total;
        // the next failure escapes and fails the start.
        for (int tries = 0; ; tries++)
        {
            Assert.False(_process.HasExited, "the sandbox process ended at start");
            try
            {
                (await Http.GetAsync(_base)).EnsureSuccessStatusCode();
                return;
            }
            catch (HttpRequestException) when (tries < 300)
            {
                await Task.Delay(100);
            }
        }
    }

    public async Task DisposeAsync()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process?.Dispose();
        // Pooled connections in this process can hold the database file open after use, which
        // blocks the delete on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Runs_its_socket_completions_on_the_socket_threads_and_still_answers_every_kind_of_request()
    {
        // With the switch on, the runtime starts one socket thread per core instead of one for the process.
        if (OperatingSystem.IsLinux())
        {
            // Linux lists a process's threads as directories under task, with the thread name in
            // comm. That name is cut at 15 characters, which ".NET Sockets" fits.
            int socketThreads = Directory.GetDirectories($"/proc/{_process!.Id}/task")
                .Count(t => File.ReadAllText(Path.Combine(t, "comm")).Trim() == ".NET Sockets");
            Assert.Equal(Environment.ProcessorCount, socketThreads);
        }

        var api = new Uri(_base, "api/");
        var clients = Enumerable.Range(0, 8).Select(_ => new LobbyClient(api)).ToArray();
        var starts = await Task.WhenAll(clients.Select(c => c.StartAsync()));
        // Many small requests at once.
        var refreshes = await Task.WhenAll(clients.Select(async c =>
        {
            var answers = new List<XDocument>();
            for (int n = 0; n < 50; n++)
                answers.Add(await c.GetAsync("refresh"));
            return answers;
        }));
        // A body that arrives in many socket reads, and a login (a password hash) while refreshes go on.
        string packet = "{\"packet_1\": {\"type\": \"extra\", \"data\": \"" + new string('q', 300_000) + "\"}}";
        // Not awaited yet: the upload, the login and eight more refreshes are all started before
        // the first await below, so they can overlap. The packet grows to about 400,000 characters
        // in Base64.
        var upload = Http.PostAsync(api + "?mod=error_log",
            new FormUrlEncodedContent([new("data", Convert.ToBase64String(Encoding.UTF8.GetBytes(packet)))]));
        var newuser = starts[0].Root!.Element("newuser")!;
        var login = new LobbyClient(api).LoginAsync(SandboxFixture.V(newuser, "email"), SandboxFixture.V(newuser, "pass"));
        var during = Task.WhenAll(clients.Select(c => c.GetAsync("refresh")));
        using var uploaded = await upload;
        string uploadAnswer = await uploaded.Content.ReadAsStringAsync();

        Assert.All(refreshes.SelectMany(a => a).Concat(await during), d => Assert.NotNull(d.UserInfo().Element("user_id")));
        Assert.Equal(SandboxFixture.V(newuser, "userid"), SandboxFixture.V((await login).UserInfo(), "user_id"));
        Assert.Equal(HttpStatusCode.OK, uploaded.StatusCode);
        Assert.Contains("<result ok=\"1\"", uploadAnswer);
        using var db = new SandboxDb(DbPath);
        var report = Assert.Single(new AccountStore(db).ErrorReports(10));
        // The letter q occurs nowhere else in the packet, so the count shows whether the whole
        // text was stored.
        Assert.Equal(300_000, report.Body.Count(ch => ch == 'q'));
    }
}
