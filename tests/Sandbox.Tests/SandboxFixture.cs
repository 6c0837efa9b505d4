/*
 * Provides what the server tests share: a running server with its own folder, clock and log, and a
 * client that talks to it. StartAsync on the fixture starts the server, NewClient or NewGuestAsync
 * gives a client, and DisposeAsync stops the server and removes the folder. The clock, the log and
 * the database path belong to the fixture, so they outlive a RestartAsync. Answers come back as
 * XML, which the static helpers and extension methods read.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using System.Xml.Linq;
using Microsoft.Extensions.Logging;
using Sandbox.Security;

namespace Sandbox.Tests;

/// <summary>A server on a free loopback port over its own temporary folder, with test control on.</summary>
public sealed class SandboxFixture : IAsyncDisposable
{
    public const string ClientId = "moravelclub_android_freeslots";
    public const string Ck = "9f780ecddaffde590f7b0ee5da53f0af";

    private SandboxFixture(string dir, SandboxServer server, MemoryLog log)
    {
        Dir = dir;
        Server = server;
        Log = log;
    }

    public string Dir { get; }
    public SandboxServer Server { get; private set; }
    public MemoryLog Log { get; }
    public string DbPath => Path.Combine(Dir, "sandbox.db");
    public string BundlesDir => Path.Combine(Dir, "bundles");
    public TestClock Clock { get; } = new();

    public static async Task<SandboxFixture> StartAsync(Action<SandboxOptions>? configure = null)
    {
        // A new folder name for each fixture keeps tests that run at the same time off each
        // other's database.
        string dir = Path.Combine(Path.GetTempPath(), "sandbox-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var log = new MemoryLog();
        // The fixture is made before its server because Options needs the instance for its paths,
        // clock and log. Server stays null until the next line has finished.
        var f = new SandboxFixture(dir, null!, log);
        f.Server = await SandboxServer.StartAsync(f.Options(configure));
        return f;
    }

    /// <summary>
    /// Kept so that RestartAsync can apply the test's own settings again.
    /// </summary>
    private Action<SandboxOptions>? _configure;

    private SandboxOptions Options(Action<SandboxOptions>? configure)
    {
        _configure = configure;
        var o = new SandboxOptions
        {
            DatabasePath = DbPath,
            BundlesDirectory = BundlesDir,
            TestControl = true,
            PasswordIterations = 10_000,
            Time = Clock,
            LoggerProvider = Log,
        };
        // Runs last, so a test can override the values set above.
        configure?.Invoke(o);
        return o;
    }

    /// <summary>Stops the server and starts a new one on the same database file.</summary>
    public async Task RestartAsync()
    {
        // The port is taken before the old server stops and is used again, because existing
        // clients hold the old address and must still reach the new server.
        int port = Server.BaseAddress.Port;
        await Server.DisposeAsync();
        var o = Options(_configure);
        o.Port = port;
        Server = await SandboxServer.StartAsync(o);
    }

    public LobbyClient NewClient() => new(Server.ApiAddress);

    /// <summary>A client that has sent its first start: a guest with its cookie.</summary>
    public async Task<(LobbyClient Client, long UserId, string Login, string Password)> NewGuestAsync()
    {
        var c = NewClient();
        var answer = await c.StartAsync();
        var nu = answer.Root!.Element("newuser")!;
        // Works on the first start of a client without a cookie; a start that finds an account has
        // no "newuser" element to read.
        return (c, long.Parse(V(nu, "userid"), CultureInfo.InvariantCulture), V(nu, "email"), V(nu, "pass"));
    }

    /// <summary>
    /// A missing element and a missing "value" attribute both fail the test, and the message prints
    /// the XML that was searched.
    /// </summary>
    public static string V(XElement parent, string child) => parent.Element(child)?.Attribute("value")?.Value
        ?? throw new Xunit.Sdk.XunitException($"no value element '{child}' in {parent}");

    public static decimal Money(XElement parent, string child) => decimal.Parse(V(parent, child), NumberStyles.Number, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads cents straight from the store and not from an answer, so a test can compare what was
    /// saved with what was sent. The account must exist.
    /// </summary>
    public (long Real, long Fun) Balances(long accountId)
    {
        var a = Server.Store.GetAccount(accountId)!;
        return (a.RealCents, a.FunCents);
    }

    /// <summary>
    /// The parts are joined without separators: user 7, cash 2500 and version 3 give "725003"
    /// followed by the salt. The salt must be the one the server runs with, or the key won't match.
    /// </summary>
    public static string PurchaseKey(long userId, long cash, long v, string salt = SandboxOptions.DefaultPurchaseSalt) =>
        Digests.Sha1Hex($"{userId}{cash}{v}{salt}");

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        // A file still in use must not fail a test that has passed. The folder may then stay
        // behind, which disturbs no later run because names are not reused.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A clock the tests move by hand.</summary>
public sealed class TestClock : TimeProvider
{
    /// <summary>
    /// Time stands still at this moment until a test calls Advance, so results that depend on time
    /// can be repeated.
    /// </summary>
    private DateTimeOffset _now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Keeps every log line the server writes.</summary>
public sealed class MemoryLog : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, since the server may log from several threads at once while a test
    /// reads.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(MemoryLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The level comes first in the line, and tests search by that prefix. The exception text
        /// is included, so a secret inside an exception would be found as well.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>
/// Speaks to the lobby API the way the game client does: GET name?rnd=N&amp;params (values
/// percent-encoded), the raw Set-Cookie value echoed back as the Cookie header.
/// </summary>
public sealed class LobbyClient : IDisposable
{
    /// <summary>
    /// Shared by all clients, so the handler must not keep cookies itself: it would mix their
    /// sessions. Each client sends its own Cookie value by hand.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });
    private readonly Uri _api;

    public LobbyClient(Uri api) => _api = api;

    public string? Cookie { get; set; }
    public HttpStatusCode LastStatus { get; private set; }
    public string LastBody { get; private set; } = "";

    /// <summary>
    /// Works on UTF-8 bytes, so one character can give several escapes: "é" becomes "%C3%A9" and
    /// "@" becomes "%40". A space becomes "%20" and not "+".
    /// </summary>
    public static string Encode(string v)
    {
        var sb = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(v))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~')
                sb.Append(c);
            else
                sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public string Address(string name, params (string Name, object Value)[] ps)
    {
        // The name is joined directly to the address, which must therefore end in a slash. The
        // upper bound of Next is exclusive, so rnd has six digits.
        var sb = new StringBuilder(_api + name).Append("?rnd=").Append(Random.Shared.Next(100009, 999999));
        foreach (var (n, v) in ps)
            sb.Append('&').Append(n).Append('=').Append(Encode(Convert.ToString(v, CultureInfo.InvariantCulture)!));
        return sb.ToString();
    }

    /// <summary>Sends one lobby request and returns the answer document (the test fails on a non-200 status or unreadable XML).</summary>
    public async Task<XDocument> GetAsync(string name, params (string Name, object Value)[] ps)
    {
        string body = await GetRawAsync(Address(name, ps));
        Assert.Equal(HttpStatusCode.OK, LastStatus);
        var doc = XDocument.Parse(body);
        Assert.Equal("xml", doc.Root!.Name.LocalName);
        return doc;
    }

    /// <summary>
    /// Takes a finished address and checks nothing, so tests can send malformed queries and look at
    /// LastStatus themselves.
    /// </summary>
    public async Task<string> GetRawAsync(string address)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, address);
        if (Cookie is not null)
            req.Headers.TryAddWithoutValidation("Cookie", Cookie);
        using var resp = await Http.SendAsync(req);
        LastStatus = resp.StatusCode;
        LastBody = await resp.Content.ReadAsStringAsync();
        // Keeps the first Set-Cookie value whole, with its attributes. An answer without that
        // header leaves the present cookie in place.
        if (resp.Headers.TryGetValues("Set-Cookie", out var values))
            Cookie = values.First();
        return LastBody;
    }

    /// <summary>
    /// Sends no credentials: without a cookie this makes a guest, and with a valid one it returns
    /// to the same account.
    /// </summary>
    public Task<XDocument> StartAsync() =>
        GetAsync("start", ("client_id", SandboxFixture.ClientId), ("client_version", 42), ("slotdir", "android_v1"), ("ck", SandboxFixture.Ck));

    public Task<XDocument> LoginAsync(string login, string password) =>
        GetAsync("start", ("client_id", SandboxFixture.ClientId), ("password", password), ("client_version", 42), ("email", login),
            ("slotdir", "android_v1"), ("ck", SandboxFixture.Ck));

    /// <summary>
    /// Nothing to release, as the HttpClient is shared with other clients.
    /// </summary>
    public void Dispose() { }
}

public static class AnswerExtensions
{
    /// <summary>The "error" element's text, or null when the answer has none.</summary>
    public static string? ErrorText(this XDocument d) => d.Root!.Element("error")?.Attribute("text")?.Value;

    public static string? ErrorCode(this XDocument d) => d.Root!.Element("error")?.Attribute("code")?.Value;

    public static XElement UserInfo(this XDocument d) => d.Root!.Element("userinfo") ?? throw new Xunit.Sdk.XunitException($"no userinfo in {d}");
}
