/*
 * Plays slot games headless, drives them into chosen phases and prints what a frame costs in each
 * phase. Main builds a Rig per game, starts it, and either measures directly or hands it to
 * FreeSpins, Pick or Wheel. These follow one pattern: queue the server's answer, press a button,
 * step in coarse 10 ms frames with Run until the phase is reached, then let Measure take many 10
 * us frames inside it. Answers must be queued before the action that asks for them and in the
 * order of the requests, so the rid values count up from 1 within a rig. A phase that is not
 * reached ends the run with an exception in Run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Content.Bundles.Slots;
using Engine.Content;
using Engine.Hosting;
using Engine.Scene;
using Engine.Testing;
using Engine.Testing.Fakes;
using Games.Client;
using Games.Slots;

namespace Slots.Bench;

/// <summary>
/// Headless frames of the reel slot on a real generated bundle, its game server scripted on the fake transport:
///   start: from the slot view's clone and the host's creating frame to STATE_READY (bundle already loaded);
///   turning: one frame while the five reels turn (the stopping phase, stretched by a tiny frame step);
///   lines: one frame while a two-line win is presented;
///   free spins (a game with the expanding symbol): the announcement, a free spin's turning reels, the summary;
///   the pick bonus (both kinds): waiting for a pick, a picked chest opening;
///   the wheel bonus: waiting for a spin, the turning wheel.
/// Prints mean time and bytes allocated per frame over FRAMES steady frames (20,000) after a warm-up.
///   dotnet run -c Release --project bench/Slots.Bench [-- --frames 20000 --key amber_orchard --free-key copper_lanterns
///     --pick-key copper_lanterns --pick2-key velvet_comet --wheel-key sapphire_tides]
/// </summary>
public static class Program
{
    /// <summary>
    /// Builds a fresh Rig for each scenario and disposes it before the next, even when two use the
    /// same key, so queued answers and rid numbering begin anew.
    /// </summary>
    public static int Main(string[] args)
    {
        var frames = int.Parse(Arg(args, "--frames", "20000"), CultureInfo.InvariantCulture);
        var key = Arg(args, "--key", "amber_orchard");
        var freeKey = Arg(args, "--free-key", "copper_lanterns");

        using (var rig = new Rig(key))
        {
            // The clock starts only after the Rig's constructor has generated and loaded the
            // bundle, so the figure holds the game's start alone.
            var sw = Stopwatch.StartNew();
            var startFrames = rig.Start();
            sw.Stop();
            Console.WriteLine($"start to STATE_READY (bundle loaded, scripted init, {startFrames} frames): {sw.Elapsed.TotalMilliseconds:F1} ms");

            var game = rig.Game;
            // One inner array per reel, holding the symbols at its three rows. The first payline's
            // row on reel 0 picks the symbol reported as winning: were that row 1, sym would be 2.
            int[][] stops = [[1, 2, 3], [4, 5, 6], [7, 0, 1], [2, 3, 4], [5, 6, 7]];
            var sym = stops[0][rig.Definition.Paylines[0][0]];
            // Two winning lines of 30 and 20 give a total win of 50. The rid is 2 because the init
            // answer took 1.
            rig.Answer(SpinAnswer(2, stops, [(1, 30, sym), (2, 20, sym)]));
            rig.Click("btnSpin");
            while (!game.isSpinning) rig.World.Step();
            // With the default frame count, warm-up and measurement advance 22,000 frames of 10
            // us, only 0.22 s of game time, which is how the reels can still be turning at the
            // end.
            Measure("frame while the reels turn", rig.World, frames, () => game.isSpinning);

            while (game.state != SlotController.STATE_RESULT) rig.World.StepSeconds(0.01);
            rig.World.StepSeconds(0.001);
            Measure("frame while win lines are presented", rig.World, frames, () => game.lines!.getInAnimation());
        }

        using (var rig = new Rig(freeKey))
        {
            rig.Start();
            FreeSpins(rig, frames);
        }
        // Both keys go through the same code; Pick prints the controller's runtime type, which
        // tells the two kinds of bonus apart in the output.
        foreach (var pickKey in new[] { Arg(args, "--pick-key", "copper_lanterns"), Arg(args, "--pick2-key", "velvet_comet") })
        {
            using var rig = new Rig(pickKey);
            rig.Start();
            Pick(rig, frames);
        }
        using (var rig = new Rig(Arg(args, "--wheel-key", "sapphire_tides")))
        {
            rig.Start();
            Wheel(rig, frames);
        }
        return 0;
    }

    /// <summary>A spin that wins the bonus, collect, and the opening answer: the bonus waits for the player.</summary>
    private static BonusController OpenBonus(Rig rig)
    {
        var game = rig.Game;
        // Symbol 8 lands once on each of the first three reels and no line wins; bonusId 0 in
        // place of the default -1 is what marks the spin as winning a bonus.
        int[][] window = [[8, 2, 3], [4, 8, 6], [7, 0, 8], [2, 3, 4], [5, 6, 7]];
        rig.Answer(SpinAnswer(2, window, [], bonusId: 0));
        rig.Click("btnSpin");
        Run(rig, () => game.state == SlotController.STATE_RESULT, "the bonus spin's result");
        // Queued before the collect click, since collecting leads to the bonus's opening request.
        // Round 0 with a zero win opens the bonus without paying.
        rig.Answer("""{"rid":3,"command":"bonus","status":"ok","error":0,"bonus_round":0,"bonus_end":0,"bonus_win":0,"balance":1000000}""");
        rig.Click("btnCollect");
        // The pattern tests for the controller's presence and its state together, so it is simply
        // false while no bonus controller exists.
        Run(rig, () => game.bonusController is BonusController { state: BonusController.STATE_READY }, "the bonus's opening answer");
        rig.World.StepSeconds(1.1); // the first second after the opening answer takes no answer
        return (BonusController)game.bonusController!;
    }

    private static void Pick(Rig rig, int frames)
    {
        // The cast demands a game whose bonus is a pick bonus; a key with another kind ends here
        // with an InvalidCastException.
        var bonus = (PickBonusController)OpenBonus(rig);
        var kind = bonus.GetType().Name;
        Measure($"frame while the pick bonus waits for a pick ({kind}, {bonus.itemsCount} chests)", rig.World, frames, () => bonus.step == PickBonusController.STEP_CHOOSE);

        // The answer's bonus_choice of 1 matches the button pressed next, itemButtons[1]. With
        // bonus_end 0 the bonus goes on after this pick, and the balance grows by the 500 won.
        rig.Answer("""{"rid":4,"command":"bonus","status":"ok","error":0,"bonus_round":1,"bonus_end":0,"bonus_choice":1,"bonus_win":500,"balance":1000500}""");
        bonus.itemButtons[1]!.GetComponent<Engine.UI.Button>()!.Press();
        Run(rig, () => bonus.step == PickBonusController.STEP_CHOOSEANIM, "the picked chest's animation");
        Measure($"frame while a picked chest opens ({kind})", rig.World, frames, () => bonus.step == PickBonusController.STEP_CHOOSEANIM);
    }

    private static void Wheel(Rig rig, int frames)
    {
        // As in Pick, the cast requires a key whose bonus is of this controller type.
        var wheel = (ModernBonus3Controller)OpenBonus(rig);
        Measure($"frame while the wheel waits for a spin ({wheel.itemsCount} segments)", rig.World, frames, () => wheel.step == ModernBonus3Controller.STEP_CHOOSE);

        // Carries no bonus_choice, unlike the pick answer: the player only starts the wheel and
        // chooses nothing.
        rig.Answer("""{"rid":4,"command":"bonus","status":"ok","error":0,"bonus_round":1,"bonus_end":0,"bonus_win":500,"balance":1000500}""");
        wheel.spinButton!.GetComponent<Engine.UI.Button>()!.Press();
        Run(rig, () => wheel.step == ModernBonus3Controller.STEP_CHOOSEANIM, "the turning wheel");
        Measure("frame while the wheel turns", rig.World, frames, () => wheel.step == ModernBonus3Controller.STEP_CHOOSEANIM);
    }

    /// <summary>A spin that brings 8 free spins, then the session: the announcement, a turning free spin, the summary.</summary>
    private static void FreeSpins(Rig rig, int frames)
    {
        var game = rig.Game;
        // Symbol 9 on the first three reels goes with the award of 8 free spins; played stays
        // false because this is still a paid spin.
        int[][] window = [[9, 2, 3], [4, 9, 6], [7, 0, 9], [2, 3, 4], [5, 6, 7]];
        rig.Answer(SpinAnswer(2, window, [], freespin: 8, specSymbol: 3));
        rig.Click("btnSpin");
        Run(rig, () => game.free is { } f && f.getState() == FreeSpinStates.STATE_WAITFORSTART, "the announcement");
        Measure("frame while the free-spin announcement shows", rig.World, frames, () => game.free!.getState() == FreeSpinStates.STATE_WAITFORSTART);

        int[][] stops = [[1, 2, 3], [4, 5, 6], [7, 0, 1], [2, 3, 4], [5, 6, 7]];
        var sym = stops[0][rig.Definition.Paylines[0][0]];
        for (int i = 0; i < 8; i++)
            rig.Answer(SpinAnswer(3 + i, stops, i % 2 == 0 ? [(1, 40, sym)] : [], freespin: 7 - i, played: true, specSymbol: 3));
        rig.Click("btnSpin"); // the go-ahead
        Run(rig, () => game.isSpinning, "the first free spin");
        // The phase check also asks for GAME_FREE, so that a turning reel outside the session
        // would not count.
        Measure("frame while a free spin's reels turn", rig.World, frames, () => game.isSpinning && game.game == SlotController.GAME_FREE);

        // All remaining spins and their wins must play out first, so the limit is raised to
        // 200,000 frames, or 2,000 s of game time, against 200 s by default.
        Run(rig, () => game.free?.getState() == FreeSpinStates.STATE_WAITCLOSE, "the summary", 200_000);
        Measure("frame while the free-spin summary shows", rig.World, frames, () => game.free!.getState() == FreeSpinStates.STATE_WAITCLOSE);
    }

    /// <summary>Steps the game in 10 ms frames until <paramref name="done"/>.</summary>
    private static void Run(Rig rig, Func<bool> done, string what, int maxFrames = 20_000)
    {
        // The condition is tested before stepping, so a phase already reached costs no 10 ms
        // frame. The limit turns a stuck game into an exception naming the phase instead of an
        // endless loop.
        for (int i = 0; !done(); i++)
        {
            if (i >= maxFrames) throw new TimeoutException($"{what} not reached");
            rig.World.StepSeconds(0.01);
        }
        // One more short frame runs after the condition holds, too short to carry the game far
        // into the phase before measuring begins.
        rig.World.StepSeconds(0.001);
    }

    /// <summary>
    /// The phase is not checked while stepping, only once at the end; a printed False means that
    /// some of the averaged frames may belong to a later phase.
    /// </summary>
    private static void Measure(string what, TestWorld world, int frames, Func<bool> still)
    {
        for (var i = 0; i < 2000; i++) world.Step(); // warm-up
        // Clears the warm-up's garbage first, so that collecting it is less likely to fall into
        // the timed loop.
        GC.Collect();
        // This counter only grows and is not lowered by collections, so the difference is what
        // this thread allocated; work on other threads is not included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) world.Step();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds become microseconds per frame: 50 ms over 20,000 frames prints as 2.50 us.
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} us/frame, {(double)bytes / frames:F1} bytes/frame over {frames} frames (still in phase: {still()})");
    }

    /// <summary>One game on its generated bundle in a headless world on a 10 us frame step, its game server scripted.</summary>
    private sealed class Rig : IDisposable
    {
        private static readonly string[] ButtonNames =
            ["btnHelp", "btnLines", "btnBet", "btnSpin", "btnAuto", "btnCollect", "btnDouble", "btnPagePrev", "btnPageNext", "btnClose", "btnHome"];

        private readonly TestServices _services;
        private readonly ContentBundle _bundle;
        private readonly GameObject _canvas;
        /// <summary>
        /// Filled by Start and shared with the host settings, so Click passes the game the same
        /// objects it was given; before Start, or for a name outside ButtonNames, the lookup
        /// throws.
        /// </summary>
        private readonly Dictionary<string, GameObject> _buttons = new(StringComparer.Ordinal);

        /// <summary>
        /// Order matters: component types are registered before the world takes the registry, and
        /// the world must exist before the services and the bundle's decoders that are built on it.
        /// The closing step gets a first frame done outside the timed start.
        /// </summary>
        public Rig(string key)
        {
            Key = key;
            Definition = SlotDefinitionGenerator.For(key);
            var archive = SlotBundleGenerator.Build(key, 120);
            var registry = new ComponentRegistry();
            PresentationSetup.RegisterTypes(registry);
            World = new TestWorld(1e-5, components: registry);
            _services = TestServices.Install(World.World, World.TempDirectory);
            World.Create("Main Camera").AddComponent<JSONProcessor>();
            _canvas = World.Create("Canvas");
            _bundle = ContentBundle.Load(archive, AssetDecoders.ForWorld(World.World));
            World.Step();
        }

        public string Key { get; }
        public SlotGameDefinition Definition { get; }
        public TestWorld World { get; }
        /// <summary>
        /// Null until Start has attached the game, so Start must come before Click or any use of
        /// Game.
        /// </summary>
        public SlotModern Game { get; private set; } = null!;

        /// <summary>The host's creating frame and the game's start, up to STATE_READY; the frames it took.</summary>
        public int Start()
        {
            // Queued before the game is attached, so the init request finds its answer waiting.
            Answer(InitAnswer(Definition));
            var template = _bundle.LoadAsset<GameObject>(SlotBundleGenerator.ViewName)!;
            World.World.Instantiate(template).Transform.LocalPosition = new System.Numerics.Vector3(400, 240, 1);
            var screen = World.Create("GameView");
            foreach (var name in ButtonNames) _buttons[name] = World.Create(name, _canvas.Transform);
            Game = (SlotModern)GameHost.Attach(screen, go => go.AddComponent<SlotModern>(), new GameHostSettings
            {
                Buttons = _buttons, CurrencyName = "FUN", GameName = Key, SlotBundle = _bundle, CanvasGO = _canvas,
                Headers = new Dictionary<string, string>(), SlotName = Key, GameType = "fun", GameServer = "http://127.0.0.1:9/gs",
                Callback = (code, value) =>
                {
                    // Other codes are ignored. The game is fetched from the screen object because
                    // Game is assigned only once Attach returns, and the callback could run before
                    // that.
                    if (code != SlotController.STATE_PREFLOADED) return;
                    var g = screen.GetComponent<SlotModern>()!;
                    g.langID = "EN";
                    g.applyPrefs(ParsePrefs((string)value!));
                },
            });
            // Returns the number of steps taken. After 1,000 steps without STATE_READY it gives up
            // without throwing and returns 1001.
            var n = 0;
            while (Game.state != SlotController.STATE_READY && n++ < 1000) World.Step();
            return n;
        }

        /// <summary>
        /// Answers are handed out from a queue, so the order of calls decides which request gets
        /// which answer.
        /// </summary>
        public void Answer(string json) => _services.Transport.Enqueue(FakeHttpAnswer.Ok(json));

        /// <summary>
        /// Calls the game's click handler directly, with no pointer input or hit test involved.
        /// </summary>
        public void Click(string button) => Game.onClick(_buttons[button]);

        public void Dispose()
        {
            _services.Dispose();
            World.Dispose();
        }
    }

    /// <summary>The preferences text as the host reads it: "lang" as texts, "params" as JSON values.</summary>
    private static Dictionary<string, object?> ParsePrefs(string text)
    {
        using var doc = JsonDocument.Parse(text);
        // A section missing from the text is left out of the map rather than added empty. In
        // "lang" a JSON null becomes an empty text, while a number or object there makes GetString
        // throw.
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (doc.RootElement.TryGetProperty("lang", out var lang))
            map["lang"] = lang.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "", StringComparer.Ordinal);
        if (doc.RootElement.TryGetProperty("params", out var ps))
            map["params"] = ps.EnumerateObject().ToDictionary(p => p.Name, p => (object?)p.Value.Clone(), StringComparer.Ordinal);
        return map;
    }

    /// <summary>
    /// Paylines, coins and paytable come from the game's own definition, so the scripted server
    /// agrees with the generated bundle; the five reels all start on 1, 2, 3.
    /// </summary>
    private static string InitAnswer(SlotGameDefinition d) => new JsonObject
    {
        ["rid"] = 1, ["error"] = 0, ["lobby_game_session_id"] = "bench", ["balance"] = 1_000_000,
        ["lines"] = new JsonArray([.. d.Paylines.Select(l => (JsonNode)new JsonArray([.. l.Select(r => (JsonNode)r)]))]),
        ["coins"] = new JsonArray([.. d.Coins.Select(c => (JsonNode)c)]),
        ["paytable"] = new JsonArray([.. d.Paytable.Select(row => (JsonNode)new JsonArray([.. row.Select(v => (JsonNode)v)]))]),
        ["stop_reel"] = new JsonArray([.. Enumerable.Range(0, 5).Select(r => (JsonNode)new JsonArray(1, 2, 3))]),
        ["bonus_symbols"] = new JsonArray(d.BonusSymbol), ["scatter_symbol"] = d.ScatterSymbol,
    }.ToJsonString();

    /// <summary>A spin answer; <paramref name="played"/> marks a spin of a free-spin session.</summary>
    private static string SpinAnswer(int rid, int[][] stops, (int Line, long Win, int Symbol)[] wins, int freespin = -1, bool played = false,
        int bonusId = -1, int specSymbol = 0)
    {
        var lines = new JsonObject();
        // Keyed by line number, each entry holds the win, a fixed 3 and the symbol: (1, 30, 5)
        // becomes "1": [30, 3, 5]. A line given twice keeps only its last entry, yet both wins
        // count in the total.
        foreach (var (line, win, symbol) in wins) lines[line.ToString(CultureInfo.InvariantCulture)] = new JsonArray(win, 3, symbol);
        // The field bonusGames is set only by the spin that awards the session: freespin 8
        // unplayed gives 8, a played spin with 7 left gives 0, and the default -1 gives 0.
        return new JsonObject
        {
            ["rid"] = rid, ["error"] = 0, ["balance"] = 1_000_000, ["win"] = wins.Sum(w => w.Win), ["bonus_id"] = bonusId,
            ["freespin"] = freespin, ["freespin_flag"] = played,
            ["stop_reel"] = new JsonArray([.. stops.Select(r => (JsonNode)new JsonArray([.. r.Select(v => (JsonNode)v)]))]),
            ["win_lines"] = lines,
            ["game"] = new JsonObject { ["specSymbolID"] = specSymbol, ["bonusGames"] = freespin > 0 && !played ? freespin : 0, ["specSymbolLayout"] = "" },
        }.ToJsonString();
    }

    /// <summary>
    /// Takes the argument right after the first occurrence of the name. A name that is absent or
    /// stands last yields the fallback.
    /// </summary>
    private static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
