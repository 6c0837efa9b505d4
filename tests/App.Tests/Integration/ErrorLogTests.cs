using System.Text;
using System.Text.Json;
using App.LobbyCore.Commands;
using App.LobbyCore.Logging;
using App.LobbyCore.Service;
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;

namespace App.Tests.Integration;

/// <summary>Error reports and log batches as the client builds them, read back by the sandbox packet for packet.</summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class ErrorLogTests(SandboxLobbyFixture sandbox) : IClassFixture<SandboxLobbyFixture>
{
    /// <summary>The JSON document an upload's form field "data" carries.</summary>
    private static JsonElement Uploaded(string formBody)
    {
        var data = formBody.Split('&').Select(p => p.Split('=', 2)).Single(p => p[0] == "data")[1];
        var json = Encoding.UTF8.GetString(Convert.FromBase64String(Uri.UnescapeDataString(data)));
        return JsonDocument.Parse(json).RootElement.Clone();
    }

    [Fact]
    public async Task Reports_and_log_lines_switched_on_by_the_start_answer_reach_the_account_packet_for_packet()
    {
        LogOutputHandler.ResetForTests();
        try
        {
            using var c = new SandboxClient(sandbox);
            var camera = c.Client.mainCamera!;
            var bugs = camera.AddComponent<BugsLogger>();
            var handler = camera.AddComponent<LogOutputHandler>();
            c.StartAsGuest();
            await sandbox.Store.UpdateAccountAsync(c.AccountId, null, false, null, null, 1, null, null);

            // A start with the stored login asks for the upload; the switch takes the client's header map.
            var start = c.Start()!;
            Assert.Equal(1, start.userinfo!.error_log!.value);
            StartCommand.TurnLogUploadOn(c.Test.World, c.Client);
            bugs.serverURL = AppStatics.API_URL;
            bugs.responseHeaders = c.Client.getCurrentHeaders();
            Assert.Same(c.Client.getCurrentHeaders(), handler.responseHeaders);

            string[] lines = ["plain line", "say \"hi\" & <bye>", "Жж back\\slash", "two\nlines"];
            foreach (var line in lines) c.Test.World.Log.Info(line);
            const string errorText = "ERROR_TIMEOUT \"quoted\"";
            bugs.LogBug(BugsLogger.ERROR_NETWORK, 81, "sess-7", 12, 4, errorText, """{"rid":12,"balance":150}""");
            // The stored login goes out once more while capture is on; its password must not be uploaded.
            c.Start();
            c.Test.World.SetPaused(true);
            c.RunUntil(() => sandbox.Control.RequestsOf("error_log").Count >= 2 && bugs.www is { IsDone: true } && handler.www is { IsDone: true },
                "uploads");

            var uploads = sandbox.Control.RequestsOf("error_log");
            Assert.All(uploads, u =>
            {
                Assert.Equal("POST", u.Method);
                // The header map is read when each upload starts; the second start replaced the cookie meanwhile.
                Assert.StartsWith("lobby_sid=", u.Header("Cookie"));
            });
            var documents = uploads.Select(u => Uploaded(u.Body)).ToList();
            var stored = sandbox.Store.ErrorReports(500).Where(r => r.AccountId == c.AccountId).OrderBy(r => r.Id).ToList();

            // Every packet of every upload is stored under its name and the session's account, with the very text the client sent.
            var sent = documents.SelectMany(d => d.EnumerateObject().Select(p => (p.Name, p.Value.GetRawText()))).ToList();
            Assert.Equal(sent.Order(), stored.Select(r => (r.Packet, r.Body)).Order());
            foreach (var d in documents)
                Assert.Equal(Enumerable.Range(1, d.EnumerateObject().Count()).Select(k => "packet_" + k), d.EnumerateObject().Select(p => p.Name));

            var report = Assert.Single(stored, r => r.Type == BugsLogger.ERROR_NETWORK);
            var r = JsonDocument.Parse(report.Body).RootElement;
            Assert.Equal(81, r.GetProperty("game_id").GetInt32());
            Assert.Equal("sess-7", r.GetProperty("sess_id").GetString());
            Assert.Equal(12, r.GetProperty("rid").GetInt32());
            Assert.Equal(4, r.GetProperty("error").GetProperty("error_code").GetInt32());
            Assert.Equal(errorText, r.GetProperty("error").GetProperty("error_text").GetString());
            Assert.Equal(150, r.GetProperty("data").GetProperty("balance").GetInt32());

            var extra = stored.Where(x => x.Type == "extra").Select(x => JsonDocument.Parse(x.Body).RootElement).ToList();
            var logged = extra.Select(e => e.GetProperty("data").GetProperty("logString").GetString()).ToList();
            Assert.All(lines, l => Assert.Contains(l, logged));
            Assert.All(extra, e => Assert.Equal("0", e.GetProperty("sess_id").GetString()));
            Assert.DoesNotContain(stored, x => x.Body.Contains(c.Model.prefsData.Password, StringComparison.Ordinal));
        }
        finally
        {
            LogOutputHandler.ResetForTests();
        }
    }
}
