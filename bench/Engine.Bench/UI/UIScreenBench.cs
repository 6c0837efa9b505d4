/*
 * Times a generated UI screen over a null renderer, once from layout text to first frame and twice
 * as a settled screen. BuildLayout makes the JSON, and NewWorld makes the world, canvas and event
 * system it is instantiated under. LoadAndFirstFrame repeats parse, clone and frame in a new world
 * on each call, while SetupSteady does so once and leaves _world and _input for the two steady
 * benchmarks, which therefore depend on it having run.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Input;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.Testing;
using Engine.UI;

namespace Engine.Bench.UI;

/// <summary>
/// A 300-element lobby-like screen (100 buttons with an image and a label, 100 plain images) on an overlay canvas:
/// layout parse + clone + first frame, and a steady frame with the draw phase running over a null renderer, with
/// and without a pointer move (hover hit test) in it. Target for the steady frames: zero bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class UIScreenBench
{
    private static readonly string Layout = BuildLayout();
    private World _world = null!;
    private InputQueue _input = null!;
    private int _frame;

    public static string BuildLayout()
    {
        var sb = new StringBuilder();
        sb.Append("""{ "name": "Screen", "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "children": [""");
        for (int i = 0; i < 100; i++)
        {
            // Centres a 10 by 10 grid on zero: columns 78 apart run from -351 to 351, rows 44
            // apart from -198 to 198. For i = 37 (column 7, row 3) x is 195 and y is -66.
            var x = (i % 10) * 78 - 351;
            var y = (i / 10) * 44 - 198;
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $$"""
                { "name": "btn{{i}}", "rectTransform": { "size": [70, 36], "anchoredPosition": [{{x}}, {{y}}] },
                  "components": [ { "type": "Image", "color": "#3060C0" }, { "type": "Button" } ],
                  "children": [ { "name": "Text", "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                  "components": [ { "type": "Text", "text": "Игра {{i}}", "alignment": "MiddleCenter", "fontSize": 12, "raycastTarget": false } ] } ] },
                { "name": "icon{{i}}", "rectTransform": { "size": [12, 12], "anchoredPosition": [{{x - 28}}, {{y + 12}}] },
                  "components": [ { "type": "Image", "color": [1, 1, 0, 0.5], "raycastTarget": false } ] }
                """);
        }
        sb.Append("] }");
        return sb.ToString();
    }

    private (World, InputQueue) NewWorld()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Headless = false });
        RenderSystem.Install(world, new NullRenderer());
        var input = new InputQueue(1280, 768);
        UISystem.Install(world, input);
        var canvas = new GameObject(world, "Canvas");
        canvas.AddComponent<Canvas>();
        new GameObject(world, "EventSystem").AddComponent<EventSystem>();
        return (world, input);
    }

    [Benchmark]
    public int LoadAndFirstFrame()
    {
        var (world, _) = NewWorld();
        var template = world.Resources.Layouts.Parse(Layout, "Layouts/Bench.json");
        var screen = world.Instantiate(template, world.Find("Canvas")!.Transform);
        world.RunFrame(0);
        // Returning a figure taken from the finished work keeps the runtime from dropping that
        // work as unused.
        return screen.Transform.ChildCount + RenderSystem.For(world).Frame.Count;
    }

    [GlobalSetup(Targets = [nameof(SteadyFrame), nameof(SteadyFrameWithPointerMove)])]
    public void SetupSteady()
    {
        (_world, _input) = NewWorld();
        var template = _world.Resources.Layouts.Parse(Layout, "Layouts/Bench.json");
        _world.Instantiate(template, _world.Find("Canvas")!.Transform);
        // Two simulated seconds with a moving pointer, so that first-time work is done before
        // measuring. The x steps by 20 from 100 to 1080 and wraps every 50 frames: i = 57 gives 7
        // * 20 + 100 = 240.
        for (int i = 0; i < 120; i++)
        {
            _input.Enqueue(InputEvent.PointerMove(100 + i % 50 * 20, 300));
            _world.RunFrame(1.0 / 60);
        }
    }

    [Benchmark]
    public int SteadyFrame()
    {
        // No input is queued, so the pointer stays where the last setup frame put it, at x = 480.
        _world.RunFrame(1.0 / 60);
        return RenderSystem.For(_world).Frame.Count;
    }

    [Benchmark]
    public int SteadyFrameWithPointerMove()
    {
        // Advancing the counter gives each frame a different x from the one before, so the pointer
        // really moves.
        _frame++;
        _input.Enqueue(InputEvent.PointerMove(100 + _frame % 50 * 20, 300));
        _world.RunFrame(1.0 / 60);
        return RenderSystem.For(_world).Frame.Count;
    }
}
