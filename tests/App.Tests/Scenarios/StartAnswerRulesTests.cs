/*
 * Feeds scripted XML answers to the start command and checks what ends up in the model, the stored
 * account and the view layers. A test queues its answers first, then calls Start and
 * RunUntilLobby, and starts again by dispatching StartSignal or by tapping the repeat button of
 * the connection dialog. Answers are used in the order they were queued, while those given with
 * When are matched by URL path. ShowSignalTests is separate: it begins at an open lobby and
 * dispatches the signals that open views.
 */
using App.LobbyCore.Commands;
using App.LobbyCore.Framework;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Views;
using Engine.Testing.Fakes;

namespace App.Tests.Scenarios;

/// <summary>The start command's rules for applying an answer, its run-wide retry budget and the restarts around it.</summary>
[Collection(LobbyStaticsCollection.Name)]
public class StartAnswerRulesTests
{
    private const string Dialog = StartScenarioTests.MessageLayer;

    /// <summary>
    /// Builds a complete start answer in account mode 2. Extra elements go in at the root and
    /// userinfo elements inside the userinfo block, after the fixed ones. The model holds money in
    /// hundredths, so cash 12.5 is read back as 1250 and cash_fun 1234.56 as 123456.
    /// </summary>
    private static string Answer(string options = "2", string extra = "", string userinfo = "") =>
        $"<xml><sfgameserver value=\"http://127.0.0.1:9/gs\"/><options value=\"{options}\"/>"
        + $"<userinfo><cash value=\"12.5\"/><cash_fun value=\"1234.56\"/><rating value=\"3\"/><nickname value=\"server nick\"/><user_id value=\"77\"/>{userinfo}</userinfo>"
        + $"<cash_fun_time_left value=\"10\"/>{extra}</xml>";

    /// <summary>
    /// Counts the start requests sent so far, resent ones included, whether or not an answer has
    /// come in.
    /// </summary>
    private static int Starts(AppHost host) => host.Scripted.Requests.Count(r => r.Url.AbsolutePath.EndsWith("/start"));

    /// <summary>
    /// Runs before the start and leaves a stored account. The login and password are the values the
    /// theory below expects to survive, while user id 5 and nickname "ann" are there to be replaced
    /// by the 77 and "server nick" of the answer.
    /// </summary>
    private static void Seed(Engine.Storage.InMemoryPreferenceStore prefs, Engine.Storage.InMemoryCredentialStore secrets)
    {
        prefs.SetString("serverURL", AppHost.ScriptedApiUrl);
        prefs.SetString("userID", "5");
        prefs.SetString("login", "ann@x.test");
        prefs.SetString("nickName", "ann");
        secrets.Set("password", "stored-pw");
    }

    /// <summary>
    /// The first row has a newuser block with an empty userid, so its e-mail and password are
    /// dropped and the stored pair stays. The second has userid 9, so both are taken over, yet the
    /// user id still ends as 77 because userinfo is applied after newuser. The third has no newuser
    /// block and leaves the stored pair alone.
    /// </summary>
    [Theory]
    [InlineData("<newuser><userid value=\"\"/><nickname value=\"n\"/><email value=\"new@x.test\"/><pass value=\"new-pw\"/></newuser>", "ann@x.test", "stored-pw")]
    [InlineData("<newuser><userid value=\"9\"/><nickname value=\"n\"/><email value=\"new@x.test\"/><pass value=\"new-pw\"/></newuser>", "new@x.test", "new-pw")]
    [InlineData("", "ann@x.test", "stored-pw")]
    public async Task A_new_account_is_stored_only_with_a_user_id_and_userinfo_has_the_last_word(string newUser, string login, string password)
    {
        await using var host = AppHost.CreateScripted(Seed);
        host.Scripted.Enqueue(FakeHttpAnswer.Ok(Answer(extra: newUser)));
        host.Start();
        host.RunUntilLobby();
        var prefs = host.Model.prefsData;
        Assert.Equal((login, password), (prefs.Login, prefs.Password));
        Assert.Equal(("77", "server nick"), (prefs.UserID, prefs.NickName)); // replaced by userinfo in either case
    }

    /// <summary>
    /// The login state is derived from the options value by comparing it with 0 alone, so a value
    /// outside the usual ones, such as 7, counts as not logged in.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    [InlineData("2", false)]
    [InlineData("7", false)]
    public async Task Only_account_mode_0_is_logged_in(string options, bool isLogin)
    {
        await using var host = AppHost.CreateScripted();
        host.Scripted.Enqueue(FakeHttpAnswer.Ok(Answer(options)));
        host.Start();
        host.RunUntilLobby();
        Assert.Equal(isLogin, host.Model.IsLogin);
    }

    [Fact]
    public async Task Values_an_answer_leaves_out_keep_their_earlier_value_and_an_empty_prize_list_gives_none()
    {
        await using var host = AppHost.CreateScripted();
        // The first answer carries need_update, error_log and an empty prizes element. The second
        // leaves out the first two and has a prizes element with no prize in it. Neither list
        // yields an entry, and the model then holds null rather than an empty list.
        host.Scripted.Enqueue(FakeHttpAnswer.Ok(Answer(extra: "<need_update value=\"2\"/><prizes/>", userinfo: "<error_log value=\"1\"/>")));
        host.Scripted.Enqueue(FakeHttpAnswer.Ok(Answer(extra: "<prizes><bogus/></prizes>")));
        host.Start();
        host.RunUntilLobby();
        Assert.Equal((true, 2), (host.Model.errorLog, host.Model.needUpdate));
        Assert.Null(host.Model.prizes);

        host.Get<StartSignal>().Dispatch();
        host.RunUntil(() => Starts(host) == 2, what: "restart");
        // The condition above is met as soon as the second request is out. The extra second lets
        // its answer be applied; without it the checks below could pass on the values of the first
        // answer.
        host.Run(1);
        Assert.Equal((true, 2), (host.Model.errorLog, host.Model.needUpdate));
        Assert.Null(host.Model.prizes);
    }

    [Fact]
    public async Task The_model_reports_its_changes_in_the_order_of_the_apply_table()
    {
        await using var host = AppHost.CreateScripted();
        host.Scripted.Enqueue(FakeHttpAnswer.Ok(Answer("0")));
        host.Start();
        // The listeners must be attached between Start and RunUntilLobby: the model is there once
        // the host has started, and the answer is applied only while the host runs on to the
        // lobby.
        var reports = new List<string>();
        var model = host.Model;
        model.balanceChangedSignal.AddListener(v => reports.Add($"balance {v}"));
        model.expChangedSignal.AddListener(_ => reports.Add("exp"));
        model.isLoginChangedSignal.AddListener(v => reports.Add($"login {v}"));
        host.RunUntilLobby();
        // Fun balance (step 10), balance (11), rating (12), account mode (15, the old login state), login state (16).
        Assert.Equal(["balance 123456", "balance 1250", "exp", "login False", "login True"], reports);
    }

    /// <summary>
    /// Each error answer costs one try. Ten errors and a success make 11 requests and a tryCount of
    /// 10. The counter is static, and neither the success nor the restart sets it back, so the next
    /// error raises it to 11 and brings up the dialog after the twelfth request instead of a
    /// resend.
    /// </summary>
    [Fact]
    public async Task Ten_failures_then_a_success_fill_the_model_and_the_spent_budget_holds_for_the_rest_of_the_run()
    {
        await using var host = AppHost.CreateScripted();
        for (var i = 0; i < 10; i++) host.Scripted.Enqueue(FakeHttpAnswer.Ok("<xml><error text=\"3\"/></xml>"));
        host.Scripted.Enqueue(FakeHttpAnswer.Ok(Answer()));
        host.Start();
        host.RunUntilLobby();
        Assert.Equal(11, Starts(host));
        Assert.Equal(10, StartCommand.tryCount);
        Assert.Equal(123456, host.Model.FunBalance);
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));

        // After a restart one more error is not resent: the lobby stays and the connection dialog opens.
        host.Scripted.Enqueue(FakeHttpAnswer.Ok("<xml><error text=\"3\"/></xml>"));
        host.Get<StartSignal>().Dispatch();
        host.RunUntil(() => host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL) is MessageModal, what: "connection dialog");
        Assert.Equal(12, Starts(host));
        Assert.Equal(11, StartCommand.tryCount);
        Assert.IsType<LobbyView>(host.Current(UILayerStatics.UI_LAYER_VIEW));
    }

    [Fact]
    public async Task Repeat_while_the_lobby_is_current_restarts_without_reopening_the_lobby_first()
    {
        await using var host = AppHost.CreateScripted();
        host.Scripted.Enqueue(FakeHttpAnswer.Ok(Answer()));
        // Held back two seconds, so that the one-second run after the tap ends with the request
        // sent and the old lobby still in place.
        host.Scripted.Enqueue(FakeHttpAnswer.Ok(Answer()).After(2));
        host.Start();
        host.RunUntilLobby();
        var lobby = host.Current(UILayerStatics.UI_LAYER_VIEW);

        // Opens the connection dialog directly, without a request that really fails. Its btn0 is
        // the repeat button.
        host.Get<ConnectionErrorSignal>().Dispatch();
        host.Step();
        host.Tap(Dialog + "/btn0");
        host.Run(1); // the new start request is out, its answer not yet in
        Assert.Equal(2, Starts(host));
        Assert.Same(lobby, host.Current(UILayerStatics.UI_LAYER_VIEW));
        Assert.False(lobby!.IsDestroyRequested);

        // Waits for a different view object, not just for a LobbyView, since the old lobby is one
        // as well. It is the answer, not the tap, that brings in the new instance.
        host.RunUntil(() => host.Current(UILayerStatics.UI_LAYER_VIEW) != lobby, what: "lobby shown by the answer");
        Assert.IsType<LobbyView>(host.Current(UILayerStatics.UI_LAYER_VIEW));
    }

    [Fact]
    public async Task A_prize_answer_after_a_restart_cleared_the_list_is_ignored_and_the_client_serves_on()
    {
        await using var host = AppHost.CreateScripted();
        host.Scripted.Enqueue(FakeHttpAnswer.Ok(Answer(extra: "<prizes><prize id=\"7\" amount=\"100\"/></prizes>")));
        // The claim's answer takes two seconds, which leaves time to clear the prize list while
        // the request is still under way.
        host.Scripted.When(r => r.Url.AbsolutePath.EndsWith("/getprize"), FakeHttpAnswer.Ok("<xml><sig value=\"whatever\"/></xml>").After(2));
        host.Scripted.When(r => r.Url.AbsolutePath.EndsWith("/refresh"), FakeHttpAnswer.Ok("<xml><userinfo><cash value=\"3\"/></userinfo></xml>"));
        host.Start();
        host.RunUntilLobby();
        // Nothing is tapped here: the client sends the claim by itself after a start answer that
        // contains a prize.
        host.RunUntil(() => host.Scripted.Requests.Any(r => r.Url.AbsolutePath.EndsWith("/getprize")), what: "claim sent");
        var balance = host.Model.Balance;

        host.Model.prizes = null; // what a restart's start answer without prizes leaves
        // Three seconds outlast the two-second answer, so the checks below see the client after it
        // has come in: no dialog, no change of balance and the service back in its ready state.
        host.Run(3);
        Assert.Null(host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));
        Assert.Equal(balance, host.Model.Balance);
        Assert.Equal(LobbyService.STATE_READY, host.Get<ILobbyService>().state);

        // A ready state alone doesn't show that requests still get through, so a refresh is sent
        // as well. Its cash value of 3 must arrive in the model as 300.
        host.Get<GetDataRefreshSignal>().Dispatch();
        host.RunUntil(() => host.Model.Balance == 300, what: "refresh applied");
    }
}

/// <summary>Each request signal of the binding table opens its own view, on its own layer.</summary>
[Collection(LobbyStaticsCollection.Name)]
public class ShowSignalTests
{
    /// <summary>
    /// Rows hold the signal's type, the view id and the layer. Types are used because a signal
    /// object belongs to the injection binder of one host, and no host exists yet when xUnit reads
    /// the table.
    /// </summary>
    public static TheoryData<Type, string, string> Table => new()
    {
        { typeof(ShowWheelViewSignal), ViewStatics.WHEEL_VIEW, UILayerStatics.UI_LAYER_VIEW },
        { typeof(ShowExitModalSignal), ViewStatics.EXIT_MODAL, UILayerStatics.UI_LAYER_MODAL },
        { typeof(ShowAboutModalSignal), ViewStatics.ABOUT_MODAL, UILayerStatics.UI_LAYER_MODAL },
        { typeof(ShowLeadersModalSignal), ViewStatics.LEADERS_MODAL, UILayerStatics.UI_LAYER_MODAL },
        { typeof(ShowPrefModalSignal), ViewStatics.PREF_MODAL, UILayerStatics.UI_LAYER_MODAL },
        { typeof(ShowNewLevelModalSignal), ViewStatics.NEW_LEVEL_MODAL, UILayerStatics.UI_LAYER_MODAL },
        { typeof(ShowBankModalSignal), ViewStatics.BANK_MODAL, UILayerStatics.UI_LAYER_MODAL },
        { typeof(ShowRegisterModalSignal), ViewStatics.REGISTER_MODAL, UILayerStatics.UI_LAYER_MODAL },
        { typeof(ShowStoreEMailModalSignal), ViewStatics.STOREEMAIL_MODAL, UILayerStatics.UI_LAYER_MODAL },
        { typeof(ShowRestoreModalSignal), ViewStatics.RESTORE_MODAL, UILayerStatics.UI_LAYER_MODAL },
        { typeof(ShowShareModalSignal), ViewStatics.SHARE_MODAL, UILayerStatics.UI_LAYER_MODAL },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public async Task The_signal_opens_its_view(Type signal, string viewId, string layerId)
    {
        await using var host = LobbyCore.Framework.ViewManagerTests.AtLobby();
        // The type is known only at run time, so the signal is fetched from the binder by its
        // Type. The cast demands a signal without parameters; one that carries data can't be added
        // to the table.
        var instance = (Engine.IoC.Signal)host.Root!.AppContext!.InjectionBinder.GetInstance(signal);
        instance.Dispatch();
        host.Step();
        var view = host.Current(layerId);
        Assert.NotNull(view);
        Assert.Equal(viewId, view!.GameObject.Name);
        // The view id serves both as the name of the game object and as the class name within
        // App.Views. Renaming a view class without its ViewStatics constant fails here.
        Assert.Equal("App.Views." + viewId, view.GetType().FullName);
    }
}
