/*
 * Measures a frame of a UI whose input field has focus and holds text. Setup installs rendering
 * and input on a world with a manual clock, builds the canvas, field and label, then focuses the
 * field and types through the input queue as a user would. The benchmark keeps running frames on
 * that prepared world, once per content type.
 */
using BenchmarkDotNet.Attributes;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.UI;

namespace Engine.Bench.UI;

/// <summary>
/// A steady frame with an input field focused and some text typed (plain and masked), drawn over a null renderer,
/// while the caret blinks (the frames span many blink phases). Target: zero bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class InputFieldBench
{
    private World _world = null!;

    [Params(InputContentType.Standard, InputContentType.Password)]
    public InputContentType Content { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Clock = new ManualClock(), Headless = false });
        RenderSystem.Install(_world, new NullRenderer());
        var input = new InputQueue(1280, 768);
        UISystem.Install(_world, input);
        var canvas = new GameObject(_world, "Canvas");
        canvas.AddComponent<Canvas>();
        new GameObject(_world, "EventSystem").AddComponent<EventSystem>();

        var fieldObj = new GameObject(_world, "txtLogin");
        fieldObj.Transform.SetParent(canvas.Transform);
        fieldObj.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(300, 40);
        fieldObj.AddComponent<Image>();
        var textObj = new GameObject(_world, "Text");
        textObj.Transform.SetParent(fieldObj.Transform);
        var textRt = textObj.AddComponent<RectTransform>();
        textRt.AnchorMin = System.Numerics.Vector2.Zero;
        textRt.AnchorMax = System.Numerics.Vector2.One;
        textRt.SizeDelta = new System.Numerics.Vector2(-10, 0);
        textObj.AddComponent<Text>().Alignment = TextAnchor.MiddleLeft;
        var field = fieldObj.AddComponent<InputField>();
        field.ContentType = Content;
        // One frame runs with the finished hierarchy before the field is activated.
        _world.RunFrame(1.0 / 60);

        field.ActivateInputField();
        // One frame per character, so each is handled on its own; the text mixes Cyrillic, digits,
        // an underscore, a space and Latin.
        foreach (var c in "игрок_2024 player")
        {
            input.Enqueue(InputEvent.Text(c));
            _world.RunFrame(1.0 / 60);
        }
        // Two simulated seconds let the work caused by typing settle before measuring.
        for (int i = 0; i < 120; i++) _world.RunFrame(1.0 / 60);
        // Without focus or text the benchmark would still run, but would time an idle field, so
        // Setup fails instead.
        if (!field.IsFocused || field.Value.Length == 0) throw new InvalidOperationException("the field did not take focus and text");
    }

    [Benchmark]
    public int SteadyFocusedFrame()
    {
        _world.RunFrame(1.0 / 60);
        // Returning the count gives BenchmarkDotNet a result to consume.
        return RenderSystem.For(_world).Frame.Count;
    }
}
