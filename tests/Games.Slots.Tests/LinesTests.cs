/*
 * Checks how winning lines are presented and how the number of lines is chosen, using the slot
 * game with scripted spin answers. SpinTo queues an answer, clicks spin and stops as soon as the
 * result is being shown; the tests then step the world and sample the lit line sprites, the
 * animation copies, the sounds and the reports. Positions are compared as cell numbers, with
 * CellAt turning a copy's place in the world back into a cell. The last test leaves the reels
 * alone and calls the line selection directly.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing.Fakes;
using Games.Client;
using static Games.Client.SlotController;

namespace Games.Slots.Tests;

public class LinesTests
{
    /// <summary>
    /// Indexed by reel, then by row: five reels of three rows. Cell numbers follow the same order,
    /// 3 * reel + row.
    /// </summary>
    private static readonly int[][] Stops = [[1, 2, 3], [4, 5, 6], [7, 0, 1], [2, 3, 4], [5, 6, 7]];

    /// <summary>
    /// Takes the line number from 1, as the answers do, and returns the row the line crosses on
    /// each reel.
    /// </summary>
    private static IReadOnlyList<int> Payline(int n) => SlotRig.Definition.Paylines[n - 1];

    private static bool Lit(SlotRig rig, int line) => rig.View.Transform.Find("ModeGame/lines/line_" + line)!.GetComponent<SpriteRenderer>()!.Enabled;

    /// <summary>Spins with <paramref name="answer"/> and runs until the result is being presented.</summary>
    private static SlotModern SpinTo(SlotRig rig, string answer)
    {
        var game = rig.Game;
        // The answer is queued before the click that sends the request. The wait also ends in the
        // ready or bonus state, so callers assert the state they need.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(answer));
        rig.Click("btnSpin");
        rig.World.RunUntil(() => game.state is STATE_RESULT or STATE_READY or STATE_BONUS, 200);
        return game;
    }

    [Fact]
    public void Winning_lines_play_in_the_answers_order_on_their_cells_with_their_sounds_then_blink_0_8_on_0_2_off()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = rig.StartReady(serverBalance: 100_00);
        // payline 7 (three from the left) comes before payline 2 (four from the right) in the answer
        var sym7 = Stops[0][Payline(7)[0]];
        // A count of -4 means four symbols counted from the right, reels 4 down to 1, hence the
        // symbol is read on the last reel.
        var sym2 = Stops[4][Payline(2)[4]];
        SpinTo(rig, SlotRig.SpinAnswer(2, 100_30, Stops, [(7, 30, 3, sym7), (2, 50, -4, sym2)]));
        Assert.Equal(STATE_RESULT, game.state);
        Assert.Equal("chance", game.lastSDO!.status);
        var la = game.lines!;
        Assert.Equal(80, la.getTotalWin());
        // the state screens show the win child with the first line's number and win, the info line the total
        var win = Assert.Single(game.stateScreens, s => s.ContainsKey("WIN"))["WIN"].Transform;
        Assert.Equal(("7", "0.3", "LINE"), (TextIn(win, "txtLine"), TextIn(win, "txtWin"), TextIn(win, "txtLineCaption")));
        Assert.True(win.GetComponentInChildren<Engine.UI.Graphic>() is { Enabled: true });
        Assert.Equal("WIN 0.80", game.infoText!.Value);

        // each step: its line lit, one animation copy per covered reel standing on the cell of the payline's row
        var steps = new List<(int Line, List<(string Name, int Cell)> Copies)>();
        List<GameObject>? seen = null;
        rig.World.RunUntil(() =>
        {
            // A new step is recognised by a new list object, not by its content, so two steps with
            // equal copies would still be told apart.
            if (la.animations.Count > 0 && !ReferenceEquals(la.animations, seen))
            {
                seen = la.animations;
                // Single throws unless exactly one of the nine lines is lit, which makes this a
                // check as well as a lookup.
                var line = Enumerable.Range(1, 9).Single(n => Lit(rig, n));
                steps.Add((line, la.animations.Select(a => (a.Name, CellAt(rig, a.Transform.Position))).ToList()));
                // The cell's own sprite must be hidden while its animated copy stands in the same
                // place.
                foreach (var (_, cell) in steps[^1].Copies) Assert.False(rig.Cell(cell).GetComponent<SpriteRenderer>()!.Enabled);
            }
            return la.getAllLineShowed();
        }, 400);
        Assert.Equal([7, 2], steps.Select(s => s.Line));
        Assert.Equal(Enumerable.Range(0, 3).Select(r => (Stops[r][Payline(7)[r]].ToString(), 3 * r + Payline(7)[r])), steps[0].Copies);
        Assert.Equal(Enumerable.Range(1, 4).Select(r => (Stops[r][Payline(2)[r]].ToString(), 3 * r + Payline(2)[r])), steps[1].Copies);

        var plays = rig.AudioEvents.Where(e => e.Kind == "play").Select(e => e.Clip).ToList();
        // Win sounds are numbered one above the symbol, so symbol 8 plays s9win.wav. The second
        // search starts after the first hit, which keeps the order check honest if both lines
        // share a symbol.
        var i7 = plays.IndexOf($"s{sym7 + 1}win.wav");
        var i2 = plays.FindIndex(i7 + 1, c => c == $"s{sym2 + 1}win.wav");
        Assert.True(i7 >= 0 && i2 > i7, string.Join(",", plays));
        Assert.Contains("wins.wav", plays.Skip(i2));
        Assert.Equal(80L, SlotRig.Money(rig.Reports.Single(r => r.Code == EVENT_WIN).Value));
        Assert.True(rig.Buttons["btnDouble"].GetComponent<Engine.UI.Text>()!.Enabled); // a plain win may be gambled

        // the repeat cycle: one line at a time for 0.8 s, all off for 0.2 s
        rig.World.StepSeconds(2.0);
        var runs = new List<(int Line, double Length)>();
        var current = -1;
        var since = rig.Time;
        // 120 steps of 0.05 s cover six seconds. A run is stored when the lit line changes, so the
        // unfinished last run is never added, and the first is dropped because its start was not
        // seen.
        for (var f = 0; f < 120; f++)
        {
            rig.World.Step();
            var lit = Lit(rig, 7) ? 7 : Lit(rig, 2) ? 2 : 0;
            if (lit == current) continue;
            if (current != -1) runs.Add((current, rig.Time - since));
            current = lit;
            since = rig.Time;
        }
        runs.RemoveAt(0); // cut by the sampling window
        Assert.True(runs.Count >= 6);
        // A run may last up to one 0.05 s frame longer than its nominal time; 1e-6 absorbs
        // rounding.
        foreach (var (line, length) in runs)
            Assert.InRange(length, (line == 0 ? 0.2 : 0.8) - 1e-6, (line == 0 ? 0.2 : 0.8) + 0.05 + 1e-6);
        Assert.Contains(runs, r => r.Line == 7);
        Assert.Contains(runs, r => r.Line == 2);
        Assert.Single(rig.Codes, EVENT_WIN); // the completion call came once

        // collect: back to ready with the answer's balance, the presentation stopped
        rig.Click("btnCollect");
        Assert.Equal(STATE_READY, game.state);
        Assert.Equal(100_30L, GameData.balance);
        Assert.False(la.getInAnimation());
        Assert.Empty(la.animations);
    }

    private static string TextIn(Transform t, string name) => t.FindDeep(name)!.GetComponent<Engine.UI.Text>()!.Value;

    /// <summary>
    /// Returns -1 when no cell lies within 0.01 of the position, which then fails the caller's
    /// comparison.
    /// </summary>
    private static int CellAt(SlotRig rig, Vector3 position)
    {
        for (var k = 0; k < 15; k++)
            if (Vector3.Distance(rig.Cell(k).Transform.Position, position) < 0.01f) return k;
        return -1;
    }

    [Fact]
    public void A_bonus_step_animates_one_cell_per_reel_the_last_matching_row_then_hands_over_to_the_bonus()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = rig.StartReady();
        game.@params!["bonus"] = new Dictionary<string, object?> { ["type"] = 1 };
        game.features = new SlotFeatureFactories { Bonus = (g, camera, type) => camera.AddComponent<FakeRound>() }; // a bonus that never ends
        // Symbol 8 stands in rows 0 and 2 of reel 1 and in row 1 of reel 3. The last matching row
        // counts, giving cells 3 * 1 + 2 = 5 and 3 * 3 + 1 = 10.
        int[][] window = [[1, 2, 3], [8, 4, 8], [5, 6, 7], [1, 8, 2], [3, 4, 5]];
        SpinTo(rig, SlotRig.SpinAnswer(2, 99_00, window, bonusId: 0));
        Assert.Equal(STATE_RESULT, game.state);
        Assert.Equal("bonus", game.lastSDO!.status);
        var la = game.lines!;
        Assert.Equal([("8", 5), ("8", 10)], la.animations.Select(a => (a.Name, CellAt(rig, a.Transform.Position))));
        Assert.All(Enumerable.Range(1, 9), n => Assert.False(Lit(rig, n)));
        Assert.Contains(rig.AudioEvents, e => e.Kind == "play" && e.Clip == "s9win.wav");
        Assert.False(rig.Buttons["btnDouble"].GetComponent<Engine.UI.Text>()!.Enabled); // a new win is not gambled

        rig.World.RunUntil(() => game.state == STATE_BONUS, 100);
        Assert.False(la.getInAnimation()); // stopped itself: no repeat cycle
        Assert.DoesNotContain(rig.AudioEvents, e => e.Clip == "wins.wav");
        Assert.IsType<FakeRound>(game.bonusController); // the hand-off point only
    }

    /// <summary>
    /// Collecting early must make the call that the end of the first pass would have made, and
    /// three more seconds must not bring a second one.
    /// </summary>
    [Fact]
    public void Leaving_the_result_during_the_first_pass_still_makes_the_completion_call_once()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = rig.StartReady(serverBalance: 100_00);
        SpinTo(rig, SlotRig.SpinAnswer(2, 100_00, Stops, [(1, 25, 5, Stops[0][Payline(1)[0]])]));
        Assert.True(game.lines!.getInAnimation());
        Assert.False(game.lines.getAllLineShowed());
        rig.Click("btnCollect");
        Assert.Equal([EVENT_WIN], rig.Codes.Where(c => c == EVENT_WIN));
        Assert.Equal(STATE_READY, game.state);
        rig.World.StepSeconds(3);
        Assert.Single(rig.Codes, EVENT_WIN);
    }

    /// <summary>
    /// With ten lines the step is cut at the ends before it wraps: 9 goes to 10 and then 1 going
    /// up, 2 goes to 1 and then 10 going down.
    /// </summary>
    [Theory]
    [InlineData(9, new[] { 1, 3, 5, 7, 9, 1 }, new[] { 7, 5, 3, 1, 9, 7 })]
    [InlineData(10, new[] { 1, 3, 5, 7, 9, 10, 1 }, new[] { 10, 8, 6, 4, 2, 1, 10 })]
    public void Line_choices_step_by_two_and_wrap(int count, int[] next, int[] prev)
    {
        using var rig = new SlotRig();
        var game = rig.StartReady();
        var la = game.lines!;
        la.linesMaxCnt = count;
        la.linesSelected = count;
        // Select runs lazily while Assert.Equal reads it, so each element makes one change and
        // then reports it.
        Assert.Equal(next, next.Select(_ => { la.setNextLines(); return la.getLineSelected(); }));
        // Sets the starting point for stepping down: from 9 the first answer is 7, from 1 it wraps
        // to 10.
        la.linesSelected = count == 9 ? 9 : 1;
        Assert.Equal(prev, prev.Select(_ => { la.setPrevLines(); return la.getLineSelected(); }));
        // None of these numbers may change the selection. With ten lines the selection already
        // stands at 10 here, so the last value tests nothing new in that case; with nine it is
        // above the maximum.
        foreach (var n in new[] { 4, 0, count + 1, 10 })
        {
            var before = la.getLineSelected();
            la.setLines(n);
            Assert.Equal(before, la.getLineSelected());
        }
    }
}
