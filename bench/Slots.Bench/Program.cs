using System.Diagnostics;
using System.Globalization;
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
///   lines: one frame while a two-line win is presented.
/// Prints mean time and bytes allocated per frame over FRAMES steady frames (20,000) after a warm-up.
///   dotnet run -c Release --project bench/Slots.Bench [-- --frames 20000 --key amber_orchard]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var frames = int.Parse(Arg(args, "--frames", "20000"), CultureInfo.InvariantCulture);
        var key = Arg(args, "--key", "amber_orchard");
        var archive = SlotBundleGenerator.Build(key, 120);
        var definition = SlotDefinitionGenerator.For(key);

        var registry = new ComponentRegistry();
        PresentationSetup.RegisterTypes(registry);
        using var world = new TestWorld(1e-5, components: registry);
        using var services = TestServices.Install(world.World, world.TempDirectory);
        var camera = world.Create("Main Camera");
        camera.AddComponent<JSONProcessor>();
        var canvas = world.Create("Canvas");
        var bundle = ContentBundle.Load(archive, AssetDecoders.ForWorld(world.World));
        var template = bundle.LoadAsset<GameObject>(SlotBundleGenerator.ViewName)!;
        world.Step();

        services.Transport.Enqueue(FakeHttpAnswer.Ok(InitAnswer(definition)));
        var sw = Stopwatch.StartNew();
        world.World.Instantiate(template).Transform.LocalPosition = new System.Numerics.Vector3(400, 240, 1);
        SlotModern? game = null;
        var screen = world.Create("GameView");
        var buttons = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var n in new[] { "btnHelp", "btnLines", "btnBet", "btnSpin", "btnAuto", "btnCollect", "btnDouble", "btnPagePrev", "btnPageNext", "btnClose", "btnHome" })
            buttons[n] = world.Create(n, canvas.Transform);
        game = (SlotModern)GameHost.Attach(screen, go => go.AddComponent<SlotModern>(), new GameHostSettings
        {
            Buttons = buttons, CurrencyName = "FUN", GameName = key, SlotBundle = bundle, CanvasGO = canvas,
            Headers = new Dictionary<string, string>(), SlotName = key, GameType = "fun", GameServer = "http://127.0.0.1:9/gs",
            Callback = (code, value) =>
            {
                if (code != SlotController.STATE_PREFLOADED) return;
                var g = screen.GetComponent<SlotModern>()!;
                g.langID = "EN";
                g.applyPrefs(new Dictionary<string, object?> { ["params"] = new Dictionary<string, object?> { ["paytablePages"] = 2 } });
            },
        });
        var startFrames = 0;
        while (game.state != SlotController.STATE_READY && startFrames++ < 1000) world.Step();
        sw.Stop();
        Console.WriteLine($"start to STATE_READY (bundle loaded, scripted init, {startFrames} frames): {sw.Elapsed.TotalMilliseconds:F1} ms");

        int[][] stops = [[1, 2, 3], [4, 5, 6], [7, 0, 1], [2, 3, 4], [5, 6, 7]];
        var sym = stops[0][definition.Paylines[0][0]];
        services.Transport.Enqueue(FakeHttpAnswer.Ok(SpinAnswer(stops, sym)));
        game.onClick(buttons["btnSpin"]);
        while (!game.isSpinning) world.Step();
        Measure("frame while the reels turn", world, frames, () => game.isSpinning);

        while (game.state != SlotController.STATE_RESULT) world.StepSeconds(0.01);
        world.StepSeconds(0.001);
        Measure("frame while win lines are presented", world, frames, () => game.lines!.getInAnimation());
        return 0;
    }

    private static void Measure(string what, TestWorld world, int frames, Func<bool> still)
    {
        for (var i = 0; i < 2000; i++) world.Step(); // warm-up
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) world.Step();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} us/frame, {(double)bytes / frames:F1} bytes/frame over {frames} frames (still in phase: {still()})");
    }

    private static string InitAnswer(SlotGameDefinition d) => new JsonObject
    {
        ["rid"] = 1, ["error"] = 0, ["lobby_game_session_id"] = "bench", ["balance"] = 1_000_000,
        ["lines"] = new JsonArray([.. d.Paylines.Select(l => (JsonNode)new JsonArray([.. l.Select(r => (JsonNode)r)]))]),
        ["coins"] = new JsonArray([.. d.Coins.Select(c => (JsonNode)c)]),
        ["paytable"] = new JsonArray([.. d.Paytable.Select(row => (JsonNode)new JsonArray([.. row.Select(v => (JsonNode)v)]))]),
        ["stop_reel"] = new JsonArray([.. Enumerable.Range(0, 5).Select(r => (JsonNode)new JsonArray(1, 2, 3))]),
        ["bonus_symbols"] = new JsonArray(8), ["scatter_symbol"] = 9,
    }.ToJsonString();

    private static string SpinAnswer(int[][] stops, int sym) => new JsonObject
    {
        ["rid"] = 2, ["error"] = 0, ["balance"] = 1_000_000, ["win"] = 50, ["bonus_id"] = -1, ["freespin"] = -1,
        ["stop_reel"] = new JsonArray([.. stops.Select(r => (JsonNode)new JsonArray([.. r.Select(v => (JsonNode)v)]))]),
        ["win_lines"] = new JsonObject { ["1"] = new JsonArray(30, 3, sym), ["2"] = new JsonArray(20, 3, sym) },
    }.ToJsonString();

    private static string Arg(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
