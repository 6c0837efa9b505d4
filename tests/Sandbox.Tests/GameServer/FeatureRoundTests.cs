/*
 * Tests feature rounds at two levels. Some tests call SlotGame or its rules directly, with a
 * session state, a MemoryWallet and chosen stops, so that wins can be worked out beforehand.
 * Others play over a GameClient against a running SandboxFixture and compare the answers with the
 * account's stored balance. GameWith and StopsWhere find a game and stops that fit a condition, so
 * tests ask for a feature and not for a particular game. Request ids matter throughout: a new
 * round needs a new id, and a repeated one counts as a replay.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Content.Bundles.Slots;
using Sandbox.GameServer.Common;
using Sandbox.GameServer.Slots;

namespace Sandbox.Tests.GameServer;

/// <summary>Free-spin, bonus and gamble rounds of the game server: their end rules, replays and the raised feature odds.</summary>
public class FeatureRoundTests
{
    private static readonly SlotDefinitions Definitions = new();

    /// <summary>
    /// Sorting the keys makes the choice the same on each run; if no game has the kind, First
    /// throws.
    /// </summary>
    private static string GameWith(SlotBonusKind bonus)
        => Definitions.Keys.Order().First(k => Definitions.Find(k)!.Definition.Features.Bonus == bonus);

    /// <summary>
    /// Draws random stops until the outcome fits. The fixed seed repeats the same search on each
    /// run, and the limit turns an impossible condition into an exception instead of an endless
    /// loop. Outcomes are judged for a single line, so callers that rely on a line win must also
    /// spin with one line.
    /// </summary>
    private static int[] StopsWhere(SlotRules rules, Func<SpinOutcome, bool> want)
    {
        var random = new Random(11);
        for (var i = 0; i < 200_000; i++)
        {
            var stops = rules.RandomStops(random);
            if (want(rules.Evaluate(stops, 1, 1))) return stops;
        }
        throw new InvalidOperationException("no such stops");
    }

    /// <summary>
    /// Here coin is an index into the definition's Coins, not an amount: 0 stakes Coins[0] on each
    /// line.
    /// </summary>
    private static GameRequest Req(string cmd, int? coin = null, int? lines = null, int? choice = null, int? bet2 = null)
        => new(cmd, 3, "s", 1, coin, lines, choice, bet2, null, null, null);

    private static JsonElement Parse(GameAnswer a) => GameClient.Parse(a.Text);

    private sealed class MemoryWallet(long balance) : IGameWallet
    {
        public long Balance { get; private set; } = balance;
        /// <summary>
        /// Applies the signed change as given, with stakes negative and wins positive, and returns
        /// the new balance.
        /// </summary>
        public long Move(long delta) => Balance += delta;
    }

    [Fact]
    public void Stops_showing_a_symbol_on_three_reels_trigger_the_feature_in_every_game()
    {
        var random = new Random(3);
        foreach (var key in Definitions.Keys)
        {
            var rules = Definitions.Find(key)!;
            var def = rules.Definition;
            // The stops are drawn at random, so each game is tried with several draws.
            for (var i = 0; i < 20; i++)
            {
                var free = rules.Evaluate(rules.StopsShowing(def.ScatterSymbol, 3, random)!, 1, 1);
                Assert.True(free.FreeSpinsWon > 0, key);
                if (def.Features.BonusSetup is null)
                    Assert.Null(rules.StopsShowing(def.BonusSymbol, 3, random)); // its strips carry no bonus symbol
                else
                    Assert.True(rules.Evaluate(rules.StopsShowing(def.BonusSymbol, 3, random)!, 1, 1).BonusWon, key);
            }
        }
    }

    [Fact]
    public async Task Raised_odds_make_spins_trigger_their_feature_and_bad_odds_are_refused()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (lobby, _, _, _) = await f.NewGuestAsync();
        var game = new GameClient(f.Server.GameServerAddress, lobby.Cookie);
        await game.InitAsync(GameWith(SlotBonusKind.None));
        using var http = new HttpClient();
        async Task<HttpStatusCode> Odds(string body)
            => (await http.PostAsync(new Uri(f.Server.BaseAddress, "test/game/odds"), new StringContent(body, Encoding.UTF8, "application/json"))).StatusCode;

        // In turn: a negative chance, a sum of 1.4, text instead of a number, an array instead of
        // an object, and an empty body.
        foreach (var bad in new[] { "{\"free\":-0.1,\"bonus\":0}", "{\"free\":0.7,\"bonus\":0.7}", "{\"free\":\"x\"}", "[1]", "" })
            Assert.Equal(HttpStatusCode.BadRequest, await Odds(bad));

        Assert.Equal(HttpStatusCode.NoContent, await Odds("{\"free\":1,\"bonus\":0}"));
        var trigger = await game.SpinAsync(0, 1);
        Assert.True(trigger.GetProperty("freespin").GetInt32() >= 1);
        var retrigger = await game.SpinAsync(0, 1);
        // The second spin uses one free spin and wins new ones. With 10 won each time, 10 - 1 + 10
        // = 19 are left.
        Assert.Equal(trigger.GetProperty("freespin").GetInt32() - 1 + retrigger.GetProperty("game").GetProperty("bonusGames").GetInt32(),
            retrigger.GetProperty("freespin").GetInt32());
        Assert.True(retrigger.GetProperty("game").GetProperty("bonusGames").GetInt32() >= 1);

        // The first game is still in its free spins, so the bonus is tried in a game with a
        // session of its own.
        Assert.Equal(HttpStatusCode.NoContent, await Odds("{\"free\":0,\"bonus\":1}"));
        var other = new GameClient(f.Server.GameServerAddress, lobby.Cookie); // a second game of the same account, with a pick bonus
        await other.InitAsync(GameWith(SlotBonusKind.Pick));
        var bonus = await other.SpinAsync(0, 1);
        Assert.Equal((int)SlotBonusKind.Pick, bonus.GetProperty("bonus_id").GetInt32());
        // Outside free spins the answer holds -1, which keeps it apart from the 0 of the last free
        // spin.
        Assert.Equal(-1, bonus.GetProperty("freespin").GetInt32());
    }

    [Fact]
    public void A_retrigger_adds_its_spins_to_those_left_every_win_lands_in_the_wallet_and_the_last_spin_answers_0()
    {
        var game = new SlotGame(Definitions.Find(GameWith(SlotBonusKind.None))!);
        var rules = game.Rules;
        var wallet = new MemoryWallet(10_000);
        var state = new SlotSessionState();
        var random = new Random(8);
        // These stops pay no line win and the plain ones show no scatter, so the spin count and
        // the money won can be worked out separately.
        var scatters = StopsWhere(rules, o => o.FreeSpinsWon > 0 && o.LineWin == 0);
        var won = rules.Evaluate(scatters, 1, 1).FreeSpinsWon;
        var plain = StopsWhere(rules, o => o.Scatters == 0 && !o.BonusWon && o.LineWin > 0);

        var trigger = Parse(game.Spin(1, Req("spin", 0, 1), state, wallet, random, scatters));
        Assert.Equal((won, false), (trigger.GetProperty("freespin").GetInt32(), trigger.GetProperty("freespin_flag").GetBoolean()));
        // Taken after the paid trigger spin, so any later change of the balance comes from free
        // spins alone.
        var afterStake = wallet.Balance;

        Parse(game.Spin(2, Req("spin", 0, 1), state, wallet, random, plain));
        var retrigger = Parse(game.Spin(3, Req("spin", 0, 1), state, wallet, random, scatters));
        // Two free spins are used by now, the plain one and this one. With 10 won each time, 10 -
        // 2 + 10 = 18 are left.
        Assert.Equal(won - 2 + won, retrigger.GetProperty("freespin").GetInt32());
        Assert.Equal(won, retrigger.GetProperty("game").GetProperty("bonusGames").GetInt32());
        Assert.True(retrigger.GetProperty("freespin_flag").GetBoolean());

        var lineWin = rules.Evaluate(plain, rules.Definition.Coins[0], 1).LineWin;
        // Starts at 2 for the free spins already played. The limit on rid ends the loop if the
        // mode never returns to base.
        var spins = 2;
        JsonElement last = retrigger;
        for (var rid = 4; state.Mode == SlotSessionState.ModeFree && rid < 200; rid++, spins++)
        {
            last = Parse(game.Spin(rid, Req("spin", 0, 1), state, wallet, random, plain));
            Assert.Equal(wallet.Balance, last.GetProperty("balance").GetInt64());
        }
        Assert.Equal(2 * won, spins);
        Assert.Equal((0, true), (last.GetProperty("freespin").GetInt32(), last.GetProperty("freespin_flag").GetBoolean()));
        // Each free spin except the retrigger paid lineWin, hence spins - 1.
        Assert.Equal(afterStake + (spins - 1) * lineWin, wallet.Balance);
        // freeWin adds up over the whole run, so the last answer carries the total and not just
        // its own win.
        Assert.Equal((spins - 1) * lineWin, last.GetProperty("game").GetProperty("freeWin").GetInt64());
        Assert.Equal(SlotSessionState.ModeBase, state.Mode);
    }

    /// <summary>Item values of a running bonus are set by hand, so each pick's worth is known.</summary>
    [Theory]
    [InlineData(SlotBonusKind.Pick, new[] { 2, 3, 5, 8, 0 }, new[] { 0, 4 }, 2, 2)] // the losing item ends it
    [InlineData(SlotBonusKind.Pick, new[] { 2, 3, 5, 8, 0 }, new[] { 3, 2, 1 }, 3, 16)] // so does the last allowed pick
    [InlineData(SlotBonusKind.PickOnTop, new[] { 1, 2, 3, 5, 10, 0 }, new[] { 4, 3, 2, 1 }, 4, 20)]
    [InlineData(SlotBonusKind.PickOnTop, new[] { 1, 2, 3, 5, 10, 0 }, new[] { 5 }, 1, 0)]
    public void A_pick_bonus_ends_on_a_zero_or_its_last_pick_with_results_for_every_item(SlotBonusKind kind, int[] values, int[] picks, int endsAt, int multiple)
    {
        var game = new SlotGame(Definitions.Find(GameWith(kind))!);
        var wallet = new MemoryWallet(10_000);
        var state = new SlotSessionState
        {
            Mode = SlotSessionState.ModeBonus,
            Bonus = new SlotBonusState { Kind = (int)kind, Stake = 7, Values = values },
        };
        // A request without a choice only opens the bonus; it must not end it or use up a pick.
        Assert.Equal(0, Parse(game.Bonus(1, Req("bonus"), state, wallet, new Random(1))).GetProperty("bonus_end").GetInt32());
        JsonElement step = default;
        for (var i = 0; i < picks.Length; i++)
        {
            step = Parse(game.Bonus(2 + i, Req("bonus", choice: picks[i]), state, wallet, new Random(1)));
            // endsAt counts picks from 1, while i counts from 0. No earlier pick may end the bonus
            // or reveal the results.
            Assert.Equal(i + 1 == endsAt ? 1 : 0, step.GetProperty("bonus_end").GetInt32());
            Assert.Equal(i + 1 == endsAt, step.TryGetProperty("bonus_results", out _));
        }
        // bonus_win is the running total. Picks 3, 2 and 1 of the values 2, 3, 5, 8, 0 give 8 + 5
        // + 3 = 16, and with stake 7 that is 112.
        Assert.Equal(7L * multiple, step.GetProperty("bonus_win").GetInt64());
        Assert.Equal(10_000 + 7L * multiple, wallet.Balance);
        // The results show what each item was worth, picked or not: 14, 21, 35, 56 and 0 for the
        // first case.
        Assert.Equal(values.Select(v => 7L * v), step.GetProperty("bonus_results")[0].EnumerateArray().Select(r => r[0].GetInt64()));
        Assert.Equal(SlotSessionState.ModeBase, state.Mode);
    }

    [Fact]
    public void A_wheel_ends_only_on_a_zero_increment_and_by_its_last_allowed_round()
    {
        var game = new SlotGame(Definitions.Find(GameWith(SlotBonusKind.Wheel))!);
        var setup = game.Rules.Definition.Features.BonusSetup!;
        // The outcome of each round is random, so many seeds are played, each with a fresh wallet
        // and state.
        for (var seed = 0; seed < 200; seed++)
        {
            var random = new Random(seed);
            var wallet = new MemoryWallet(10_000);
            var state = new SlotSessionState
            {
                Mode = SlotSessionState.ModeBonus,
                Bonus = new SlotBonusState { Kind = (int)SlotBonusKind.Wheel, Stake = 3, Values = [.. setup.ItemValues] },
            };
            game.Bonus(1, Req("bonus"), state, wallet, random);
            long total = 0;
            var rounds = 0;
            for (var end = 0; end == 0; rounds++)
            {
                var step = Parse(game.Bonus(2 + rounds, Req("bonus", choice: 0), state, wallet, random));
                var win = step.GetProperty("bonus_win").GetInt64();
                end = step.GetProperty("bonus_end").GetInt32();
                // bonus_win is cumulative, so an unchanged total means that the round added
                // nothing. A zero in the first round ends the wheel with no win at all.
                Assert.Equal(end == 1, win == total); // a round ends the wheel exactly when it adds nothing
                Assert.False(step.TryGetProperty("bonus_results", out _));
                total = win;
            }
            // The closing round is counted too: at most MaxStepCount rounds that pay, plus the one
            // that adds nothing.
            Assert.InRange(rounds, 1, setup.MaxStepCount + 1);
            Assert.Equal(10_000 + total, wallet.Balance);
        }
    }

    [Fact]
    public async Task Two_games_of_one_account_playing_at_once_move_the_shared_wallet_by_exactly_their_stakes_and_wins()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (lobby, id, _, _) = await f.NewGuestAsync();
        var key = GameWith(SlotBonusKind.None);
        var def = Definitions.Find(key)!.Definition;
        var start = f.Balances(id).Fun;

        // Plays one game and returns the sum by which its own answers say the wallet moved. The
        // server's draws are not known here, so the expected balance can only be built from the
        // answers.
        async Task<long> Play(int seed)
        {
            var game = new GameClient(f.Server.GameServerAddress, lobby.Cookie);
            await game.InitAsync(key);
            var choices = new Random(seed);
            long moved = 0;
            for (var i = 0; i < 150; i++)
            {
                var spin = await game.SpinAsync(0, def.Paylines.Count);
                Assert.Equal(0, spin.GetProperty("error").GetInt32());
                var free = spin.GetProperty("freespin_flag").GetBoolean();
                var win = spin.GetProperty("win").GetInt64();
                // A paid spin costs Coins[0] for each payline, while a free spin costs nothing and
                // only adds its win.
                moved += win - (free ? 0 : (long)def.Coins[0] * def.Paylines.Count);
                // Gambles only on the win of a paid spin that did not open free spins.
                if (free || win == 0 || spin.GetProperty("freespin").GetInt32() >= 1) continue;
                // A won guess adds the stake once more and then doubles it; a lost one takes it
                // all back. A win of 10 with two right guesses moves +10 and +20, and a third
                // wrong one moves -40, leaving 0.
                for (var stake = win; choices.Next(2) == 0;)
                {
                    var round = GameClient.Parse(await game.SendAsync("double", null, ("bet_2", choices.Next(1, 3))));
                    Assert.Equal(0, round.GetProperty("error").GetInt32());
                    if (round.GetProperty("double_up_ok").GetInt32() == 0) { moved -= stake; break; }
                    moved += stake;
                    stake *= 2;
                }
            }
            return moved;
        }

        // Both games run on pool threads at the same time, so their wallet moves can overlap.
        var moves = await Task.WhenAll(Task.Run(() => Play(1)), Task.Run(() => Play(2)));
        // A stake or win lost between the two games, or booked twice, would break this sum.
        Assert.Equal(start + moves.Sum(), f.Balances(id).Fun);
    }

    /// <summary>A card source that always draws red.</summary>
    private sealed class RedCards : Random
    {
        /// <summary>
        /// Only this overload is fixed, so the cards are steady as long as the game draws through
        /// it. Against this card bet 1 wins and bet 2 loses.
        /// </summary>
        public override int Next(int maxValue) => 0;
    }

    [Fact]
    public void A_long_run_of_won_guesses_goes_on_doubling_until_the_player_collects_or_loses()
    {
        var game = new SlotGame(Definitions.Find(GameWith(SlotBonusKind.None))!);
        var stops = StopsWhere(game.Rules, o => o.LineWin > 0 && o.FreeSpinsWon == 0);
        var wallet = new MemoryWallet(10_000);
        var state = new SlotSessionState();
        var spin = Parse(game.Spin(1, Req("spin", 0, 1), state, wallet, new Random(1), stops));
        var win = spin.GetProperty("win").GetInt64();
        // The spin has already credited its win, so this is the balance without it, to which a
        // lost guess must return.
        var before = wallet.Balance - win;
        for (var k = 1; k <= 20; k++)
        {
            var round = Parse(game.Double(1 + k, Req("double", bet2: 1), state, wallet, new RedCards()));
            Assert.Equal((0, 1), (round.GetProperty("error").GetInt32(), round.GetProperty("double_up_ok").GetInt32()));
            // The amount at stake doubles with each won guess: with a win of 5, the third guess
            // leaves before + 40.
            Assert.Equal(before + (win << k), round.GetProperty("balance").GetInt64());
            Assert.Equal(win << k, round.GetProperty("win_money").GetInt64());
        }
        // One lost guess takes the whole doubled amount, not just the last step.
        var lost = Parse(game.Double(30, Req("double", bet2: 2), state, wallet, new RedCards()));
        Assert.Equal((0, 0, before), (lost.GetProperty("error").GetInt32(), lost.GetProperty("double_up_ok").GetInt32(), lost.GetProperty("balance").GetInt64()));

        // a stake whose next win would not fit the wallet is refused, and nothing moves
        var huge = new SlotSessionState { GambleStake = long.MaxValue / 3 };
        var rich = new MemoryWallet(long.MaxValue / 3);
        // The refusal comes as an ordinary answer with an error code, not as an exception.
        Assert.Equal(GameErrors.WrongState, Parse(game.Double(40, Req("double", bet2: 1), huge, rich, new RedCards())).GetProperty("error").GetInt32());
        Assert.Equal(long.MaxValue / 3, rich.Balance);
    }

    [Theory]
    [InlineData("free spin")]
    [InlineData("bonus open")]
    [InlineData("bonus pick")]
    [InlineData("double")]
    public async Task A_replayed_feature_request_gets_the_same_bytes_and_moves_the_wallet_once(string round)
    {
        await using var f = await SandboxFixture.StartAsync();
        var (lobby, id, _, _) = await f.NewGuestAsync();
        var game = new GameClient(f.Server.GameServerAddress, lobby.Cookie);
        // The bonus rounds need a game with a pick bonus; the other rounds use one without any
        // bonus.
        var key = GameWith(round.StartsWith("bonus", StringComparison.Ordinal) ? SlotBonusKind.Pick : SlotBonusKind.None);
        // The stops are searched with these local rules and then forced on the server, so both
        // sides must evaluate them alike.
        var rules = Definitions.Find(key)!;
        await game.InitAsync(key);
        var control = f.Server.Games.Control!;
        control.ForceStops(StopsWhere(rules, round switch
        {
            "free spin" => o => o.FreeSpinsWon > 0,
            "double" => o => o.LineWin > 0 && o.FreeSpinsWon == 0,
            _ => o => o.BonusWon,
        }));
        await game.SpinAsync(0, 1);
        // A pick is only possible in an opened bonus, so the opening request comes first.
        if (round == "bonus pick") await game.SendAsync("bonus");
        // The free spin under test must win, or an unchanged wallet after the replay would prove
        // nothing.
        if (round == "free spin") control.ForceStops(StopsWhere(rules, o => o.LineWin > 0 && o.Scatters == 0));
        (string, object?)[] members = round switch
        {
            "free spin" => [("coin", 0), ("lines", 1)],
            "bonus pick" => [("choice", 3)],
            "double" => [("bet_2", 2)],
            _ => [],
        };
        var cmd = round switch { "free spin" => "spin", "double" => "double", _ => "bonus" };

        var before = f.Balances(id).Fun;
        var first = await game.SendAsync(cmd, null, members);
        Assert.Equal(0, GameClient.Parse(first).GetProperty("error").GetInt32());
        var after = f.Balances(id).Fun;
        Assert.Equal(after, GameClient.Parse(first).GetProperty("balance").GetInt64());
        // Sends the id of the last request again, where null took a new one. The answer must be
        // the same text, which a round played afresh with new draws would not ensure.
        Assert.Equal(first, await game.SendAsync(cmd, game.Rid, members));
        Assert.Equal(after, f.Balances(id).Fun);
        // The same id with another command is no replay: it must get an error, not the stored
        // answer, and must not be played.
        var other = GameClient.Parse(await game.SendAsync(cmd == "spin" ? "double" : "spin", game.Rid, ("coin", 0), ("lines", 1), ("bet_2", 1)));
        Assert.Equal(GameErrors.RidReused, other.GetProperty("error").GetInt32());
        Assert.Equal(after, f.Balances(id).Fun);
    }
}
