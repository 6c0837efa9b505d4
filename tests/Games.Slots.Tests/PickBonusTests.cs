/*
 * Plays the pick bonus of generated slot games from the spin that grants it to the return to the
 * reels. PickRig starts a game whose bundle has the wanted bonus kind, turns the bonus table into
 * a map a test can edit, and scripts the answers; Open brings the bonus to the point where items
 * can be tapped, and PickAndPlay taps one and waits for its animation to end. Request ids run on
 * through a session, so the spin is 2, the opening 3 and the picks start at 4. The bonus_win of an
 * answer is the running total, and the bonus shows the difference from the previous one.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Catalogue;
using Content.Bundles.Slots;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing.Fakes;
using Engine.UI;
using Games.Client;
using static Games.Client.SlotController;

namespace Games.Slots.Tests;

/// <summary>
/// A reel slot of a generated game whose bundle carries the pick bonus of the given kind, played to the
/// bonus: a spin answer granting it, collect, and the opening answer. Answers are scripted by request id.
/// </summary>
internal sealed class PickRig : IDisposable
{
    /// <summary>
    /// Symbol 8 stands on reels 1, 2 and 3; the spin answers that grant the bonus use this window.
    /// </summary>
    public static readonly int[][] Stops = [[1, 2, 3], [4, 8, 6], [7, 0, 8], [2, 8, 4], [5, 6, 7]];

    /// <summary>
    /// First throws if no game in the catalogue has a bonus of this kind, so such a test fails here
    /// rather than later.
    /// </summary>
    public static string KeyOf(SlotBonusKind kind) =>
        GameCatalogue.Slots.Select(s => s.BundleKey).First(k => SlotDefinitionGenerator.For(k).Features.Bonus == kind);

    /// <summary>
    /// The order is fixed: the start answer is queued before the game starts, the bonus table
    /// exists once that answer has been applied, and the test's changes go in before a bonus can
    /// read them.
    /// </summary>
    public PickRig(SlotBonusKind kind, Action<Dictionary<string, object?>>? table = null, double frameStep = 0.05, long spinBalance = 99_00)
    {
        Key = KeyOf(kind);
        Definition = SlotDefinitionGenerator.For(Key);
        Rig = new SlotRig(frameStep: frameStep, key: Key);
        var d = Definition;
        // Lines, coins and paytable come from the chosen game's own definition, so the start
        // answer agrees with the bundle being played.
        var extra = new JsonObject
        {
            ["lines"] = new JsonArray([.. d.Paylines.Select(l => (JsonNode)new JsonArray([.. l.Select(r => (JsonNode)r)]))]),
            ["coins"] = new JsonArray([.. d.Coins.Select(c => (JsonNode)c)]),
            ["paytable"] = new JsonArray([.. d.Paytable.Select(row => (JsonNode)new JsonArray([.. row.Select(v => (JsonNode)v)]))]),
        };
        Rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.InitAnswer(100_00, extra: extra)));
        Game = Rig.Start(balance: 100_00);
        Rig.World.RunUntil(() => Game.state == STATE_READY, 200, "the start answer is applied");
        Table = BonusTable(Game);
        table?.Invoke(Table);
        SpinBalance = spinBalance;
    }

    public string Key { get; }
    public SlotGameDefinition Definition { get; }
    public SlotRig Rig { get; }
    public SlotModern Game { get; }
    public long SpinBalance { get; }

    /// <summary>The game's bonus table as a plain map the test may change before the bonus starts.</summary>
    public Dictionary<string, object?> Table { get; }

    /// <summary>
    /// Fails the test when no bonus is running, so it must not be read before Open or after
    /// PlayToEnd.
    /// </summary>
    public PickBonusController Bonus => Assert.IsAssignableFrom<PickBonusController>(Game.bonusController);

    /// <summary>
    /// Converts instead of casting, because a test may have turned the table's numbers into texts.
    /// </summary>
    public int Items => Convert.ToInt32(Table["itemsCount"], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A JsonElement cannot be edited, so its members are copied into a map which replaces it in
    /// the game's parameters. Game and test then share one object, and a later change by the test
    /// reaches the bonus. Numbers must fit an int, and a nested array or object would throw.
    /// </summary>
    private static Dictionary<string, object?> BonusTable(SlotModern game)
    {
        var e = (JsonElement)game.@params!["bonus"]!;
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
            map[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.Number => p.Value.GetInt32(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => p.Value.GetString(),
            };
        game.@params["bonus"] = map;
        return map;
    }

    /// <summary>Spins an answer granting the bonus, collects, answers the opening and waits until items may be picked.</summary>
    public PickBonusController Open(string? spinAnswer = null, bool answerOpening = true, bool collect = true)
    {
        Rig.Transport.Enqueue(FakeHttpAnswer.Ok(spinAnswer ?? SlotRig.SpinAnswer(2, SpinBalance, Stops, bonusId: 0)));
        Rig.Click("btnSpin");
        Rig.World.RunUntil(() => Game.state == STATE_RESULT, 300, "the bonus spin settles");
        // Queued before the bonus starts, since starting it sends the opening request.
        if (answerOpening) Rig.Transport.Enqueue(FakeHttpAnswer.Ok(Opening(3)));
        if (collect) Rig.Click("btnCollect");
        else Rig.World.RunUntil(() => Game.bonusController != null, 600, "the presentation starts the bonus");
        var bonus = Bonus;
        Assert.Equal(GAME_BONUS, Game.game);
        // With the opening unanswered the bonus cannot reach the choosing step, so waiting for it
        // would time out.
        if (!answerOpening) return bonus;
        Rig.World.RunUntil(() => bonus.step == PickBonusController.STEP_CHOOSE, 100, "the opening answer is taken");
        return bonus;
    }

    public static string Opening(int rid) => $$"""{"rid":{{rid}},"command":"bonus","status":"ok","error":0,"bonus_round":0,"bonus_end":0,"bonus_win":0,"balance":9900}""";

    /// <summary>A pick answer; <paramref name="results"/> fills bonus_results[0] (one value per item).</summary>
    public static string Pick(int rid, long win, int end = 0, long balance = -1, long[]? results = null)
    {
        // win is the total so far, not this pick's amount: 100 followed by 300 shows 1.00 and then
        // 2.00, and a repeated total counts as a fail.
        var o = new JsonObject
        {
            ["rid"] = rid, ["command"] = "bonus", ["status"] = "ok", ["error"] = 0,
            ["bonus_round"] = 1, ["bonus_end"] = end, ["bonus_choice"] = 0, ["bonus_win"] = win,
        };
        // A negative balance leaves the field out, which lets tests cover answers that carry none.
        if (balance >= 0) o["balance"] = balance;
        // The results sit three levels deep: one round, in it one array per item, in that a single
        // value. 1 and 2 become [[[1],[2]]].
        if (results != null) o["bonus_results"] = new JsonArray(new JsonArray([.. results.Select(v => (JsonNode)new JsonArray(v))]));
        return o.ToJsonString();
    }

    /// <summary>
    /// Buttons and texts are found under GUIBonus and the animated items under ModeBonus; the same
    /// item number links the three.
    /// </summary>
    public Button ItemButton(int i) => Rig.World.World.Find("GUIBonus")!.Transform.FindDeep("itemsButton")!.Find("item" + i)!.GetComponent<Button>()!;

    public Text ItemText(int i) => Rig.World.World.Find("GUIBonus")!.Transform.FindDeep("itemsText")!.Find("item" + i)!.GetComponent<Text>()!;

    public GameObject Item(int i) => Rig.World.World.Find("ModeBonus")!.Transform.FindDeep("items")!.Find("item" + i)!.GameObject;

    public string WinCounter => Rig.World.World.Find("GUIBonus")!.Transform.FindDeep("txtBonusWin")!.GetComponent<Text>()!.Value;

    public string Info => Rig.World.World.Find("GUIBonus")!.Transform.FindDeep("initScreen")!.FindDeep("txtInfo")!.GetComponent<Text>()!.Value;

    /// <summary>Taps item <paramref name="i"/> with its answer queued, and plays its animations until the bonus waits for the next tap or moves to the reveal.</summary>
    public void PickAndPlay(int i, string answer)
    {
        var bonus = Bonus;
        // Remembered before the tap because the step returns to STEP_CHOOSE after a win. The step
        // alone could not tell a finished pick from one that has not begun, so the index must have
        // grown too.
        var done = bonus.currentWorkWinIndex;
        Rig.Transport.Enqueue(FakeHttpAnswer.Ok(answer));
        Assert.True(ItemButton(i).Press());
        Rig.World.RunUntil(() => bonus.step is PickBonusController.STEP_CHOOSE or PickBonusController.STEP_PREFINISHRESULT
            && bonus.currentWorkWinIndex > done, 400, "the pick plays out");
    }

    /// <summary>Runs the reveal, the total screen and the end until the reel slot is ready again.</summary>
    public void PlayToEnd() => Rig.World.RunUntil(() => Game.bonusController is null && Game.state == STATE_READY, 400, "the bonus ends");

    /// <summary>
    /// The opening request comes first in this list, so tests skip one entry to get the picks.
    /// </summary>
    public List<JsonElement> BonusRequests => Rig.Requests.Where(r => r.GetProperty("cmd").GetString() == "bonus").ToList();

    public void Dispose() => Rig.Dispose();
}

public class PickBonusTests
{
    private static string TextOf(Dictionary<string, object?> map, string key) => (string)map[key]!;

    /// <summary>
    /// The first pick brings the total to 300. The second repeats 300, an increment of zero, and
    /// also sets bonus_end, so it is a fail.
    /// </summary>
    [Theory]
    [InlineData(SlotBonusKind.Pick)]
    [InlineData(SlotBonusKind.PickOnTop)]
    public void A_fail_ends_the_bonus_and_the_reveal_shows_the_last_answers_results(SlotBonusKind kind)
    {
        using var p = new PickRig(kind, t => t["reuseItems"] = false);
        var bonus = p.Open();
        Assert.Equal(p.Items, bonus.items.Count);
        var opening = p.BonusRequests[0];
        // An opening request is told from a pick by having no choice field.
        Assert.False(opening.TryGetProperty("choice", out _));
        Assert.Equal(SlotRig.Session, opening.GetProperty("lobby_game_session_id").GetString());

        var from = p.Rig.Reports.Count;
        p.PickAndPlay(2, PickRig.Pick(4, 300, balance: 102_00));
        Assert.Equal("3.00", p.ItemText(2).Value);
        Assert.Equal("3.00", p.WinCounter);
        Assert.Equal([300L], p.Rig.ReportsFrom(from).Where(r => r.Code == EVENT_WIN).Select(r => SlotRig.Money(r.Value)));
        Assert.Equal(PickBonusController.STEP_CHOOSE, bonus.step);

        // Item i is given (i + 1) * 100, so each item has its own amount and a mixed-up order
        // would be noticed.
        var results = Enumerable.Range(0, p.Items).Select(i => (long)(i + 1) * 100).ToArray();
        p.PickAndPlay(0, PickRig.Pick(5, 300, end: 1, balance: 102_00, results: results));
        Assert.Equal(PickBonusController.STEP_PREFINISHRESULT, bonus.step);
        Assert.Equal("0.00", p.ItemText(0).Value); // the fail shows its own zero first
        Assert.Equal([2, 0], p.BonusRequests.Skip(1).Select(r => r.GetProperty("choice").GetInt32()));

        p.Rig.World.RunUntil(() => bonus.step == PickBonusController.STEP_FINISHRESULT, 100);
        // The reveal overwrites the texts of picked items too: item 0 changes from 0.00 to 1.00.
        Assert.Equal(results.Select(v => Helper.getMoneyText(v)), Enumerable.Range(0, p.Items).Select(i => p.ItemText(i).Value));
        p.Rig.World.RunUntil(() => bonus.step == PickBonusController.STEP_FINISH, 100);
        // The total comes from bonus_win, not from the sum of the revealed amounts.
        Assert.Equal("BONUS WIN 3.00", p.Info);
        p.PlayToEnd();
        Assert.Equal(102_00L, GameData.balance);
        Assert.Equal(GAME_SIMPLE, p.Game.game);
        var played = p.Rig.AudioEvents.Where(e => e.Kind == "play").Select(e => e.Clip).ToList();
        Assert.All(new[] { "bonusInit", "bonusLoop", "bonusWinAnim", "bonusWin", "bonusFailAnim", "bonusFail" }, s => Assert.Contains(s + ".wav", played));
        // bonusInit is expected to play exactly once and as a loop; Single fails on a second
        // start.
        Assert.True(p.Rig.AudioEvents.Single(e => e.Kind == "play" && e.Clip == "bonusInit.wav").Loop);
        Assert.Contains(p.Rig.AudioEvents, e => e.Kind == "stop" && e.Clip == "bonusLoop.wav");
        Assert.DoesNotContain(p.Rig.Codes, c => c is EVENT_GAMEBUG or EVENT_NETBUG or EVENT_GSBUG);
    }

    [Fact]
    public void All_items_used_ends_the_bonus_and_without_bonus_end_the_reveal_writes_zero_over_every_item()
    {
        using var p = new PickRig(SlotBonusKind.Pick, t => { t["itemsCount"] = 3; t["reuseItems"] = false; });
        var bonus = p.Open();
        for (var i = 0; i < 3; i++)
        {
            // The totals are 100, 300 and 600, so the picks are worth 100, 200 and 300. For i = 1
            // the formula gives 100 * 2 * 3 / 2 = 300.
            p.PickAndPlay(i, PickRig.Pick(4 + i, 100 * (i + 1) * (i + 2) / 2));
            Assert.Equal(Helper.getMoneyText(100 * (i + 1)), p.ItemText(i).Value);
        }
        // No answer set bonus_end; the bonus ends because the third of three single-use items is
        // gone.
        Assert.Equal(PickBonusController.STEP_PREFINISHRESULT, bonus.step);
        Assert.Equal("6.00", p.WinCounter);
        p.Rig.World.RunUntil(() => bonus.step == PickBonusController.STEP_FINISHRESULT, 100);
        // These answers carried no bonus_results, so the reveal has nothing but zeros to write,
        // even over amounts that were won.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal("0.00", p.ItemText(i).Value));
        p.PlayToEnd();
        Assert.Equal(p.SpinBalance, GameData.balance); // no answer carried a balance: the spin's stays
    }

    /// <summary>
    /// The increment decides between win and fail, while bonus_end decides whether picking goes on.
    /// The two halves use separate rigs because each needs a fresh bonus.
    /// </summary>
    [Fact]
    public void A_zero_increment_fails_even_without_bonus_end_and_bonus_end_with_a_win_still_plays_the_win()
    {
        using (var p = new PickRig(SlotBonusKind.Pick, t => t["reuseItems"] = false))
        {
            var bonus = p.Open();
            p.PickAndPlay(1, PickRig.Pick(4, 0));
            Assert.Equal(PickBonusController.STEP_PREFINISHRESULT, bonus.step);
            // The animator's State is 3 for a failed item and 2 for a winning one, as the second
            // half shows.
            Assert.Equal(3, bonus.currentItemAnimator!.GetInteger("State"));
            Assert.Equal("0.00", p.ItemText(1).Value);
            p.Rig.World.RunUntil(() => bonus.step == PickBonusController.STEP_FINISH, 200);
            Assert.Equal("THE BONUS GAME IS OVER", p.Info);
            // The dot in the prefix keeps bonusFailAnim.wav from satisfying the check.
            Assert.Contains(p.Rig.AudioEvents, e => e.Kind == "play" && e.Clip.StartsWith("bonusFail.", StringComparison.Ordinal));
        }
        using (var p = new PickRig(SlotBonusKind.Pick, t => t["reuseItems"] = false))
        {
            var bonus = p.Open();
            var from = p.Rig.Reports.Count;
            p.PickAndPlay(1, PickRig.Pick(4, 500, end: 1, results: [1, 2, 3, 4, 5]));
            Assert.Equal(2, bonus.currentItemAnimator!.GetInteger("State"));
            Assert.Equal(PickBonusController.STEP_PREFINISHRESULT, bonus.step);
            Assert.Contains(p.Rig.ReportsFrom(from), r => r.Code == EVENT_WIN && SlotRig.Money(r.Value) == 500);
        }
    }

    /// <summary>
    /// With one reusable item the choice sent is the number of picks made so far, not the item's
    /// index, which would be 0 each time.
    /// </summary>
    [Fact]
    public void A_single_reusable_item_sends_choices_0_1_2_and_shows_each_win_for_2s()
    {
        using var p = new PickRig(SlotBonusKind.Pick, t => { t["itemsCount"] = 1; t["reuseItems"] = true; });
        var bonus = p.Open();
        for (var k = 0; k < 2; k++)
        {
            // The totals 100 and 200 are both worth 100, hence 1.00 twice.
            p.PickAndPlay(0, PickRig.Pick(4 + k, 100 * (k + 1)));
            Assert.Equal("1.00", p.ItemText(0).Value);
            Assert.Equal(0, bonus.currentItemAnimator!.GetInteger("State"));
            var shown = p.Rig.Time;
            p.Rig.World.RunUntil(() => p.ItemText(0).Value.Length == 0, 100);
            // The text must stay for RevealDelay and may go up to 0.1 s late, which is two frames
            // of 0.05 s.
            Assert.InRange(p.Rig.Time - shown, PickBonusController.RevealDelay - 1e-6, PickBonusController.RevealDelay + 0.1);
        }
        // The total stays at 200, so the third pick is worth nothing.
        p.PickAndPlay(0, PickRig.Pick(6, 200, end: 1, results: [0]));
        Assert.Equal([0, 1, 2], p.BonusRequests.Skip(1).Select(r => r.GetProperty("choice").GetInt32()));
        Assert.Equal(PickBonusController.STEP_PREFINISHRESULT, bonus.step);
    }

    [Fact]
    public void A_bonus_table_handed_over_as_texts_reads_false_as_false()
    {
        // the host's preferences reader gives the bonus table as texts
        using var p = new PickRig(SlotBonusKind.Pick, t => { foreach (var k in t.Keys.ToList()) t[k] = Convert.ToString(t[k], System.Globalization.CultureInfo.InvariantCulture)!.ToLowerInvariant(); t["reuseItems"] = "false"; });
        var bonus = p.Open();
        // The texts must be parsed by content: a check that merely asks whether reuseItems is
        // present or not empty would take "false" for true.
        Assert.Equal((5, false), (bonus.itemsCount, bonus.reuseItems));
        p.PickAndPlay(4, PickRig.Pick(4, 100));
        p.PickAndPlay(3, PickRig.Pick(5, 300));
        // Item 3 is worth 300 - 100 = 200, and item 4 keeps its own amount because items are not
        // reused.
        Assert.Equal(("1.00", "2.00"), (p.ItemText(4).Value, p.ItemText(3).Value)); // an earlier amount stays
        Assert.Equal(2, p.Item(4).GetComponent<Animator>()!.GetInteger("State")); // and the item stays open
        var requests = p.Rig.Transport.RequestCount;
        // A used item accepts the press without sending anything.
        p.ItemButton(4).Press();
        Assert.Equal(requests, p.Rig.Transport.RequestCount);
    }

    /// <summary>
    /// The old text is cleared by the tap itself; no frame is stepped between the press and the
    /// check.
    /// </summary>
    [Fact]
    public void Several_reusable_items_clear_the_earlier_items_text_at_the_next_tap()
    {
        using var p = new PickRig(SlotBonusKind.Pick, t => t["reuseItems"] = true);
        p.Open();
        p.PickAndPlay(1, PickRig.Pick(4, 100));
        Assert.Equal("1.00", p.ItemText(1).Value);
        p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(PickRig.Pick(5, 300)));
        p.ItemButton(3).Press();
        Assert.Equal("", p.ItemText(1).Value);
    }

    [Fact]
    public void Taps_outside_choosing_are_reported_with_a_json_report_and_do_nothing()
    {
        using var p = new PickRig(SlotBonusKind.Pick, t => t["reuseItems"] = false);
        var bonus = p.Open();
        p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(PickRig.Pick(4, 100)));
        p.ItemButton(1).Press();
        // Waits until the answer has been taken and the item is animating, so the next tap falls
        // outside the choosing step.
        p.Rig.World.RunUntil(() => bonus.step == PickBonusController.STEP_CHOOSEANIM, 100);
        var requests = p.Rig.Transport.RequestCount;
        p.ItemButton(2).Press();
        Assert.Equal(requests, p.Rig.Transport.RequestCount);
        var report = Assert.IsType<Dictionary<string, object?>>(p.Rig.Reports.Last(r => r.Code == EVENT_GAMEBUG).Value);
        Assert.Equal((0, "EVENT"), ((int)report["errorCode"]!, TextOf(report, "errorText")));
        // The report's data is JSON text inside the report, not a nested map, so it is parsed on
        // its own.
        using var data = JsonDocument.Parse(TextOf(report, "data"));
        var names = data.RootElement.EnumerateObject().Select(m => m.Name).ToList();
        // The comparison covers the order of the members as well as their names.
        Assert.Equal(["class", "func", "step", "currentObject", "time", "currentTime", "dataString"], names);
        Assert.Equal("ModernBonus1Controller", data.RootElement.GetProperty("class").GetString());
        Assert.Equal("onClick", data.RootElement.GetProperty("func").GetString());
        Assert.Equal(PickBonusController.STEP_CHOOSEANIM, data.RootElement.GetProperty("step").GetInt32());
        Assert.Equal("item2", data.RootElement.GetProperty("currentObject").GetString());
        Assert.Equal(100, data.RootElement.GetProperty("dataString").GetProperty("bonus_win").GetInt32()); // the answer, as JSON
    }

    /// <summary>
    /// Text that parses as JSON is embedded as it is; empty, malformed or cut-off text goes in as a
    /// string. Names with quotes, backslashes or braces must be escaped, or the whole report would
    /// no longer parse.
    /// </summary>
    [Theory]
    [InlineData("", JsonValueKind.String)]
    [InlineData("not json \"}", JsonValueKind.String)]
    [InlineData("{\"a\":[1,2]}", JsonValueKind.Object)]
    [InlineData("{\"a\":", JsonValueKind.String)]
    public void The_tap_report_stays_valid_json_whatever_the_names_and_the_answer_text(string dataString, JsonValueKind kind)
    {
        var text = BonusController.tapErrorData("Cls\"", "on\\Click", 5, "it\"em}", 1.25, 3.5, dataString);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal("it\"em}", doc.RootElement.GetProperty("currentObject").GetString());
        Assert.Equal(1.25, doc.RootElement.GetProperty("time").GetDouble());
        Assert.Equal(kind, doc.RootElement.GetProperty("dataString").ValueKind);
        if (kind == JsonValueKind.String) Assert.Equal(dataString, doc.RootElement.GetProperty("dataString").GetString());
    }

    /// <summary>
    /// The press is accepted at once and the bonus goes to STEP_WAITDATA, but it stays there until
    /// OpeningPause has passed since the opening, even with the answer already queued.
    /// </summary>
    [Fact]
    public void A_tap_within_the_first_second_is_sent_but_its_answer_is_taken_after_that_second()
    {
        using var p = new PickRig(SlotBonusKind.Pick, frameStep: 0.05);
        var bonus = p.Open();
        var opened = p.Rig.Time;
        p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(PickRig.Pick(4, 100)));
        Assert.True(p.ItemButton(0).Press());
        Assert.Equal(PickBonusController.STEP_WAITDATA, bonus.step);
        p.Rig.World.RunUntil(() => bonus.step != PickBonusController.STEP_WAITDATA, 100);
        Assert.True(p.Rig.Time >= opened + PickBonusController.OpeningPause - 1e-6);
        Assert.Equal(100L, bonus.currentWin);
    }

    [Fact]
    public void A_pick_answer_taking_2s_is_reported_long_after_1_5s_and_finished_once()
    {
        using var p = new PickRig(SlotBonusKind.Pick, t => t["reuseItems"] = false);
        var bonus = p.Open();
        // Thirty steps of 0.05 s make 1.5 s. Without them the opening pause would also hold the
        // answer back and blur the request's timing.
        p.Rig.World.Step(30); // past the opening pause
        var from = p.Rig.Reports.Count;
        // The answer comes after LongRequestTime, so one long-request report and then one finished
        // report are due, in that order.
        p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(PickRig.Pick(4, 100)).After(2.0));
        var sent = p.Rig.Time;
        p.ItemButton(0).Press();
        p.Rig.World.RunUntil(() => bonus.step == PickBonusController.STEP_CHOOSEANIM, 200);
        var reports = p.Rig.ReportsFrom(from).Where(r => r.Code is EVENT_LONGREQUEST or EVENT_REQUESTFINISHED).ToList();
        Assert.Equal([EVENT_LONGREQUEST, EVENT_REQUESTFINISHED], reports.Select(r => r.Code));
        Assert.InRange(reports[0].Time - sent, PickBonusController.LongRequestTime, PickBonusController.LongRequestTime + 0.1);
        Assert.Equal(GAME_BONUS, reports[0].Value);
    }

    [Fact]
    public void Balances_taken_from_answers_truncate_and_an_answer_without_one_keeps_it()
    {
        using var p = new PickRig(SlotBonusKind.Pick, t => t["reuseItems"] = false);
        var bonus = p.Open();
        // Pick takes whole balances, so the fraction is inserted into the text. The replacement
        // depends on the JSON being written without spaces and would otherwise change nothing.
        p.PickAndPlay(0, PickRig.Pick(4, 100).Replace("\"bonus_win\":100", "\"bonus_win\":100,\"balance\":250.7", StringComparison.Ordinal));
        Assert.Equal((250L, true), (bonus.getBalance(), bonus.hasBalance));
        p.PickAndPlay(1, PickRig.Pick(5, 200));
        // The second answer has no balance, so the 250 cut from 250.7 stays.
        Assert.Equal(250L, bonus.getBalance());
    }

    /// <summary>
    /// The part after the last underscore is dropped when it has one or two characters. 123 and
    /// choose are too long, ab has no underscore, and a lone underscore has nothing after it, so
    /// these stay whole.
    /// </summary>
    [Theory]
    [InlineData("bonus_item_win_1", "bonus_item_win")]
    [InlineData("bonus_item_win_12", "bonus_item_win")]
    [InlineData("bonus_item_win_123", "bonus_item_win_123")]
    [InlineData("bonus_item_choose", "bonus_item_choose")]
    [InlineData("ab", "ab")]
    [InlineData("_", "_")]
    public void Clip_names_lose_a_variant_suffix_of_one_or_two_characters(string clip, string normal)
        => Assert.Equal(normal, PickBonusController.normalName(clip));

    [Fact]
    public void Type_1_draws_the_win_variant_into_ID()
    {
        using var p = new PickRig(SlotBonusKind.Pick, t => { t["reuseItems"] = false; t["itemWinAnimCount"] = 2; });
        var bonus = p.Open();
        var ids = new HashSet<int>();
        for (var i = 0; i < 4; i++)
        {
            p.PickAndPlay(i, PickRig.Pick(4 + i, 100 * (i + 1)));
            ids.Add(p.Item(i).GetComponent<Animator>()!.GetInteger("ID"));
            Assert.Equal(2, p.Item(i).GetComponent<Animator>()!.GetInteger("State"));
            Assert.StartsWith("bonus_item_win_", p.Item(i).GetComponent<Animator>()!.GetCurrentState().Name, StringComparison.Ordinal);
        }
        // The variant is drawn at random from 0 and 1, so four picks may all give the same one. A
        // subset check accepts that, where demanding both values would fail now and then.
        Assert.Subset(new HashSet<int> { 0, 1 }, ids);
    }

    [Fact]
    public void Type_2_marks_an_item_used_on_its_answer_and_raises_it_above_the_others_until_the_next_tap()
    {
        using var p = new PickRig(SlotBonusKind.PickOnTop, t => t["reuseItems"] = false);
        var bonus = Assert.IsType<ModernBonus2Controller>(p.Open());
        Assert.True(bonus.setCurrentItemOnTop);
        // The highest order is 5, on item 2. A picked item must go one above it, to 6, whichever
        // item it is.
        int[] orders = [0, 2, 5, 1, 1, 1];
        for (var i = 0; i < p.Items; i++) p.Item(i).GetComponent<SpriteRenderer>()!.SortingOrder = orders[i % orders.Length];

        p.Rig.Transport.Enqueue(FakeHttpAnswer.Ok(PickRig.Pick(4, 100)));
        p.ItemButton(0).Press();
        // The item is marked when its answer is taken, not at the tap, so a tap alone does not use
        // it up.
        Assert.False(bonus.usedIDs[0]); // not before its answer
        p.ItemButton(0).Press(); // refused (the step is not choosing) and reported
        Assert.Contains(p.Rig.Codes, c => c == EVENT_GAMEBUG);
        p.Rig.World.RunUntil(() => bonus.usedIDs[0], 100);
        Assert.Equal(6, p.Item(0).GetComponent<SpriteRenderer>()!.SortingOrder);
        p.Rig.World.RunUntil(() => bonus.step == PickBonusController.STEP_CHOOSE, 200);
        Assert.Equal("1.00", p.ItemText(0).Value);

        var requests = p.Rig.Transport.RequestCount;
        p.ItemButton(0).Press(); // already used: only lowered again
        Assert.Equal(requests, p.Rig.Transport.RequestCount);
        // Back to its own order of 0, so the raise is undone by the next tap even when that tap
        // picks nothing.
        Assert.Equal(0, p.Item(0).GetComponent<SpriteRenderer>()!.SortingOrder);

        p.PickAndPlay(2, PickRig.Pick(5, 300));
        Assert.Equal(6, p.Item(2).GetComponent<SpriteRenderer>()!.SortingOrder); // top is its own 5, raised by one
        Assert.Equal("1.00", p.ItemText(0).Value); // amounts stay shown
        // The total stays at 300, so this pick fails and ends the bonus.
        p.PickAndPlay(1, PickRig.Pick(6, 300, end: 1, results: [1, 2, 3, 4, 5, 6]));
        p.PlayToEnd();
        // Item 2 went back to 5 at this tap, so the highest order is 5 again and item 1 gets 6,
        // not 7.
        Assert.Equal(6, p.Item(1).GetComponent<SpriteRenderer>()!.SortingOrder); // the last pick stays raised
    }

    /// <summary>
    /// The highest order is taken as at least 0: with orders from -3 downwards the pick goes to 0 +
    /// 1 = 1, not to -2.
    /// </summary>
    [Fact]
    public void Type_2_with_every_order_negative_raises_the_pick_to_1()
    {
        using var p = new PickRig(SlotBonusKind.PickOnTop, t => t["reuseItems"] = false);
        p.Open();
        for (var i = 0; i < p.Items; i++) p.Item(i).GetComponent<SpriteRenderer>()!.SortingOrder = -3 - i;
        p.PickAndPlay(4, PickRig.Pick(4, 100));
        Assert.Equal(1, p.Item(4).GetComponent<SpriteRenderer>()!.SortingOrder);
    }

    [Fact]
    public void Type_2_single_reusable_item_keeps_its_text_and_state()
    {
        using var p = new PickRig(SlotBonusKind.PickOnTop, t => { t["itemsCount"] = 1; t["reuseItems"] = true; });
        var bonus = p.Open();
        p.PickAndPlay(0, PickRig.Pick(4, 100));
        // Sixty steps make three seconds, long enough for a type 1 item to have cleared its text;
        // here text and state must remain.
        p.Rig.World.Step(60);
        Assert.Equal("1.00", p.ItemText(0).Value);
        Assert.Equal(2, bonus.currentItemAnimator!.GetInteger("State"));
        Assert.Equal(PickBonusController.STEP_CHOOSE, bonus.step);
        p.ItemButton(0).Press();
        // As with type 1, a single reusable item sends the count of earlier picks as its choice.
        Assert.Equal([0, 1], p.BonusRequests.Skip(1).Select(r => r.GetProperty("choice").GetInt32()));
    }

    [Theory]
    [InlineData(SlotBonusKind.Pick)]
    [InlineData(SlotBonusKind.PickOnTop)]
    public void Finish_twice_tears_down_once_and_writes_the_clips_events_back(SlotBonusKind kind)
    {
        using var p = new PickRig(kind, t => t["reuseItems"] = false);
        // The counts are taken before the bonus opens, because opening it adds events to the
        // clips. Clips can outlive the bonus, so leftover events would still be there in the next
        // one.
        var clips = p.Item(0).GetComponent<Animator>()!.Clips;
        var before = clips.Select(c => c.Events.Length).ToList();
        var bonus = p.Open();
        p.PickAndPlay(0, PickRig.Pick(4, 100));
        Assert.NotEqual(before, clips.Select(c => c.Events.Length).ToList());
        // Counted while the bonus is still listening, so after finish exactly one fewer is
        // expected. A second removal, or none, would break the difference.
        var listeners = p.ItemButton(0).OnClick.ListenerCount;

        bonus.finish();
        bonus.finish();
        // One frame passes before the checks, so that component removals have taken effect.
        p.Rig.World.Step();
        Assert.Equal(BonusController.STATE_FINISH, bonus.getState());
        Assert.Equal(before, clips.Select(c => c.Events.Length).ToList());
        Assert.All(Enumerable.Range(0, p.Items), i => Assert.Null(p.Item(i).GetComponent<AnimEventMediator>()));
        Assert.Equal(listeners - 1, p.ItemButton(0).OnClick.ListenerCount);
        Assert.Equal("bonus_item_init", p.Item(0).GetComponent<Animator>()!.GetCurrentState().Name);
    }

    /// <summary>
    /// The table is left as the game's definition gives it, to prove that items are single-use
    /// without a test setting reuseItems.
    /// </summary>
    [Theory]
    [InlineData(SlotBonusKind.Pick)]
    [InlineData(SlotBonusKind.PickOnTop)]
    public void The_hosts_text_table_keeps_items_single_use_an_opened_chest_stays_open_and_is_not_sent_again(SlotBonusKind kind)
    {
        using var p = new PickRig(kind);
        // What the host hands over: every value of the bonus table as its JSON text ("false", not a bool).
        var texts = p.Table.ToDictionary(e => e.Key, e => e.Value is bool b ? (b ? "true" : "false")
            : Convert.ToString(e.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "", StringComparer.Ordinal);
        Assert.Equal("false", texts["reuseItems"]);
        // Replaces the shared map, so from here on changes to p.Table no longer reach the game. It
        // has to happen before Open, where the bonus reads the table.
        p.Game.@params!["bonus"] = texts;
        var bonus = p.Open();
        Assert.False(bonus.reuseItems);

        p.PickAndPlay(1, PickRig.Pick(4, 300));
        // Forty steps make two seconds, after which the opened item must still show its win clip.
        p.Rig.World.Step(40);
        Assert.StartsWith("bonus_item_win", p.Item(1).GetComponent<Animator>()!.GetCurrentState().Name, StringComparison.Ordinal);
        p.ItemButton(1).Press();
        p.Rig.World.Step(5);
        // The second tap on item 1 adds no request. Here the choice is the item's index, since
        // items are not reused.
        Assert.Equal([1], p.BonusRequests.Skip(1).Select(r => r.GetProperty("choice").GetInt32()));
        Assert.Equal(PickBonusController.STEP_CHOOSE, bonus.step);
    }
}
