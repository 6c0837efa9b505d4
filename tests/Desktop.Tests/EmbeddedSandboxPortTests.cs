using System.Net;
using System.Net.Sockets;
using App.Desktop;
using Engine.Diagnostics;

namespace Desktop.Tests;

public class EmbeddedSandboxPortTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sandbox-port-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_lobby_address_stays_the_same_across_runs_and_a_taken_port_falls_back()
    {
        var log = new LogStream();
        var warnings = new List<string>();
        log.Subscribe(e => { if (e.Kind == LogKind.Warning) warnings.Add(e.Message); });

        // A port somebody else holds: the server moves to a free one and remembers it.
        using var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        var taken = ((IPEndPoint)blocker.LocalEndpoint).Port;
        int first;
        await using (var server = LobbyStart.StartEmbeddedSandbox(_dir, log, preferredPort: taken))
        {
            first = server.BaseAddress.Port;
            Assert.NotEqual(taken, first);
        }
        Assert.Contains(warnings, w => w.Contains($"port {taken} is taken"));
        Assert.Equal(first.ToString(), File.ReadAllText(Path.Combine(_dir, "sandbox-port")));

        // The next run comes back on the remembered port, so the stored server address still matches.
        await using var again = LobbyStart.StartEmbeddedSandbox(_dir, log);
        Assert.Equal(first, again.BaseAddress.Port);
    }

    [Fact]
    public async Task The_embedded_server_builds_a_slot_bundle_on_its_first_download_and_keeps_it_under_the_data_folder()
    {
        await using var server = LobbyStart.StartEmbeddedSandbox(_dir, new LogStream(), preferredPort: 0);
        var file = $"amber_orchard_{Catalogue.GameCatalogue.SLOT_REVISION}.bundle";
        using var http = new HttpClient();

        var bytes = await http.GetByteArrayAsync($"{server.BaseAddress}bundles/{file}");

        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_dir, "bundles", file)));
    }
}

public class EarlySandboxTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sandbox-early-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_server_started_early_answers_a_request_sent_before_it_is_up_and_one_never_joined_is_stopped()
    {
        var options = new DesktopOptions { DataDir = _dir };
        var log = new LogStream();
        int port;
        using (var early = LobbyStart.StartSandboxEarly(options)!)
        {
            // The address is known at once, and a request sent now waits for the server instead of being refused.
            using var http = new HttpClient();
            var answer = http.GetStringAsync(new Uri(early.ApiAddress, "refresh?rnd=1"));
            await using var server = early.Join(log);
            Assert.Equal(early.ApiAddress, server.ApiAddress);
            port = server.BaseAddress.Port;
            Assert.Contains("<error", await answer);
        }

        // Start-up ends before the lobby took the server (the window did not open): disposing stops it.
        var abandoned = LobbyStart.StartSandboxEarly(options)!;
        abandoned.Dispose();
        using var probe = new TcpListener(IPAddress.Loopback, port);
        probe.Start(); // the port is free again

        Assert.Null(LobbyStart.StartSandboxEarly(options with { ApiUrl = "http://127.0.0.1:1/api/" }));
        Assert.Null(LobbyStart.StartSandboxEarly(options with { Showcase = true }));
    }
}
