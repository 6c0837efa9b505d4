using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Scene;
using Engine.UI;
using Games.Client;
using Sandbox;
using Sandbox.GameServer.Common;
using static Games.Client.SlotController;

namespace Games.Slots.Tests.Sessions;

/// <summary>What a seeded session reached and how it went.</summary>
public sealed class SessionRecord
{
    public int Spins, FreeSpins, Rounds, BalanceChecks, Frames, DroppedAnswers, Retries;
    public int HostileAnswers, Repeats, AutoStretches, FreeSessions, Retriggers, ExpandReveals, GamblesWon, GamblesLost, GamblesCollected, Bonuses, BonusesInFree, BonusSteps;
    public readonly List<string> Trail = [];
    /// <summary>Free-spin types the sessions ran with, and the special symbols of the expand sessions.</summary>
    public readonly SortedSet<int> FreeTypes = [], SpecSymbols = [], BonusKinds = [];
    /// <summary>Warnings written while the game recovered from a spoilt answer.</summary>
    public readonly SortedSet<string> RecoveryWarnings = new(StringComparer.Ordinal);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Spins} spins ({FreeSpins} free), {Rounds} rounds, {BalanceChecks} balance checks, {Frames} frames, {DroppedAnswers} answers dropped ({Retries} tries again), {HostileAnswers} spoilt ({Repeats} repeats{(RecoveryWarnings.Count > 0 ? ", warned: " + string.Join(" | ", RecoveryWarnings) : "")}), {AutoStretches} stretches of automatic play; " +
        $"free sessions {FreeSessions} (types {string.Join("/", FreeTypes)}, retriggers {Retriggers}, special symbols {string.Join("/", SpecSymbols)}), gamble won {GamblesWon} lost {GamblesLost} " +
        $"collected {GamblesCollected}, bonuses {Bonuses} (types {string.Join("/", BonusKinds)}, in free spins {BonusesInFree}, {BonusSteps} taps)");
}

/// <summary>
/// Plays a whole reel-slot session against the sandbox as a player would: presses the host's buttons (only
/// those shown), switches automatic play on for a stretch now and then, gives the free-spin announcements
/// their go-ahead and collects the summary, takes the gamble through the colour buttons, taps pick items and
/// the wheel's spin button, and presses the host's "repeat" after a spoilt answer. After every round and
/// every free spin it compares the balance the game holds, shows and reports with the server's wallet. Every
/// choice comes from one seeded random source, and the sandbox's game server is seeded too, so a session
/// replays exactly. Fails on the first difference, on a fault report of the game, on a warning or error
/// line, and on a game that stays in one situation too long.
/// </summary>
public sealed class SessionPlayer : IAsyncDisposable
{
    /// <summary>Frames (of <see cref="FrameStep"/> each) a game may stay in one situation before it counts as stranded.</summary>
    public const int MaxFramesStill = 400;

    public const double FrameStep = 0.5;

    private static readonly int[] FaultCodes = [EVENT_NETBUG, EVENT_GSBUG, EVENT_GAMEBUG, EVENT_BUG, STATE_CONNECTIONLOST, STATE_SESSIONLOST, EVENT_LOWBALANCE, EVENT_UNEXPECTED_RID];

    private readonly SandboxServer _sandbox;
    private readonly string _dir;
    private readonly Random _choices;
    private readonly SessionOptions _options;
    private int _reportsSeen;
    private object? _decided;
    private int _stillFrames;
    private string _situation = "";
    private int _lastRid;
    private int _gambleRounds;
    private FreeController? _free;
    private BonusController? _bonus;
    private int _freeSpinsBefore;
    private long _freeLineWins;
    private int _freeCount;

    private SessionPlayer(SandboxServer sandbox, string dir, SlotRig rig, SessionOptions options)
    {
        _sandbox = sandbox;
        _dir = dir;
        Rig = rig;
        _options = options;
        _choices = new Random(options.Seed);
        rig.World.World.Log.Subscribe(OnLine);
    }

    public SlotRig Rig { get; }
    public SlotModern Game => Rig.Game;
    public SessionRecord Record { get; } = new();

    /// <summary>Starts a seeded sandbox with raised feature odds, opens a lobby session on it and starts the game.</summary>
    public static async Task<SessionPlayer> StartAsync(string key, SessionOptions options)
    {
        var dir = Directory.CreateTempSubdirectory("slot-session-").FullName;
        var sandbox = await SandboxServer.StartAsync(new SandboxOptions
        {
            DatabasePath = Path.Combine(dir, "sandbox.db"),
            PasswordIterations = 1_000,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            TestControl = true,
            GameSeed = options.Seed,
            GuestFunBalance = 10_000_000,
        });
        sandbox.Games.Control!.FeatureOdds(options.FreeOdds, options.BonusOdds);
        using var http = new HttpClient();
        var start = await http.GetAsync(sandbox.ApiAddress + "start?client_id=slots_tests&client_version=1&slotdir=slots&ck=9f780ecddaffde590f7b0ee5da53f0af");
        var cookie = start.Headers.GetValues("Set-Cookie").First();

        var rig = new SlotRig(frameStep: FrameStep, key: key, profile: p => p with { Transport = static _ => new HttpClientTransport() });
        foreach (var (name, button) in rig.Buttons)
            if (button.GetComponent<Button>() is null) button.AddComponent<Button>();
        var player = new SessionPlayer(sandbox, dir, rig, options);
        var game = rig.Start(balance: 0, server: sandbox.GameServerAddress.ToString(), headers: new() { ["Cookie"] = cookie });
        // the host wires every button to the game's click handler, as the lobby's game screen does
        foreach (var (_, button) in rig.Buttons)
        {
            var b = button;
            b.GetComponent<Button>()!.OnClick.AddListener(() => game.onClick(b));
        }
        return player;
    }

    /// <summary>The server's balance of the session's account (the sandbox holds this one account only).</summary>
    public long ServerBalance => _sandbox.Store.BalanceTotals().Fun;

    /// <summary>Plays <paramref name="spins"/> paid spins, each with all it leads to (free spins, bonus games, the gamble).</summary>
    public SessionRecord Play(int spins)
    {
        Run(() => Game.state == STATE_READY, "the start answer is applied");
        CheckBalance("start");
        while (true)
        {
            Frame();
            if (RoundOver())
            {
                Record.Rounds++;
                CheckBalance("round " + Record.Rounds);
                if (Record.Spins - Record.FreeSpins != Record.Rounds) throw Fail("a round of more or less than one paid spin");
                if (Record.Rounds >= spins) return Record;
            }
            else if (Game.game == GAME_FREE && Game.state == STATE_READY && !InFlight && _checkedAt != Record.Spins)
            {
                _checkedAt = Record.Spins;
                CheckBalance("free spin " + Record.FreeSpins);
            }
            Act();
        }
    }

    private bool _inRound;
    private int _checkedAt;

    /// <summary>True once, in the first frame the base game is ready again after a spin and everything it led to.</summary>
    private bool RoundOver()
    {
        var idle = Game.game == GAME_SIMPLE && Game.state == STATE_READY && Game.freeController is null && Game.bonusController is null
            && Game.doubleController is null && !InFlight;
        if (!idle || !_inRound) return false;
        _inRound = false;
        return true;
    }

    private bool InFlight => Game.dp is { state: not (DataProvider.STATE_READY or DataProvider.STATE_DATA or DataProvider.STATE_UNINIT) };

    private void Run(Func<bool> until, string what)
    {
        for (var i = 0; !until(); i++)
        {
            if (i > MaxFramesStill) throw Fail("timed out: " + what);
            Frame();
        }
    }

    /// <summary>One frame; while a request is on the wire the frame clock stands still (bounded by wall time).</summary>
    private void Frame()
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (var w = 0; Game?.dp is { state: DataProvider.STATE_WWW_WAIT }; w++)
        {
            if (wall.Elapsed.TotalSeconds > 30) throw Fail("no answer within 30 s of wall time");
            if (w < 500) Thread.Yield(); else Thread.Sleep(1);
            Rig.World.StepSeconds(0);
            Watch(frame: false);
        }
        Rig.World.Step();
        Record.Frames++;
        Watch();
    }

    /// <summary>Checks what came since the last look: fault reports, log lines, a stranded game; counts the spins.</summary>
    private void Watch(bool frame = true)
    {
        for (; _reportsSeen < Rig.Reports.Count; _reportsSeen++)
        {
            var (code, value, _) = Rig.Reports[_reportsSeen];
            if (code == EVENT_BET) { Record.Spins++; if (Game.lastSpinSDO is { freespin_flag: true } fs) { Record.FreeSpins++; _freeLineWins += (long)fs.win; } _inRound = true; }
            if (code is EVENT_NETBUG or EVENT_UNEXPECTED_RID or STATE_CONNECTIONLOST && Hostile)
            {
                // an answer spoilt on purpose: the player chooses "repeat" in the host's dialog a moment later
                if (code == STATE_CONNECTIONLOST) { Record.Repeats++; _repeatDue = Record.Frames + 2; }
                continue;
            }
            if (Array.IndexOf(FaultCodes, code) >= 0) throw Fail($"the game reported {code} ({value})");
        }
        if (_badLine is { } bad) throw Fail($"log line [{bad.Kind}] {bad.Message}");

        if (Game is null) return;
        if (Game.preErrorState >= 0 && _repeatDue == 0) throw Fail("the game waits for a retry after a transport failure");
        if (Game.free is FreeController fc && !ReferenceEquals(fc, _free))
        {
            _free = fc;
            _freeCount = fc.count;
            _freeSpinsBefore = Record.FreeSpins;
            _freeLineWins = 0;
            Record.FreeSessions++;
            Record.FreeTypes.Add(fc.type);
            var special = fc.type == FreeController.TYPE_EXPAND ? fc.specSymbolID : Game.lastSpinSDO?.game?.specSymbolID ?? 0;
            if (special > 0) Record.SpecSymbols.Add(special);
        }
        if (_free != null && ReferenceEquals(Game.freeController, _free) && _free.count > _freeCount)
        {
            Record.Retriggers++;
            // the announcement names only the spins just won, as many as the server added
            var added = _free.count - _freeCount;
            var announced = Helper.formatText(Game.getLangString("WIN_FREE"), added);
            if (Game.lastSpinSDO?.game?.bonusGames != added || _free.infoText?.Value != announced)
                throw Fail($"a retrigger of {Game.lastSpinSDO?.game?.bonusGames} spins grew the session by {added} and announced \"{_free.infoText?.Value}\"");
            _freeCount = _free.count;
        }
        if (Game.bonusController is BonusController bonus && !ReferenceEquals(bonus, _bonus))
        {
            _bonus = bonus;
            Record.Bonuses++;
            Record.BonusKinds.Add(bonus.type);
            if (Game.freeController != null) Record.BonusesInFree++;
        }
        var rid = Game.dp?.getRID() ?? 0;
        var situation = $"{Game.game}/{Game.state}/{(Game.free as FreeController)?.state}/{(Game.doubleController as DoubleController)?.state}/{(Game.bonusController as BonusController)?.state}/{Game.dp?.state}";
        if (rid != _lastRid && _options.DropOdds > 0 && _choices.NextDouble() < _options.DropOdds)
        {
            // the next request is processed and stored, its answer lost on the way: the client's next try must get the stored one
            _sandbox.Games.Control!.Fault("*", new GameFault(GameFaultKind.DropAfterProcessing));
            Record.DroppedAnswers++;
        }
        if (rid != _lastRid && _options.HostileOdds > 0 && _choices.NextDouble() < _options.HostileOdds)
        {
            // a spoilt answer the client cannot use, each try of it for the kinds the client tries again by itself
            var kind = HostileKinds[_choices.Next(HostileKinds.Length)];
            _sandbox.Games.Control!.Fault("*", new GameFault(kind, Times: kind is GameFaultKind.Status500 or GameFaultKind.EmptyBody ? 3 : 1));
            Record.HostileAnswers++;
            _hostileRid = rid;
        }
        if (rid != _lastRid || situation != _situation)
        {
            _lastRid = rid;
            _situation = situation;
            _stillFrames = 0;
        }
        else if (frame && ++_stillFrames > MaxFramesStill) throw Fail("stranded in " + situation);
    }

    private static readonly GameFaultKind[] HostileKinds = [GameFaultKind.NotJson, GameFaultKind.WrongRid, GameFaultKind.Status500, GameFaultKind.EmptyBody];

    private int _hostileRid = -100, _repeatDue;

    /// <summary>True while a spoilt answer may be on its way or being recovered from: the request it was set for, or one of the next two.</summary>
    private bool Hostile => Record.HostileAnswers > 0 && (Game?.dp?.getRID() ?? 0) - _hostileRid <= 2;

    private LogEntry? _badLine;

    private void OnLine(LogEntry e)
    {
        if (e.Kind is LogKind.Warning && Hostile) { Record.RecoveryWarnings.Add(e.Message.Length > 60 ? e.Message[..60] : e.Message); return; }
        if (e.Kind is LogKind.Warning || Engine.Testing.LogSink.IsErrorLevel(e.Kind)) _badLine ??= e;
        if (e.Kind == LogKind.Log && e.Message.StartsWith("Pause before try", StringComparison.Ordinal)) Record.Retries++;
    }

    /// <summary>What a player does in the situation the frame left: at most one press per frame.</summary>
    private void Act()
    {
        var g = Game;
        if (_repeatDue > 0)
        {
            if (Record.Frames < _repeatDue) return;
            _repeatDue = 0;
            Record.Trail.Add($"{Rig.Time:0.0} repeat {_situation}");
            g.retryLastRequest();
            return;
        }
        if (_pendingGamble is { } g2 && g2.state is DoubleController.STATE_RESULT or DoubleController.STATE_END)
        {
            if (g2.state == DoubleController.STATE_RESULT) Record.GamblesWon++; else Record.GamblesLost++;
            _pendingGamble = null;
        }
        if (g.doubleController is DoubleModern gamble)
        {
            if (gamble.state != DoubleController.STATE_READY || !gamble.ready || Seen((gamble, gamble.currentBet))) return;
            if (_gambleRounds < _options.MaxGambleRounds && _choices.NextDouble() < _options.GambleAgain)
            {
                _gambleRounds++;
                var colour = _choices.Next(2) == 0 ? "btnRed" : "btnBlack";
                Press(Rig.World.World.Find(colour), colour);
                _pendingGamble = gamble;
            }
            else
            {
                Record.GamblesCollected++;
                Press("btnCollect");
            }
            return;
        }
        switch (g.bonusController)
        {
            case PickBonusController pick:
                // one tap per choosing step: the tap's request moves the step on at once
                if (pick.step != PickBonusController.STEP_CHOOSE) return;
                var open = Enumerable.Range(0, pick.itemButtons.Count).Where(i => pick.reuseItems || !pick.usedIDs[i]).ToList();
                if (open.Count == 0) throw Fail("the pick bonus waits for a tap with every item used");
                var item = open[_choices.Next(open.Count)];
                Press(pick.itemButtons[item], "item" + item);
                Record.BonusSteps++;
                return;
            case ModernBonus3Controller wheel:
                if (wheel.step != ModernBonus3Controller.STEP_CHOOSE) return;
                Press(Rig.World.World.Find("GUIBonus")?.Transform.FindDeep("spinButton")?.GameObject, "spinButton");
                Record.BonusSteps++;
                return;
            case not null:
                throw Fail("a bonus game of an unknown kind: " + g.bonusController.GetType().Name);
        }

        if (g.game == GAME_FREE && g.free is FreeController fc)
        {
            switch (fc.state)
            {
                case FreeController.STATE_WAITFORSTART when !Seen((fc, fc.count, "start")):
                    Press("btnSpin");
                    break;
                case FreeController.STATE_WAITFOREXPAND when fc.nextTime <= 0 && !Seen((fc, "reveal")):
                    // the triggering answer's spins are announced at once, so the reveal only runs when it brought none
                    Record.ExpandReveals++;
                    Press("btnSpin");
                    break;
                case FreeController.STATE_WAITCLOSE when g.state == STATE_READY && !Seen((fc, "close")):
                    // the summary: every spin won was played, and the count is what the server dealt
                    if (fc.readyCount != fc.count || Record.FreeSpins - _freeSpinsBefore != fc.count)
                        throw Fail($"the free session counted {fc.readyCount} of {fc.count} spins; {Record.FreeSpins - _freeSpinsBefore} were played");
                    if (fc.totalWin != _freeLineWins) throw Fail($"the free session sums {fc.totalWin}; its spins won {_freeLineWins}");
                    var summary = Helper.formatText(g.getLangString("FREE_FINISH"), Helper.getMoneyText(_freeLineWins), fc.count);
                    if (fc.infoText?.Value != summary) throw Fail($"the summary shows \"{fc.infoText?.Value}\", not \"{summary}\"");
                    Press("btnCollect");
                    break;
            }
            return;
        }
        if (g.game != GAME_SIMPLE) return;

        switch (g.state)
        {
            case STATE_READY when !_inRound && !InFlight && Seen((object)Record.Rounds) is false:
                _gambleRounds = 0;
                if (g.inAuto)
                {
                    if (--_autoRounds > 0) break; // automatic play spins by itself a second later
                    Press("btnAuto");
                }
                else if (_choices.NextDouble() < _options.Auto)
                {
                    _autoRounds = _choices.Next(5, 26);
                    Record.AutoStretches++;
                    Press("btnAuto");
                    break;
                }
                if (_choices.NextDouble() < _options.ChangeBet) Press("btnBet"); // the lines stay at all of them
                Press("btnSpin");
                break;
            case STATE_RESULT when g.inAuto:
                break; // automatic play goes on by itself once the win lines have been shown
            case STATE_RESULT when g.lastSpinSDO is { } answer && !Seen(answer):
                _collectAfterShow = false;
                if (answer.status == "chance" && Shown("btnDouble") && _choices.NextDouble() < _options.Gamble)
                {
                    Press("btnDouble");
                    if (g.doubleController is null) throw Fail("the gamble did not open");
                }
                else if (Shown("btnCollect"))
                {
                    if (_choices.NextDouble() < 0.5) Press("btnCollect");
                    else _collectAfterShow = true; // waits for the first pass of the win lines
                }
                break;
            case STATE_RESULT when _collectAfterShow && g.lines?.getAllLineShowed() == true:
                _collectAfterShow = false;
                Press("btnCollect");
                break;
            case STATE_BONUS when g.bonusController is null && !g.features.HasBonus():
                throw Fail("a bonus was won but this build has no bonus game");
        }
    }

    private bool _collectAfterShow;
    private int _autoRounds;
    private DoubleModern? _pendingGamble;

    /// <summary>True when <paramref name="key"/> was acted on already; otherwise remembers it.</summary>
    private bool Seen(object key)
    {
        if (Equals(_decided, key)) return true;
        _decided = key;
        return false;
    }

    private bool Shown(string name) => Rig.Buttons[name].GetComponent<Button>() is { IsActiveAndEnabled: true, Interactable: true };

    private void Press(string name) => Press(Rig.Buttons[name], name);

    private void Press(GameObject? o, string name)
    {
        var button = o?.GetComponent<Button>() ?? throw Fail($"no button {name}");
        Record.Trail.Add($"{Rig.Time:0.0} {name} {_situation}");
        if (Record.Trail.Count > 40) Record.Trail.RemoveAt(0);
        if (!button.Press()) throw Fail($"{name} is not shown or not clickable");
    }

    private void CheckBalance(string when)
    {
        Record.BalanceChecks++;
        var server = ServerBalance;
        var shown = Game.gameGUI?.Transform.FindDeep("txtBalance")?.GetComponent<Text>()?.Value;
        var reported = Rig.Reports.LastOrDefault(r => r.Code == EVENT_BALANCE).Value;
        if (GameData.balance != server || shown != Helper.getMoneyText(server) || SlotRig.Money(reported) != server)
            throw Fail($"{when}: the game holds {GameData.balance}, shows \"{shown}\", reported {reported}; the server holds {server}");
    }

    private Exception Fail(string what)
    {
        var sb = new StringBuilder();
        sb.Append(Rig.GameKey).Append(" at ").Append(Rig.Time.ToString("0.0", CultureInfo.InvariantCulture)).Append(" s: ").AppendLine(what);
        sb.AppendLine(Record.ToString());
        sb.AppendLine("last presses:");
        foreach (var t in Record.Trail.TakeLast(15)) sb.AppendLine("  " + t);
        sb.AppendLine("last log lines:");
        foreach (var e in Rig.World.Logs.Entries.TakeLast(25)) sb.AppendLine($"  [{e.Kind}] {e.Message}");
        return new Xunit.Sdk.XunitException(sb.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        Rig.Dispose();
        await _sandbox.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>How a seeded session plays: the seeds, the raised odds and the player's habits.</summary>
public sealed record SessionOptions(int Seed)
{
    public double FreeOdds { get; init; } = 0.03;
    public double BonusOdds { get; init; } = 0.03;
    /// <summary>Chance that a win gamble-able win is gambled.</summary>
    public double Gamble { get; init; } = 0.5;
    /// <summary>Chance of one more guess while the gamble offers it.</summary>
    public double GambleAgain { get; init; } = 0.7;
    public int MaxGambleRounds { get; init; } = 4;
    /// <summary>Chance, per base round played by hand, of switching automatic play on for 5-25 rounds.</summary>
    public double Auto { get; init; } = 0.03;
    /// <summary>Chance of moving to the next coin before a base spin.</summary>
    public double ChangeBet { get; init; } = 0.03;
    /// <summary>Chance, per request sent, that the answer of the next one is dropped after the server processed it.</summary>
    public double DropOdds { get; init; } = 0.01;
    /// <summary>Chance, per request sent, of a spoilt answer (not JSON, another request id, HTTP 500 or an empty body on every try) that the host's "repeat" must get past.</summary>
    public double HostileOdds { get; init; } = 0.01;
}

internal static class FeatureExtensions
{
    public static bool HasBonus(this SlotFeatureFactories f) => f.Bonus != null;
}
