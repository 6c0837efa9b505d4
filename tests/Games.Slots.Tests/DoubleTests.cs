/*
 * Plays the gamble that follows a line win, from opening it to a win, a loss, a collect or a
 * failed request. Ready starts a game with the wanted card kind, Gamble spins a win of 150 and
 * opens the gamble, and Round builds the server's answers. An answer has to be queued before the
 * press or retry that asks for it, and RunUntil then moves the world on until the gamble or the
 * game reaches the expected state. The game's state and the gamble's state are separate, with
 * constants of the same names: the unqualified ones belong to SlotController, the others to
 * DoubleController.
 */
using Catalogue;
using Content.Bundles.Slots;
using Engine.Animation;
using Engine.Content;
using Engine.Scene;
using Engine.Testing.Fakes;
using Engine.UI;
using Games.Client;
using static Games.Client.SlotController;

namespace Games.Slots.Tests;

public class DoubleTests
{
    private static readonly int[][] Stops = [[1, 2, 3], [4, 5, 6], [7, 0, 1], [2, 3, 4], [5, 6, 7]];
    private static readonly int LineSymbol = Stops[0][SlotRig.Definition.Paylines[0][0]];

    /// <summary>
    /// The doubled braces are the interpolations; single ones are plain JSON. win_money stays 0
    /// even for a won round, so the 3.00 the tests expect has to come from the stake and not from
    /// this field. Callers pass balances that move by the stake: 100.10 + 1.50 = 101.60, + 3.00 =
    /// 104.60, - 6.00 = 98.60.
    /// </summary>
    private static string Round(int rid, int won, long balance) =>
        $$"""{"rid":{{rid}},"command":"double","status":"ok","error":0,"double_up_ok":{{won}},"win_money":0,"card":0,"balance":{{balance}}}""";

    /// <summary>A ready game whose collect button is a real button (the host's are), with the given card kind.</summary>
    private static SlotModern Ready(SlotRig rig, int cardType)
    {
        rig.Buttons["btnCollect"].AddComponent<Button>();
        var game = rig.StartReady(serverBalance: 100_00);
        if (SlotRig.Definition.Features.GambleType != cardType)
        {
            // the rig's bundle carries the other kind: borrow the card controller of a game that has this one
            var key = GameCatalogue.Slots.Select(s => s.BundleKey).First(k => SlotDefinitionGenerator.For(k).Features.GambleType == cardType);
            // The borrowed bundle is decoded for this rig's world, where its controller will be
            // used.
            var other = ContentBundle.Load(SlotBundleGenerator.Build(key, 120), AssetDecoders.ForWorld(rig.World.World));
            // Swapping the controller alone keeps the rig's own objects and their paths, so the
            // lookups in the tests hold for both card kinds.
            rig.View.Transform.Find("ModeDouble/cards_big")!.GetComponent<Animator>()!.Controller =
                other.LoadAsset<AnimatorController>(SlotBundleGenerator.CardController);
        }
        // The game's parameters must name the same kind as the controller set above, or the gamble
        // would drive the card in the other kind's way.
        game.@params!["double"] = new Dictionary<string, object?> { ["type"] = cardType };
        return game;
    }

    /// <summary>Spins a win of 150 on line 1 (balance 100.10 after the stake) and opens the gamble.</summary>
    private static DoubleModern Gamble(SlotRig rig, SlotModern game, int rid = 2)
    {
        // The gamble can be opened once the win stands in STATE_RESULT, so the spin is played to
        // that point before the click. Pass a higher rid when the same game has already had
        // answers.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(SlotRig.SpinAnswer(rid, 100_10, Stops, [(1, 150, 3, LineSymbol)])));
        rig.Click("btnSpin");
        rig.World.RunUntil(() => game.state == STATE_RESULT, 200);
        rig.Click("btnDouble");
        Assert.Equal(STATE_DOUBLE, game.state);
        return Assert.IsType<DoubleModern>(game.doubleController);
    }

    /// <summary>
    /// Prefers the button under GUIDouble and falls back to a search of the whole world by name.
    /// </summary>
    private static Button Colour(SlotRig rig, string name) => rig.View.Transform.Find("GUIDouble/" + name)?.GetComponent<Button>()
        ?? rig.World.World.Find(name)!.GetComponent<Button>()!;

    private static string TextOf(SlotRig rig, string path)
    {
        // The part before the first slash is searched for in the world and the rest is a path
        // below it: btnRed/Text finds btnRed, then its child Text. A name without a slash is read
        // directly.
        var parts = path.Split('/', 2);
        var o = rig.World.World.Find(parts[0])!;
        if (parts.Length == 2) o = o.Transform.Find(parts[1])!.GameObject;
        return o.GetComponent<Text>()!.Value;
    }

    /// <summary>
    /// from is an index into the reports, taken earlier as Reports.Count, so wins reported before
    /// that point are left out.
    /// </summary>
    private static List<(int Code, object? Value, double Time)> Wins(SlotRig rig, int from) =>
        rig.ReportsFrom(from).Where(r => r.Code == EVENT_WIN).ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Won_twice_then_lost_doubles_the_stake_reports_each_win_2s_later_and_0_3s_after_the_loss(int cardType)
    {
        // The 0.05 s frame sets the precision of the timings below: a wait can overrun by up to
        // one frame, hence upper bounds such as 2.06 for 2 s.
        using var rig = new SlotRig(frameStep: 0.05);
        var game = Ready(rig, cardType);
        var gamble = Gamble(rig, game);
        var mark = rig.Reports.Count;
        Assert.Equal((150L, "1.50", "0.00"), (gamble.currentBet, TextOf(rig, "txtDoubleBet"), TextOf(rig, "txtDoubleWin")));
        // Kind 0 labels its buttons with the colour names, while kind 1 leaves the labels empty.
        Assert.Equal(cardType == 0 ? ("RED", "BLACK") : ("", ""), (TextOf(rig, "btnRed/Text"), TextOf(rig, "btnBlack/Text")));

        // The delay keeps the request open for several frames, so the round does not depend on an
        // immediate answer.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Round(3, 1, 101_60)).After(0.2));
        Assert.True(Colour(rig, "btnRed").Press());
        rig.World.RunUntil(() => gamble.state == DoubleController.STATE_RESULT, 100);
        var wonAt = rig.Time;
        // While the won card shows, the stake is still 1.50 beside the win of 3.00. The win
        // becomes the next stake at STATE_READY, when the win text goes back to 0.00.
        Assert.Equal(("1.50", "3.00"), (TextOf(rig, "txtDoubleBet"), TextOf(rig, "txtDoubleWin")));
        Assert.Equal(101_60L, GameData.balance);
        // On the wire red is 1 and black is 2, unlike getRandomCardFrameByColor, which takes 0 for
        // red and 1 for black.
        Assert.Equal("1", rig.Requests[^1].GetProperty("bet_2").ToString());
        Assert.Equal(SlotRig.Session, rig.Requests[^1].GetProperty("lobby_game_session_id").GetString());
        rig.World.RunUntil(() => gamble.state == DoubleController.STATE_READY, 100);
        var first = Assert.Single(Wins(rig, mark));
        Assert.Equal(300L, SlotRig.Money(first.Value));
        Assert.InRange(first.Time - wonAt, 1.999, 2.06);
        Assert.Equal(("3.00", "0.00"), (TextOf(rig, "txtDoubleBet"), TextOf(rig, "txtDoubleWin")));

        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Round(4, 1, 104_60)));
        Assert.True(Colour(rig, "btnBlack").Press());
        // Waiting for the second report as well as the state makes sure the entry indexed below
        // exists.
        rig.World.RunUntil(() => gamble.state == DoubleController.STATE_READY && Wins(rig, mark).Count == 2, 100);
        Assert.Equal(600L, SlotRig.Money(Wins(rig, mark)[1].Value));
        Assert.Equal("2", rig.Requests[^1].GetProperty("bet_2").ToString());

        // The stake is now 6.00 after 1.50 was doubled twice, so the loss takes the balance from
        // 104.60 to 98.60.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Round(5, 0, 98_60)));
        Assert.True(Colour(rig, "btnRed").Press());
        rig.World.RunUntil(() => gamble.state == DoubleController.STATE_END, 100);
        var lostAt = rig.Time;
        Assert.Equal(("6.00", "0.00"), (TextOf(rig, "txtDoubleBet"), TextOf(rig, "txtDoubleWin")));
        // The loss is reported as a win of 0 when the gamble closes, 3 s after STATE_END, so the
        // test waits until the game has let go of its controller.
        rig.World.RunUntil(() => game.doubleController is null, 100);
        var last = Wins(rig, mark)[2];
        Assert.Equal(0L, SlotRig.Money(last.Value));
        Assert.InRange(last.Time - lostAt, 2.999, 3.06);
        Assert.Equal(STATE_READY, game.state);
        Assert.Equal(98_60L, SlotRig.Money(rig.Reports.Last(r => r.Code == EVENT_BALANCE).Value));
        Assert.DoesNotContain(rig.ReportsFrom(mark), r => r.Code is EVENT_NETBUG or EVENT_GSBUG);
        var plays = rig.AudioEvents.Where(e => e.Kind == "play").Select(e => e.Clip).ToList();
        Assert.Contains("doubleWin.wav", plays);
        Assert.Contains("doubleFail.wav", plays);
    }

    [Fact]
    public void Collect_without_a_round_keeps_the_spins_balance_and_sends_nothing()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = Ready(rig, 0);
        var gamble = Gamble(rig, game);
        var requests = rig.Requests.Count;
        var mark = rig.Reports.Count;
        Assert.True(rig.Buttons["btnCollect"].GetComponent<Button>()!.Press());
        // The press reaches STATE_FINISH within the call itself; the game's return to ready takes
        // further steps.
        Assert.Equal(DoubleController.STATE_FINISH, gamble.state);
        rig.World.RunUntil(() => game.state == STATE_READY, 20);
        Assert.Null(game.doubleController);
        Assert.Equal(requests, rig.Requests.Count);
        Assert.Empty(Wins(rig, mark));
        Assert.Equal(100_10L, GameData.balance);
        Assert.Equal(100_10L, SlotRig.Money(rig.Reports.Last(r => r.Code == EVENT_BALANCE).Value));
        // every state screen is back on for the next gamble
        Assert.All(gamble.statesScreens.Values, s => Assert.True(s.ActiveSelf));
    }

    [Fact]
    public void While_the_answer_is_awaited_colour_clicks_and_collect_do_nothing()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = Ready(rig, 0);
        var gamble = Gamble(rig, game);
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Round(3, 1, 101_60)).After(2.0));
        Assert.True(Colour(rig, "btnRed").Press());
        var sent = rig.Requests.Count;
        // Press returns whether the click was taken. During the request the colour buttons refuse
        // clicks but stay enabled, while the collect button is disabled altogether.
        Assert.False(Colour(rig, "btnBlack").Press());
        Assert.False(Colour(rig, "btnRed").Press());
        Assert.True(Colour(rig, "btnRed").Enabled); // still shown
        Assert.False(rig.Buttons["btnCollect"].GetComponent<Button>()!.Enabled); // hidden
        // Calling finish directly goes round the disabled button and shows that the gamble's own
        // state guards it too. Leaving here would drop a round the server is still deciding.
        gamble.finish(); // ignored mid-request
        Assert.Equal(DoubleController.STATE_INREQUEST, gamble.state);
        // Taken after the press, so the codes below are those reported during the wait.
        var mark = rig.Reports.Count;
        rig.World.RunUntil(() => gamble.state == DoubleController.STATE_RESULT, 100);
        Assert.Equal(sent, rig.Requests.Count);
        // a 2 s request: the long request after 1.5 s, its end reported by the watch and by the answer
        var codes = rig.ReportsFrom(mark).Select(r => r.Code).ToList();
        Assert.Contains(EVENT_LONGREQUEST, codes);
        Assert.Equal(2, codes.Count(c => c == EVENT_REQUESTFINISHED));
        gamble.finish(); // ignored while the won card shows
        Assert.Equal(DoubleController.STATE_RESULT, gamble.state);
        rig.World.RunUntil(() => gamble.state == DoubleController.STATE_READY, 100);
        Assert.True(Colour(rig, "btnBlack").Interactable);
    }

    [Fact]
    public void Type_0_card_flickers_between_0_and_0_17_every_0_1s_and_shows_the_colour_then_resumes_0_5s_after_the_win()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = Ready(rig, 0);
        var gamble = Gamble(rig, game);
        var card = rig.View.Transform.Find("ModeDouble/cards_big")!.GetComponent<Animator>()!;
        var seen = new List<(double Time, float Position)>();
        float Position() => card.GetCurrentState().NormalizedTime;
        for (var i = 0; i < 12; i++)
        {
            rig.World.Step();
            // Records a sample when the card has moved. The first sample is stored whatever its
            // position, so its time is when watching began, not when the card changed.
            if (seen.Count == 0 || Math.Abs(seen[^1].Position - Position()) > 1e-4) seen.Add((rig.Time, Position()));
        }
        Assert.True(seen.Count >= 5);
        // The card may start on either position, so the first sample above 0.1 decides whether odd
        // or even entries should be 0.17; the others should be 0.
        for (var i = 0; i < seen.Count; i++) Assert.Equal(i % 2 == seen.FindIndex(s => s.Position > 0.1f) % 2 ? 0.17f : 0f, seen[i].Position, 3);
        // Starts at 2 because entry 0 does not mark a change: the first true interval lies between
        // entries 1 and 2.
        for (var i = 2; i < seen.Count; i++) Assert.InRange(seen[i].Time - seen[i - 1].Time, 0.099, 0.101);

        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Round(3, 1, 101_60)));
        Colour(rig, "btnBlack").Press();
        rig.World.RunUntil(() => gamble.state == DoubleController.STATE_RESULT, 100);
        var shown = Position();
        // Black was pressed and won, so the card must rest on one of the two black positions.
        Assert.Contains(shown, new[] { 0.34f, 0.85f });
        rig.World.RunUntil(() => gamble.state == DoubleController.STATE_READY, 100);
        var readyAt = rig.Time;
        Assert.Equal(shown, Position()); // the shown card stays past the win report
        rig.World.RunUntil(() => Position() != shown, 100);
        // Measured from STATE_READY: half a second plus at most about one frame.
        Assert.InRange(rig.Time - readyAt, 0.499, 0.56);
    }

    [Fact]
    public void Type_1_card_goes_by_State_0_to_the_colour_and_back_and_stays_on_the_other_colour_after_a_loss()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = Ready(rig, 1);
        var gamble = Gamble(rig, game);
        var card = rig.View.Transform.Find("ModeDouble/cards_big")!.GetComponent<Animator>()!;
        Assert.Equal(("", ""), (TextOf(rig, "btnRed/Text"), TextOf(rig, "btnBlack/Text")));
        Assert.Equal(0, card.GetInteger("State"));

        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Round(3, 1, 101_60)));
        Colour(rig, "btnRed").Press();
        rig.World.RunUntil(() => gamble.state == DoubleController.STATE_RESULT, 100);
        // The State parameter is 0 for the hidden card, 1 for red and 2 for black. Here red was
        // pressed and won.
        Assert.Equal(1, card.GetInteger("State"));
        rig.World.RunUntil(() => gamble.state == DoubleController.STATE_READY, 100);
        Assert.Equal(0, card.GetInteger("State"));

        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Round(4, 0, 98_60)));
        Colour(rig, "btnRed").Press();
        rig.World.RunUntil(() => gamble.state == DoubleController.STATE_END, 100);
        // Red was pressed and lost, so the card turns to black.
        Assert.Equal(2, card.GetInteger("State"));
        Assert.Equal("ModeDouble/STATES/FAIL", ActiveScreens(gamble).Single());
    }

    /// <summary>
    /// Adds the path prefix to each key, so a failed comparison shows where the screen sits in the
    /// scene.
    /// </summary>
    private static IEnumerable<string> ActiveScreens(DoubleModern gamble) =>
        gamble.statesScreens.Where(s => s.Value.ActiveSelf).Select(s => "ModeDouble/STATES/" + s.Key);

    [Fact]
    public void A_second_gamble_after_a_lost_one_takes_clicks_again()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = Ready(rig, 0);
        var gamble = Gamble(rig, game);
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Round(3, 0, 98_60)));
        Colour(rig, "btnRed").Press();
        // Both conditions matter: the old controller must be gone and the game ready before the
        // next spin can be clicked.
        rig.World.RunUntil(() => game.doubleController is null && game.state == STATE_READY, 200);

        // The spin used rid 2 and the lost round 3, so the second spin is answered with 4 and its
        // round with 5.
        var again = Gamble(rig, game, rid: 4);
        Assert.Equal(["ModeDouble/STATES/CHOOSE"], ActiveScreens(again));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Round(5, 1, 101_60)));
        Assert.True(Colour(rig, "btnBlack").Press());
        rig.World.RunUntil(() => again.state == DoubleController.STATE_RESULT, 100);
    }

    /// <summary>
    /// Each row pairs a spin answer with the state the game must reach before the gamble button is
    /// tried. The second row has the same line win as Gamble, so the bonus is what makes the
    /// difference.
    /// </summary>
    public static TheoryData<string, int> Spins => new()
    {
        { SlotRig.SpinAnswer(2, 99_90, SlotRig.NoWinWindow), STATE_READY }, // nothing won
        { SlotRig.SpinAnswer(2, 100_10, Stops, [(1, 150, 3, LineSymbol)], bonusId: 0), STATE_BONUS }, // a bonus comes first
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void Only_a_line_win_without_a_bonus_is_offered(string answer, int settles)
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = Ready(rig, 0);
        game.@params!["bonus"] = new Dictionary<string, object?> { ["type"] = 1 };
        // FakeRound does nothing until its Begin is called, and this factory does not call it. It
        // therefore stays unfinished and holds the game in STATE_BONUS.
        game.features = new SlotFeatureFactories { Double = DoubleModern.Create, Bonus = (g, camera, type) => camera.AddComponent<FakeRound>() }; // a bonus that never ends
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(answer));
        rig.Click("btnSpin");
        rig.World.RunUntil(() => game.state == settles, 200);
        rig.Click("btnDouble");
        Assert.Null(game.doubleController);
        Assert.NotEqual(STATE_DOUBLE, game.state);
    }

    /// <summary>
    /// The three cases are a double_up_ok that is neither 0 nor 1, a negative balance, and text
    /// that does not parse.
    /// </summary>
    [Theory]
    [InlineData("""{"rid":3,"command":"double","error":0,"double_up_ok":7,"balance":100}""")]
    [InlineData("""{"rid":3,"command":"double","error":0,"double_up_ok":1,"balance":-5}""")]
    [InlineData("""not json""")]
    public void An_unusable_answer_is_reported_once_changes_nothing_and_the_retry_is_taken(string bad)
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = Ready(rig, 0);
        var gamble = Gamble(rig, game);
        var mark = rig.Reports.Count;
        rig.Transport.Enqueue(FakeHttpAnswer.Ok(bad));
        Colour(rig, "btnRed").Press();
        rig.World.RunUntil(() => rig.ReportsFrom(mark).Any(r => r.Code == EVENT_NETBUG), 100);
        // These further steps give a wrongly accepted answer time to show: the gamble must still
        // be in its request and the win text untouched.
        rig.World.Step(10);
        Assert.Equal(DoubleController.STATE_INREQUEST, gamble.state);
        Assert.Equal("0.00", TextOf(rig, "txtDoubleWin"));

        rig.Transport.Enqueue(FakeHttpAnswer.Ok(Round(3, 1, 101_60)));
        // Sends the pending request again without a new colour press, so the good answer has to be
        // queued first.
        game.retryLastRequest();
        rig.World.RunUntil(() => gamble.state == DoubleController.STATE_RESULT, 100);
        Assert.Equal(101_60L, GameData.balance);
    }

    [Fact]
    public void A_game_server_error_stops_the_gamble_and_reports_the_lost_connection()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = Ready(rig, 0);
        var gamble = Gamble(rig, game);
        var mark = rig.Reports.Count;
        // The answer claims a won round and a striking balance next to a non-zero error, so the
        // last check proves that the error wins and the balance is not taken over.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":3,"command":"double","error":5,"double_up_ok":1,"balance":999999}"""));
        Colour(rig, "btnRed").Press();
        rig.World.RunUntil(() => gamble.state == DoubleController.STATE_SESSIONLOST, 100);
        var codes = rig.ReportsFrom(mark).Select(r => r.Code).ToList();
        Assert.Contains(EVENT_GSBUG, codes);
        Assert.Contains(STATE_CONNECTIONLOST, codes);
        Assert.NotEqual(999999L, GameData.balance);
    }

    [Fact]
    public void Disposing_mid_gamble_takes_the_listeners_off_the_hosts_collect_button()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = Ready(rig, 0);
        Gamble(rig, game);
        // The button belongs to the host and outlives the game. A listener left on it would keep
        // calling into a disposed gamble, so the count must go from 1 back to 0.
        var collect = rig.Buttons["btnCollect"].GetComponent<Button>()!;
        Assert.Equal(1, collect.OnClick.ListenerCount);
        game.dispose();
        rig.World.Step();
        Assert.Equal(0, collect.OnClick.ListenerCount);
    }

    [Fact]
    public void Card_positions_by_colour()
    {
        using var rig = new SlotRig(frameStep: 0.05);
        var game = Ready(rig, 0);
        var gamble = Gamble(rig, game);
        // Each colour has two positions, picked at random. Sixty draws make it very unlikely that
        // one is missed if both are about equally likely, and sorting removes the order of the
        // draws.
        var black = Enumerable.Range(0, 60).Select(_ => gamble.getRandomCardFrameByColor(1)).Distinct().Order();
        var red = Enumerable.Range(0, 60).Select(_ => gamble.getRandomCardFrameByColor(0)).Distinct().Order();
        Assert.Equal([0.34f, 0.85f], black);
        Assert.Equal([0.51f, 0.68f], red);
    }
}
