/*
 * Plays the rounds of a reel slot and writes their JSON answers. The caller passes in the session
 * state and a wallet; each command checks the request and mode first, so a refusal changes
 * neither, then moves the balance, updates the state and builds its answer through Write. Mode
 * links the commands: a base spin may start free spins or a bonus, a bonus returns to free or base
 * play, and a plain winning base spin opens the gamble. SlotGame itself holds only rules, so one
 * instance can serve many sessions.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Content.Bundles.Slots;
using Sandbox.GameServer.Common;

namespace Sandbox.GameServer.Slots;

/// <summary>The balance a game plays from; inside the server it is the lobby account's column in the open transaction.</summary>
public interface IGameWallet
{
    long Balance { get; }

    /// <summary>Adds <paramref name="delta"/> (negative for a stake) and returns the new balance.</summary>
    long Move(long delta);
}

/// <summary>A running bonus game: its kind, the triggering stake, the item values and what was played.</summary>
public sealed class SlotBonusState
{
    public int Kind { get; set; }
    /// <summary>
    /// Coin value times lines of the triggering spin; for a bonus won in free play, those of the
    /// base spin that started it.
    /// </summary>
    public long Stake { get; set; }
    /// <summary>Multiples of the stake per item (pick) or segment (wheel).</summary>
    public int[] Values { get; set; } = [];
    /// <summary>
    /// Indexes into Values in the order picked. Stays empty for the wheel, whose rounds are counted
    /// by Round alone.
    /// </summary>
    public List<int> Picked { get; set; } = [];
    public int Round { get; set; }
    /// <summary>
    /// Running total for the answers; each round has already been paid to the wallet.
    /// </summary>
    public long Win { get; set; }
    /// <summary>
    /// Set by a bonus request without a choice; picks and wheel rounds are refused until then.
    /// </summary>
    public bool Opened { get; set; }
    /// <summary>"free" when the game goes back to (or starts) free spins after the bonus, else "base".</summary>
    public string After { get; set; } = SlotSessionState.ModeBase;
}

/// <summary>What the server keeps of one reel-slot session between requests (stored as JSON).</summary>
public sealed class SlotSessionState
{
    /// <summary>
    /// These texts are part of the saved JSON, so changing one would leave stored sessions in a
    /// mode that the checks do not recognise.
    /// </summary>
    public const string ModeBase = "base";
    public const string ModeFree = "free";
    public const string ModeBonus = "bonus";

    public string Mode { get; set; } = ModeBase;
    /// <summary>
    /// Index into the definition's coins. With Lines it is remembered from the last accepted base
    /// spin, so free spins play at the bet that won them.
    /// </summary>
    public int CoinIndex { get; set; }
    public int Lines { get; set; } = 1;
    public int FreeLeft { get; set; }
    public int FreeTotal { get; set; }
    /// <summary>
    /// Line wins of the current free spins, plus the win of a bonus that leads back to them; set to
    /// 0 when a new run starts.
    /// </summary>
    public long FreeWin { get; set; }
    /// <summary>
    /// Symbol id, or -1 until free spins start in a game whose FreeType is 1.
    /// </summary>
    public int SpecSymbol { get; set; } = -1;
    /// <summary>The gamble stake while a gamble may be played (after a winning base spin), else 0.</summary>
    public long GambleStake { get; set; }
    public int GambleRounds { get; set; }
    public SlotBonusState? Bonus { get; set; }

    /// <summary>
    /// Play compares this text with the saved one to decide whether to write the row, so whatever
    /// must survive between requests has to be a public property with a setter.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>
    /// Members missing from the JSON keep their initial values, so a property added later does not
    /// stop saved states from loading.
    /// </summary>
    public static SlotSessionState FromJson(string json) => JsonSerializer.Deserialize<SlotSessionState>(json) ?? new SlotSessionState();
}

/// <summary>An answer text and its error code (0 for success).</summary>
public readonly record struct GameAnswer(string Text, int Error);

/// <summary>
/// The reel slot's commands over one session: "init", "spin", "bonus" and "double". Every stake and
/// win goes through the wallet; the caller commits the wallet, the state and the answer together.
/// Answers follow the client's reading rules: bonus_id always sent (-1 for none), freespin -1
/// outside free play, the start window as symbol id + 1, balances after every step.
/// </summary>
public sealed class SlotGame(SlotRules rules)
{
    public SlotRules Rules => rules;
    private SlotGameDefinition Def => rules.Definition;

    /// <summary>
    /// Only describes the game: the window is not evaluated, so it can show a winning line without
    /// paying it.
    /// </summary>
    public GameAnswer Init(int rid, string sessionId, long balance, int[] stops)
    {
        var window = Def.Window(stops);
        return Write(rid, "init", "ok", w =>
        {
            w.WriteString("lobby_game_session_id", sessionId);
            w.WriteNumber("balance", balance);
            WriteRows(w, "lines", Def.Paylines);
            w.WriteStartArray("coins");
            foreach (var c in Def.Coins) w.WriteNumberValue(c);
            w.WriteEndArray();
            WriteRows(w, "paytable", Def.Paytable);
            // The start window is drawn at value - 1: symbol ids plus one.
            w.WriteStartArray("stop_reel");
            foreach (var reel in window)
            {
                w.WriteStartArray();
                foreach (var s in reel) w.WriteNumberValue(s + 1);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("bonus_symbols");
            w.WriteNumberValue(Def.BonusSymbol);
            w.WriteEndArray();
            w.WriteNumber("scatter_symbol", Def.ScatterSymbol);
            w.WriteNumber("wild_symbol", -1);
            w.WriteStartObject("helmet");
            w.WriteNumber("minBet", 0);
            w.WriteEndObject();
            w.WriteStartObject("slot");
            // Combinations name their symbol as the spin answers name the expanding symbol ("specSymbolID",
            // symbol id + 1): the free-spin screen lists the pays of the combinations with that number.
            w.WriteStartArray("combinations");
            // Lists runs of three to five of each ordinary symbol, leaving out those that pay
            // nothing.
            for (var s = 0; s < SlotSymbols.OrdinaryCount; s++)
                for (var n = 3; n <= 5; n++)
                    if (Def.Coefficient(s, n) > 0)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("symbol", s + 1);
                        w.WriteNumber("count", n);
                        w.WriteNumber("coef", Def.Coefficient(s, n));
                        w.WriteString("name", $"{n} x {s + 1}");
                        w.WriteEndObject();
                    }
            w.WriteEndArray();
            w.WriteStartArray("paylines");
            w.WriteEndArray();
            w.WriteStartArray("symbols");
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteNumber("bonus_id", -1);
            w.WriteNumber("freespin", -1);
        });
    }

    /// <summary>
    /// A free spin ignores the request's coin and lines and costs nothing; a base spin must bring
    /// both. Without forced stops the reels are drawn from random.
    /// </summary>
    public GameAnswer Spin(int rid, GameRequest req, SlotSessionState s, IGameWallet wallet, Random random, int[]? forcedStops)
    {
        if (s.Mode == SlotSessionState.ModeBonus) return Error(rid, "spin", GameErrors.WrongState, "a bonus game is running");
        var free = s.Mode == SlotSessionState.ModeFree;
        long stake = 0;
        if (!free)
        {
            if (req.Coin is not { } coin || coin < 0 || coin >= Def.Coins.Count) return Error(rid, "spin", GameErrors.BadParameter, $"coin must be an index 0-{Def.Coins.Count - 1}");
            if (req.Lines is not { } lines || lines < 1 || lines > rules.LineCount) return Error(rid, "spin", GameErrors.BadParameter, $"lines must be 1-{rules.LineCount}");
            // The cast comes before the multiplication, so the product is formed as a long: coin
            // value 5 on 9 lines stakes 45.
            stake = (long)Def.Coins[coin] * lines;
            if (wallet.Balance < stake) return Error(rid, "spin", GameErrors.LowBalance, "the balance does not cover the stake");
            // Stored only after every check has passed, so a refused spin leaves the earlier bet
            // in place.
            s.CoinIndex = coin;
            s.Lines = lines;
        }
        var coinValue = (long)Def.Coins[s.CoinIndex];
        var outcome = rules.Evaluate(forcedStops ?? rules.RandomStops(random), coinValue, s.Lines);
        // Stake and win are one move of the wallet.
        var balance = stake != 0 || outcome.LineWin != 0 ? wallet.Move(outcome.LineWin - stake) : wallet.Balance;
        // Any accepted spin closes the open gamble; a new one is set below only if this spin earns
        // it.
        s.GambleStake = 0;
        s.GambleRounds = 0;

        int freespin = -1;
        var flag = false;
        var awarded = 0;
        if (free)
        {
            flag = true;
            // This spin is used up before new ones are added: with 3 left and 10 won, 2 + 10
            // leaves 12.
            s.FreeLeft = Math.Max(0, s.FreeLeft - 1) + outcome.FreeSpinsWon;
            s.FreeTotal += outcome.FreeSpinsWon;
            s.FreeWin += outcome.LineWin;
            freespin = s.FreeLeft;
            awarded = outcome.FreeSpinsWon;
            // Mode changes here, before the bonus step, so a bonus won on the last free spin
            // returns to base play.
            if (s.FreeLeft == 0) s.Mode = SlotSessionState.ModeBase;
        }
        else if (outcome.FreeSpinsWon > 0)
        {
            awarded = outcome.FreeSpinsWon;
            freespin = awarded;
            // The triggering spin is itself a base spin: its line win stays out of FreeWin, and
            // freespin_flag remains false for it.
            s.FreeLeft = s.FreeTotal = awarded;
            s.FreeWin = 0;
            s.Mode = SlotSessionState.ModeFree;
            if (Def.Features.FreeType == 1) s.SpecSymbol = random.Next(SlotSymbols.OrdinaryCount);
        }

        if (outcome.BonusWon && Def.Features.BonusSetup is { } setup)
        {
            // After is read from the mode already updated above, so a spin that wins both features
            // plays the bonus first and then the free spins. Pick items are shuffled because the
            // client names the index; the wheel keeps its order, since each round draws a segment
            // at random.
            s.Bonus = new SlotBonusState
            {
                Kind = (int)Def.Features.Bonus,
                Stake = coinValue * s.Lines,
                Values = Def.Features.Bonus == SlotBonusKind.Wheel ? [.. setup.ItemValues] : Shuffle(setup.ItemValues, random),
                After = s.Mode == SlotSessionState.ModeFree ? SlotSessionState.ModeFree : SlotSessionState.ModeBase,
            };
            // Has to follow the creation of Bonus, which reads the mode to fill After.
            s.Mode = SlotSessionState.ModeBonus;
        }
        else if (!free && outcome.FreeSpinsWon == 0 && outcome.LineWin > 0)
        {
            // The win is already in the wallet; this records how much "double" may put at risk.
            // Spins that award free spins or start a bonus leave it at 0.
            s.GambleStake = outcome.LineWin;
        }

        return Write(rid, "spin", "ok", w =>
        {
            w.WriteNumber("balance", balance);
            w.WriteNumber("win", outcome.LineWin);
            w.WriteStartArray("stop_reel");
            foreach (var reel in outcome.Window)
            {
                w.WriteStartArray();
                foreach (var v in reel) w.WriteNumberValue(v);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartObject("win_lines");
            foreach (var l in outcome.Lines)
            {
                w.WriteStartArray(l.Line.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WriteNumberValue(l.Win);
                w.WriteNumberValue(l.Count);
                w.WriteNumberValue(l.Symbol);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            // Tests the same condition that creates the bonus state, so the client is not sent to
            // a bonus that the session does not hold.
            w.WriteNumber("bonus_id", outcome.BonusWon && Def.Features.BonusSetup != null ? (int)Def.Features.Bonus : -1);
            w.WriteNumber("bonus_pay", 0);
            w.WriteNumber("freespin", freespin);
            w.WriteNumber("freespins_pay", -1);
            w.WriteBoolean("freespin_flag", flag);
            w.WriteStartObject("game");
            w.WriteNumber("lineBet", coinValue);
            // Sent as symbol id plus one, with 0 for none: id 4 goes out as 5.
            w.WriteNumber("specSymbolID", s.SpecSymbol < 0 ? 0 : s.SpecSymbol + 1);
            w.WriteString("specSymbolLayout", "");
            w.WriteNumber("freeWin", s.FreeWin);
            // Zero in free play, although lineBet still shows the coin value used for the wins.
            w.WriteNumber("cashBet", stake);
            w.WriteNumber("cashWin", outcome.LineWin);
            w.WriteNumber("bonusGames", awarded);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Runs in two phases: a request without a choice opens the bonus, and each later one with a
    /// choice plays a round and pays it at once.
    /// </summary>
    public GameAnswer Bonus(int rid, GameRequest req, SlotSessionState s, IGameWallet wallet, Random random)
    {
        if (s.Mode != SlotSessionState.ModeBonus || s.Bonus is not { } b || Def.Features.BonusSetup is not { } setup)
            return Error(rid, "bonus", GameErrors.WrongState, "no bonus game is running");
        // May be repeated in mid-game: it reports the current progress without playing a round.
        if (req.Choice is not { } choice)
        {
            b.Opened = true;
            return BonusAnswer(rid, b, wallet.Balance, end: false, results: false);
        }
        if (!b.Opened) return Error(rid, "bonus", GameErrors.WrongState, "the bonus game was not opened");

        long value;
        if (b.Kind == (int)SlotBonusKind.Wheel)
        {
            // Rounds land at random; once the allowed rounds are played the wheel stops on the losing segment.
            var losing = Array.IndexOf(b.Values, 0);
            // With MaxStepCount 3, the rounds that start at Round 0, 1 and 2 are random, and the
            // next lands on the first segment worth 0. The client's choice only has to be present;
            // its value is not used for the wheel.
            var segment = b.Round >= setup.MaxStepCount && losing >= 0 ? losing : random.Next(b.Values.Length);
            b.Round++;
            value = b.Values[segment] * b.Stake;
        }
        else
        {
            // Checked before anything is recorded, so a refused pick costs no round.
            if (choice < 0 || choice >= b.Values.Length || b.Picked.Contains(choice))
                return Error(rid, "bonus", GameErrors.BadParameter, $"pick an item 0-{b.Values.Length - 1} not picked before");
            b.Picked.Add(choice);
            b.Round++;
            // The item is a multiple of the stake: 3 at stake 45 pays 135.
            value = b.Values[choice] * b.Stake;
        }
        b.Win += value;
        var balance = value > 0 ? wallet.Move(value) : wallet.Balance;
        // A value of 0 ends either kind. A pick game also ends after MaxStepCount picks or when no
        // item is left; the wheel ends only on 0.
        var end = value == 0 || (b.Kind != (int)SlotBonusKind.Wheel && (b.Picked.Count >= setup.MaxStepCount || b.Picked.Count == b.Values.Length));
        // The full item list is revealed only once a pick game is over, since earlier it would
        // show what the remaining items hold.
        var answer = BonusAnswer(rid, b, balance, end, results: end && b.Kind != (int)SlotBonusKind.Wheel);
        if (end)
        {
            if (b.After == SlotSessionState.ModeFree) s.FreeWin += b.Win;
            // Returns to free play only while spins remain; otherwise the session would stay in
            // free mode with none to play.
            s.Mode = b.After == SlotSessionState.ModeFree && s.FreeLeft > 0 ? SlotSessionState.ModeFree : SlotSessionState.ModeBase;
            s.Bonus = null;
        }
        return answer;
    }

    /// <summary>
    /// The win being gambled is already in the balance, so a right guess adds it once more and a
    /// wrong one takes it back. After a win of 50, a right guess adds 50 and raises the stake to
    /// 100; a wrong one next removes 100, and the original win is gone too.
    /// </summary>
    public GameAnswer Double(int rid, GameRequest req, SlotSessionState s, IGameWallet wallet, Random random)
    {
        if (s.Mode != SlotSessionState.ModeBase || s.GambleStake <= 0) return Error(rid, "double", GameErrors.WrongState, "no win to gamble");
        if (req.Bet2 is not (1 or 2)) return Error(rid, "double", GameErrors.BadParameter, "bet_2 must be 1 (red) or 2 (black)");
        // The client offers the next guess after every won one, so a run of guesses is refused only where
        // its win would no longer fit the wallet's column.
        if (s.GambleStake > long.MaxValue / 4 || wallet.Balance > long.MaxValue - 2 * s.GambleStake)
            return Error(rid, "double", GameErrors.WrongState, "the stake is too large to gamble; collect the win");
        // Gives 1 or 2 with equal chance, in the same coding as bet_2.
        var card = random.Next(2) + 1;
        var won = card == req.Bet2;
        var stake = s.GambleStake;
        long balance;
        if (won)
        {
            balance = wallet.Move(stake);
            s.GambleStake = stake * 2;
            s.GambleRounds++;
        }
        else
        {
            // The balance may have dropped below the stake since the win, for example through
            // another session of the account; taking the smaller amount keeps it from going
            // negative.
            balance = wallet.Move(-Math.Min(stake, wallet.Balance));
            s.GambleStake = 0;
            s.GambleRounds = 0;
        }
        return Write(rid, "double", "ok", w =>
        {
            w.WriteNumber("double_up_ok", won ? 1 : 0);
            w.WriteNumber("win_money", won ? stake * 2 : 0);
            w.WriteNumber("card", card);
            w.WriteNumber("balance", balance);
        });
    }

    private static GameAnswer BonusAnswer(int rid, SlotBonusState b, long balance, bool end, bool results)
        => Write(rid, "bonus", "ok", w =>
        {
            w.WriteNumber("bonus_round", b.Round);
            w.WriteNumber("bonus_end", end ? 1 : 0);
            // The latest pick, or 0 when there is none, which includes every wheel round.
            w.WriteNumber("bonus_choice", b.Picked.Count > 0 ? b.Picked[^1] : 0);
            w.WriteNumber("bonus_win", b.Win);
            if (results)
            {
                // Nested three deep, one single-value row per item and in money rather than
                // multiples: values 2 and 0 at stake 45 give [[[90],[0]]].
                w.WriteStartArray("bonus_results");
                w.WriteStartArray();
                foreach (var v in b.Values)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(v * b.Stake);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndArray();
            }
            w.WriteNumber("balance", balance);
        });

    /// <summary>An error answer: the request id, the command and the code; nothing else changes.</summary>
    public static GameAnswer Error(int rid, string? cmd, int code, string message)
    {
        // The code goes both into the text and into GameAnswer.Error, so server code can read it
        // without parsing the JSON.
        var answer = Write(rid, cmd, "error", w => w.WriteString("message", message), code);
        return answer;
    }

    /// <summary>
    /// Builds the envelope shared by all answers and lets body add members to the open object. The
    /// body must close each array and object it starts, or the writer throws at the final end.
    /// </summary>
    private static GameAnswer Write(int rid, string? cmd, string status, Action<Utf8JsonWriter> body, int error = 0)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        // The writer holds back output until it is flushed, so it has to be disposed before the
        // buffer is turned into text.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("rid", rid);
            if (cmd is null) w.WriteNull("command"); else w.WriteString("command", cmd);
            w.WriteString("status", status);
            w.WriteNumber("error", error);
            body(w);
            w.WriteEndObject();
        }
        return new GameAnswer(Encoding.UTF8.GetString(buffer.WrittenSpan), error);
    }

    private static void WriteRows(Utf8JsonWriter w, string name, IReadOnlyList<IReadOnlyList<int>> rows)
    {
        w.WriteStartArray(name);
        foreach (var row in rows)
        {
            w.WriteStartArray();
            foreach (var v in row) w.WriteNumberValue(v);
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }

    private static int[] Shuffle(IReadOnlyList<int> items, Random random)
    {
        // Shuffles a copy, because the item list belongs to the definition that all sessions of
        // the slot share.
        var a = items.ToArray();
        random.Shuffle(a);
        return a;
    }
}
