/*
 * Runs the lobby through bad start answers, connection errors, lost sessions, pauses and server
 * messages, mostly with scripted answers in place of a server. Tests queue or match answers on the
 * host, raise a signal or tap a dialog button, step frames, and then compare request counts,
 * layers and model values. Where a game has to be open, a stub controller is attached to the game
 * view so that retries and disposals can be counted. Static state such as the language and the
 * start command's try count is shared between tests, which is why the classes join one collection.
 */
using App.LobbyCore.Commands;
using App.LobbyCore.Model;
using App.LobbyCore.Service;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Tests.LobbyCore.Framework;
using App.Views;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Testing.Fakes;

namespace App.Tests.Scenarios;

/// <summary>A stand-in game controller: counts the host's calls by message.</summary>
internal sealed class FakeGame : global::Games.Client.SlotController
{
    public int Retries;
    public int Disposed;

    /// <summary>
    /// Neither override calls the base, so a retry or a disposal is only counted and the real
    /// controller's work is not done.
    /// </summary>
    public override void retryLastRequest() => Retries++;
    public override void dispose() => Disposed++;
}

[Collection(LobbyStaticsCollection.Name)]
public class RecoveryScenarioTests
{
    private const string Dialog = StartScenarioTests.MessageLayer;

    /// <summary>
    /// Counts from the creation of the host, so tests that check for a restart take the number
    /// beforehand and compare the difference.
    /// </summary>
    private static int Starts(AppHost host) => host.Scripted.Requests.Count(r => r.Url.AbsolutePath.EndsWith("/start"));

    /// <summary>
    /// Opens the first slot's view and puts the stub in as its controller before stepping a frame.
    /// The type assertion shows that the signal switches the layer at once, without a frame in
    /// between.
    /// </summary>
    private static GameView OpenGame(AppHost host)
    {
        host.Get<ShowGameViewSignal>().Dispatch(host.Model.slots[0]);
        var game = Assert.IsType<GameView>(host.Current(UILayerStatics.UI_LAYER_VIEW));
        game.slotController = game.GameObject.AddComponent<FakeGame>();
        host.Step();
        return game;
    }

    /// <summary>
    /// The answers are used in the order queued: the first lacks userinfo and makes the app ask
    /// again, the second is complete. Hence two start requests and one counted failure.
    /// </summary>
    [Fact]
    public async Task A_start_answer_without_userinfo_is_a_counted_failure_and_the_next_good_answer_fills_the_model()
    {
        await using var host = AppHost.CreateScripted();
        host.Scripted.Enqueue(FakeHttpAnswer.Ok("<xml><sfgameserver value=\"x\"/><options value=\"0\"/></xml>"));
        host.Scripted.Enqueue(FakeHttpAnswer.Ok(ViewManagerTests.StartAnswer));
        host.Test.ExpectLog(LogKind.Warning, "start answer without userinfo");
        host.Start();
        host.RunUntilLobby();

        Assert.Equal(2, Starts(host));
        Assert.Equal(1, StartCommand.tryCount);
        Assert.Equal(123456, host.Model.FunBalance);
        Assert.Equal("7", host.Model.prefsData.UserID);
        Assert.Equal(12, host.Model.BonusTime);
        Assert.Equal(2, host.Model.Options);
    }

    [Fact]
    public async Task A_start_answer_with_an_enormous_amount_shows_the_lobby_with_the_balance_saturated_and_the_client_serves_on()
    {
        await using var host = AppHost.CreateScripted();
        host.Scripted.Enqueue(FakeHttpAnswer.Ok(ViewManagerTests.StartAnswer.Replace("<cash value=\"0\"/>", "<cash value=\"8e26\"/>")
            .Replace("<options value=\"2\"/>", "<options value=\"0\"/>")));
        host.Scripted.Enqueue(FakeHttpAnswer.Ok("<xml><userinfo><cash value=\"1.5\"/></userinfo></xml>"));
        host.Start();
        host.RunUntilLobby();
        // The amount is far beyond an int, so the model must hold the largest int and not a
        // wrapped or negative number.
        Assert.Equal(int.MaxValue, host.Model.Balance);

        host.Get<GetDataRefreshSignal>().Dispatch();
        // Amounts become hundredths, so 1.5 is 150. Reaching it shows that the saturated balance
        // is replaced by the next answer.
        host.RunUntil(() => host.Model.Balance == 150, what: "refresh applied");
        Assert.Equal(LobbyService.STATE_READY, host.Get<ILobbyService>().state);
    }

    [Fact]
    public async Task Incomplete_start_answers_end_on_the_lobby_with_the_connection_dialog_never_a_crash()
    {
        await using var host = AppHost.CreateScripted();
        host.Scripted.When(r => r.Url.AbsolutePath.EndsWith("/start"), FakeHttpAnswer.Ok("<xml><userinfo><cash value=\"1\"/></userinfo></xml>"));
        host.Test.ExpectLog(LogKind.Warning, "start answer without");
        host.Start();
        host.RunUntil(() => host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL) is MessageModal, maxFrames: 2400);

        // The first request and ten more, all given the same incomplete answer, before the dialog
        // appears.
        Assert.Equal(11, Starts(host));
        Assert.IsType<LobbyView>(host.Current(UILayerStatics.UI_LAYER_VIEW));
        // The answer did carry cash 1, which would be 100 in the model; zero shows that an
        // incomplete answer is not applied in part.
        Assert.Equal(0, host.Model.Balance);
    }

    [Fact]
    public async Task Two_connection_errors_leave_one_dialog_and_its_repeat_closes_the_game_and_restarts_once()
    {
        await using var host = ViewManagerTests.AtLobby();
        var game = OpenGame(host);
        Assert.Same(game, host.Model.CurrentView);

        host.Get<ConnectionErrorSignal>().Dispatch();
        host.Get<ConnectionErrorSignal>().Dispatch();
        host.Step();
        var dialogs = new List<MessageModal>();
        host.Pointer.Resolve("Canvas/AppRoot/UI_LAYER_MESSAGE_MODAL").GetComponentsInChildren(dialogs, includeInactive: true);
        // Dialogs already marked for destruction can still hang under the layer, so they are left
        // out of the count.
        Assert.Single(dialogs, m => !m.IsDestroyRequested);

        var before = Starts(host);
        var client = host.Get<App.LobbyCore.Service.ILobbyService>();
        var model = host.Model;
        host.Tap(Dialog + "/btn0");
        // Repeating after a lobby connection error puts the lobby back at once, unlike the game
        // server dialog's exit, which leaves the layer empty until the start answer.
        Assert.IsType<LobbyView>(host.Current(UILayerStatics.UI_LAYER_VIEW));
        Assert.Equal(1, ((FakeGame)game.slotController!).Disposed);
        host.RunUntilLobby();
        // Gives a second restart, should the first error also have caused one, time to show up in
        // the count.
        host.Run(1);
        Assert.Equal(before + 1, Starts(host));
        // The restart reuses the client, the model and the layers.
        Assert.Same(client, host.Get<App.LobbyCore.Service.ILobbyService>());
        Assert.Same(model, host.Model);
        // A restart that built the layers again would raise this number, and one that added the
        // service again would break the check below.
        Assert.Equal(5, host.Pointer.Resolve("Canvas/AppRoot").Transform.ChildCount);
        Assert.Single(host.World.Find("Main Camera")!.GetComponents<App.LobbyCore.Service.WWWService>());
    }

    [Fact]
    public async Task An_error_dialog_keeps_the_language_it_was_built_in()
    {
        await using var host = ViewManagerTests.AtLobby();
        try
        {
            LangStatics.CurrentLang = LangStatics.RU;
            host.Get<ConnectionErrorSignal>().Dispatch();
            LangStatics.CurrentLang = LangStatics.EN;
            host.Views.SetLang();
            Assert.Equal("ОШИБКА", StartScenarioTests.TextAt(host, Dialog + "/txtCaption"));
            Assert.Equal("ПОВТОРИТЬ", StartScenarioTests.TextAt(host, Dialog + "/btn0/txt"));
        }
        finally
        {
            // The language is static and would otherwise carry over into later tests, even when an
            // assertion above fails.
            LangStatics.CurrentLang = LangStatics.EN;
        }
    }

    [Fact]
    public async Task Game_server_repeat_keeps_the_game_and_exit_leaves_the_main_layer_empty_until_the_start_answer()
    {
        await using var host = ViewManagerTests.AtLobby();
        var game = OpenGame(host);
        var fake = (FakeGame)game.slotController!;

        host.Get<GSConnectionErrorSignal>().Dispatch();
        host.Step();
        Assert.Equal("EXIT", StartScenarioTests.TextAt(host, Dialog + "/btn1/txt"));
        Assert.Equal("REPEAT", StartScenarioTests.TextAt(host, Dialog + "/btn2/txt"));
        host.Tap(Dialog + "/btn2");
        Assert.Equal(1, fake.Retries);
        Assert.Same(game, host.Current(UILayerStatics.UI_LAYER_VIEW));

        var before = Starts(host);
        host.Get<GSConnectionErrorSignal>().Dispatch();
        host.Step();
        host.Tap(Dialog + "/btn1");
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_VIEW));
        Assert.Equal(before + 1, Starts(host));
        host.RunUntilLobby();
        Assert.Equal(1, fake.Disposed);
        // Still 1 from the repeat tapped earlier: leaving through exit disposes of the game
        // without retrying its request.
        Assert.Equal(1, fake.Retries);
    }

    [Fact]
    public async Task The_session_lost_dialog_has_one_exit_that_closes_the_game_and_restarts()
    {
        await using var host = ViewManagerTests.AtLobby();
        OpenGame(host);
        host.Get<GSSessionLostSignal>().Dispatch();
        host.Step();
        Assert.Equal("Session lost!", StartScenarioTests.TextAt(host, Dialog + "/txtMessage"));
        Assert.Equal("EXIT", StartScenarioTests.TextAt(host, Dialog + "/btn0/txt"));
        // With one choice the button is btn0 and btn1 is hidden, while the dialog with two choices
        // uses btn1 and btn2.
        Assert.False(host.Pointer.Resolve(Dialog + "/btn1").ActiveSelf);
        var before = Starts(host);
        host.Tap(Dialog + "/btn0");
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_VIEW));
        host.RunUntilLobby();
        Assert.Equal(before + 1, Starts(host));
    }

    [Fact]
    public async Task The_lobby_refreshes_every_twenty_seconds_stops_while_paused_and_refreshes_one_second_after_resuming()
    {
        await using var host = ViewManagerTests.AtLobby();
        host.Scripted.When(r => r.Url.AbsolutePath.EndsWith("/refresh"),
            FakeHttpAnswer.Ok("<xml><userinfo><cash value=\"0.1\"/><cash_fun value=\"123456.78\"/><rating value=\"4\"/></userinfo></xml>"));
        int Refreshes() => host.Scripted.Requests.Count(r => r.Url.AbsolutePath.EndsWith("/refresh"));

        host.Run(20.1);
        Assert.Equal(1, Refreshes());
        host.Run(2); // the answer, then the counter's run to the new fun balance
        // Both amounts are held in hundredths: 0.1 becomes 10 and 123456.78 becomes 12345678,
        // which the lobby shows with its decimals again.
        Assert.Equal(10, host.Model.Balance);
        Assert.Equal(12345678, host.Model.FunBalance);
        Assert.Equal("123456.78", StartScenarioTests.TextAt(host, "Canvas/AppRoot/UI_LAYER_VIEW/LobbyView/TopPanel/Balance/Text"));

        host.World.SetPaused(true);
        // Some 22 seconds have run, so 39 more go past the marks at 40 and 60 seconds; an
        // unchanged count shows that the timer stands still.
        host.Run(39);
        Assert.Equal(1, Refreshes());
        host.World.SetPaused(false);
        host.Run(0.9);
        Assert.Equal(1, Refreshes());
        // That makes 1.1 seconds since resuming, just past the one second mark. The next refresh
        // is due 20 seconds after that one, within the 20 seconds run below.
        host.Run(0.2);
        Assert.Equal(2, Refreshes());
        host.Run(20);
        Assert.Equal(3, Refreshes());
    }
}

/// <summary>
/// Covers what the lobby shows on top of itself: the update demand, queued server messages and the
/// bank. Tests that need only a ready lobby start from the shared helper; the update test scripts
/// its own start answer.
/// </summary>
[Collection(LobbyStaticsCollection.Name)]
public class LobbyScreenTests
{
    /// <summary>
    /// Value 1 gives a dialog that can be closed and has two buttons, value 2 one with no close
    /// button and OK alone.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public async Task An_update_demand_shows_the_update_message_whose_ok_opens_the_store_page(int needUpdate, bool closable)
    {
        await using var host = AppHost.CreateScripted();
        host.Scripted.When(r => r.Url.AbsolutePath.EndsWith("/start"),
            FakeHttpAnswer.Ok(ViewManagerTests.StartAnswer.Replace("<files/>", $"<files/><need_update value=\"{needUpdate}\"/>")));
        host.Start();
        host.RunUntilLobby();
        host.Step();

        var dialog = StartScenarioTests.MessageLayer;
        Assert.Equal("UPDATE", StartScenarioTests.TextAt(host, dialog + "/txtCaption"));
        Assert.Equal(closable, host.Pointer.Resolve(dialog + "/btnClose").ActiveSelf);
        // OK is the first button: alone it sits in the middle, beside "Later" on the left.
        host.Tap(dialog + (closable ? "/btn2" : "/btn0"));
        // Together the two runs place the opening of the page between 0.4 and 0.6 seconds after
        // the tap, and the list shows that it opens once.
        host.Run(0.4);
        Assert.Empty(host.Browser.Opened);
        host.Run(0.2);
        Assert.Equal([AppStatics.APP_URL], host.Browser.Opened);
    }

    [Fact]
    public async Task Server_messages_are_shown_one_at_a_time_oldest_first()
    {
        await using var host = ViewManagerTests.AtLobby();
        host.Model.messages.Add(new App.LobbyCore.Service.Records.MessageDO { type = "News", message = "one<br>two" });
        host.Model.messages.Add(new App.LobbyCore.Service.Records.MessageDO { type = "More", message = "<strong>three</strong>" });
        // Adding to the list is not enough on its own here; the signal tells the lobby to look at
        // it.
        host.Model.messagesChangedSignal.Dispatch();
        host.Step();
        var dialog = StartScenarioTests.MessageLayer;
        Assert.Equal("News", StartScenarioTests.TextAt(host, dialog + "/txtCaption"));
        Assert.Equal("one\ntwo", StartScenarioTests.TextAt(host, dialog + "/txtMessage"));
        host.Tap(dialog + "/btnClose");
        // The second message follows only after the first is closed and a short time has passed.
        // Markup is converted on the way: br becomes a line break and strong becomes b.
        host.Run(1.1);
        Assert.Equal("<b>three</b>", StartScenarioTests.TextAt(host, dialog + "/txtMessage"));
        Assert.Empty(host.Model.messages);
    }

    [Fact]
    public async Task In_fun_mode_the_bank_button_opens_the_bank()
    {
        await using var host = ViewManagerTests.AtLobby();
        host.Tap("Canvas/AppRoot/UI_LAYER_VIEW/LobbyView/TopPanel/Balance/btnBank");
        Assert.IsType<BankModal>(host.Current(UILayerStatics.UI_LAYER_MODAL));
        Assert.Equal("BANK", StartScenarioTests.TextAt(host, "Canvas/AppRoot/UI_LAYER_MODAL/BankModal/txtCaption"));
    }
}
