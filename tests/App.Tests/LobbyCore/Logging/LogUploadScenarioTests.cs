/*
 * Runs the whole app against the local server to check that the error_log flag in the start answer
 * controls log upload. One test leaves the flag at the server's default and expects no capture and
 * no request. The other sets it, follows a paused batch to the server, then clears it for the
 * account and starts again to show that capture stays on for the rest of the run.
 */
using App.LobbyCore.Logging;
using App.LobbyCore.Service;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Tests.Scenarios;

namespace App.Tests.LobbyCore.Logging;

/// <summary>The whole app against the local server: the start answer's "error_log" decides whether the log is uploaded.</summary>
[Collection(LobbyStaticsCollection.Name)]
public class LogUploadScenarioTests
{
    private static BugsLogger Bugs(AppHost host) => host.World.Find(LobbyService.MAIN_CAMERA)!.GetComponent<BugsLogger>()!;

    [Fact]
    public async Task Without_error_log_nothing_is_captured_or_uploaded()
    {
        await using var host = await AppHost.CreateAsync();
        host.Start();
        host.RunUntilLobby();
        host.World.Log.Info("a lobby line");
        // Tries both triggers for an upload: 3.5 s is longer than the 3 s window, and the pause
        // would send at once. The extra half second gives a stray request time to show up.
        host.Run(3.5);
        host.World.SetPaused(true);
        host.Run(0.5);

        Assert.False(LogOutputHandler.isOn);
        Assert.Empty(LogOutputHandler.instance!.logs);
        Assert.Empty(host.Requests("error_log"));
        Assert.Equal(AppStatics.API_URL, Bugs(host).serverURL);
    }

    [Fact]
    public async Task Error_log_switches_upload_on_with_the_lobby_cookie_and_a_later_zero_leaves_it_on()
    {
        await using var host = await AppHost.CreateAsync(o => o.DefaultErrorLog = 1);
        host.Start();
        host.RunUntilLobby();
        Assert.True(LogOutputHandler.isOn);
        Assert.True(host.Model.errorLog);
        Assert.Contains(host.Test.Logs.Entries, e => e.Message == "Turning extra log ON!!!!!");
        var handler = LogOutputHandler.instance!;
        var lobby = host.Root!.AppContext!.InjectionBinder.GetInstance<ILobbyService>();
        // The handler must hold the lobby's own header map, not a copy, so that a changed cookie
        // reaches later batches without switching on again.
        Assert.Same(lobby.getCurrentHeaders(), handler.responseHeaders);
        Assert.Equal(AppStatics.API_URL, handler.serverURL);

        const string line = "after start: \"quoted\" \\ and\r\na second line";
        host.World.Log.Info(line);
        host.World.SetPaused(true);
        host.RunUntil(() => host.Requests("error_log").Count == 1, what: "the paused batch");
        var upload = host.Requests("error_log")[0];
        Assert.Equal(lobby.getCurrentHeaders()!["Cookie"], upload.Header("Cookie"));
        var batch = UploadRig.DecodeForm(upload.Body);
        // Searches the whole batch because the app's own log lines may be queued beside this one.
        Assert.Contains(batch.EnumerateObject(), p => p.Value.GetProperty("data").GetProperty("logString").GetString() == line);
        host.World.SetPaused(false);

        // The server stops asking; the run keeps uploading.
        var userId = long.Parse(host.Model.prefsData.UserID);
        // The account's 0 wins over the server default of 1 in the next start answer, as the
        // model's cleared errorLog shows below.
        await host.Control.Store.UpdateAccountAsync(userId, null, false, null, null, errorLog: 0, null, null);
        host.Root.AppContext.InjectionBinder.GetInstance<StartSignal>().Dispatch();
        // Both conditions are needed: the request count rises before the answer has been handled,
        // and the state may still be ready from the first start.
        host.RunUntil(() => host.Requests("start").Count == 2 && lobby.state == LobbyService.STATE_READY, what: "second start answered");
        host.RunUntilLobby();
        Assert.False(host.Model.errorLog);
        Assert.True(LogOutputHandler.isOn);

        host.World.Log.Info("after the second start");
        host.World.SetPaused(true);
        host.RunUntil(() => host.Requests("error_log").Count == 2, what: "the second paused batch");
        var second = UploadRig.DecodeForm(host.Requests("error_log")[1].Body);
        Assert.Contains(second.EnumerateObject(), p => p.Value.GetProperty("data").GetProperty("logString").GetString() == "after the second start");
    }
}
