/*
 * Checks counter texts, a progress bar, the bonus time format, the wheel screen, a two-state
 * switch and a dropdown fixer. The control tests that need a scene build a bare TestWorld, change
 * a property or send a pointer event, then step frames by hand and read the resulting text, sprite
 * or position. Run and Counter serve the counter tests: one builds the control, the other steps it
 * and collects the texts. The wheel test runs the scripted app instead, so its class joins the
 * collection for shared lobby statics, whose tests xUnit does not run in parallel.
 */
using System.Globalization;
using System.Numerics;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using App.Tests.LobbyCore;
using App.Tests.LobbyCore.Framework;
using App.Views;
using App.Views.Controls;
using Engine.Testing;
using Engine.UI;

namespace App.Tests.Views;

/// <summary>The counters and the progress bar on a bare world's manual clock.</summary>
public class CounterTests
{
    // Every text the counter shows while it runs to its target, in order.
    private static List<string> Run(TestWorld test, TextCounterControl counter, Text text, Action start, int frames = 200)
    {
        var seen = new List<string>();
        // Consecutive repeats are dropped, because a count step spans several frames and the text
        // stays the same in between.
        void Note() { if (seen.Count == 0 || seen[^1] != text.Value) seen.Add(text.Value); }
        start();
        // The first step happens inside the assignment, before any frame, so it has to be recorded
        // here. That is why the expected lists begin with 500 for a count from 0 to 1000, not with
        // 0.
        Note();
        // Ends on the target or when the frames run out, so a counter that stalls fails the
        // caller's comparison instead of hanging. For 7 to 7 the body is never entered and the
        // list keeps its single entry.
        for (int i = 0; i < frames && counter.Value != counter.TargetValue; i++)
        {
            test.Step();
            Note();
        }
        return seen;
    }

    /// <summary>
    /// Hands the world to the caller, who must dispose it. The starting value passes through Init,
    /// so it is shown as it stands and not counted to.
    /// </summary>
    private static (TestWorld, TextCounterControl, Text) Counter(int type, int value)
    {
        var test = new TestWorld();
        Engine.UI.UISystem.Install(test.World);
        var go = test.Create("Text");
        var text = go.AddComponent<Text>();
        var counter = go.AddComponent<TextCounterControl>();
        counter.Init(text, type, value);
        return (test, counter, text);
    }

    /// <summary>
    /// A step is half the remaining distance, cut toward zero, and the last single unit is taken
    /// whole. From 875 to 1000 the half is 62, giving 937. Downward, 5547 to 2500 leaves -3047,
    /// half is -1523, giving 4024. From 999 half of 1 would be 0, so without the special last unit
    /// the count would never end.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, "500 750 875 937 968 984 992 996 998 999 1000")]
    [InlineData(100000, 2500, "51250 26875 14688 8594 5547 4024 3262 2881 2691 2596 2548 2524 2512 2506 2503 2502 2501 2500")]
    [InlineData(-1, 5, "2 3 4 5")]
    [InlineData(7, 7, "7")]
    public void A_new_value_is_counted_to_in_halving_steps(int from, int to, string shown)
    {
        var (test, counter, text) = Counter(TextCounterControl.TYPE_INT, from);
        using var _ = test;
        var seen = Run(test, counter, text, () => counter.Value = to);
        Assert.Equal(shown.Split(' '), seen);
    }

    /// <summary>
    /// The distance here is 4294967295, which does not fit an int. Halving it takes about 32 steps,
    /// hence the range of 30 to 34 texts. An overflow would send the numbers the wrong way, which
    /// the ascending order check catches.
    /// </summary>
    [Fact]
    public void A_count_across_the_whole_int_range_does_not_overflow()
    {
        var (test, counter, text) = Counter(TextCounterControl.TYPE_INT, int.MinValue);
        using var _ = test;
        var seen = Run(test, counter, text, () => counter.Value = int.MaxValue, frames: 400);
        Assert.Equal(int.MaxValue.ToString(CultureInfo.InvariantCulture), seen[^1]);
        Assert.InRange(seen.Count, 30, 34);
        var numbers = seen.Select(long.Parse).ToList();
        Assert.Equal(numbers.Order(), numbers);
    }

    [Fact]
    public void The_steps_are_a_twentieth_of_a_second_apart_and_the_first_is_taken_at_once()
    {
        var (test, counter, text) = Counter(TextCounterControl.TYPE_INT, 0);
        using var _ = test;
        counter.Value = 1000;
        Assert.Equal("500", text.Value);
        // A frame is 1/60 s, so two frames stay below the 0.05 s step and four pass it.
        test.Step(2); // 1/30 s
        Assert.Equal("500", text.Value);
        test.Step(2); // 1/15 s
        Assert.Equal("750", text.Value);
    }

    [Fact]
    public void A_new_target_mid_count_turns_the_count_from_where_it_stands()
    {
        var (test, counter, text) = Counter(TextCounterControl.TYPE_INT, 0);
        using var _ = test;
        counter.Value = 1000;
        test.Step(4);
        Assert.Equal("750", text.Value);
        // The new target also steps at once: half of 750 is 375. A restart from the old target
        // would show 500 instead.
        counter.Value = 0;
        Assert.Equal("375", text.Value);
        // The target is already set, so the start action is empty and Run only records the rest of
        // the count, beginning with 375.
        var seen = Run(test, counter, text, () => { });
        Assert.Equal("0", seen[^1]);
        var numbers = seen.Select(int.Parse).ToList();
        Assert.Equal(numbers.OrderDescending(), numbers);
        Assert.Equal(0, counter.Value);
    }

    /// <summary>
    /// Values are whole hundredths, so -5 reads as -0.05. The Russian culture is set because it
    /// writes a decimal comma, which would show up if formatting followed the current culture. The
    /// finally block restores the culture even when the assertion fails.
    /// </summary>
    [Theory]
    [InlineData(123456, "1234.56")]
    [InlineData(-5, "-0.05")]
    [InlineData(0, "0.00")]
    [InlineData(int.MaxValue, "21474836.47")]
    public void Money_shows_two_decimals_with_a_point_in_every_language(int value, string shown)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
        try
        {
            var (test, _, text) = Counter(TextCounterControl.TYPE_CURRENCY, value);
            using var __ = test;
            Assert.Equal(shown, text.Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_count_whose_text_is_destroyed_ends_on_the_target_without_showing_it()
    {
        var (test, counter, text) = Counter(TextCounterControl.TYPE_INT, 0);
        using var _ = test;
        counter.Value = 1000;
        // Only the text component goes; the counter stays alive and must keep working without its
        // display.
        test.World.Destroy(text);
        test.Step(30);
        Assert.Equal(1000, counter.Value);
    }

    /// <summary>
    /// With the default positions the bar's y is 100 times the value. The 1.5 case pins that the
    /// value is not clamped: the object moves on past the end, to 150.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 50f)]
    [InlineData(1f, 100f)]
    [InlineData(1.5f, 150f)]
    public void The_progress_bar_slides_its_object_between_its_two_positions(float value, float y)
    {
        using var test = new TestWorld();
        var bar = test.Create("Bar").AddComponent<ProgressBar>();
        bar.barObject = test.Create("Fill");
        bar.BarDisplay = value;
        Assert.Equal(new Vector3(0, y, 0), bar.barObject.Transform.LocalPosition);
        Assert.Equal(value, bar.BarDisplay);
    }

    /// <summary>
    /// Hours are not folded into days: 90061 is 25 * 3600 + 60 + 1, so it reads 25:01:01.
    /// </summary>
    [Fact]
    public void The_bonus_countdown_text_has_unwrapped_hours()
    {
        Assert.Equal("0:00:00", BonusControl.getTimeString(0));
        Assert.Equal("0:59:59", BonusControl.getTimeString(3599));
        Assert.Equal("25:01:01", BonusControl.getTimeString(90061));
    }
}

/// <summary>The wheel screen opened by its signal on the scripted app.</summary>
[Collection(LobbyStaticsCollection.Name)]
public class WheelScreenTests
{
    [Fact]
    public async Task A_spin_runs_up_holds_five_seconds_runs_down_and_logs_where_it_stopped()
    {
        await using var host = ViewManagerTests.AtLobby();
        host.Get<ShowWheelViewSignal>().Dispatch();
        host.Step();
        var view = Assert.IsType<WheelView>(host.Current(UILayerStatics.UI_LAYER_VIEW));
        Assert.Same(view, host.Model.CurrentView);
        var mediator = Assert.IsType<WheelViewMediator>(view.Mediator);
        const string root = "Canvas/AppRoot/UI_LAYER_VIEW/WheelView";
        for (int i = 0; i < 24; i++) Assert.Equal("text" + i, Scenarios.StartScenarioTests.TextAt(host, root + "/wheel/Texts/text" + i));

        host.Tap(root + "/btnSpin");
        Assert.Equal(WheelViewMediator.STEP_STARTING, mediator.Step);
        Assert.Equal(0, WheelViewMediator.currentSector);
        host.Tap(root + "/btnSpin"); // a second tap during the spin changes nothing
        Assert.Equal(0, WheelViewMediator.currentSector);
        host.RunUntil(() => mediator.Step == WheelViewMediator.STEP_ROTATION, what: "full speed");
        Assert.Equal(WheelViewMediator.MAX_SPEED, mediator.Speed);
        // Stops just short of the five seconds at full speed, to prove that the hold has not ended
        // early.
        host.Run(4.9);
        Assert.Equal(WheelViewMediator.STEP_ROTATION, mediator.Step);
        // The run-down is given its own frame limit. The log check after it looks only at the
        // prefix, not at which sector came out.
        host.RunUntil(() => mediator.Step == WheelViewMediator.STEP_WAIT, maxFrames: 6000, what: "the wheel stopped");
        Assert.Contains(host.Test.Logs.Entries, e => e.Message.StartsWith("SECTOR = ", StringComparison.Ordinal));

        host.Tap(root + "/btnSpin");
        host.Tap(root + "/btnHome"); // home during a spin opens the lobby at once
        host.Step();
        Assert.IsType<LobbyView>(host.Current(UILayerStatics.UI_LAYER_VIEW));
    }
}

/// <summary>The two-state switch and the dropdown fixer, tapped through the UI on a bare world.</summary>
public class SwitchButtonTests
{
    [Fact]
    public void A_primary_click_flips_the_switch_and_reports_it_other_buttons_change_nothing()
    {
        using var test = new TestWorld();
        var pointer = Engine.Testing.Input.TestWorldUIExtensions.InstallUI(test);
        var canvas = test.Create("Canvas");
        canvas.AddComponent<Canvas>();
        // The label must hang under the switch before the switch wakes. The test never hands the
        // label or the image over, so the switch has to find both by itself.
        var go = new Engine.Scene.GameObject(test.World, "Switch");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(80, 40);
        go.Transform.SetParent(canvas.Transform);
        var label = new Engine.Scene.GameObject(test.World, "Label");
        label.AddComponent<RectTransform>();
        label.AddComponent<Text>();
        label.Transform.SetParent(go.Transform);
        var image = go.AddComponent<Image>();
        var on = new Engine.Rendering.Sprite(Engine.Rendering.Texture.Solid(60, 30, Engine.Rendering.Color.White), new Engine.Rendering.Rect(0, 0, 60, 30), "on");
        var off = new Engine.Rendering.Sprite(Engine.Rendering.Texture.Solid(50, 30, Engine.Rendering.Color.White), new Engine.Rendering.Rect(0, 0, 50, 30), "off");
        // Sprites set before the object wakes, as a layout does.
        go.SetActive(false);
        var sw = go.AddComponent<SwitchButton>();
        sw.onSprite = on;
        sw.offSprite = off;
        go.SetActive(true);
        var text = label.GetComponent<Text>()!;
        var states = new List<bool>();
        var clicks = 0;
        sw.OnStateChanged.AddListener(states.Add);
        sw.OnClick.AddListener(() => clicks++);
        test.Step();

        Assert.Same(off, image.Sprite);
        Assert.Equal("OFF", text.Value);
        sw.OnText = "YES";
        Assert.Equal("OFF", text.Value); // the on-text shows only while on
        // Setting State from code updates sprite and label but raises no event, as the empty list
        // below shows. Only the primary tap later adds to states and clicks.
        sw.State = true;
        Assert.Same(on, image.Sprite);
        Assert.Equal("YES", text.Value);
        Assert.Empty(states);

        pointer.Tap("Canvas/Switch", Engine.Input.PointerButton.Secondary);
        Assert.True(sw.State);
        Assert.Equal(0, clicks);
        pointer.Tap("Canvas/Switch");
        Assert.False(sw.State);
        Assert.Same(off, image.Sprite);
        Assert.Equal([false], states);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The handler is called directly, on an object with no children, to show that a missing list
    /// neither throws nor creates anything.
    /// </summary>
    [Fact]
    public void A_click_on_a_dropdown_without_an_open_list_changes_nothing()
    {
        using var test = new TestWorld();
        Engine.UI.UISystem.Install(test.World);
        var go = test.Create("Dropdown");
        var fixer = go.AddComponent<DropdownFixer>();
        fixer.OnPointerClick(new PointerEventData());
        Assert.Equal(0, go.Transform.ChildCount);
    }
}
