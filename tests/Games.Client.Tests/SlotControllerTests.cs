/*
 * Tests SlotController and its helpers through ProbeGame, a small game that sends an init and then
 * a spin. Host attaches it through GameHost as a real screen would and records the callbacks.
 * Control runs from StartSlot to InitSlotData, and from then on Update polls the provider and
 * either takes an answer or reports a lost connection. Good answers are constants, and the
 * malformed ones are derived from them by text replacement. The remaining tests call the
 * controller, the registry and the answer checks directly.
 */
using System.Text.Json;
using Engine.Scene;
using Engine.Testing.Fakes;
using Engine.UI;

namespace Games.Client.Tests;

/// <summary>A minimal game on the base: the host sequence, then "init" and one "spin", each answer checked when taken.</summary>
internal sealed class ProbeGame : SlotController
{
    /// <summary>
    /// Records the order in which the host calls the controller.
    /// </summary>
    public readonly List<string> Steps = [];
    /// <summary>
    /// Null until a valid init answer is taken; Update uses this to tell which answer it is waiting
    /// for.
    /// </summary>
    public StartSDO? StartAnswer;
    public SpinSDO? Spin;

    public override void StartSlot(long balance, string guid, string gameserver, long minBet, long lastSessionBet, string originalurl, string originalkey)
    {
        Steps.Add("StartSlot");
        this.gameserver = gameserver;
        // The view has to be found before loadPrefs, which raises no callback when there is no
        // view.
        slotView = Find("SlotView(Clone)");
        loadPrefs();
    }

    /// <summary>
    /// Relies on gameserver having been stored by StartSlot, so the host must call that first.
    /// </summary>
    public override void InitSlotData()
    {
        Steps.Add("InitSlotData");
        dp = Find("Main Camera")!.AddComponent<DataProvider>();
        dp.init(gameserver!);
        if (headers != null) dp.responseHeaders = headers;
        dp.setSlotURL(gameserver!);
        dp.clear();
        dp.useDebugData = useDebugData;
        // State and callback come before the request, so the listener hears STATE_INIT before an
        // answer can arrive.
        setState(STATE_INIT);
        tryCallback(STATE_INIT, 0);
        dp.execSlot(new StartSRO { cmd = "init", gid = gameID, slot_name = slot_name, game_type = game_type }, typeof(StartSDO));
    }

    /// <summary>
    /// Call this only after the init answer was taken: the session id comes from it, and 9 is the
    /// number of paylines in GoodInit.
    /// </summary>
    public void SendSpin()
    {
        dp!.clear();
        dp.execSlot(new SpinSRO { cmd = "spin", gid = 3, lobby_game_session_id = lobby_game_session_id, coin = 0, lines = 9 }, typeof(SpinSDO));
    }

    protected override void Update()
    {
        // Once an error is reported, preErrorState is 0 or more and polling stops; otherwise the
        // same failure would be reported again in each frame. retryLastRequest sets it back to -1.
        if (preErrorState >= 0 || dp is null || dp.lastErrorProcessed) return;
        if (dp.state == DataProvider.STATE_ERROR) { failUnusableAnswer(); return; }
        if (dp.state != DataProvider.STATE_DATA) return;
        if (StartAnswer is null)
        {
            // takeAnswer gives null when there is no usable record or the check names a problem,
            // so a single null test covers both.
            StartAnswer = takeAnswer<StartSDO>(AnswerChecks.StartAnswer);
            if (StartAnswer is null) { failUnusableAnswer(); return; }
            // Kept for the spin request, which has to name the session.
            lobby_game_session_id = StartAnswer.lobby_game_session_id;
            setState(STATE_READY);
            tryCallback(STATE_READY, 0);
        }
        else if (Spin is null)
        {
            // Paylines and symbols are checked against the counts in the init answer, so this
            // branch depends on StartAnswer being set.
            Spin = takeAnswer<SpinSDO>(a => AnswerChecks.SpinAnswer(a, StartAnswer.lines!.Count, StartAnswer.paytable!.Count));
            if (Spin is null) { failUnusableAnswer(); return; }
            tryCallback(STATE_RESULT, 0);
        }
        // Reached only after an answer was accepted. If the provider stayed in STATE_DATA, the
        // next frame would try to take the init answer as the spin.
        dp.clear();
    }
}

public class SlotControllerTests
{
    /// <summary>
    /// Holds 9 paylines, 10 paytable rows of 10 numbers and a window of 5 reels with 3 symbols
    /// each. The Malformed rows replace exact pieces of this text, so a change of spacing or values
    /// here can leave a row without its defect.
    /// </summary>
    internal const string GoodInit = """
        {"rid":1,"error":0,"lobby_game_session_id":"S1","balance":100000,
         "lines":[[1,1,1,1,1],[0,0,0,0,0],[2,2,2,2,2],[0,1,2,1,0],[2,1,0,1,2],[0,0,1,2,2],[2,2,1,0,0],[1,0,0,0,1],[1,2,2,2,1]],
         "coins":[1,2,5,10],
         "paytable":[[0,50,0,15,0,5,0,0,0,0],[1,60,0,20,0,5,0,0,0,0],[2,80,0,25,0,10,0,0,0,0],[3,100,0,30,0,10,0,0,0,0],[4,150,0,40,0,15,0,0,0,0],
                     [5,200,0,50,0,20,0,0,0,0],[6,400,0,100,0,25,0,0,0,0],[7,1000,0,200,0,50,0,0,0,0],[8,0,0,0,0,0,0,0,0,0],[9,20,0,15,0,10,0,0,0,0]],
         "stop_reel":[[1,2,3],[4,5,6],[7,8,9],[10,1,2],[3,4,5]],"bonus_symbols":[8],"scatter_symbol":9}
        """;

    /// <summary>
    /// rid is 2 because the spin is the provider's second request. Window symbols count from 0
    /// here, while those of the init answer count from 1. bonus_id must be present as -1, since an
    /// absent one reads as 0, which means a bonus was won.
    /// </summary>
    internal const string GoodSpin = """
        {"rid":2,"error":0,"balance":99990,"win":50,"stop_reel":[[0,1,2],[0,4,5],[0,7,8],[9,0,1],[2,3,4]],
         "win_lines":{"2":[50,3,0]},"bonus_id":-1,"freespin":-1}
        """;

    private sealed class Host : IDisposable
    {
        public readonly GameRig Rig = new();
        public readonly List<(int Code, object? Value)> Calls = [];
        public readonly Dictionary<string, string> Headers = new() { ["Cookie"] = "lobby_sid=t; Path=/" };
        /// <summary>
        /// Set by Start, so it must not be used before that.
        /// </summary>
        public ProbeGame Game = null!;

        /// <summary>
        /// Sends the init request before it returns. Tests that need a particular answer therefore
        /// queue it on the rig first.
        /// </summary>
        public Host Start(bool useDebugData = false)
        {
            // StartSlot looks the view up by this exact name, so it has to exist before the
            // controller is attached.
            var view = Rig.World.Create("SlotView(Clone)");
            // This text comes back as the value of the STATE_PREFLOADED callback.
            view.AddComponent<Text>().Value = """{"lang":{"BET_TEXT_EN":"BET"},"params":{"paytablePages":2}}""";
            var screen = Rig.World.Create("GameView");
            var registry = new GameControllers().Register<ProbeGame>("ProbeGame");
            // The last argument stores the controller in Game; OnGame depends on that having
            // happened by the time the first callback arrives.
            GameHost.Attach(screen, registry.Get("ProbeGame"), new GameHostSettings
            {
                Buttons = [],
                CurrencyName = "$",
                GameName = "reels5x3",
                SlotBundle = Engine.Content.ContentBundle.Load(new Engine.Content.BundleWriter("amber_orchard").ToBytes()),
                Callback = OnGame,
                Headers = Headers,
                SlotName = "amber_orchard",
                GameType = "fun",
                GameServer = GameRig.Server,
                UseDebugData = useDebugData,
                Balance = 100000,
            }, c => Game = (ProbeGame)c);
            return this;
        }

        private void OnGame(int code, object? value)
        {
            Calls.Add((code, value));
            // Only the preferences callback needs a reply; other codes are just recorded.
            if (code != SlotController.STATE_PREFLOADED) return;
            // The language strings are copied into a dictionary, so nothing refers to the document
            // after it is disposed.
            using var doc = JsonDocument.Parse((string)value!);
            Game.langID = "EN";
            Game.applyPrefs(new Dictionary<string, object?>
            {
                ["lang"] = doc.RootElement.GetProperty("lang").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!),
                ["params"] = new Dictionary<string, object?> { ["paytablePages"] = 2 },
            });
        }

        /// <summary>
        /// Builds a new array on each call, so a result taken earlier does not grow with later
        /// callbacks.
        /// </summary>
        public int[] Codes => Calls.Select(c => c.Code).ToArray();

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void The_creating_frame_runs_start_prefs_and_init_in_order_and_the_init_request_is_on_its_way()
    {
        using var host = new Host().Start();
        // No frame is stepped after Start, so both calls, both callbacks and the request must have
        // happened while the game was being created.
        Assert.Equal(["StartSlot", "InitSlotData"], host.Game.Steps);
        Assert.Equal([SlotController.STATE_PREFLOADED, SlotController.STATE_INIT], host.Codes);
        // The language id is appended to the key: "BET_TEXT" with "EN" finds "BET_TEXT_EN". The
        // next check shows that a missing text comes back as the extended key.
        Assert.Equal("BET", host.Game.getLangString("BET_TEXT"));
        Assert.Equal("WIN_FREE_EN", host.Game.getLangString("WIN_FREE"));
        Assert.Same(host.Headers, host.Game.dp!.responseHeaders);
        var request = host.Rig.Transport.Requests.Single();
        Assert.Equal("""{"cmd":"init","gid":3,"lobby_game_session_id":null,"rid":1,"game_type":"fun","slot_name":"amber_orchard","game_cat":null}""", GameRig.Body(request));
        Assert.Equal(1, host.Game.getRID());
    }

    [Fact]
    public void Well_formed_answers_are_taken()
    {
        using var host = new Host();
        // Both answers are queued before Start, because Start already sends the init request.
        host.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(GoodInit)).Enqueue(FakeHttpAnswer.Ok(GoodSpin));
        host.Start();
        host.Rig.World.RunUntil(() => host.Game.StartAnswer != null);
        host.Game.SendSpin();
        host.Rig.World.RunUntil(() => host.Game.Spin != null);
        Assert.Equal("S1", host.Game.StartAnswer!.lobby_game_session_id);
        // Shows that the session id from the init answer reached the spin, with the next request
        // id right behind it.
        Assert.Contains("\"lobby_game_session_id\":\"S1\",\"rid\":2", GameRig.Body(host.Rig.Transport.Requests[1]));
        Assert.DoesNotContain(SlotController.STATE_CONNECTIONLOST, host.Codes);
    }

    /// <summary>
    /// The columns are the case name, the spin answer and the init answer. A null spin means that
    /// the init itself is bad; an empty init stands for GoodInit, so that the spin can be reached.
    /// Limits are tested one step outside: with 10 paytable rows the spin symbols run from 0 to 9,
    /// so 10 is refused.
    /// </summary>
    public static TheoryData<string, string?, string> Malformed => new()
    {
        { "init: four reels", null, GoodInit.Replace("[3,4,5]]", "]").Replace(",[10,1,2]]", "]") },
        { "init: a reel of two rows", null, GoodInit.Replace("[3,4,5]", "[3,4]") },
        { "init: window symbol 0 (drawn at -1)", null, GoodInit.Replace("[1,2,3]", "[0,2,3]") },
        { "init: no coins", null, GoodInit.Replace("[1,2,5,10]", "[]") },
        { "init: coins not ascending", null, GoodInit.Replace("[1,2,5,10]", "[5,2]") },
        { "init: a paytable row of 9", null, GoodInit.Replace("[8,0,0,0,0,0,0,0,0,0]", "[8,0,0,0,0,0,0,0,0]") },
        { "init: payline row 3", null, GoodInit.Replace("[1,1,1,1,1]", "[1,1,3,1,1]") },
        { "init: payline of 4", null, GoodInit.Replace("[1,1,1,1,1]", "[1,1,1,1]") },
        { "init: no session", null, GoodInit.Replace("\"lobby_game_session_id\":\"S1\",", "") },
        { "init: rid as text", null, GoodInit.Replace("\"rid\":1", "\"rid\":\"1\"") },
        { "init: not json", null, "Service Unavailable" },
        { "spin: payline 10 of 9", GoodSpin.Replace("\"2\":", "\"10\":"), "" },
        { "spin: payline 0", GoodSpin.Replace("\"2\":", "\"0\":"), "" },
        { "spin: payline key not numeric", GoodSpin.Replace("\"2\":", "\"2a\":"), "" },
        { "spin: count 6", GoodSpin.Replace("[50,3,0]", "[50,6,0]"), "" },
        { "spin: count -6", GoodSpin.Replace("[50,3,0]", "[50,-6,0]"), "" },
        { "spin: count 0", GoodSpin.Replace("[50,3,0]", "[50,0,0]"), "" },
        { "spin: win entry of 2", GoodSpin.Replace("[50,3,0]", "[50,3]"), "" },
        { "spin: symbol 10 of 10", GoodSpin.Replace("[0,1,2]", "[10,1,2]"), "" },
        { "spin: window of 4 reels", GoodSpin.Replace(",[2,3,4]]", "]"), "" },
        { "spin: no window", GoodSpin.Replace("\"stop_reel\"", "\"stop_reels\""), "" },
        { "spin: wrong rid", GoodSpin.Replace("\"rid\":2", "\"rid\":1"), "" },
        { "spin: empty object", "{}", "" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_answer_ends_in_connection_lost_without_an_exception(string name, string? spin, string init)
    {
        using var host = new Host();
        var initText = init.Length > 0 ? init : GoodInit;
        host.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(initText));
        if (spin != null) host.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(spin));
        // The warning is allowed but not required, because a wrong request id already fails in the
        // provider and never gets to takeAnswer.
        host.Rig.World.ExpectLog(Engine.Diagnostics.LogKind.Warning, "game answer refused", required: false);
        host.Start();
        if (spin != null)
        {
            host.Rig.World.RunUntil(() => host.Game.StartAnswer != null, message: name);
            host.Game.SendSpin();
        }
        // 40 frames are 10 s. That is enough, since an answer that arrived but is unusable is not
        // retried by itself.
        host.Rig.World.RunUntil(() => host.Codes.Contains(SlotController.STATE_CONNECTIONLOST), maxFrames: 40, message: name);
        // Single also proves that the failure was reported exactly once.
        var netbug = host.Calls.Single(c => c.Code == SlotController.EVENT_NETBUG).Value as Dictionary<string, object?>;
        Assert.Equal(0, netbug!["errorCode"]);
        // Rows whose rid is wrong, textual or missing fail in the provider with
        // ERROR_UNEXPECTED_RID; text without a record or with bad content gives ERROR_UNKNOWN.
        Assert.Contains(netbug["errorText"], new[] { "ERROR_UNKNOWN", "ERROR_UNEXPECTED_RID" });
        Assert.Equal(host.Game.dp!.dataString, netbug["data"]);
        Assert.True(host.Game.preErrorState >= 0);
        // Further frames would repeat the report if the guard at the top of Update did not hold.
        host.Rig.World.Step(10);
        Assert.Single(host.Calls, c => c.Code == SlotController.STATE_CONNECTIONLOST);
        Assert.DoesNotContain(host.Rig.World.Logs.Entries, e => e.Kind == Engine.Diagnostics.LogKind.Exception);
    }

    [Fact]
    public void Retry_after_connection_lost_resends_the_same_request_and_resumes()
    {
        using var host = new Host();
        host.Rig.Transport.Enqueue(FakeHttpAnswer.Ok("oops")).Enqueue(FakeHttpAnswer.Ok(GoodInit));
        host.Rig.World.ExpectLog(Engine.Diagnostics.LogKind.Warning, "game answer refused");
        host.Start();
        host.Rig.World.RunUntil(() => host.Codes.Contains(SlotController.STATE_CONNECTIONLOST));
        host.Game.retryLastRequest();
        // Checked before any step: the error mark is cleared at once, so that Update polls again.
        Assert.Equal(-1, host.Game.preErrorState);
        host.Rig.World.RunUntil(() => host.Game.StartAnswer != null);
        var sent = host.Rig.Transport.Requests;
        // Equal bytes mean an equal request id, which is why GoodInit with rid 1 is accepted on
        // the second try.
        Assert.Equal(sent[0].Body, sent[1].Body);
    }

    [Fact]
    public void Error_reports_name_the_provider_error_and_the_answer()
    {
        var game = new SlotController();
        var calls = new List<(int, object?)>();
        game.callback = (c, v) => calls.Add((c, v));
        // This controller has no provider, and the reports still have to work: errorCode is -1
        // here, the error text below is ERROR_UNKNOWN and the request id is 0.
        game.processGSError();
        Assert.Equal(-1, ((Dictionary<string, object?>)calls[0].Item2!)["errorCode"]);
        game.processDPError();
        Assert.Equal("ERROR_UNKNOWN", ((Dictionary<string, object?>)calls[1].Item2!)["errorText"]);
        Assert.Equal(0, game.getRID());
        game.callback = null;
        game.processDPError(); // dropped without a callback
        Assert.Equal(2, calls.Count);
    }

    /// <summary>
    /// The answers are empty text, JSON with escaped quotes, and text with unbalanced braces;
    /// pasted in unescaped, the last two would break the report.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"rid\":3,\"name\":\"a \\\"quoted\\\" name\"}")]
    [InlineData("not json at all } {")]
    public void Game_error_data_is_valid_json_whatever_the_answer_holds(string answer)
    {
        using var rig = new GameRig();
        var game = rig.Camera.AddComponent<SlotController>();
        game.dp = rig.Camera.AddComponent<DataProvider>();
        game.dp.dataString = answer;
        Dictionary<string, object?>? report = null;
        game.callback = (c, v) => report = (Dictionary<string, object?>)v!;
        // One value contains a quote and the other is null, so escaping and null handling are
        // tested in the fields as well.
        game.processGameError("EVENT", [new("name", "item\"3"), new("step", null)]);
        using var doc = JsonDocument.Parse((string)report!["data"]!);
        Assert.Equal("item\"3", doc.RootElement.GetProperty("name").GetString());
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("step").ValueKind);
        // The answer is embedded as a JSON string, not as nested JSON, and so comes back character
        // for character.
        Assert.Equal(answer, doc.RootElement.GetProperty("dataString").GetString());
        Assert.Equal("EVENT", report["errorText"]);
    }

    [Fact]
    public void Sound_switch_before_start_reaches_the_sound_player_and_prefs_need_a_view()
    {
        using var rig = new GameRig();
        var game = rig.Camera.AddComponent<SlotController>();
        var calls = 0;
        game.callback = (_, _) => calls++;
        // No sound player is assigned yet, and the call must get by without one.
        game.setSound(false);
        // Without a view there is nothing to load, so the callback is not raised.
        game.loadPrefs();
        Assert.Equal(0, calls);
        game.sounds = rig.Camera.AddComponent<SoundController>();
        game.setSound(true);
        Assert.True(game.sounds.soundOn);
        // A value of the wrong type is dropped by itself: lang stays null while params is still
        // taken over.
        game.applyPrefs(new Dictionary<string, object?> { ["lang"] = "not a map", ["params"] = new Dictionary<string, object?>() });
        Assert.Null(game.lang);
        Assert.NotNull(game.@params);
    }

    [Fact]
    public void An_unknown_controller_name_is_an_error()
    {
        var registry = new GameControllers().Register<ProbeGame>("ProbeGame");
        var ex = Assert.Throws<KeyNotFoundException>(() => registry.Get("SlotModern"));
        // The message must name the controller that was asked for, so that a wrong setting can be
        // found from the log.
        Assert.Contains("SlotModern", ex.Message);
        // Registering a name twice is refused rather than replacing the first entry.
        Assert.Throws<ArgumentException>(() => registry.Register<ProbeGame>("ProbeGame"));
    }
}

public class AnswerCheckTests
{
    /// <summary>
    /// The columns are the answer, the expected number of items, whether results are required, and
    /// a fragment of the expected message, or null for acceptance. A missing list is fine when
    /// results are not required, but a list that is present and empty is refused even then.
    /// </summary>
    [Theory]
    [InlineData("""{"bonus_results":[[[5],[0],[3]]]}""", 3, true, null)]
    [InlineData("""{"bonus_results":[[[5],[0]]]}""", 3, true, "2 items")]
    [InlineData("""{"bonus_results":[[[5],[],[3]]]}""", 3, true, "empty")]
    [InlineData("""{}""", 3, true, "no bonus_results")]
    [InlineData("""{}""", 3, false, null)]
    [InlineData("""{"bonus_results":[]}""", 3, false, "no bonus_results")]
    public void Bonus_results_must_cover_every_item(string json, int items, bool needs, string? problem)
    {
        var result = AnswerChecks.BonusAnswer(JsonBinder.Read<BonusSDO>(json)!, items, needs);
        if (problem is null) Assert.Null(result);
        else Assert.Contains(problem, result);
    }

    /// <summary>
    /// A double_up_ok of 2 and a negative balance are refused, each with a message that names the
    /// cause.
    /// </summary>
    [Theory]
    [InlineData("""{"double_up_ok":1,"balance":200}""", null)]
    [InlineData("""{"double_up_ok":2,"balance":200}""", "double_up_ok")]
    [InlineData("""{"double_up_ok":0,"balance":-5}""", "negative")]
    public void Gamble_answers(string json, string? problem)
    {
        var result = AnswerChecks.ChanceAnswer(JsonBinder.Read<ChanceSDO>(json)!);
        if (problem is null) Assert.Null(result);
        else Assert.Contains(problem, result);
    }
}
