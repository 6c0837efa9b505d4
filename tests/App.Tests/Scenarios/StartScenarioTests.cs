/*
 * Runs the start sequence against the sandbox server instead of queued answers, so requests are
 * checked as the server received them. Faults are scripted through host.Control for one endpoint
 * at a time, and the tests then run the host until the lobby or a dialog is current. Together they
 * cover a first start, a refused stored login, a start that keeps failing and a refresh that is
 * lost. MessageLayer and TextAt help to read the texts of the views.
 */
using System.Text.RegularExpressions;
using App.LobbyCore.Statics;
using App.LobbyCore.Util;
using App.Tests.LobbyCore;
using App.Views;
using Engine.Diagnostics;
using Engine.UI;
using Sandbox.TestControl;

namespace App.Tests.Scenarios;

/// <summary>
/// The shared collection keeps these tests from running in parallel with others of the same
/// collection, which matters because StartCommand.tryCount and other lobby state are static.
/// </summary>
[Collection(LobbyStaticsCollection.Name)]
public class StartScenarioTests
{
    /// <summary>
    /// Path of the open message dialog, made up of the layer and view names. StartAnswerRulesTests
    /// builds its button path on it too.
    /// </summary>
    internal const string MessageLayer = "Canvas/AppRoot/UI_LAYER_MESSAGE_MODAL/MessageModal";

    /// <summary>
    /// Looks through inactive objects as well, so a text can be read while it is hidden. The path
    /// must lead to an object with a Text, or the lookup fails the test.
    /// </summary>
    internal static string TextAt(AppHost host, string path) =>
        host.Pointer.Resolve(path).GetComponentInChildren<Text>(includeInactive: true)!.Value;

    [Fact]
    public async Task First_start_sends_the_exact_query_then_shows_the_lobby_and_hides_the_spinner()
    {
        await using var host = await AppHost.CreateAsync();
        host.Start();
        host.RunUntilLobby();

        var start = Assert.Single(host.Requests("start"));
        // The rnd value is split off because it can only be checked against a range. The rest of
        // the query is compared as one string, so the order of the parameters counts too.
        var m = Regex.Match(start.RawQuery, "^\\?rnd=(\\d+)&(.*)$");
        Assert.True(m.Success, start.RawQuery);
        Assert.InRange(int.Parse(m.Groups[1].Value), 100009, 999998);
        Assert.Equal($"client_id=moravelclub_android_freeslots&client_version=42&slotdir=android_v1&ck={StringUtils.Md5Sum(AppStatics.APP_ID)}",
            m.Groups[2].Value);
        Assert.Matches("^[0-9a-f]{32}$", start.Param("ck"));

        // The sandbox made a guest in fun mode with 1000.00: the model is filled before the lobby reads it.
        Assert.Equal(2, host.Model.Options);
        Assert.False(host.Model.IsLogin);
        // The guest's 1000.00 is held in hundredths, hence 100000 here and "1000.00" on the
        // lobby's balance text.
        Assert.Equal(100_000, host.Model.FunBalance);
        Assert.Equal(host.Sandbox.GameServerAddress.ToString(), host.Model.GameServer);
        Assert.NotEmpty(host.Model.prefsData.UserID);
        Assert.NotEmpty(host.Secrets.Get("password"));
        Assert.Same(host.Current(UILayerStatics.UI_LAYER_VIEW), host.Model.CurrentView);
        // Fun mode: no real-money button; the counter runs from the real balance to the fun one.
        Assert.False(host.Pointer.Resolve("Canvas/AppRoot/UI_LAYER_VIEW/LobbyView/TopPanel/btnRealMoney").ActiveSelf);
        // The balance text is animated, so it is read only after a second, when the counter has
        // reached its final value.
        host.Run(1.0);
        Assert.Equal("1000.00", TextAt(host, "Canvas/AppRoot/UI_LAYER_VIEW/LobbyView/TopPanel/Balance/Text"));

        var spinnerLayer = host.Views.GetLayerById(UILayerStatics.UI_LAYER_SPINNER);
        // Hiding doesn't remove the spinner: it stays the current view of its layer and only the
        // curtain goes inactive. A check for null would be wrong here.
        Assert.IsType<SpinnerModal>(spinnerLayer.CurrentView);
        Assert.False(spinnerLayer.Curtain!.ActiveSelf);
        Assert.Contains(host.Test.Logs.Entries, e => e.Message == "SpinnerModalMediator.onSetSpinnerSignal(False)");
    }

    [Fact]
    public async Task Refused_stored_login_encodes_every_value_and_opens_the_login_dialog()
    {
        // The login holds the characters that would break a query: & becomes %26, = %3D, + %2B and
        // @ %40. A space becomes %20 rather than +, and each Cyrillic letter is sent as its two
        // UTF-8 bytes, so Ж is %D0%96.
        const string login = "a&b=c+d@e f Жж";
        await using var host = await AppHost.CreateAsync(seed: (prefs, secrets) =>
        {
            prefs.SetString("userID", "77");
            prefs.SetString("login", login);
            prefs.SetInt("isLogin", 1);
            prefs.SetString("serverURL", AppStatics.API_URL);
            secrets.Set("password", "p w+");
        });
        host.Start();
        host.RunUntil(() => host.Current(UILayerStatics.UI_LAYER_MODAL) is LoginModal, what: "login dialog");

        var start = Assert.Single(host.Requests("start"));
        // Cuts off the first parameter, the changing rnd, and keeps all that follows the first &.
        var query = start.RawQuery[(start.RawQuery.IndexOf('&') + 1)..];
        Assert.Equal("client_id=moravelclub_android_freeslots&password=p%20w%2B&client_version=42"
                     + "&email=a%26b%3Dc%2Bd%40e%20f%20%D0%96%D0%B6&slotdir=android_v1&ck=" + StringUtils.Md5Sum(AppStatics.APP_ID), query);
        Assert.Equal(login, start.Param("email"));

        var dialog = (LoginModal)host.Current(UILayerStatics.UI_LAYER_MODAL)!;
        // The dialog opens without automatic login, so the credentials just refused aren't sent
        // again by themselves.
        Assert.False(dialog.autoLogin);
        Assert.IsType<LobbyView>(host.Current(UILayerStatics.UI_LAYER_VIEW));
        // A refused login is an answer, not a failure to be retried, so it leaves the retry count
        // untouched and a single start request is sent.
        Assert.Equal(0, App.LobbyCore.Commands.StartCommand.tryCount);
        // The logged request leaves the password out.
        Assert.DoesNotContain(host.Test.Logs.Entries, e => e.Message.Contains("p%20w%2B"));
    }

    [Fact]
    public async Task Eleven_failed_starts_show_the_connection_dialog_whose_repeat_restarts_once()
    {
        await using var host = await AppHost.CreateAsync();
        // Eleven faults cover the first request and its ten resends. The twelfth request, sent by
        // the repeat button, then gets a normal answer.
        host.Control.Script("start", new Fault(FaultAction.Error, ErrorText: "3", Times: 11));
        host.Start();
        host.RunUntil(() => host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL) is MessageModal, maxFrames: 2400, what: "connection dialog");

        Assert.Equal(11, host.Requests("start").Count);
        Assert.IsType<LobbyView>(host.Current(UILayerStatics.UI_LAYER_VIEW));
        Assert.Equal("ERROR", TextAt(host, MessageLayer + "/txtCaption"));
        Assert.Equal("Connection to server is lost!", TextAt(host, MessageLayer + "/txtMessage"));
        Assert.Equal("REPEAT", TextAt(host, MessageLayer + "/btn0/txt"));
        Assert.False(host.Pointer.Resolve(MessageLayer + "/btnClose").ActiveSelf);
        // The dialog offers no close button and is locked against closing from outside, so
        // repeating is the way on from here.
        Assert.True(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL)!.lockedForExternalClose);

        host.Tap(MessageLayer + "/btn0");
        // The count reaches 12 when the request goes out, before its answer. Waiting for the
        // balance as well makes sure the restarted start was also applied.
        host.RunUntil(() => host.Requests("start").Count == 12 && host.Model.FunBalance == 100_000, what: "restarted start");
        host.RunUntilLobby();
        // One more second would reveal a second restart caused by the same tap.
        host.Run(1);
        Assert.Equal(12, host.Requests("start").Count);
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
    }

    [Fact]
    public async Task A_lost_refresh_shows_the_connection_dialog_and_the_cookie_is_echoed()
    {
        await using var host = await AppHost.CreateAsync();
        host.Start();
        host.RunUntilLobby();
        // Scripted only after the lobby is up. The refresh is then sent by the client itself, with
        // no tap, which is why the wait below is given a generous frame limit.
        host.Control.Script("refresh", new Fault(FaultAction.Drop));
        // The dropped connection may or may not log a warning; with required set to false both
        // outcomes pass.
        host.Test.ExpectLog(LogKind.Warning, "", required: false);
        host.RunUntil(() => host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL) is MessageModal, maxFrames: 2400, what: "dialog after the lost refresh");

        var refresh = Assert.Single(host.Requests("refresh"));
        // The session cookie came with an earlier answer of the server, and the client has to send
        // it back. A missing header is turned into an empty text, so the check fails with a
        // readable message.
        Assert.StartsWith("lobby_sid=", refresh.Header("Cookie") ?? "");
        Assert.Equal("Connection to server is lost!", TextAt(host, MessageLayer + "/txtMessage"));
    }
}
