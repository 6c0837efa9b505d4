/*
 * Tests the slot game server's answers, wallet movements and session states. Most tests start a
 * sandbox, log in a guest, send init and then play over HTTP, comparing each answer with the
 * stored account balance. Where a certain result is needed, StopsWhere searches for reel stops
 * that give it and the server is forced to use them before the spin. The last two tests skip the
 * server and drive a SlotGame with a MemoryWallet and a seeded random source.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Content.Bundles.Slots;
using Sandbox.GameServer.Common;
using Sandbox.GameServer.Slots;
using Xunit.Abstractions;

namespace Sandbox.Tests.GameServer;

public class SlotGameServerTests(ITestOutputHelper output)
{
    /// <summary>
    /// Expected values come from this instance and not from the running server, so both must hold
    /// the same games under the same keys.
    /// </summary>
    private static readonly SlotDefinitions Definitions = new();

    /// <summary>A catalogue game with the given bonus kind.</summary>
    private static string GameWith(SlotBonusKind bonus)
        => Definitions.Keys.Order().First(k => Definitions.Find(k)!.Definition.Features.Bonus == bonus);

    /// <summary>Stops for which <paramref name="want"/> holds (searched over a fixed random sequence).</summary>
    private static int[] StopsWhere(SlotRules rules, int lines, Func<SpinOutcome, bool> want)
    {
        // The fixed seed repeats the same search on each run. The rules are evaluated with coin 1,
        // so a predicate may ask whether there is a win, but the amount it sees is not that of a
        // spin with another coin. The line count does matter and must match the spin that will use
        // the stops.
        var random = new Random(7);
        for (var i = 0; i < 200_000; i++)
        {
            var stops = rules.RandomStops(random);
            if (want(rules.Evaluate(stops, 1, lines))) return stops;
        }
        // Failing here keeps a test from going on with stops that don't meet its condition.
        throw new InvalidOperationException("no such stops");
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The game client carries the lobby
    /// guest's cookie, which ties its sessions to the account whose id is returned for balance
    /// checks.
    /// </summary>
    private static async Task<(SandboxFixture F, GameClient Game, long Account)> Guest()
    {
        var f = await SandboxFixture.StartAsync();
        var (lobby, id, _, _) = await f.NewGuestAsync();
        return (f, new GameClient(f.Server.GameServerAddress, lobby.Cookie), id);
    }

    /// <summary>
    /// Reads the balance through the fixture, independently of what a game answer claims.
    /// </summary>
    private static long Fun(SandboxFixture f, long id) => f.Balances(id).Fun;

    [Fact]
    public async Task Init_answers_the_game_and_the_lobby_balance_with_the_window_as_symbol_ids_plus_one()
    {
        var (f, game, id) = await Guest();
        await using var _ = f;
        var key = GameWith(SlotBonusKind.Pick);
        var def = Definitions.Find(key)!.Definition;
        // Must come before init, since the init answer already shows a window and the test
        // compares it with these stops.
        f.Server.Games.Control!.ForceStops([0, 1, 2, 3, 4]);
        var init = await game.InitAsync(key);

        Assert.Equal(0, init.GetProperty("error").GetInt32());
        // Rid starts at 0 and is raised before use, so the first request carries 1.
        Assert.Equal(1, init.GetProperty("rid").GetInt32());
        Assert.Equal(Fun(f, id), init.GetProperty("balance").GetInt64());
        Assert.Equal(def.Paylines.Count, init.GetProperty("lines").GetArrayLength());
        Assert.Equal(def.Coins, init.GetProperty("coins").EnumerateArray().Select(c => c.GetInt32()));
        Assert.All(init.GetProperty("paytable").EnumerateArray(), r => Assert.Equal(10, r.GetArrayLength()));
        var window = def.Window([0, 1, 2, 3, 4]);
        // Init shows each symbol as its id plus one, so id 0 in the definition's window is
        // expected as 1. Spin answers carry the plain ids instead.
        Assert.Equal(window.Select(r => r.Select(s => s + 1)), init.GetProperty("stop_reel").EnumerateArray().Select(r => r.EnumerateArray().Select(v => v.GetInt32())));
        Assert.Equal(8, init.GetProperty("bonus_symbols")[0].GetInt32());
        // This number is not shifted: the free-spin test counts the same 9 in a spin answer's
        // window, where ids are plain.
        Assert.Equal(9, init.GetProperty("scatter_symbol").GetInt32());
        Assert.Equal(-1, init.GetProperty("bonus_id").GetInt32());
        // The pays are numbered like the expanding symbol of the spin answers (id + 1), which is how the
        // free-spin screen finds the pays to show beside it.
        var combinations = init.GetProperty("slot").GetProperty("combinations").EnumerateArray()
            .Select(c => (Symbol: c.GetProperty("symbol").GetInt32(), Count: c.GetProperty("count").GetInt32(), Coef: c.GetProperty("coef").GetInt32())).ToList();
        Assert.NotEmpty(combinations);
        // Takes the one off again to look up the pay: symbol 1 in the answer is id 0 in the
        // definition.
        Assert.All(combinations, c => Assert.Equal(def.Coefficient(c.Symbol - 1, c.Count), c.Coef));
        // Symbols 1 to 8 must each have at least one pay and no other symbol may appear; Distinct
        // folds the several counts of one symbol together.
        Assert.Equal(Enumerable.Range(1, 8), combinations.Select(c => c.Symbol).Distinct().Order());
    }

    [Fact]
    public async Task A_spin_moves_the_wallet_by_exactly_stake_and_win_and_the_lobby_refresh_agrees()
    {
        var (f, game, id) = await Guest();
        await using var _ = f;
        var key = GameWith(SlotBonusKind.None);
        var rules = Definitions.Find(key)!;
        await game.InitAsync(key);
        var lines = rules.LineCount;
        // Free spins are excluded because the answer must show -1 for them further down.
        var stops = StopsWhere(rules, lines, o => o.LineWin > 0 && o.FreeSpinsWon == 0);
        // Evaluated again with the real coin, because the search used coin 1 and its win would be
        // the wrong amount.
        var expected = rules.Evaluate(stops, rules.Definition.Coins[2], lines);
        f.Server.Games.Control!.ForceStops(stops);
        var before = Fun(f, id);

        // The request sends an index into the coin list, not a value, so coin 2 stands for
        // Coins[2] in the stake and the expected win.
        var spin = await game.SpinAsync(coin: 2, lines: lines);

        var stake = (long)rules.Definition.Coins[2] * lines;
        Assert.Equal(expected.LineWin, spin.GetProperty("win").GetInt64());
        // With 1000 before, a coin worth 5, 10 lines and a win of 30, the balance must be 1000 -
        // 50 + 30 = 980, in the answer as well as in the account.
        Assert.Equal(before - stake + expected.LineWin, spin.GetProperty("balance").GetInt64());
        Assert.Equal(before - stake + expected.LineWin, Fun(f, id));
        var lineWins = spin.GetProperty("win_lines").EnumerateObject().ToList();
        // Each winning line is a property named by its line number in invariant digits, in the
        // order the rules list them.
        Assert.Equal(expected.Lines.Select(l => l.Line.ToString(CultureInfo.InvariantCulture)), lineWins.Select(p => p.Name));
        // The first element of each value is that line's win, and together they must make up the
        // whole win.
        Assert.Equal(expected.LineWin, lineWins.Sum(p => p.Value[0].GetInt64()));
        Assert.Equal(-1, spin.GetProperty("bonus_id").GetInt32());
        Assert.Equal(-1, spin.GetProperty("freespin").GetInt32());
        Assert.Equal(rules.Definition.Window(stops), spin.GetProperty("stop_reel").EnumerateArray().Select(r => r.EnumerateArray().Select(v => v.GetInt32()).ToArray()).ToArray());

        Assert.Equal(Fun(f, id), await LobbyFunBalance(f, game));
    }

    /// <summary>
    /// Asks the lobby through a fresh client that takes over the game's cookie, so it sees the same
    /// guest. The lobby gives the amount in whole units with decimals, so it is multiplied by 100
    /// and rounded: 12.34 becomes 1234, comparable with the game's integer balance.
    /// </summary>
    private static async Task<long> LobbyFunBalance(SandboxFixture f, GameClient game)
    {
        var c = f.NewClient();
        c.Cookie = game.Cookie;
        var d = await c.GetAsync("refresh");
        return (long)Math.Round(SandboxFixture.Money(d.Root!.Element("userinfo")!, "cash_fun") * 100);
    }

    [Fact]
    public async Task Double_after_a_win_pays_2S_on_a_right_guess_or_falls_back_to_the_base()
    {
        var (f, game, id) = await Guest();
        await using var _ = f;
        var key = GameWith(SlotBonusKind.None);
        var rules = Definitions.Find(key)!;
        await game.InitAsync(key);
        // A plain line win is needed, as a double can only follow a win.
        var stops = StopsWhere(rules, 1, o => o.LineWin > 0 && o.FreeSpinsWon == 0);
        f.Server.Games.Control!.ForceStops(stops);
        var spin = await game.SpinAsync(0, 1);
        var s = spin.GetProperty("win").GetInt64();
        // The balance with the stake paid but the win taken out again. If the spin left 1000
        // including a win of 40, the base is 960; a right guess gives 960 + 80 = 1040 and a wrong
        // one 960.
        var baseBalance = spin.GetProperty("balance").GetInt64() - s;

        var round = GameClient.Parse(await game.SendAsync("double", null, ("bet_2", 1)));
        Assert.Equal(0, round.GetProperty("error").GetInt32());
        var won = round.GetProperty("double_up_ok").GetInt32();
        Assert.Equal(won == 1 ? baseBalance + 2 * s : baseBalance, round.GetProperty("balance").GetInt64());
        Assert.Equal(round.GetProperty("balance").GetInt64(), Fun(f, id));
        // The guess is 1, so a won round must show card 1 and a lost one card 2.
        Assert.Equal(won == 1 ? 1 : 2, round.GetProperty("card").GetInt32());
        // The outcome is not forced, so either branch may run. A lost round closes the double, and
        // a second try is refused for its state.
        if (won == 0)
        {
            var again = GameClient.Parse(await game.SendAsync("double", null, ("bet_2", 1)));
            Assert.Equal(GameErrors.WrongState, again.GetProperty("error").GetInt32());
        }
        // After a won round the double is still open, so the guess of 3 is refused as a parameter
        // and not for the state.
        if (won == 1)
            Assert.Equal(GameErrors.BadParameter, GameClient.Parse(await game.SendAsync("double", null, ("bet_2", 3))).GetProperty("error").GetInt32());
    }

    [Theory]
    [InlineData(SlotBonusKind.Pick)]
    [InlineData(SlotBonusKind.PickOnTop)]
    [InlineData(SlotBonusKind.Wheel)]
    public async Task A_bonus_game_opens_pays_a_cumulative_win_and_ends_with_results(SlotBonusKind kind)
    {
        var (f, game, id) = await Guest();
        await using var _ = f;
        var key = GameWith(kind);
        var rules = Definitions.Find(key)!;
        var setup = rules.Definition.Features.BonusSetup!;
        await game.InitAsync(key);
        // Free spins are left out so that the session returns to the base game when the bonus
        // ends, as the last spin of the test expects.
        f.Server.Games.Control!.ForceStops(StopsWhere(rules, 1, o => o.BonusWon && o.FreeSpinsWon == 0));
        var spin = await game.SpinAsync(0, 1);
        Assert.True(spin.GetProperty("bonus_id").GetInt32() >= 0);
        // A won bonus has to be played first; until then a spin is refused.
        Assert.Equal(GameErrors.WrongState, (await game.SpinAsync(0, 1)).GetProperty("error").GetInt32());

        // The first bonus request has no choice and only opens the game. The choices follow in
        // separate requests.
        var open = GameClient.Parse(await game.SendAsync("bonus"));
        Assert.Equal(0, open.GetProperty("error").GetInt32());
        Assert.Equal(0, open.GetProperty("bonus_end").GetInt32());
        // The spin used coin index 0 on one line, so the stake is just Coins[0].
        var stake = (long)rules.Definition.Coins[0];
        long win = 0;
        JsonElement step = default;
        // Counting upwards never picks the same position twice. The limit of 50 stops a bonus that
        // doesn't end, and the check after the loop then fails.
        for (var choice = 0; choice < 50; choice++)
        {
            step = GameClient.Parse(await game.SendAsync("bonus", null, ("choice", choice)));
            Assert.Equal(0, step.GetProperty("error").GetInt32());
            // The answer gives the running total and not the win of this step, so it may stay
            // level but must not fall.
            var total = step.GetProperty("bonus_win").GetInt64();
            Assert.True(total >= win);
            Assert.Equal(Fun(f, id), step.GetProperty("balance").GetInt64());
            if (kind == SlotBonusKind.Wheel && step.GetProperty("bonus_end").GetInt32() == 1) Assert.Equal(win, total); // ends only on a zero
            // Updated only after the wheel check, which compares the final total with the one from
            // the step before.
            win = total;
            if (step.GetProperty("bonus_end").GetInt32() == 1) break;
        }
        Assert.Equal(1, step.GetProperty("bonus_end").GetInt32());
        // A bonus pays in whole multiples of the stake.
        Assert.True(win % stake == 0);
        // A pick game ends by listing one result for each of its items, including those not
        // chosen; the wheel is not held to this.
        if (kind != SlotBonusKind.Wheel)
            Assert.Equal(setup.ItemsCount, step.GetProperty("bonus_results")[0].GetArrayLength());
        Assert.Equal(0, (await game.SpinAsync(0, 1)).GetProperty("error").GetInt32()); // back to the base game
    }

    [Fact]
    public async Task Scatters_start_free_spins_that_take_no_stake_and_count_down_to_zero()
    {
        var (f, game, id) = await Guest();
        await using var _ = f;
        var key = GameWith(SlotBonusKind.None);
        var rules = Definitions.Find(key)!;
        await game.InitAsync(key);
        // The stops must give free spins alone: a bonus would have to be played before the next
        // spin.
        f.Server.Games.Control!.ForceStops(StopsWhere(rules, 1, o => o.FreeSpinsWon > 0 && !o.BonusWon && o.LineWin == 0));
        var trigger = await game.SpinAsync(0, 1);
        var awarded = trigger.GetProperty("freespin").GetInt32();
        Assert.True(awarded >= 1);
        // The triggering spin is still a paid base spin, so its flag is false although it already
        // reports the awarded count.
        Assert.False(trigger.GetProperty("freespin_flag").GetBoolean());
        Assert.Equal(awarded, trigger.GetProperty("game").GetProperty("bonusGames").GetInt32());
        Assert.True(trigger.GetProperty("stop_reel").EnumerateArray().SelectMany(r => r.EnumerateArray()).Count(v => v.GetInt32() == 9) >= 3);

        // A spin with no scatters keeps the count simple; the coin and lines of the request are ignored in free play.
        var plain = StopsWhere(rules, 1, o => o.Scatters == 0 && !o.BonusWon);
        var played = 0;
        long wins = 0;
        // Taken after the trigger, so its stake and win stay out of the sums below.
        var before = Fun(f, id);
        // Has no step of its own: the count left comes from each answer, and the check inside
        // makes sure that it falls by one.
        for (var left = awarded; left > 0; )
        {
            // Set anew for each spin, so the loop doesn't rely on forced stops lasting longer than
            // one spin.
            f.Server.Games.Control!.ForceStops(plain);
            var spin = await game.SpinAsync(coin: 3, lines: 5);
            Assert.Equal(0, spin.GetProperty("error").GetInt32());
            Assert.True(spin.GetProperty("freespin_flag").GetBoolean());
            left = spin.GetProperty("freespin").GetInt32();
            // With 10 awarded, the first free spin must report 9 left and the tenth 0.
            Assert.Equal(awarded - ++played, left);
            wins += spin.GetProperty("win").GetInt64();
            // No stake is subtracted, so the balance grows by the wins alone.
            Assert.Equal(before + wins, spin.GetProperty("balance").GetInt64());
        }
        Assert.Equal(before + wins, Fun(f, id));
        f.Server.Games.Control!.ForceStops(plain); // a base spin that cannot win free spins again
        var after = await game.SpinAsync(0, 1); // back in the base game: charged again
        // The last free spin reports 0 left, while -1 means that no free play is running.
        Assert.Equal(-1, after.GetProperty("freespin").GetInt32());
        Assert.Equal(before + wins - rules.Definition.Coins[0] + after.GetProperty("win").GetInt64(), Fun(f, id));
    }

    [Fact]
    public async Task A_repeated_rid_returns_the_same_bytes_and_charges_once_also_after_a_dropped_answer()
    {
        var (f, game, id) = await Guest();
        await using var _ = f;
        var key = GameWith(SlotBonusKind.None);
        await game.InitAsync(key);
        var before = Fun(f, id);
        var first = await game.SendAsync("spin", null, ("coin", 0), ("lines", 1));
        // Passing the current Rid repeats the previous request exactly, so the stored answer must
        // come back as identical text.
        var again = await game.SendAsync("spin", game.Rid, ("coin", 0), ("lines", 1));
        Assert.Equal(first, again);
        var stake = (long)Definitions.Find(key)!.Definition.Coins[0];
        // Two requests were sent, but just one stake and one win may show in the account.
        Assert.Equal(before - stake + GameClient.Parse(first).GetProperty("win").GetInt64(), Fun(f, id));

        // The server carries out the spin and then drops the answer, so the client sees a failed
        // request although the money has moved.
        f.Server.Games.Control!.Fault("spin", new GameFault(GameFaultKind.DropAfterProcessing));
        var mid = Fun(f, id);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => game.SendAsync("spin", null, ("coin", 0), ("lines", 1)));
        var charged = Fun(f, id);
        // Rid was raised before the failed send, so it still names the lost spin. Repeating it
        // must fetch that spin's answer without a second charge.
        var replay = GameClient.Parse(await game.SendAsync("spin", game.Rid, ("coin", 0), ("lines", 1)));
        Assert.Equal(game.Rid, replay.GetProperty("rid").GetInt32());
        Assert.Equal(charged, replay.GetProperty("balance").GetInt64());
        Assert.Equal(charged, Fun(f, id));
        // Measured from before the dropped spin, the account has moved by one stake and the win
        // that the replay reports.
        Assert.Equal(mid - stake + replay.GetProperty("win").GetInt64(), charged);

        // The same id with another coin is a different request, so it gets an error, neither the
        // stored answer nor a new spin.
        var reused = GameClient.Parse(await game.SendAsync("spin", game.Rid, ("coin", 1), ("lines", 1)));
        Assert.Equal(GameErrors.RidReused, reused.GetProperty("error").GetInt32());
        Assert.Equal(charged, Fun(f, id));
    }

    [Fact]
    public async Task A_session_survives_a_restart_and_its_answers_still_replay()
    {
        var (f, game, id) = await Guest();
        await using var _ = f;
        await game.InitAsync(GameWith(SlotBonusKind.None));
        var first = await game.SendAsync("spin", null, ("coin", 0), ("lines", 1));
        // The game client keeps its address, cookie and session id, so the restarted server must
        // accept all three as before.
        await f.RestartAsync();
        // Read after the restart and before the replay, so that a replay which charged again would
        // show.
        var balance = Fun(f, id);
        Assert.Equal(first, await game.SendAsync("spin", game.Rid, ("coin", 0), ("lines", 1)));
        Assert.Equal(balance, Fun(f, id));
        var next = await game.SpinAsync(0, 1);
        Assert.Equal(0, next.GetProperty("error").GetInt32());
        Assert.Equal(Fun(f, id), next.GetProperty("balance").GetInt64());
    }

    [Fact]
    public async Task A_stake_over_the_balance_answers_error_100_and_changes_nothing()
    {
        var (f, game, id) = await Guest();
        await using var _ = f;
        var key = GameWith(SlotBonusKind.None);
        var def = Definitions.Find(key)!.Definition;
        await game.InitAsync(key);
        // Leaves one unit less than the highest bet: with a last coin of 100 and 20 lines the
        // stake is 2000 and the account holds 1999.
        await f.Server.Store.UpdateAccountAsync(id, null, false, (long)def.Coins[^1] * def.Paylines.Count - 1, null, null, null, null);
        var before = Fun(f, id);
        var refused = await game.SpinAsync(def.Coins.Count - 1, def.Paylines.Count);
        Assert.Equal(100, refused.GetProperty("error").GetInt32());
        Assert.Equal(before, Fun(f, id));
        // The refusal must leave the session playable, so a stake within the balance goes through.
        var ok = await game.SpinAsync(0, 1);
        Assert.Equal(0, ok.GetProperty("error").GetInt32());
    }

    /// <summary>
    /// Each row is a label and a body. Bodies that start with SESSION need a live session to reach
    /// the check they aim at, so the test swaps the marker for the real session id; the others are
    /// sent as written.
    /// </summary>
    public static TheoryData<string, string> Garbage => new()
    {
        { "empty", "" },
        { "text", "garbage" },
        { "array", "[1,2,3]" },
        { "deep", new string('[', 100) + new string(']', 100) },
        { "no command", "{\"rid\":1}" },
        { "unknown command", "{\"cmd\":\"jackpot\",\"rid\":1}" },
        { "rid as text", "{\"cmd\":\"spin\",\"rid\":\"1\",\"lobby_game_session_id\":\"x\"}" },
        { "unknown session", "{\"cmd\":\"spin\",\"rid\":1,\"lobby_game_session_id\":\"nope\",\"coin\":0,\"lines\":1}" },
        { "unknown game", "{\"cmd\":\"init\",\"rid\":1,\"slot_name\":\"../../etc\"}" },
        { "too large", "{\"cmd\":\"init\",\"x\":\"" + new string('a', 40_000) + "\"}" },
        { "bad coin", "SESSION{\"cmd\":\"spin\",\"rid\":9,\"coin\":99,\"lines\":1}" },
        { "bad lines", "SESSION{\"cmd\":\"spin\",\"rid\":9,\"coin\":0,\"lines\":0}" },
        { "bonus outside a bonus", "SESSION{\"cmd\":\"bonus\",\"rid\":9,\"choice\":0}" },
        { "double without a win", "SESSION{\"cmd\":\"double\",\"rid\":9,\"bet_2\":1}" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task Garbage_answers_an_error_never_a_server_failure(string name, string body)
    {
        var (f, game, id) = await Guest();
        await using var _ = f;
        await game.InitAsync(GameWith(SlotBonusKind.None));
        var before = Fun(f, id);
        // Cuts off the seven marker letters and puts the session id in as first member, so
        // {"cmd":"bonus",...} starts with "lobby_game_session_id" instead. Replace acts on every
        // opening brace, so a marked body may have only one.
        if (body.StartsWith("SESSION", StringComparison.Ordinal))
            body = body[7..].Replace("{", "{\"lobby_game_session_id\":\"" + game.SessionId + "\",", StringComparison.Ordinal);
        var (status, text) = await game.PostRawAsync(body, "text/plain");
        // Bad requests are reported by the error number in the JSON, with the HTTP status still
        // 200.
        Assert.Equal(HttpStatusCode.OK, status);
        var answer = GameClient.Parse(text);
        Assert.True(answer.GetProperty("error").GetInt32() > 0, name);
        Assert.Equal(before, Fun(f, id));
        // Init used rid 1, so this spin carries 2. A refused request with rid 9 must not make the
        // server turn down the lower id.
        Assert.Equal(0, (await game.SpinAsync(0, 1)).GetProperty("error").GetInt32()); // still serving
    }

    [Fact]
    public async Task The_request_parameter_serves_when_the_body_is_empty_and_no_cookie_means_no_game()
    {
        var (f, game, _) = await Guest();
        await using var _f = f;
        using var http = new HttpClient();
        // The JSON holds quotes and braces, so it has to be escaped to travel in the query string.
        var url = f.Server.GameServerAddress + "?request=" + Uri.EscapeDataString("{\"cmd\":\"init\",\"rid\":1,\"slot_name\":\"amber_orchard\"}");
        var anonymous = GameClient.Parse(await (await http.PostAsync(url, new StringContent(""))).Content.ReadAsStringAsync());
        Assert.Equal(GameErrors.SessionLost, anonymous.GetProperty("error").GetInt32());
        var other = new GameClient(f.Server.GameServerAddress, (await f.NewGuestAsync()).Client.Cookie);
        await game.InitAsync("amber_orchard");
        other.SessionId = game.SessionId; // someone else's session
        // A session belongs to the guest who opened it: knowing its id is not enough when the
        // cookie is another guest's.
        Assert.Equal(GameErrors.SessionLost, (await other.SpinAsync(0, 1)).GetProperty("error").GetInt32());
    }

    [Theory]
    [InlineData(GameFaultKind.Status500)]
    [InlineData(GameFaultKind.EmptyBody)]
    [InlineData(GameFaultKind.NotJson)]
    [InlineData(GameFaultKind.WrongRid)]
    [InlineData(GameFaultKind.Error1)]
    [InlineData(GameFaultKind.Error100)]
    public async Task Scripted_faults_answer_as_told(GameFaultKind kind)
    {
        var (f, game, _) = await Guest();
        await using var _f = f;
        await game.InitAsync(GameWith(SlotBonusKind.None));
        // Set after init and for the spin command only, so the session itself opens normally.
        f.Server.Games.Control!.Fault("spin", new GameFault(kind));
        // Sent raw because SendAsync insists on HTTP 200, which the Status500 case breaks. Init
        // used rid 1, so 2 is written out here, and the client's own counter stays at 1.
        var (status, text) = await game.PostRawAsync(JsonSerializer.Serialize(new { cmd = "spin", gid = 3, lobby_game_session_id = game.SessionId, rid = 2, coin = 0, lines = 1 }));
        switch (kind)
        {
            case GameFaultKind.Status500: Assert.Equal(HttpStatusCode.InternalServerError, status); break;
            case GameFaultKind.EmptyBody: Assert.Equal("", text); break;
            case GameFaultKind.NotJson: Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text)); break;
            case GameFaultKind.WrongRid:
                // The faulty answer shows 3 for a request that sent 2. Asking again with rid 2
                // must give 2, so the fault changes only what was sent and not what was stored.
                Assert.Equal(3, GameClient.Parse(text).GetProperty("rid").GetInt32());
                Assert.Equal(2, (await game.SpinAsync(0, 1, rid: 2)).GetProperty("rid").GetInt32()); // the stored answer is right
                break;
            default: Assert.Equal(kind == GameFaultKind.Error1 ? 1 : 100, GameClient.Parse(text).GetProperty("error").GetInt32()); break;
        }
    }

    [Fact]
    public void Ten_thousand_spins_return_between_85_and_99_percent_and_never_go_below_zero()
    {
        var key = GameWith(SlotBonusKind.Pick);
        var game = new SlotGame(Definitions.Find(key)!);
        var def = game.Rules.Definition;
        // The fixed seed makes the measured return repeatable, so the test doesn't fail by chance.
        var random = new Random(2026);
        var wallet = new MemoryWallet(1_000_000);
        var state = new SlotSessionState();
        long staked = 0, returned = 0, spins = 0;
        var lines = def.Paylines.Count;
        var rid = 0;
        while (spins < 10_000)
        {
            var before = wallet.Balance;
            // Read before the spin, because the spin itself can start or end free play.
            var free = state.Mode == SlotSessionState.ModeFree;
            var answer = Parse(game.Spin(++rid, Req("spin", coin: 0, lines: lines), state, wallet, random, null));
            Assert.Equal(0, answer.GetProperty("error").GetInt32());
            // Free spins add neither to the count nor to the stakes, but their wins count as
            // returned below. The loop therefore ends after 10,000 paid spins, however many free
            // ones come between.
            if (!free) { spins++; staked += (long)def.Coins[0] * lines; }
            returned += answer.GetProperty("win").GetInt64();
            if (state.Mode == SlotSessionState.ModeBonus)
            {
                // Bonus answers carry running totals, so the payout is taken as the change in the
                // wallet. Reading it after the spin keeps the line win, already added above, from
                // being counted twice.
                var b0 = wallet.Balance;
                game.Bonus(++rid, Req("bonus"), state, wallet, random);
                // Stops when the bonus ends or after 100 choices; the mode check that follows
                // fails if it is still open.
                for (var c = 0; state.Mode == SlotSessionState.ModeBonus && c < 100; c++)
                    Assert.Equal(0, Parse(game.Bonus(++rid, Req("bonus", choice: c), state, wallet, random)).GetProperty("error").GetInt32());
                Assert.NotEqual(SlotSessionState.ModeBonus, state.Mode);
                returned += wallet.Balance - b0;
            }
            Assert.True(wallet.Balance >= 0);
            // Refills the wallet when it can't cover the next stake. The refill goes into neither
            // sum, so it doesn't affect the measured return.
            if (wallet.Balance < (long)def.Coins[0] * lines) wallet.Top(1_000_000);
        }
        // The cast avoids integer division, which would give 0 for any return below the stakes.
        // Stakes of 200,000 and returns of 190,000 give 0.95.
        var rtp = (double)returned / staked;
        output.WriteLine($"{key} ({def.Template}, bonus {def.Features.Bonus}): {spins} paid spins, RTP {rtp:P2}, expected {def.ExpectedRtp:P2}");
        Assert.InRange(rtp, 0.85, 0.99);
    }

    // One spin never wins both: a reel shows at most one special symbol, and each needs three reels.
    [Fact]
    public void A_bonus_won_in_free_play_hands_back_to_the_free_spins()
    {
        var game = new SlotGame(Definitions.Find(GameWith(SlotBonusKind.Pick))!);
        var rules = game.Rules;
        var random = new Random(5);
        var wallet = new MemoryWallet(100_000);
        var state = new SlotSessionState();
        // The stops go straight in as the last argument here, with no server control to set them.
        game.Spin(1, Req("spin", coin: 0, lines: 1), state, wallet, random, StopsWhere(rules, 1, o => o.FreeSpinsWon > 0 && !o.BonusWon));
        Assert.Equal(SlotSessionState.ModeFree, state.Mode);
        var left = state.FreeLeft;
        var trigger = Parse(game.Spin(2, Req("spin", coin: 0, lines: 1), state, wallet, random,
            StopsWhere(rules, 1, o => o.BonusWon && o.FreeSpinsWon == 0)));
        Assert.True(trigger.GetProperty("bonus_id").GetInt32() >= 0);
        // The spin that won the bonus was itself a free one and used one up, so 10 left before it
        // means 9 due afterwards.
        var due = left - 1;
        Assert.Equal(due, trigger.GetProperty("freespin").GetInt32());
        // At least one free spin must remain, or there would be no free play for the bonus to hand
        // back to.
        Assert.True(due >= 1);
        Assert.Equal(SlotSessionState.ModeBonus, state.Mode);
        game.Bonus(3, Req("bonus"), state, wallet, random);
        // The ids run from 4 to 23 at most, which keeps them clear of the 40 used for the spin
        // after the bonus.
        for (var c = 0; state.Mode == SlotSessionState.ModeBonus && c < 20; c++)
            game.Bonus(4 + c, Req("bonus", choice: c), state, wallet, random);
        Assert.Equal(SlotSessionState.ModeFree, state.Mode);
        // Playing the bonus must not use up free spins.
        Assert.Equal(due, state.FreeLeft);
        var before = wallet.Balance;
        var free = Parse(game.Spin(40, Req("spin", coin: 0, lines: 1), state, wallet, random, StopsWhere(rules, 1, o => o.Scatters == 0 && !o.BonusWon)));
        Assert.True(free.GetProperty("freespin_flag").GetBoolean());
        Assert.Equal(before + free.GetProperty("win").GetInt64(), wallet.Balance); // no stake in free play
    }

    private static JsonElement Parse(GameAnswer a) => GameClient.Parse(a.Text);

    /// <summary>
    /// The session values are the same for every request; the rid that changes is passed to Spin
    /// and Bonus as an argument of its own.
    /// </summary>
    private static GameRequest Req(string cmd, int? coin = null, int? lines = null, int? choice = null, int? bet2 = null)
        => new(cmd, 3, "s", 1, coin, lines, choice, bet2, null, null, null);

    /// <summary>
    /// Stands in for the account when no server runs. Move applies the change without a lower limit
    /// and returns the new balance, so a stake the game should have refused shows up as a negative
    /// number.
    /// </summary>
    private sealed class MemoryWallet(long balance) : IGameWallet
    {
        public long Balance { get; private set; } = balance;
        public long Move(long delta) => Balance += delta;
        public void Top(long amount) => Balance += amount;
    }
}
