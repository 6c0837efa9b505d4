/*
 * Sends uploads from BugsLogger and LogOutputHandler through a real HttpClientTransport to a
 * SandboxServer on the same machine, then checks them twice: as the raw requests the server
 * recorded and as the reports in its store. The server must be running before the uploaders are
 * switched on, because its ApiAddress becomes their target. The test steps the world itself while
 * it waits, since HttpService is tied to the world's main thread.
 */
using System.Diagnostics;
using System.Text.Json;
using App.LobbyCore.Logging;
using Engine.Net;
using Engine.Testing;
using Microsoft.Extensions.Logging;
using Sandbox;

namespace App.Tests.LobbyCore.Logging;

/// <summary>Both uploaders against the local server over loopback: the bytes on the wire and what the server keeps.</summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class ErrorLogWireTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("errorlog-wire-").FullName;
    private SandboxServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await SandboxServer.StartAsync(new SandboxOptions
        {
            DatabasePath = Path.Combine(_dir, "sandbox.db"),
            BundlesDirectory = null,
            TestControl = true,
            PasswordIterations = 1000,
            MinimumLogLevel = LogLevel.Warning,
        });
    }

    public async Task DisposeAsync()
    {
        // The server goes down before its directory is deleted, as its database lives there. If a
        // file is still held, the IOException is swallowed and a temp directory is left behind
        // rather than the test failing.
        await _server.DisposeAsync();
        LogOutputHandler.ResetForTests();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Reports_and_paused_log_lines_reach_the_server_intact()
    {
        LogOutputHandler.ResetForTests();
        using var test = new TestWorld();
        using var transport = new HttpClientTransport();
        var http = new HttpService(transport, test.World.MainThread);
        var camera = test.Create("Main Camera");
        var bugs = camera.AddComponent<BugsLogger>();
        var handler = camera.AddComponent<LogOutputHandler>();
        bugs.Http = handler.Http = http;
        var api = _server.ApiAddress.ToString();
        var headers = new Dictionary<string, string> { ["Cookie"] = "sid=wire-test" };
        bugs.serverURL = api;
        bugs.responseHeaders = headers;
        handler.SwitchOn(api, headers);
        // The first frame runs with an empty queue, which starts the 3 s window. The lines logged
        // below then stay queued until the pause sends them together.
        test.Step();

        // Quotes, backslashes and a CRLF all need escaping in JSON, so they show whether the text
        // survives encoding and decoding unchanged.
        const string errorText = "bad \"answer\" at C:\\srv\r\nsecond line";
        bugs.LogBug(BugsLogger.ERROR_GS, 12, "sess-1", 9, 4, errorText, """{"rid":9,"balance":150}""");
        string[] lines = ["plain", "say \"hi\"", "back\\slash", "two\nlines"];
        foreach (var l in lines) test.World.Log.Info(l);
        test.World.SetPaused(true);

        var control = _server.Control!;
        var clock = Stopwatch.StartNew();
        // Two requests are due: one report and one batch. The count is tested first, so www is
        // read only once both uploads have reached the server. Waiting for IsDone as well means
        // both answers are back before the store is read.
        while (control.RequestsOf("error_log").Count < 2 || !bugs.www!.IsDone || !handler.www!.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "uploads did not arrive");
            Thread.Sleep(5);
            test.Step();
        }

        var uploads = control.RequestsOf("error_log");
        Assert.All(uploads, u =>
        {
            Assert.Equal("POST", u.Method);
            Assert.Equal("?mod=error_log", u.RawQuery);
            Assert.Equal("sid=wire-test", u.Header("Cookie"));
        });
        var docs = uploads.Select(u => UploadRig.DecodeForm(u.Body)).ToList();
        // The two uploads may arrive in either order, so each is picked by its packet type and not
        // by position.
        var report = docs.Single(d => d.GetProperty("packet_1").GetProperty("type").GetString() == "gs").GetProperty("packet_1");
        Assert.Equal(errorText, report.GetProperty("error").GetProperty("error_text").GetString());
        Assert.Equal(150, report.GetProperty("data").GetProperty("balance").GetInt32());

        var batch = docs.Single(d => d.GetProperty("packet_1").GetProperty("type").GetString() == "extra");
        Assert.Equal(Enumerable.Range(1, lines.Length).Select(k => "packet_" + k), UploadRig.Names(batch));
        Assert.Equal(lines, batch.EnumerateObject().Select(p => p.Value.GetProperty("data").GetProperty("logString").GetString()));

        // The server read every packet as JSON and kept it whole.
        var stored = _server.Store.ErrorReports(50);
        // The store keeps one report per packet, not per request: 1 error report plus 4 lines
        // makes 5.
        Assert.Equal(1 + lines.Length, stored.Count);
        Assert.Equal(lines.Length, stored.Count(r => r.Type == "extra"));
        var storedLines = stored.Where(r => r.Type == "extra")
            .Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("data").GetProperty("logString").GetString());
        // Both sides are sorted because the order in which the store returns reports is not part
        // of the check.
        Assert.Equal(lines.Order(), storedLines.Order());
    }
}
