/*
 * Tests GameView as the host of a slot game, from choosing a lobby entry through download, start
 * and play to the return home. Rig builds a lobby host with a scripted bundle, file record and
 * entry, and its Open, StepUntil and Home drive one visit. FakeSlot takes the place of the real
 * game: it records what the host hands over and sends back the reports a test asks for. Unfinished
 * downloads sit in the static GameView.slotsWWW, keyed by address, and so outlive a single view.
 * Simulated time moves only with frames, while the bundle cache works on real threads, which is
 * why the rig waits between steps.
 */
#pragma warning disable IDE1006
using System.Numerics;
using App.LobbyCore.Framework;
using App.LobbyCore.Model;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Tests.LobbyCore.Framework;
using App.Tests.Scenarios;
using App.Views;
using Catalogue;
using Engine.Content;
using Engine.Platform;
using Engine.Scene;
using Engine.Testing.Fakes;
using Engine.UI;
using Games.Client;

namespace App.Tests.Views;

/// <summary>
/// A stand-in game that follows the host contract: it notes what the host handed it when it was started,
/// sends its preferences at once (as the games do from their start), and reports what the test tells it to.
/// </summary>
internal sealed class FakeSlot : SlotController
{
    /// <summary>
    /// The same name is registered with GameControllers and put into the entry; the host finds the
    /// controller through it, and an unregistered name ends in a failure text.
    /// </summary>
    public const string ClassName = "FakeSlot";

    public bool Started;
    /// <summary>
    /// Stays at -1 until StartSlot runs. Tests compare it with the current frame number to show
    /// that the start happened in the frame that completed the download.
    /// </summary>
    public long StartFrame = -1;
    public long StartBalance, StartMinBet, StartLastBet;
    public string? StartGameServer;
    public bool FieldsSetAtStart;
    public Dictionary<string, object?>? Prefs;
    /// <summary>
    /// A count and not a flag, so that a second teardown of the same game would be noticed.
    /// </summary>
    public int Disposed;
    public int Retries;
    public int Restores;
    public readonly List<long> External = [];
    public readonly List<string> Clicks = [];

    /// <summary>
    /// Records the arguments and takes stock of the inherited fields at this very moment, because
    /// the host must have filled them before the call. It then finds the cloned view, which must
    /// exist by now, and asks for its preferences, which come back through applyPrefs.
    /// </summary>
    public override void StartSlot(long balance, string guid, string gameserver, long minBet, long lastSessionBet, string originalurl, string originalkey)
    {
        Started = true;
        StartFrame = World.Clock.FrameCount;
        StartBalance = balance;
        StartMinBet = minBet;
        StartLastBet = lastSessionBet;
        StartGameServer = gameserver;
        // Evaluated here and not in the test, since a field filled in after the start would look
        // correct by then. The gameID of 3 is not the 42 of the file record, which the view keeps
        // as its own game_id.
        FieldsSetAtStart = buttons != null && callback != null && slotBundle != null && headers != null && gameID == 3
                           && slot_name != null && game_type != null && currencyName != null && gameName != null;
        state = STATE_INIT;
        slotView = World.Find("SlotView(Clone)");
        loadPrefs();
    }

    /// <summary>
    /// Keeps the map for the test before the base class applies it.
    /// </summary>
    public override void applyPrefs(Dictionary<string, object?> map)
    {
        Prefs = map;
        base.applyPrefs(map);
    }

    /// <summary>
    /// The state changes before the report goes out, so the host finds the game ready if it looks
    /// during the callback.
    /// </summary>
    public void Ready()
    {
        state = STATE_READY;
        tryCallback(STATE_READY, null);
    }

    public void Report(int code, object? value = null) => tryCallback(code, value);
    /// <summary>
    /// This and the overrides after it only count or collect the call and do not pass it to the
    /// base class, so a test sees exactly what the host asked for.
    /// </summary>
    public override void dispose() => Disposed++;
    public override void retryLastRequest() => Retries++;
    public override void restoreCamView() => Restores++;
    public override void UpdateExternalBalance(long balance) => External.Add(balance);
    public override void onClick(GameObject button) => Clicks.Add(button.Name);
}

[Collection(LobbyStaticsCollection.Name)]
public class GameHostTests
{
    private const string Key = "fake_slot";
    private const string BundleUrl = "http://127.0.0.1:9/bundles/fake_slot_120.bundle";
    /// <summary>
    /// The "other" entry is not one of the params the host passes on, and "free" is empty on
    /// purpose; the first-visit test checks that one is dropped and the other kept.
    /// </summary>
    private const string Prefs = """{"lang":{"title_EN":"Fake","title_RU":"Фейк"},"params":{"soundWinType":1,"paytablePages":2,"double":{"type":1},"free":{},"bonus":{"kind":3,"name":"wheel"},"other":5}}""";

    /// <summary>
    /// Builds a bundle whose prefab carries the preferences as the text of a disabled Text
    /// component. Serialize turns that JSON into a quoted string so it can sit inside the prefab's
    /// own JSON. Another template name gives a well-formed bundle without the view the host looks
    /// for.
    /// </summary>
    internal static byte[] Bundle(string template = "SlotView", string prefs = Prefs)
    {
        var view = $$"""{"name":"{{template}}","components":[{"type":"Text","text":{{System.Text.Json.JsonSerializer.Serialize(prefs)}},"enabled":false}],"children":[{"name":"reels"}]}""";
        return new BundleWriter(Key + "_120").AddPrefab(template, view).AddText("note", "x").ToBytes();
    }

    /// <summary>
    /// Built once and shared by the tests, so treat the array as read-only; the damaged case takes
    /// a copy of its first half.
    /// </summary>
    private static readonly byte[] GoodBundle = Bundle();

    private sealed class Rig : IAsyncDisposable
    {
        public readonly AppHost Host;
        public readonly SlotDescData Entry;

        /// <summary>
        /// Sets up the host before any visit: the controller is registered, the refresh and bundle
        /// answers are scripted, and the file list names the bundle. The entry starts without an
        /// address; the first visit derives it from that list.
        /// </summary>
        public Rig(FakeHttpAnswer? bundle = null, string controller = FakeSlot.ClassName, string refresh = "<xml><userinfo><cash value=\"0\"/><cash_fun value=\"777.00\"/></userinfo></xml>")
        {
            Host = ViewManagerTests.AtLobby();
            Host.Get<GameControllers>().Register<FakeSlot>(FakeSlot.ClassName);
            Host.Scripted.When(r => r.Url.AbsolutePath.EndsWith("/refresh"), FakeHttpAnswer.Ok(refresh));
            Host.Scripted.When(BundleUrl, bundle ?? FakeHttpAnswer.Ok(GoodBundle));
            // The host matches this record to the entry: its address becomes the entry's url, time
            // 120 its revision, and game_id 42 goes to the view.
            Host.Model.slotFiles = [new FileDO { name = BundleUrl, time = 120, game_id = 42 }];
            Entry = new SlotDescData("Fake", controller, "fakegame", Key, 1, 900, true) { type = SlotDescData.TYPE_SLOT };
        }

        /// <summary>
        /// Dispatches the entry as the lobby would, waits for a new transfer to reach the scripted
        /// server, and runs one frame. The returned view is the one now showing, whether or not its
        /// download can succeed.
        /// </summary>
        public GameView Open()
        {
            var requests = BundleRequests;
            // No new request is to be expected when an earlier visit's download is still running,
            // when the entry could not be given an address, or when the file is already on disk.
            // Waiting then would just use up the five seconds.
            var running = GameView.slotsWWW?.ContainsKey(BundleUrl) == true;
            Host.Get<ShowGameViewSignal>().Dispatch(Entry);
            // The cache starts a transfer on the pool: wait until it is on the (scripted) wire before the clock runs.
            if (!running && Entry.formated && !File.Exists(Cache.PathFor(BundleUrl, 120)))
                SpinWait.SpinUntil(() => BundleRequests > requests, TimeSpan.FromSeconds(5));
            Host.Step();
            return View!;
        }

        /// <summary>
        /// Null while the lobby or another view is showing, so callers that use it after Home must
        /// expect that.
        /// </summary>
        public GameView? View => Host.Current(UILayerStatics.UI_LAYER_VIEW) as GameView;
        public string ProgressText => View!.progressText!.Value;
        /// <summary>
        /// Null until the host has created the controller, and also when the controller is not a
        /// FakeSlot.
        /// </summary>
        public FakeSlot? Game => View?.slotController as FakeSlot;
        public BundleCache Cache => Host.World.GetFeature<BundleCache>()!;
        /// <summary>
        /// Counts requests that reached the scripted server, so a visit answered from the disk
        /// cache adds nothing.
        /// </summary>
        public int BundleRequests => Host.Scripted.Requests.Count(r => r.Url.ToString() == BundleUrl);

        /// <summary>Steps until <paramref name="condition"/>, letting the cache's pool work post its results between frames.</summary>
        public void StepUntil(Func<bool> condition, string what, int maxFrames = 600)
        {
            // The condition is tested before the first step, so a state already reached costs no
            // frame, and the loop stops in the very frame that fulfils it. The start-frame check
            // relies on this.
            for (var i = 0; !condition(); i++)
            {
                if (i > maxFrames) throw new TimeoutException("not reached: " + what);
                // Waits up to 20 ms of real time for posted work before each frame. Without it the
                // frames could run out before the pool threads have delivered anything.
                SpinWait.SpinUntil(() => Host.World.MainThread.Count > 0, TimeSpan.FromMilliseconds(20));
                Host.Step();
            }
        }

        public void Home()
        {
            Host.Tap("Canvas/AppRoot/UI_LAYER_VIEW/GameView/btnHome");
            // The extra frame lets the change of views finish before the caller looks at the lobby
            // or at what the game left behind.
            Host.Step();
        }

        public ValueTask DisposeAsync() => Host.DisposeAsync();
    }

    [Fact]
    public async Task The_first_visit_formats_the_entry_downloads_places_the_game_and_starts_it_in_the_creating_frame()
    {
        await using var rig = new Rig();
        // This value must come back as the last bet handed to the game, since a player who is not
        // logged in plays for fun.
        rig.Host.Model.prefsData.LastFunBet = 250;
        var view = rig.Open();

        // Opening filled these fields in from the file list, and they are set already before the
        // download is finished.
        Assert.Equal((Key, BundleUrl, 120, true), (rig.Entry.fileName, rig.Entry.url, rig.Entry.revision, rig.Entry.formated));
        Assert.Equal(42, view.game_id);
        // The ten game buttons are hidden and inert until the game shows them; home stays.
        Assert.Equal(11, view.buttons.Count);
        foreach (var (_, name) in GameView.GameButtons)
        {
            Assert.False(view.buttons[name].GetComponent<Button>()!.Enabled, name);
            Assert.False(view.buttons[name].GetComponent<Image>()!.Enabled, name);
        }
        Assert.True(view.buttons["btnHome"].GetComponent<Button>()!.Enabled);

        rig.StepUntil(() => view.ready, "download done");
        var game = rig.Game!;
        // Everything happened in the frame that saw the download done: clone, controller, fields, start, preferences.
        Assert.Equal(rig.Host.World.Clock.FrameCount, game.StartFrame);
        Assert.True(game.FieldsSetAtStart);
        Assert.Same(view.GameObject, game.GameObject);
        var clone = rig.Host.World.Find("SlotView(Clone)")!;
        Assert.Same(view.slotGO, clone);
        Assert.Equal(new Vector3(400, 240, 1), clone.Transform.Position);
        Assert.Equal(("$", "fakegame", "fun", Key, 3), (game.currencyName, game.gameName, game.game_type, game.slot_name, game.gameID));
        // Fun mode passes the fun balance, a minimum bet of 100 and the last fun bet set above;
        // the logged-in test sees a minimum of 0 instead.
        Assert.Equal((123456L, 100L, 250L, "http://127.0.0.1:9/gs"), (game.StartBalance, game.StartMinBet, game.StartLastBet, game.StartGameServer));
        // The game gets the service's own header object and not a copy. The same holds for the
        // button table in the next check.
        Assert.Same(rig.Host.Get<App.LobbyCore.Service.ILobbyService>().getCurrentHeaders(), game.headers);
        Assert.Same(view.buttons, game.buttons);
        Assert.False(game.useDebugData);
        Assert.Same(view.GameObject.Transform.Parent!.GameObject, game.canvasGO);

        // PREFLOADED: parsed preferences with the listed params only, the language set before applyPrefs.
        var prefs = game.Prefs!;
        Assert.Equal("Fake", ((Dictionary<string, string>)prefs["lang"]!)["title_EN"]);
        var ps = (Dictionary<string, object?>)prefs["params"]!;
        Assert.Equal(["soundWinType", "paytablePages", "double", "free", "bonus"], ps.Keys);
        // The nested maps are treated differently: the type in "double" is a number, an empty
        // "free" stays an empty map, and the values in "bonus" are turned into strings, so 3
        // arrives as "3".
        Assert.Equal(1, ((Dictionary<string, object?>)ps["double"]!)["type"]);
        Assert.Empty((Dictionary<string, object?>)ps["free"]!);
        Assert.Equal("3", ((Dictionary<string, string>)ps["bonus"]!)["kind"]);
        Assert.Equal("EN", game.langID);
        Assert.True(view.isDemo);
        Assert.Equal("initialization...", rig.ProgressText);
        Assert.True(view.progress!.ActiveSelf);

        // READY: the progress hides at the next frame; the ready report captured the screen.
        game.Ready();
        rig.Host.Step();
        Assert.True(view.initComplete);
        Assert.False(view.progress.ActiveSelf);
        var capture = Assert.IsType<RecordingScreenCapture>(rig.Host.World.GetFeature<IScreenCapture>());
        Assert.Equal(["SomeLevel"], capture.Requests);
        game.Ready();
        // Each ready report asks for its own screen capture, also when the game was ready before.
        Assert.Equal(2, capture.Requests.Count);
        Assert.True(view.shaderChecked);
    }

    [Fact]
    public async Task A_logged_in_player_starts_on_the_real_balance_and_its_events_write_the_real_balance()
    {
        await using var rig = new Rig();
        rig.Host.Model.IsLogin = true;
        rig.Host.Model.Balance = 5000;
        rig.Host.Model.Currency = "eur";
        var view = rig.Open();
        rig.StepUntil(() => view.ready, "download done");
        var game = rig.Game!;
        Assert.Equal(("real", 5000L, 0L, "р"), (game.game_type, game.StartBalance, game.StartMinBet, game.currencyName));
        Assert.False(view.isDemo);

        // Remembered before the report, to show that a real-money balance leaves the fun balance
        // as it was.
        var fun = rig.Host.Model.FunBalance;
        game.Report(SlotController.EVENT_BALANCE, 4321L);
        Assert.Equal((4321, fun), (rig.Host.Model.Balance, rig.Host.Model.FunBalance));
        // The bet is stored under the real-money preference, kept apart from the fun bet that the
        // first-visit test uses.
        game.Report(SlotController.EVENT_BETCHANGED, 150L);
        Assert.Equal(150, rig.Host.Model.prefsData.LastRealBet);
    }

    [Fact]
    public async Task Game_events_reach_the_model_the_dialogs_and_the_game()
    {
        await using var rig = new Rig();
        var view = rig.Open();
        rig.StepUntil(() => view.ready, "download done");
        var game = rig.Game!;
        var model = rig.Host.Model;

        game.Report(SlotController.EVENT_BALANCE, 99_00L);
        Assert.Equal(9900, model.FunBalance);
        game.Report(SlotController.EVENT_BALANCE, 12.5); // a decimal rounds half to even
        Assert.Equal(12, model.FunBalance);

        // Experience grows by one for each whole thousand of a single bet, and the rest is not
        // carried over: 999 gives 0, 2500 gives 2 and 3999.9 gives 3, which makes 5 in total. Were
        // rests added up, 999 and 2500 together would already give 3.
        var exp = model.Exp;
        game.Report(SlotController.EVENT_BET, 999L);
        Assert.Equal(exp, model.Exp);
        game.Report(SlotController.EVENT_BET, 2500L);
        Assert.Equal(exp + 2, model.Exp);
        game.Report(SlotController.EVENT_BET, 3999.9);
        Assert.Equal(exp + 5, model.Exp);

        // The low-balance dialog: "continue" asks the game to restore its view; close does nothing.
        game.Report(SlotController.EVENT_LOWBALANCE_CONTINUE);
        rig.Host.Step();
        Assert.Equal("CONTINUE", rig.Host.Pointer.Resolve(StartScenarioTests.MessageLayer + "/btn2").GetComponentInChildren<Text>(includeInactive: true)!.Value);
        rig.Host.Tap(StartScenarioTests.MessageLayer + "/btn2");
        Assert.Equal(1, game.Restores);
        game.Report(SlotController.EVENT_LOWBALANCE);
        rig.Host.Step();
        // Closing the dialog must neither leave the game nor touch it; the same view is still
        // showing afterwards.
        rig.Host.Tap(StartScenarioTests.MessageLayer + "/btnClose");
        Assert.Same(view, rig.View);

        // Auto, spinner, notice.
        game.Report(SlotController.STATE_INAUTO, true);
        Assert.Equal("STOP", ViewParts.FindText(view.GameObject, "GUIGameButtons/btnAuto/Text")!.Value);
        game.Report(SlotController.STATE_INAUTO, false);
        Assert.Equal("AUTO", ViewParts.FindText(view.GameObject, "GUIGameButtons/btnAuto/Text")!.Value);

        // A balance change outside a payment leaves the game alone; one in a payment hands it the model's balance.
        model.FunBalance = 100;
        Assert.Empty(game.External);
        // The flag has to be up at the moment the balance changes, because the host looks at it
        // while handling that change. It is taken down again so that later changes stay with the
        // model.
        model.inPaymentRefresh = true;
        model.FunBalance = 2000;
        model.inPaymentRefresh = false;
        Assert.Equal([2000L], game.External);

        // Error reports go to the error log only, one per report; a value that is not an error map is dropped.
        var bugs = view.bugsLogger!;
        // The log may already hold entries, so the check counts the growth: four reports are sent
        // and three are kept.
        var queued = bugs.logs.Count;
        var error = new Dictionary<string, object?> { ["errorCode"] = 7L, ["errorText"] = "boom", ["data"] = "{}" };
        foreach (var code in new[] { SlotController.EVENT_GSBUG, SlotController.EVENT_NETBUG, SlotController.EVENT_GAMEBUG })
            game.Report(code, error);
        game.Report(SlotController.EVENT_NETBUG, "not a map");
        Assert.Equal(queued + 3, bugs.logs.Count);
        Assert.Null(rig.Host.Current(UILayerStatics.UI_LAYER_MESSAGE_MODAL));

        // Session loss shows the progress again until the next ready report.
        game.Ready();
        rig.Host.Step();
        game.Report(SlotController.STATE_SESSIONLOST);
        Assert.True(view.progress!.ActiveSelf);
        Assert.Equal("reinitialization...", rig.ProgressText);
        // No frame passes before the check: after a session loss the ready report itself hides the
        // progress, whereas the first start hides it at the next frame.
        game.Ready();
        Assert.False(view.progress.ActiveSelf);
        Assert.False(view.sessionLost);
    }

    [Fact]
    public async Task The_exit_button_of_the_host_dialog_goes_home_and_the_game_is_torn_down()
    {
        await using var rig = new Rig();
        var view = rig.Open();
        rig.StepUntil(() => view.ready, "download done");
        var game = rig.Game!;
        var bundle = view.slotBundle!;
        // Gives the model a balance that differs from the server's, so the final check can tell
        // which of the two won.
        game.Report(SlotController.EVENT_BALANCE, 5L);
        // Refreshes sent so far are counted first, because only one sent after leaving the game
        // proves the point.
        var refreshes = rig.Host.Scripted.Requests.Count(r => r.Url.AbsolutePath.EndsWith("/refresh"));

        game.Report(SlotController.EVENT_UNEXPECTED_RID);
        rig.Host.Step();
        rig.Host.Tap(StartScenarioTests.MessageLayer + "/btn0");
        rig.Host.Step();

        Assert.IsType<LobbyView>(rig.Host.Current(UILayerStatics.UI_LAYER_VIEW));
        Assert.Equal(1, game.Disposed);
        // Going home releases all the game held: the controller is disposed once, the bundle is
        // unloaded, the clone is gone and no download stays in the table.
        Assert.False(bundle.IsLoaded);
        Assert.Null(rig.Host.World.Find("SlotView(Clone)", includeInactive: true));
        Assert.Empty(GameView.slotsWWW!);
        rig.StepUntil(() => rig.Host.Scripted.Requests.Count(r => r.Url.AbsolutePath.EndsWith("/refresh")) > refreshes, "refresh sent");
        // The refresh answer sets the lobby's balance from the server, whatever the game reported.
        rig.StepUntil(() => rig.Host.Model.FunBalance == 77700, "server balance");
    }

    [Fact]
    public async Task Home_plays_its_sound_after_the_lobby_is_back_and_a_game_button_reaches_the_game()
    {
        await using var rig = new Rig();
        var view = rig.Open();
        rig.StepUntil(() => view.ready, "download done");
        var game = rig.Game!;
        // Game buttons start hidden and inert, so this one must be switched on, as a running game
        // would do, before a tap can reach it.
        Helper.toggleRenderer(view.buttons["btnSpin"].Transform, true);
        rig.Host.Tap("Canvas/AppRoot/UI_LAYER_VIEW/GameView/GUIGameButtons/btnSpin");
        Assert.Equal(["btnSpin"], game.Clicks);

        rig.Home();
        Assert.IsType<LobbyView>(rig.Host.Current(UILayerStatics.UI_LAYER_VIEW));
        Assert.Equal(1, game.Disposed);
        var log = rig.Host.Test.Logs.Entries.Select(e => e.Message).ToList();
        Assert.Contains("GameViewMediator.onClick() buttonName = btnHome", log);
    }

    [Fact]
    public async Task A_download_left_unfinished_is_taken_over_by_the_next_visit_and_a_finished_one_is_not()
    {
        // The transfer is spread over ten seconds of simulated time, so four seconds leave it
        // visibly part-way.
        await using var rig = new Rig(FakeHttpAnswer.Ok(GoodBundle).After(10));
        var first = rig.Open();
        rig.Host.Run(4);
        // The pattern accepts 1% to 99%, so neither an untouched nor a finished download passes.
        Assert.Matches("^[1-9][0-9]?%$", rig.ProgressText);
        var download = first.slotDownload!;
        var before = int.Parse(rig.ProgressText.TrimEnd('%'));

        rig.Home();
        // Leaving in the middle keeps the download in the static table and does not dispose it, so
        // it can go on without a view.
        Assert.Same(download, GameView.slotsWWW![BundleUrl]);
        Assert.False(download.IsDisposed);
        // Time spent in the lobby counts too: the next visit must show more than the percentage it
        // was left at.
        rig.Host.Run(2);

        var second = rig.Open();
        Assert.NotSame(first, second);
        Assert.Same(download, second.slotDownload);
        rig.Host.Step();
        Assert.True(int.Parse(rig.ProgressText.TrimEnd('%')) > before, rig.ProgressText + " after " + before + "%");
        rig.StepUntil(() => second.ready, "download done", maxFrames: 2000);
        Assert.True(rig.Game!.Started);
        // Both visits together cost one request, because the second view took over the first one's
        // download object.
        Assert.Equal(1, rig.BundleRequests);

        // After a completed visit the next one starts a new download, which the disk cache answers.
        rig.Home();
        Assert.Empty(GameView.slotsWWW!);
        var third = rig.Open();
        Assert.NotSame(download, third.slotDownload);
        rig.StepUntil(() => third.ready, "cached bundle");
        Assert.True(third.slotDownload!.FromCache);
        Assert.Equal(1, rig.BundleRequests);
    }

    [Fact]
    public async Task A_download_without_growth_fails_after_40_seconds_and_one_that_keeps_growing_never_does()
    {
        // No length is announced and the answer is held back for 1000 seconds, so no progress can
        // be seen at all.
        await using (var stalled = new Rig(new FakeHttpAnswer { Body = GoodBundle, AnnounceLength = false, Delay = 1000 }))
        {
            // The cache's own timeout is moved far out of the way, so that the failure can only
            // come from the view's watch for growth.
            stalled.Cache.Timeout = TimeSpan.FromSeconds(2000);
            var view = stalled.Open();
            // Half a second short of the limit nothing has failed yet; one more second brings the
            // total to 40.5 and crosses it.
            stalled.Host.Run(39.5);
            Assert.Equal("0%", stalled.ProgressText);
            stalled.Host.Run(1);
            Assert.Equal("Error: Connection to server is lost!", stalled.ProgressText);
            Assert.Null(view.slotDownload);
            Assert.Empty(GameView.slotsWWW!);
            stalled.Home();
            Assert.IsType<LobbyView>(stalled.Host.Current(UILayerStatics.UI_LAYER_VIEW));
        }
        // This transfer takes more than twice the limit but grows steadily, and each growth
        // restarts the watch.
        await using (var slow = new Rig(FakeHttpAnswer.Ok(GoodBundle).After(90)))
        {
            slow.Cache.Timeout = TimeSpan.FromSeconds(2000);
            var view = slow.Open();
            slow.Host.Run(60);
            // After 60 of 90 seconds about 66% is expected; the range from 55% to 69% leaves room
            // for a late start.
            Assert.Matches("^(5[5-9]|6[0-9])%$", slow.ProgressText);
            slow.StepUntil(() => view.ready, "slow download done", maxFrames: 3000);
            Assert.True(slow.Game!.Started);
        }
    }

    /// <summary>
    /// The first value selects the fault to build in the test, the second is how the text on screen
    /// must begin. The text may go on with more detail.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "damaged", "Error: downloaded bundle is refused" },
        { "no template", "Error: the bundle has no \"SlotView\"" },
        { "unknown controller", "Error: no game controller \"NoSuchGame\"" },
        { "http error", "Error: HTTP 500" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_start_that_cannot_go_on_ends_in_the_failure_text_with_nothing_left_behind(string kind, string text)
    {
        // The unknown controller case falls through to the good bundle, since its fault lies in
        // the entry's controller name set below.
        var answer = kind switch
        {
            "damaged" => FakeHttpAnswer.Ok(GoodBundle.Take(GoodBundle.Length / 2).ToArray()),
            "no template" => FakeHttpAnswer.Ok(Bundle(template: "OtherView")),
            "http error" => FakeHttpAnswer.WithStatus(500, "Internal Server Error"),
            _ => FakeHttpAnswer.Ok(GoodBundle),
        };
        await using var rig = new Rig(answer, controller: kind == "unknown controller" ? "NoSuchGame" : FakeSlot.ClassName);
        var view = rig.Open();
        rig.StepUntil(() => rig.ProgressText.StartsWith("Error: ", StringComparison.Ordinal), "failure text");
        rig.Host.Step();

        Assert.StartsWith(text, rig.ProgressText);
        // A failed start has to undo the steps it had completed: controller, bundle, clone and
        // table entry must be gone whether it failed early, as on an HTTP error, or late, as on a
        // missing controller.
        Assert.Null(view.slotController);
        Assert.Null(view.slotDownload);
        Assert.Null(view.slotBundle);
        Assert.Empty(GameView.slotsWWW!);
        Assert.Null(rig.Host.World.Find("SlotView(Clone)", includeInactive: true));
        // These failures are shown to the player and must not also appear as errors in the log.
        Assert.DoesNotContain(rig.Host.Test.Logs.Entries, e => e.Kind == Engine.Diagnostics.LogKind.Error);
        rig.Home();
        Assert.IsType<LobbyView>(rig.Host.Current(UILayerStatics.UI_LAYER_VIEW));
    }

    [Fact]
    public async Task A_game_whose_file_is_missing_shows_the_unknown_error_and_downloads_nothing()
    {
        await using var rig = new Rig();
        // With an empty file list the entry finds no address, so it stays unformatted and the
        // visit ends before a download is started.
        rig.Host.Model.slotFiles = [];
        var view = rig.Open();
        rig.Host.Step();
        Assert.Equal("An unknown error occurred!", rig.ProgressText);
        Assert.False(rig.Entry.formated);
        Assert.Null(view.slotDownload);
        Assert.Equal(0, rig.BundleRequests);
    }

    [Theory]
    [InlineData("""{"lang":{"a_EN":"A","n":5}}""", false)]
    [InlineData("""{"params":{"double":{},"paytablePages":"x","soundWinType":2.5}}""", true)]
    [InlineData("not json", false)]
    [InlineData("[1,2]", false)]
    public void Preferences_keep_lang_always_and_params_only_when_present(string text, bool hasParams)
    {
        // Unreadable text and a JSON array do not throw: they give a map with a lang entry and
        // without params.
        var map = GamePrefs.Parse(text);
        Assert.IsType<Dictionary<string, string>>(map["lang"]);
        Assert.Equal(hasParams, map.ContainsKey("params"));
        // Values in lang are all kept as strings, so the number 5 becomes "5".
        if (text.Contains("\"n\":5")) Assert.Equal("5", ((Dictionary<string, string>)map["lang"]!)["n"]);
        if (hasParams)
        {
            var ps = (Dictionary<string, object?>)map["params"]!;
            Assert.Empty((Dictionary<string, object?>)ps["double"]!);
            // A listed number that cannot be read becomes 0, and 2.5 becomes the whole number 2.
            Assert.Equal(0, ps["paytablePages"]);
            Assert.Equal(2, ps["soundWinType"]);
        }
    }

    [Fact]
    public void A_nesting_too_deep_is_refused_without_an_exception()
    {
        // One outer object and 40 nested ones make 41 opening braces, matched by 41 closing ones.
        // The text is therefore well-formed, and its depth alone is what gets it refused, leaving
        // lang empty.
        var deep = "{\"lang\":" + string.Concat(Enumerable.Repeat("{\"a\":", 40)) + "1" + new string('}', 41);
        Assert.Empty((Dictionary<string, string>)GamePrefs.Parse(deep)["lang"]!);
    }
}
