/*
 * Checks what LobbyService sends and how it treats the answers: parameters and their encoding,
 * cookies, logging, timeouts, queueing and the two-step purchase. A typical test builds a
 * LobbyHarness, adds listeners, scripts answers in sending order, calls the client, settles, and
 * reads the sent requests back by index. A client call returns true when its request goes out at
 * once, and false when it is queued behind a running one or refused. The wiring class at the end
 * builds the client through the injection binder instead of the harness.
 */
using App.LobbyCore.Protocol;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Statics;
using App.LobbyCore.Util;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing.Fakes;

namespace App.Tests.LobbyCore.Service;

/// <summary>
/// The harness reaches LobbyModel through GetInstance, so its state is shared; xUnit does not run
/// tests of one collection in parallel.
/// </summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class LobbyServiceTests
{
    /// <summary>
    /// Holds sfgameserver, options and userinfo, the three elements that MissingForStart looks for
    /// in a start answer.
    /// </summary>
    private const string GoodStart = """<xml><sfgameserver value="http://gs/"/><options value="2"/><userinfo><cash_fun value="10"/></userinfo></xml>""";
    private static readonly string Ck = StringUtils.Md5Sum(AppStatics.APP_ID);

    /// <summary>
    /// Passed to the harness as its seed. The password goes into the credential store and the rest
    /// into preferences. Its space, ampersand, equals sign and plus would break or change the query
    /// pair if they were sent unencoded.
    /// </summary>
    private static void SeedAccount(InMemoryPreferenceStore prefs, InMemoryCredentialStore secrets)
    {
        prefs.SetString("serverURL", LobbyHarness.ApiUrl);
        prefs.SetString("userID", "42");
        prefs.SetString("login", "ann@x.test");
        secrets.Set("password", "p@ss w&rd=+");
    }

    [Fact]
    public void Start_request_without_a_stored_user_id_sends_four_parameters_after_rnd()
    {
        using var h = new LobbyHarness();
        h.Answer(GoodStart);
        Assert.True(h.Client.StartApp());
        h.Settle();

        var (name, query) = h.Request(0);
        Assert.Equal("start", name);
        Assert.Equal(["rnd", "client_id", "client_version", "slotdir", "ck"], query.Select(q => q.Key));
        // Both bounds have six digits, which agrees with the six-digit pattern that the test of a
        // request without parameters expects.
        Assert.InRange(int.Parse(query[0].Value), 100009, 999998);
        // Skip(1) passes over rnd, which is random and can only be checked by range.
        Assert.Equal(["moravelclub_android_freeslots", "42", "android_v1", Ck], query.Skip(1).Select(q => q.Value));
        // Header returns null when no header of that name was sent, so this shows that a fresh
        // client has no cookie.
        Assert.Null(h.Header(0, "Cookie"));
    }

    [Fact]
    public void Start_request_with_a_stored_account_sends_the_password_but_never_logs_it()
    {
        using var h = new LobbyHarness(SeedAccount);
        h.Answer(GoodStart);
        h.Client.StartApp();
        h.Settle();

        var (_, query) = h.Request(0);
        Assert.Equal(["rnd", "client_id", "password", "client_version", "email", "slotdir", "ck"], query.Select(q => q.Key));
        Assert.Equal(("p@ss w&rd=+", "ann@x.test"), (query[2].Value, query[4].Value));
        // Request decodes the values and so would hide an encoding mistake; the raw address is
        // checked instead. The plus must become %2B, because a bare plus decodes to a space.
        Assert.Contains("password=p%40ss%20w%26rd%3D%2B&", h.Transport.Requests[0].Url.OriginalString);
        var logged = h.Test.Logs.Entries.Single(e => e.Message.Contains("start?rnd=")).Message;
        // The logged address keeps the password parameter but empties its value, while the other
        // values stay readable.
        Assert.Contains("&password=&client_version=42&email=ann%40x.test&", logged);
        // Both the encoded and the plain spelling are searched for, in every log entry and not
        // just the one for this request.
        Assert.DoesNotContain(h.Test.Logs.Entries, e => e.Message.Contains("p%40ss") || e.Message.Contains("p@ss"));
    }

    [Fact]
    public void Values_are_percent_encoded_so_each_parameter_stays_one_pair()
    {
        using var h = new LobbyHarness();
        h.Answer("<xml><result ok=\"1\"/></xml>");
        h.Client.StoreEMail("a+b@x.test", "pw", "Ёж & co=1", 2);
        h.Settle();

        var url = h.Transport.Requests[0].Url.OriginalString;
        // The parameters go out in a different order from the method's arguments. In the nickname,
        // the ampersand becomes %26 and the equals sign %3D, so neither starts a new pair.
        Assert.EndsWith("&password=pw&currency=2&email=a%2Bb%40x.test&nickname=%D0%81%D0%B6%20%26%20co%3D1", url);
        Assert.Equal(["rnd", "password", "currency", "email", "nickname"], h.Request(0).Query.Select(q => q.Key));
    }

    [Fact]
    public void A_request_without_parameters_has_only_rnd_and_is_noticed_at_the_first_poll()
    {
        using var h = new LobbyHarness();
        var sentAt = h.Test.Time;
        double? readyAt = null;
        h.Client.OnReady += () => readyAt = h.Test.Time;
        h.Answer(FakeHttpAnswer.Ok("<xml/>").After(0.1));
        Assert.True(h.Client.Refresh());
        h.Settle();

        Assert.Matches(@"^http://127\.0\.0\.1:9/api/refresh\?rnd=\d{6}$", h.Transport.Requests[0].Url.OriginalString);
        // The answer is there after 0.1 s, but the client only notices it at its poll 0.5 s after
        // sending. The comparison is to three decimals.
        Assert.Equal(sentAt + 0.5, readyAt!.Value, 3);
    }

    [Fact]
    public void Cookie_is_taken_from_readable_answers_only_and_sent_on_every_later_request()
    {
        using var h = new LobbyHarness();
        // Fetched before the first request so that the end of the test can show the same object
        // being updated in place: whoever holds it sees the new cookie.
        var headers = h.Client.getCurrentHeaders()!;
        // Settles after each call, since a Refresh made while the client is busy is refused and
        // would leave its answer for the next one.
        void Refresh(FakeHttpAnswer a) { h.Answer(a); h.Client.Refresh(); h.Settle(); }

        Refresh(FakeHttpAnswer.Ok("<xml/>").WithHeader("Set-Cookie", "sid=1; Path=/; HttpOnly"));
        Refresh(FakeHttpAnswer.Ok("<xml/>"));
        // This body cannot be read, so its cookie must not replace the earlier one; the request
        // after it still carries sid=1.
        Refresh(FakeHttpAnswer.Ok("garbage").WithHeader("set-cookie", "sid=evil"));
        Refresh(FakeHttpAnswer.Ok("<xml/>").WithHeader("SET-COOKIE", "sid=2"));
        Refresh(FakeHttpAnswer.Ok("<xml/>"));

        // A cookie shows from the request after the answer that set it: answer 3 brings sid=2 and
        // request 4 is the first to send it. The varied header spellings show that the name is
        // matched without regard to case.
        Assert.Equal([null, "sid=1; Path=/; HttpOnly", "sid=1; Path=/; HttpOnly", "sid=1; Path=/; HttpOnly", "sid=2"],
            Enumerable.Range(0, 5).Select(i => h.Header(i, "Cookie")));
        Assert.Same(headers, h.Client.getCurrentHeaders());
        Assert.Equal("sid=2", headers["Cookie"]);
    }

    [Fact]
    public void Failures_end_the_request_with_no_record_and_the_right_error()
    {
        using var h = new LobbyHarness();
        var seen = new List<(object? Record, int Error)>();
        // Record and error code are taken together inside the handler, as every round of the loop
        // reuses the same wwwService.
        h.Client.dataBonusSignal.AddListener(r => seen.Add((r, h.Client.wwwService!.error)));
        h.Test.ExpectLog(LogKind.Warning, "unreadable", required: false);

        // The 500 answer has a readable body and still yields no record, so the status decides
        // before the content. The next two failures are a lost connection and a root name in the
        // wrong case, then comes a fraction where an integer is needed. The good answer comes last
        // to show that an earlier error does not stick.
        foreach (var answer in new[]
                 {
                     FakeHttpAnswer.WithStatus(500, "Internal Server Error", "<xml/>"),
                     FakeHttpAnswer.NetworkFailure(),
                     FakeHttpAnswer.Ok("<Xml/>"),
                     FakeHttpAnswer.Ok("<xml><bonus value=\"1.5\"/></xml>"),
                     FakeHttpAnswer.Ok("<xml><bonus value=\"5\"/></xml>"),
                 })
        {
            h.Answer(answer);
            h.Client.GetBonus();
            h.Settle();
        }

        Assert.Equal([Errors.ERROR_UNKNOWN, Errors.ERROR_UNKNOWN, Errors.ERROR_PARSEDATA, Errors.ERROR_PARSEDATA, Errors.ERROR_NOERROR], seen.Select(s => s.Error));
        Assert.Equal([true, true, true, true, false], seen.Select(s => s.Record == null));
        // Once settled, the service holds no record either: the last one was handed to the
        // listener and dataObject is null again.
        Assert.Equal((WWWService.STATE_READY, Errors.ERROR_NOERROR, null), (h.Client.wwwService!.State, h.Client.wwwService.error, h.Client.wwwService.dataObject));
        Assert.Contains(h.Test.Logs.Entries, e => e.Message.StartsWith("WWW Error: HTTP 500"));
    }

    [Fact]
    public void A_stuck_request_times_out_after_30_seconds_like_a_transport_failure_and_the_client_goes_on()
    {
        using var h = new LobbyHarness();
        var starts = new List<StartAppLDO?>();
        var lost = 0;
        h.Client.dataStartAppSignal.AddListener(starts.Add);
        h.ConnectionError.AddListener(() => lost++);
        var sentAt = h.Test.Time;
        double? readyAt = null;
        // Keeps the first moment of readiness; the bonus request raises OnReady again and would
        // otherwise overwrite it.
        h.Client.OnReady += () => readyAt ??= h.Test.Time;

        // A delay of 1000 s lies far beyond both the 30 s limit and the roughly 40 s Settle
        // allows, so nothing but the timeout can end this request.
        h.Answer(FakeHttpAnswer.Ok(GoodStart).After(1000));
        h.Client.StartApp();
        Assert.False(h.Client.GetBonus()); // waits behind the stuck request
        // Can be scripted after the call, because the waiting bonus request is not sent until the
        // stuck one has ended.
        h.Answer("<xml/>");
        h.Settle();

        // The upper bound leaves 0.3 s for the steps between reaching the limit and the client
        // being ready.
        Assert.InRange(readyAt!.Value - sentAt, 30, 30.3);
        Assert.Equal([null], starts);
        Assert.Equal(1, lost);
        Assert.Equal(["start", "get_fun_bonus"], h.RequestNames);
        Assert.Contains(h.Test.Logs.Entries, e => e.Message.StartsWith("WWW Error: "));
    }

    [Fact]
    public void Start_answers_dispatch_the_record_and_a_transport_failure_also_the_connection_error()
    {
        using var h = new LobbyHarness();
        var order = new List<string>();
        h.Client.dataStartAppSignal.AddListener(r => order.Add(r == null ? "start none" : $"start error {r.error?.text}"));
        h.ConnectionError.AddListener(() => order.Add("connection"));

        h.Answer(FakeHttpAnswer.WithStatus(503));
        h.Client.StartApp();
        h.Settle();
        // An answer that carries an error element is still a readable record: it reaches the start
        // signal and raises no connection error.
        h.Answer("<xml><error text=\"8\"/></xml>");
        h.Client.StartApp();
        h.Settle();

        Assert.Equal(["start none", "connection", "start error 8"], order);
    }

    /// <summary>
    /// Error 9 is readable, yet it is treated like a lost answer: the refresh signal stays silent
    /// and the connection error is raised. Error 3 is delivered as a normal record. This differs
    /// from a failed start, which raises both signals.
    /// </summary>
    [Theory]
    [InlineData("<xml><error text=\"9\"/></xml>", false)]
    [InlineData("<xml><error text=\"3\"/></xml>", true)]
    [InlineData("<xml/>", true)]
    [InlineData("broken", false)]
    public void Refresh_answers_lost_or_with_error_9_become_a_connection_error(string body, bool delivered)
    {
        using var h = new LobbyHarness();
        h.Test.ExpectLog(LogKind.Warning, "unreadable", required: false);
        int refreshes = 0, lost = 0;
        h.Client.dataRefreshSignal.AddListener(_ => refreshes++);
        h.ConnectionError.AddListener(() => lost++);
        h.Answer(body);
        h.Client.Refresh();
        h.Settle();
        // In each row exactly one of the two signals fires, and it fires once.
        Assert.Equal((delivered ? 1 : 0, delivered ? 0 : 1), (refreshes, lost));
    }

    [Fact]
    public void Waiting_requests_keep_their_first_arguments_and_go_in_name_order_while_refused_ones_are_dropped()
    {
        using var h = new LobbyHarness();
        h.Answer(GoodStart);
        Assert.True(h.Client.StartApp());
        Assert.False(h.Client.Refresh());
        Assert.False(h.Client.Register("r@x.test", "pw", "USD"));
        Assert.False(h.Client.StartApp());
        Assert.False(h.Client.GetWinnings());
        Assert.False(h.Client.GetWinnings());
        Assert.False(h.Client.Auth("first@x.test", "one"));
        Assert.False(h.Client.Auth("second@x.test", "two"));
        Assert.False(h.Client.GetBonus());
        // Refresh and Register are missing because they are refused while the client is busy. The
        // others wait under their method names, one entry per name, so the repeated GetWinnings
        // and Auth calls add nothing. StartApp may wait even though a start is already running.
        Assert.Equal(["Auth", "GetBonus", "GetWinnings", "StartApp"], h.Client.queue.Keys);
        // One answer for each of the four waiting requests; the running start already has its own.
        for (int i = 0; i < 4; i++) h.Answer("<xml/>");
        h.Settle();

        // Auth also goes out under the name start, so the second entry is Auth and the last one is
        // the queued StartApp.
        Assert.Equal(["start", "start", "get_fun_bonus", "get_winnings", "start"], h.RequestNames);
        // The second Auth call did not replace the arguments stored by the first.
        Assert.Equal("first@x.test", h.Request(1).Query.Single(q => q.Key == "email").Value);
        Assert.Equal(["rnd", "tracker", "device"], h.Request(3).Query.Select(q => q.Key));
    }

    [Fact]
    public void A_handler_that_asks_again_is_queued_and_sent_at_the_end_of_the_same_dispatch()
    {
        using var h = new LobbyHarness();
        var retried = new List<bool>();
        var states = new List<int>();
        // AddOnce removes the handler after the first answer; a lasting one would ask again on
        // each start answer and outrun the script. The call returns false because the client still
        // counts as busy while it dispatches.
        h.Client.dataStartAppSignal.AddOnce(_ => retried.Add(h.Client.StartApp()));
        h.Client.OnReady += () => states.Add(h.Client.state);
        h.Answer("<xml><error text=\"1\"/></xml>").Answer(GoodStart);
        h.Client.StartApp();
        h.Settle();

        Assert.Equal([false], retried);
        Assert.Equal(["start", "start"], h.RequestNames);
        // OnReady fires once for each of the two requests, and the client is already ready when it
        // does.
        Assert.Equal([LobbyService.STATE_READY, LobbyService.STATE_READY], states);
    }

    [Fact]
    public void A_request_sent_from_OnReady_goes_before_the_waiting_ones()
    {
        using var h = new LobbyHarness();
        var once = true;
        // The flag limits the extra request to the first OnReady. GetPrize returns true because
        // the client is idle at that moment and has not yet taken the next request from the queue.
        h.Client.OnReady += () => { if (once) { once = false; Assert.True(h.Client.GetPrize(7, "42", null)); } };
        // Scripted in sending order: bonus, then the prize from OnReady, then the winnings that
        // were waiting.
        h.Answer("<xml/>").Answer("<xml><sig value=\"x\"/></xml>").Answer("<xml/>");
        h.Client.GetBonus();
        h.Client.GetWinnings();
        h.Settle();

        Assert.Equal(["get_fun_bonus", "getprize", "get_winnings"], h.RequestNames);
        var prize = h.Request(1).Query;
        Assert.Equal(["rnd", "prizeid", "tracker", "device", "signature"], prize.Select(q => q.Key));
        // The signature is the MD5 of the id 42 directly followed by the prize id 7 and the salt,
        // so swapping the two ids would give a different value.
        Assert.Equal(StringUtils.Md5Sum("427" + AppStatics.PRIZE_SALT), prize[4].Value);
    }

    [Fact]
    public void Fun_money_purchase_asks_the_version_then_sends_the_signed_purchase()
    {
        // The seeded account supplies the user id 42 that goes into the purchase signature.
        using var h = new LobbyHarness(SeedAccount);
        CashierFunLDO? credited = null;
        h.Client.dataCashierFunSignal.AddListener(r => credited = r);
        // One Buy makes two requests of the same name: the first asks for the version and gets 7,
        // the second sends the purchase with it.
        h.Answer("<xml><cashier><cash_fun_version value=\"7\"/></cashier></xml>")
            .Answer("<xml><cash_fun value=\"500\"/></xml>");
        Assert.True(h.Client.Buy(500));
        h.Settle();

        Assert.Equal(["cashier_fun", "cashier_fun"], h.RequestNames);
        Assert.Equal(["rnd"], h.Request(0).Query.Select(q => q.Key));
        var signed = h.Request(1).Query;
        Assert.Equal(["rnd", "cash", "key", "v", "act"], signed.Select(q => q.Key));
        // The key is the SHA1 of user id, amount, version and salt joined in that order, here 42,
        // 500 and 7 before the salt.
        Assert.Equal(["500", StringUtils.SHA1("42" + "500" + "7" + LobbySettings.DefaultPurchaseSalt), "7", "buy"], signed.Skip(1).Select(q => q.Value));
        Assert.Equal(500, credited!.cash_fun!.value);
        Assert.Equal((500, 7), (h.Model.currentBuyAmount, h.Model.cashFunVersion));
    }

    [Fact]
    public void A_retried_purchase_goes_under_its_first_version_and_a_new_one_reports_the_version_it_was_given()
    {
        using var h = new LobbyHarness(SeedAccount);
        var issued = new List<int>();
        h.Answer("<xml><cash_fun value=\"500\"/></xml>")
            .Answer("<xml><cashier><cash_fun_version value=\"8\"/></cashier></xml>")
            .Answer("<xml><cash_fun value=\"900\"/></xml>");
        // Passing version 7 skips the version request, so a retry repeats the purchase under its
        // earlier version. The second call passes null and has to ask first, which makes three
        // requests in all.
        h.Client.Buy(500, 7, issued.Add);
        h.Client.Buy(400, null, issued.Add);
        h.Settle();

        Assert.Equal(["cashier_fun", "cashier_fun", "cashier_fun"], h.RequestNames);
        Assert.Equal(["500", "7", "buy"], new[] { "cash", "v", "act" }.Select(k => h.Request(0).Query.First(q => q.Key == k).Value));
        Assert.Equal(["rnd"], h.Request(1).Query.Select(q => q.Key));
        Assert.Equal("8", h.Request(2).Query.First(q => q.Key == "v").Value);
        // The callback reports only a version the server has just given: 8 for the new purchase,
        // nothing for the retry that brought its own 7.
        Assert.Equal([8], issued);
    }

    [Fact]
    public void A_version_answer_without_cashier_ends_the_purchase()
    {
        using var h = new LobbyHarness();
        h.Test.ExpectLog(LogKind.Warning, "purchase");
        var answers = new List<CashierFunLDO?>();
        h.Client.dataCashierFunSignal.AddListener(answers.Add);
        h.Answer("<xml/>");
        h.Client.Buy(500);
        h.Settle();
        // Without a version there is nothing to sign, so no second request follows.
        Assert.Equal(["cashier_fun"], h.RequestNames);
        // The listener is still called once, with null, so the buyer learns that the purchase is
        // over.
        Assert.Null(Assert.Single(answers));
    }

    [Fact]
    public void Logged_answers_leave_out_the_new_password_and_token_addresses()
    {
        using var h = new LobbyHarness();
        h.Answer("""<xml><newuser><userid value="5"/><pass value="Secr3t"/></newuser><sfgameserver value="g"/><options value="1"/><userinfo/></xml>""")
            .Answer("""<xml><url value="https://pay.test/auth?token=TOK123"/></xml>""")
            .Answer("""<xml><url value="https://pay.test/frame?token=PAY456"/></xml>""");
        string? url = null;
        h.Client.dataAuthTokenSignal.AddListener(r => url = r!.url!.value);
        // StartApp goes out at once and the other two wait. GetAuthToken sorts before GetPayURL,
        // which is the order the answers are scripted in.
        h.Client.StartApp();
        h.Client.GetAuthToken();
        h.Client.GetPayURL();
        h.Settle();

        // The record keeps the full address; it is left out of the log only.
        Assert.Equal("https://pay.test/auth?token=TOK123", url);
        var log = string.Join("\n", h.Test.Logs.Entries.Select(e => e.Message));
        Assert.DoesNotContain("Secr3t", log);
        Assert.DoesNotContain("TOK123", log);
        Assert.DoesNotContain("PAY456", log);
        Assert.Contains("<pass value=\"\"/>", log);
        // Shows that the token answer was logged at all, so the absence checks above do not pass
        // merely because nothing was written.
        Assert.Contains("AuthTokenLDO in LobbyService", log);
    }
}

/// <summary>The client as the container makes it: injection attaches the transport to "Main Camera".</summary>
public sealed class LobbyServiceWiringTests
{
    [Fact]
    public void Container_singleton_attaches_its_transport_to_the_main_camera_once()
    {
        using var test = new Engine.Testing.TestWorld();
        var root = test.Create("root");
        // The camera has to exist before the client is requested, as injection attaches the
        // transport to it.
        var camera = test.Create(LobbyService.MAIN_CAMERA);
        var binder = new Engine.IoC.InjectionBinder();
        binder.Bind<Engine.Scene.GameObject>(Engine.IoC.ContextKeys.ContextView).ToValue(root);
        binder.Bind<Engine.Net.HttpService>().ToValue(new Engine.Net.HttpService(new FakeHttpTransport(), test.World.MainThread));
        binder.Bind<App.LobbyCore.Signals.ConnectionErrorSignal>().ToValue(new App.LobbyCore.Signals.ConnectionErrorSignal());
        binder.Bind<ILobbyService>().To<LobbyService>().ToSingleton();

        var client = (LobbyService)binder.GetInstance<ILobbyService>();
        Assert.Same(client, binder.GetInstance<ILobbyService>());
        Assert.Same(camera, client.mainCamera);
        // A second GetInstance has already run here, so a single component shows that the
        // transport was not attached again.
        Assert.Single(camera.GetComponents<WWWService>());
        Assert.Same(camera.GetComponent<WWWService>()!.responseHeaders, client.getCurrentHeaders());
        Assert.Equal(LobbyService.STATE_READY, client.state);
        Assert.NotNull(client.connectionErrorSignal);
    }
}
