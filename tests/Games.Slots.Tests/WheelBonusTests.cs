/*
 * Plays the wheel bonus of a slot game against a fake server and checks where the rotor stops,
 * what is shown and reported, and when. WheelRig opens the wheel and leaves it waiting for a tap;
 * Play then queues an answer, presses the button and steps the wheel through its states to the
 * shown result. The server's bonus_win is a running total, so the win of a spin is its difference
 * from the total before. A spin that adds nothing ends the wheel. The later tests cover taps at
 * the wrong time, teardown, missing clips or table entries, and answers that are unusable, lost or
 * refused.
 */
using System.Text.Json;
using Engine.Animation;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Testing.Fakes;
using Engine.UI;
using Games.Client;
using static Games.Client.SlotController;
using static Games.Slots.BonusController;
using static Games.Slots.ModernBonus3Controller;

namespace Games.Slots.Tests;

public class WheelBonusTests
{
    /// <summary>Generated games with a wheel on the rig's paylines (9): 7 and 12 segments.</summary>
    private const string Wheel7 = "royal_orchid", Wheel12 = "polar_aurora";

    /// <summary>
    /// The win is the bonus total so far: 100 followed by 250 means a second win of 150. In this
    /// raw string doubled braces insert values and single ones are plain JSON.
    /// </summary>
    private static string Answer(int rid, long win, long balance = -1, int end = 0, int error = 0) =>
        $$"""{"rid":{{rid}},"command":"bonus","status":"ok","error":{{error}},"bonus_round":0,"bonus_end":{{end}},"bonus_choice":0,"bonus_win":{{win}},"balance":{{balance}}}""";

    /// <summary>A ready game with its wheel opened (the opening answered), the bonus table set as given.</summary>
    private sealed class WheelRig : IDisposable
    {
        public readonly SlotRig Rig;
        public readonly SlotModern Game;
        public readonly ModernBonus3Controller Wheel;
        /// <summary>
        /// The next rid to answer. The opening takes 2, so the first spin is 3, the number some
        /// tests write out themselves.
        /// </summary>
        private int _rid = 2;

        /// <param name="segments">Segments the scene should hold: more than the bundle's are added around the rotor.</param>
        /// <param name="bonus">The bonus table; by default type 3 with the segments and the last one failing.</param>
        public WheelRig(int segments = 12, Dictionary<string, object?>? bonus = null, double frameStep = 0.05)
        {
            // Only 7 has its own game; the other sizes start from the 12-segment one and are
            // filled up by AddSegments.
            Rig = new SlotRig(frameStep: frameStep, key: segments == 7 ? Wheel7 : Wheel12);
            Game = Rig.StartReady(serverBalance: 100_00);
            // The table and the extra segments must be in place before startBonus creates the
            // controller, which takes its segment count from the table or, without one, from the
            // scene.
            Game.@params!["bonus"] = bonus ?? new Dictionary<string, object?> { ["type"] = 3, ["itemsCount"] = segments, ["failItem"] = segments - 1 };
            AddSegments(segments);
            Rig.Transport.Enqueue(FakeHttpAnswer.Ok(Answer(_rid++, 0, 100_00)));
            Game.startBonus();
            Wheel = Assert.IsType<ModernBonus3Controller>(Game.bonusController);
            // STEP_CHOOSE is the step in which a tap starts a spin, so tests can press the button
            // right after construction.
            Rig.World.RunUntil(() => Wheel.step == STEP_CHOOSE, 100, "the opening answer is taken");
        }

        public Transform Rotor => Rig.World.World.Find("ModeBonus")!.Transform.Find("rotor")!;

        public Button SpinButton => Rig.World.World.Find("GUIBonus")!.Transform.FindDeep("spinButton")!.GetComponent<Button>()!;

        public string SegmentText(int i) => Rig.World.World.Find("GUIBonus")!.Transform.Find("itemsText/item" + i)!.GetComponent<Text>()!.Value;

        public string GuiText(string name) => Rig.World.World.Find("GUIBonus")!.Transform.FindDeep(name)!.GetComponent<Text>()!.Value;

        /// <summary>Clones segment 0 (and its text) up to <paramref name="n"/> segments, each at +i*A around the rotor.</summary>
        private void AddSegments(int n)
        {
            var world = Rig.World.World;
            var items = Rotor.Find("items")!;
            var texts = world.Find("GUIBonus")!.Transform.Find("itemsText")!;
            // A scene that already has enough segments keeps its own layout untouched.
            if (items.ChildCount >= n) return;
            var radius = items.Find("item0")!.LocalPosition.Length();
            // Clones are named by index because segments and their texts are looked up by name.
            for (var i = items.ChildCount; i < n; i++)
            {
                world.Instantiate(items.Find("item0")!.GameObject, items).Name = "item" + i;
                world.Instantiate(texts.Find("item0")!.GameObject, texts).Name = "item" + i;
            }
            // Whole degrees only: 32 segments get 11 each, which leaves a gap of 8 degrees after
            // the last. The tests divide the same way.
            var a = 360 / n;
            for (var i = 0; i < n; i++)
            {
                // Segment 0 sits straight up at 90 degrees and the others follow
                // counter-clockwise; with 40 segments of 9 degrees, segment 10 is at 180. Turning
                // the rotor to 360 - i * a therefore brings segment i under the pointer.
                var theta = (90 + i * a) * Math.PI / 180;
                items.Find("item" + i)!.LocalPosition = new System.Numerics.Vector3(radius * (float)Math.Cos(theta), radius * (float)Math.Sin(theta), 0);
            }
        }

        /// <summary>What one spin did: the segment it stopped on, the rotor's angle then, frames turned and the times.</summary>
        public sealed record Spin(int Segment, float Z, int Frames, double TakenAt, double StoppedAt, double ShownAt);

        /// <summary>Queues the answer to the next request.</summary>
        public void Enqueue(long bonusWin, long balance = -1, int end = 0) => Rig.Transport.Enqueue(FakeHttpAnswer.Ok(Answer(_rid++, bonusWin, balance, end)));

        /// <summary>Taps the spin button with the answer queued and runs the spin to its shown result.</summary>
        public Spin Play(long bonusWin, long balance = -1, int end = 0)
        {
            // The answer has to be queued before the press, which sends the request.
            Enqueue(bonusWin, balance, end);
            Assert.True(SpinButton.Press());
            Rig.World.RunUntil(() => Wheel.step == STEP_STARTCHOOSEANIM, 200, "the spin answer is taken");
            var takenAt = Rig.Time;
            var frames = 0;
            // Single steps give an exact frame count, and the limit of 2000 turns an endless spin
            // into a failed test.
            while (Wheel.step != STEP_STEPRESULT)
            {
                Rig.World.Step();
                frames++;
                Assert.True(frames < 2000, "the rotor never stopped");
            }
            // Segment and angle are read in the frame the rotor stops. ShownAt is not known yet
            // and is filled in once the result step is left.
            var stop = new Spin(Wheel.currentItemIndex, Rotor.EulerAngles.Z, frames, takenAt, Rig.Time, 0);
            Rig.World.RunUntil(() => Wheel.step != STEP_STEPRESULT, 400, "the segment's clip ends");
            return stop with { ShownAt = Rig.Time };
        }

        public List<(int Code, object? Value, double Time)> Reports(int code) => Rig.Reports.Where(r => r.Code == code).ToList();

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// 360 divides evenly by 12 and 40 but not by 7 and 32, so both exact and rounded segment
    /// angles are covered.
    /// </summary>
    public static TheoryData<int> Sizes => new() { 7, 12, 32, 40 };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_rotor_stops_inside_the_window_of_its_target_within_one_turn_with_that_segment_under_the_pointer(int n)
    {
        using var w = new WheelRig(n);
        var a = 360 / n;
        // Eight spins on one wheel make the later ones start from wherever the rotor stopped
        // before.
        for (var spin = 0; spin < 8; spin++)
        {
            // The total grows by 100 per spin, so each one wins and must avoid the last segment,
            // which is the fail segment.
            var s = w.Play(100 * (spin + 1));
            Assert.InRange(s.Segment, 0, n - 2);
            Assert.True(InWindow(s.Z, w.Wheel.forwardAngle, w.Wheel.backwardAngle), $"z {s.Z} outside ({w.Wheel.forwardAngle}, {w.Wheel.backwardAngle})");
            // the window is a fifth of a segment wide around 360 - i*A (never narrower than a frame's turn)
            var off = Math.Abs(((s.Z - (360 - s.Segment * a)) % 360 + 540) % 360 - 180);
            // The value off is the shorter way round to the mark. For z = 1 and segment 0 the
            // difference is -359; adding 540 gives 181, and less 180 that is 1 degree. With 12
            // segments of 30 degrees, a tenth allows 3 degrees to either side.
            Assert.True(off < Math.Max(a / 10f, MinHalfWindow), $"segment {s.Segment}: z {s.Z} is {off} from its mark");
            // 0.2 s under the start sound, 2.0 s under the loop, then at most one more turn
            var turnFrames = (int)Math.Round((StartSpinTime + LoopTime) / 0.05);
            // At 0.05 s a frame the timed part takes 44 frames, and one more turn may add 180, at
            // 2 degrees each. Rounding keeps a sum just under 44 from being cut to 43.
            Assert.InRange(s.Frames, turnFrames, turnFrames + 180 + 1);
            // the bundle's segment i sits under the pointer (straight up from the hub) at that angle
            var segment = w.Rotor.Find("items/item" + s.Segment)!;
            // World positions include the rotor's turn, so this tests what the player sees and not
            // only the index.
            var d = segment.Position - w.Rotor.Position;
            var bearing = Math.Atan2(d.Y, d.X) * 180 / Math.PI;
            Assert.InRange(bearing, 90 - a / 2.0, 90 + a / 2.0);
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(12)]
    [InlineData(32)]
    public void A_winning_spin_draws_every_segment_but_the_last_and_never_the_last(int n)
    {
        using var w = new WheelRig(n);
        var seen = new HashSet<int>();
        // A win above zero makes continueChoose draw at random instead of taking the fail segment.
        // It is called directly, without answers or frames.
        w.Wheel.currentWin = 1;
        // If the draw is even, 40 * n tries miss a given segment with a chance of about e^-40, so
        // the full set can be expected despite the randomness.
        for (var i = 0; i < 40 * n; i++)
        {
            w.Wheel.continueChoose();
            seen.Add(w.Wheel.currentItemIndex);
        }
        Assert.Equal(Enumerable.Range(0, n - 1), seen.Order());
    }

    /// <summary>
    /// Pairs of the table's failItem and the segment expected; a null expectation means any segment
    /// from 0 to 10.
    /// </summary>
    public static TheoryData<object?, int?> FailItems => new()
    {
        { 3, 3 },
        { -1, null },    // no fail segment: a random one of 0 .. N-2
        { null, null },  // "failItem" missing
        { 12, null },    // not a segment of the 12
    };

    [Theory]
    [MemberData(nameof(FailItems))]
    public void A_spin_that_wins_nothing_stops_on_the_fail_segment_shows_0_00_there_and_ends_the_wheel(object? failItem, int? expected)
    {
        var bonus = new Dictionary<string, object?> { ["type"] = 3, ["itemsCount"] = 12 };
        // A null case leaves the key out of the table rather than storing a null.
        if (failItem != null) bonus["failItem"] = failItem;
        using var w = new WheelRig(12, bonus);
        w.Play(200);
        // The total stays at 200, so this second spin has won nothing.
        var s = w.Play(200);
        if (expected is { } segment) Assert.Equal(segment, s.Segment);
        else Assert.InRange(s.Segment, 0, 10);
        Assert.Equal("0.00", w.SegmentText(s.Segment));
        // The answer's bonus_end is 0, so it is the missing win alone that ends the wheel.
        Assert.Equal(STEP_FINISHRESULT, w.Wheel.step);
        w.Rig.World.RunUntil(() => w.Game.bonusController is null, 200);
        // Single also proves that the losing spin reported no win.
        Assert.Equal(200L, w.Reports(EVENT_WIN).Select(r => SlotRig.Money(r.Value)).Single());
    }

    [Fact]
    public void Answers_of_100_250_250_show_1_00_then_1_50_report_each_win_and_end_on_a_total_of_2_50()
    {
        // The opening request is already counted, so index requests - 1 is the opening and
        // everything after it is a spin.
        using var w = new WheelRig(12);
        var requests = w.Rig.Requests.Count;
        var first = w.Play(100, 100_00 + 100);
        Assert.Equal(("1.00", "1.00"), (w.SegmentText(first.Segment), w.GuiText("txtBonusWin")));
        var second = w.Play(250, 100_00 + 250);
        Assert.Equal("1.50", w.SegmentText(second.Segment));
        // A new result clears the previous segment's text, but the random draw may pick the same
        // segment twice, and then there is nothing to clear.
        if (second.Segment != first.Segment) Assert.Equal("", w.SegmentText(first.Segment));
        Assert.Equal("2.50", w.GuiText("txtBonusWin"));
        Assert.Equal([100L, 150L], w.Reports(EVENT_WIN).Select(r => SlotRig.Money(r.Value)));
        Assert.Equal(first.ShownAt, w.Reports(EVENT_WIN)[0].Time);

        // The total is unchanged, so the last spin wins nothing and stops on segment 11, the fail
        // segment of the default table.
        var last = w.Play(250, 100_00 + 250, end: 1);
        Assert.Equal(11, last.Segment);
        Assert.Equal(2, w.Reports(EVENT_WIN).Count);
        w.Rig.World.RunUntil(() => w.Wheel.step == STEP_FINISH, 100);
        // The pause starts when the result is shown; 0.06 s allows for one frame of 0.05 s and
        // rounding.
        Assert.InRange(w.Rig.Time - last.ShownAt, FailPause - 1e-6, FailPause + 0.06);
        Assert.Equal("BONUS WIN 2.50", w.GuiText("txtInfo"));
        var totalAt = w.Rig.Time;
        w.Rig.World.RunUntil(() => w.Wheel.getState() == BonusController.STATE_FINISH, 100);
        Assert.InRange(w.Rig.Time - totalAt, TotalTime - 1e-6, TotalTime + 0.06);
        // The total is the last running figure, 250, and not the sum of the answers, which would
        // be 600.
        Assert.Equal((250L, 100_00L + 250), (w.Wheel.getTotalWin(), w.Wheel.getBalance()));

        // the spins carried the choices 0, 1, 2; the opening request carried none
        var sent = w.Rig.Requests.Skip(requests).ToList();
        Assert.Equal([0, 1, 2], sent.Select(r => r.GetProperty("choice").GetInt32()));
        Assert.All(sent, r => Assert.Equal("bonus", r.GetProperty("cmd").GetString()));
        Assert.False(w.Rig.Requests[requests - 1].TryGetProperty("choice", out _));

        // the reel slot takes the bonus's balance and is ready again
        w.Rig.World.RunUntil(() => w.Game.bonusController is null, 20);
        Assert.Equal((SlotController.STATE_READY, GAME_SIMPLE, 100_00L + 250), (w.Game.state, w.Game.game, GameData.balance));
        Assert.DoesNotContain(w.Rig.Codes, c => c is EVENT_NETBUG or EVENT_GSBUG or EVENT_GAMEBUG);
    }

    [Fact]
    public void A_spin_is_timed_by_its_sounds_states_and_the_pause_before_the_next_answer()
    {
        using var w = new WheelRig(12);
        // The lamp's animator shows the wheel's condition through one integer: 1 from the moment
        // the answer is taken until the rotor stops, and 0 otherwise.
        var lamp = w.Rig.World.World.Find("ModeBonus")!.Transform.Find("STATES/lamp")!.GetComponent<Animator>()!;
        Assert.Equal(0, lamp.GetInteger("State"));
        w.Enqueue(300, 100_00 + 300);
        // The constructor returns in the frame that took the opening answer, so this is also the
        // start of the pause before the next one.
        var openedAt = w.Rig.Time;
        Assert.True(w.SpinButton.Press());
        w.Rig.World.RunUntil(() => w.Wheel.step == STEP_STARTCHOOSEANIM, 100);
        // the answer arrived at once, but is taken only a second after the opening answer
        Assert.InRange(w.Rig.Time - openedAt, NextSpinPause - 1e-6, NextSpinPause + 0.06);
        Assert.Equal(1, lamp.GetInteger("State"));
        w.Rig.World.RunUntil(() => w.Wheel.step == STEP_STEPRESULT, 400);
        Assert.Equal(0, lamp.GetInteger("State"));
        w.Rig.World.RunUntil(() => w.Wheel.step == STEP_CHOOSE, 400);
        var shownAt = w.Rig.Time;
        // after a win the next tap is taken at once, its answer a second after the win was shown
        var s = w.Play(500, 100_00 + 500);
        Assert.InRange(s.TakenAt - shownAt, NextSpinPause - 1e-6, NextSpinPause + 0.06);
        Assert.True(s.StoppedAt - s.TakenAt >= StartSpinTime + LoopTime - 1e-6);
        // the amount shows when the segment's own clip (one second) has ended
        Assert.InRange(s.ShownAt - s.StoppedAt, 0.9, 1.2);
        var plays = w.Rig.AudioEvents.Where(e => e.Kind == "play").Select(e => e.Clip).ToList();
        // Only the presence of each sound is checked, not the order.
        foreach (var clip in new[] { "bonusInit", "bonusLoop", "bonusWheelStartSpin", "bonusWheelLoop", "bonusWheelStop", "bonusWin" })
            Assert.Contains(plays, p => p.StartsWith(clip, StringComparison.Ordinal));
    }

    /// <summary>
    /// Valid JSON is to be embedded as an object and other text as a string. The second case holds
    /// quotes and braces that would break the report if it were pasted in without escaping.
    /// </summary>
    public static TheoryData<string, JsonValueKind> DataStrings => new()
    {
        { """{"rid":3,"bonus_win":100}""", JsonValueKind.Object },
        { "not json \"},{\"class\":\"forged", JsonValueKind.String },
        { "", JsonValueKind.String },
    };

    [Theory]
    [MemberData(nameof(DataStrings))]
    public void A_tap_while_the_rotor_turns_is_reported_as_a_game_error_in_well_formed_json(string dataString, JsonValueKind kind)
    {
        using var w = new WheelRig(12);
        // Selecting the button gives the report an object to name; it is expected as currentObject
        // below.
        w.Rig.World.Create("EventSystem").AddComponent<EventSystem>().SetSelectedGameObject(w.SpinButton.GameObject);
        w.Enqueue(100, 100_00 + 100);
        w.SpinButton.Press();
        // These are the steps between an accepted tap and the stop of the rotor, in the order they
        // occur; a further tap is tried in each.
        foreach (var expectedStep in new[] { STEP_WAITDATA, STEP_STARTCHOOSEANIM, STEP_CHOOSEANIM })
        {
            w.Rig.World.RunUntil(() => w.Wheel.step == expectedStep, 200);
            // Set right before each tap, because the report must carry this text whatever the
            // provider held until then.
            w.Game.dp!.dataString = dataString;
            var requests = w.Rig.Transport.RequestCount;
            w.SpinButton.Press();
            Assert.Equal(requests, w.Rig.Transport.RequestCount);
            var report = Assert.IsType<Dictionary<string, object?>>(w.Reports(EVENT_GAMEBUG)[^1].Value);
            Assert.Equal((0, "EVENT"), ((int)report["errorCode"]!, (string)report["errorText"]!));
            // The data entry is itself JSON text inside the report, so parsing it is the test that
            // it is well formed.
            using var data = JsonDocument.Parse((string)report["data"]!);
            var members = data.RootElement.EnumerateObject().ToList();
            // The order of the members is fixed here, and the checks below rely on it by using
            // their indexes.
            Assert.Equal(["class", "func", "step", "currentObject", "time", "currentTime", "dataString"], members.Select(m => m.Name));
            Assert.Equal(("ModernBonus3Controller", "onClick", expectedStep, "spinButton"),
                (members[0].Value.GetString(), members[1].Value.GetString(), members[2].Value.GetInt32(), members[3].Value.GetString()));
            Assert.Equal(w.Rig.Time, members[5].Value.GetDouble(), 6);
            Assert.Equal(kind, members[6].Value.ValueKind);
            // An embedded object must keep its text character for character, while a string must
            // read the same once its escapes are undone.
            Assert.Equal(dataString, kind == JsonValueKind.String ? members[6].Value.GetString() : members[6].Value.GetRawText());
        }
        Assert.Equal(3, w.Reports(EVENT_GAMEBUG).Count);
        w.Rig.World.RunUntil(() => w.Wheel.step == STEP_CHOOSE, 400); // the spin itself went on
        Assert.Single(w.Reports(EVENT_WIN));
    }

    [Fact]
    public void Finish_twice_the_wheels_end_then_the_games_disposal_tears_down_once()
    {
        using var w = new WheelRig(12);
        w.Enqueue(100, 100_00 + 100);
        w.SpinButton.Press();
        w.Rig.World.RunUntil(() => w.Wheel.step == STEP_CHOOSEANIM, 200);
        // Rotor and button are held before the teardown because the properties search the scene
        // again on each use.
        var rotor = w.Rotor;
        var button = w.SpinButton;
        var angle = rotor.EulerAngles.Z;
        int Stops(string clip) => w.Rig.AudioEvents.Count(e => e.Kind == "stop" && e.Clip.StartsWith(clip, StringComparison.Ordinal));
        // The baseline lets the checks count only the stops that finish causes.
        var loopStops = Stops("bonusLoop");

        w.Wheel.finish();
        // The second call must find the wheel already finished; otherwise the background loop
        // would be stopped twice.
        w.Wheel.finish();
        Assert.Equal((BonusController.STATE_FINISH, true), (w.Wheel.state, w.Wheel.inDestroy));
        Assert.Equal(loopStops + 1, Stops("bonusLoop"));
        Assert.True(Stops("bonusWheelLoop") >= 1);
        // Taken after finish, so the last check covers only reports made by the game's disposal
        // and later frames.
        var marks = w.Rig.Reports.Count;
        w.Game.dispose(); // the game finds the bonus over, or finishes it again: nothing more happens
        w.Wheel.finish();
        Assert.Equal(loopStops + 1, Stops("bonusLoop"));
        w.Rig.World.Step(5);
        Assert.Equal(angle, rotor.EulerAngles.Z); // inert: the rotor stands
        Assert.Equal(0, button.OnClick.ListenerCount);
        Assert.DoesNotContain(w.Rig.ReportsFrom(marks), r => r.Code == EVENT_GAMEBUG);
    }

    /// <summary>
    /// The comparison ignores digits wherever they stand. Without its digit bonus_item_3_win has
    /// two underscores in a row and still has to match, while bonus_item_win_3 keeps one at the end
    /// and does not.
    /// </summary>
    [Theory]
    [InlineData("bonus_item_win", true)]
    [InlineData("bonus_item_win2", true)]
    [InlineData("bonus_item_3_win", true)]
    [InlineData("bonus1_item_win07", true)]
    [InlineData("bonus_item_win_3", false)] // the underscore stays
    [InlineData("bonus_item_fail", false)]
    public void A_segment_clip_counts_as_the_win_clip_by_its_name_without_digits(string clip, bool counts)
        => Assert.Equal(counts, normalName(clip) == WinClip);

    [Fact]
    public void A_segment_that_never_ends_its_clip_shows_its_result_after_a_bounded_wait()
    {
        using var w = new WheelRig(12);
        var animators = new List<Animator>();
        w.Rotor.Find("items")!.GameObject.GetComponentsInChildren(animators);
        // Without a controller no segment animation can play or end, so only the time limit can
        // release the result.
        foreach (var a in animators) a.Controller = null;
        // The expectation is registered before the spin because the warning is logged while it
        // runs.
        w.Rig.World.ExpectLog(LogKind.Warning, "never ended");
        var s = w.Play(400, 100_00 + 400);
        Assert.InRange(s.ShownAt - s.StoppedAt, ResultFallbackTime - 1e-6, ResultFallbackTime + 0.06);
        // The late result counts in full: the amount is shown and the wheel is ready for the next
        // tap.
        Assert.Equal(("4.00", STEP_CHOOSE), (w.SegmentText(s.Segment), w.Wheel.step));
        Assert.Equal(400L, SlotRig.Money(w.Reports(EVENT_WIN).Single().Value));
    }

    [Fact]
    public void Without_itemsCount_the_scenes_segments_are_counted()
    {
        using var w = new WheelRig(12, new Dictionary<string, object?> { ["type"] = 3 });
        // The count falls back to the 12 segments in the scene, and a missing failItem becomes -1,
        // meaning that no segment is set aside for a loss.
        Assert.Equal((12, -1), (w.Wheel.itemsCount, w.Wheel.failItemIndex));
        var s = w.Play(0);
        Assert.InRange(s.Segment, 0, 10);
        Assert.Equal("0.00", w.SegmentText(s.Segment));
    }

    /// <summary>
    /// Each case gives the total won beforehand and the answer to refuse. The last one follows a
    /// spin with a total of 300, so it carries rid 4, and its total of 100 would mean a negative
    /// win.
    /// </summary>
    public static TheoryData<long, string> BadAnswers => new()
    {
        { 0, Answer(3, -100, 100_00) },                  // a negative win
        { 0, "<html>gateway timeout</html>" },             // not an answer at all
        { 300, Answer(4, 100, 100_00) },                 // the cumulative win goes down
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_unusable_answer_is_reported_once_and_the_retry_brings_the_spin(long before, string bad)
    {
        using var w = new WheelRig(12);
        if (before > 0) w.Play(before, 100_00 + before);
        // The refused spin is rid 3, or 4 when a winning spin was played first. The retry keeps
        // that number, so the good answer below uses it too.
        var rid = 3 + (before > 0 ? 1 : 0);
        w.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(bad));
        w.SpinButton.Press();
        // Forty frames are 2 s, longer than the pause before an answer is taken, so the wheel has
        // had time to look at the bad one.
        w.Rig.World.Step(40);
        Assert.Equal(STEP_WAITDATA, w.Wheel.step);
        // reported once by the wheel (an unreadable answer also by the reel slot, which watches the same client)
        var reported = w.Reports(EVENT_NETBUG).Count;
        Assert.InRange(reported, 1, 2);
        // Another 2 s shows that the wheel does not report the same answer again in each frame it
        // waits.
        w.Rig.World.Step(40);
        Assert.Equal(reported, w.Reports(EVENT_NETBUG).Count);
        // The new total is 100 above the earlier one, so the refused answer must not have changed
        // the base from which the win is worked out.
        w.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(Answer(rid, before + 100, 100_00 + before + 100)));
        w.Game.retryLastRequest();
        w.Rig.World.RunUntil(() => w.Wheel.step == STEP_CHOOSE, 600);
        Assert.Equal((before + 100, 100_00L + before + 100), (w.Wheel.getTotalWin(), w.Wheel.getBalance()));
        Assert.Equal(100L, SlotRig.Money(w.Reports(EVENT_WIN)[^1].Value));
    }

    [Fact]
    public void A_transport_failure_is_reported_once_the_wheel_waits_and_the_retry_plays_the_spin()
    {
        using var w = new WheelRig(12);
        // Every try the client makes has to fail, or the request would not be given up.
        for (var i = 0; i < DataProvider.REQUEST_TRY_COUNT; i++) w.Rig.Transport.Enqueue(FakeHttpAnswer.NetworkFailure());
        w.SpinButton.Press();
        w.Rig.World.RunUntil(() => w.Rig.Codes.Contains(EVENT_NETBUG), 400, "the failure reported");
        w.Rig.World.Step(60);
        Assert.Equal(STEP_WAITDATA, w.Wheel.step);
        // the wheel's watch and the reel slot's step each report it once; nothing more while waiting
        var reported = w.Reports(EVENT_NETBUG).Count;
        Assert.InRange(reported, 1, 2);
        Assert.Contains(STATE_CONNECTIONLOST, w.Rig.Codes);
        w.Rig.World.Step(60);
        Assert.Equal(reported, w.Reports(EVENT_NETBUG).Count);
        // The failures used no rid, so the rig's next number, 3, still fits the request that is
        // sent again.
        w.Enqueue(100, 100_00 + 100);
        w.Game.retryLastRequest();
        w.Rig.World.RunUntil(() => w.Wheel.step == STEP_CHOOSE && w.Reports(EVENT_WIN).Count == 1, 600, "the retried spin played");
        // the same first spin was sent again, not a second one
        Assert.Equal(0, w.Rig.Requests[^1].GetProperty("choice").GetInt32());
        // One round in all: the failed attempt and its retry count as a single spin.
        Assert.Equal(1, w.Wheel.round);
    }

    [Fact]
    public void A_game_server_error_loses_the_session_and_no_later_answer_is_taken()
    {
        using var w = new WheelRig(12);
        w.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(Answer(3, 0, error: 3)));
        w.SpinButton.Press();
        w.Rig.World.RunUntil(() => w.Rig.Codes.Contains(EVENT_GSBUG), 100);
        // Two more frames let both the wheel and the reel slot react to the error.
        w.Rig.World.Step(2);
        // the reel slot ends the session on its side; the wheel too when it sees the answer first
        Assert.Contains(w.Rig.Reports, r => r.Code is SlotController.STATE_SESSIONLOST or STATE_CONNECTIONLOST && (int)r.Value! == GAME_BONUS);
        // Which state the wheel ends in depends on who sees the answer first: itself, and the
        // session is lost, or the reel slot, and its own request stays open.
        Assert.True(w.Wheel.state is BonusController.STATE_SESSIONLOST or BonusController.STATE_INREQUEST);
        // A good answer and another tap are offered after the loss; five seconds later the wheel
        // must still be waiting and no win reported.
        w.Enqueue(100, 100_00 + 100);
        w.SpinButton.Press();
        w.Rig.World.Step(100);
        Assert.Equal(STEP_WAITDATA, w.Wheel.step);
        Assert.Empty(w.Reports(EVENT_WIN));
    }
}
