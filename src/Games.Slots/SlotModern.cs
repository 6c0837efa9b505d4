/*
 * Starts the reel slot up, fills it from the server's start answer and takes it down again.
 * StartSlot stores the host's values and initAllGraphics finds the scene objects; InitSlotData
 * creates the data providers, which must exist before applyPrefs can send the init request. Start
 * then opens the frame loop, through which the start answer reaches applyStartData, which builds
 * the line presentation and enters the ready state. The cells and strips found at start-up are
 * shared with the spin code, as are symbolsCnt, coins and the balance in GameData.
 */
#pragma warning disable IDE1006
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Games.Client;

namespace Games.Slots;

/// <summary>
/// The reel slot: five reels of three symbols, paylines, and the hand-off points to free spins, bonus
/// games and the gamble. Its look comes from the game bundle the host loaded (objects found by fixed
/// names); every outcome comes from the game server. This file holds the data, the start-up from
/// <see cref="StartSlot"/> to the first ready state, the balance display and the teardown; the spin
/// cycle and the screens and controls are the other parts of the class.
/// </summary>
public partial class SlotModern : SlotController
{
    /// <summary>Coin values (hundredths) offered until the start answer brings the game's own.</summary>
    public static readonly IReadOnlyList<decimal> CoinTable = [5, 10, 15, 20, 30, 40, 50, 100, 200, 500, 1000];

    public const int Reels = 5;
    public const int Rows = 3;
    public const int Cells = Reels * Rows;

    public GameObject? canvas;
    public GameObject? symbols;
    public GameObject? gameButtons;
    public GameObject? reels;
    /// <summary>
    /// Clock time after which each reel may stop, on the same clock as Now; set by startSpin(true)
    /// and meaningful only while isSpinning is true.
    /// </summary>
    public double[] spinEndTime = new double[Reels];
    /// <summary>
    /// One flag per reel, null before the first spin. All are set when a spin is sent, and
    /// StopReels clears them one by one.
    /// </summary>
    public List<bool>? isSpinningReel;
    /// <summary>
    /// True only from the accepted answer until the last reel has stopped; while the request is
    /// still unanswered it is false, although the strips turn.
    /// </summary>
    public bool isSpinning;
    public GameObject? mainCamera;
    public GameObject? gameGUI, doubleGUI, bonusGUI, paytableGUI, freespinGUI;
    public DataProvider? dpSync;
    public SDO? lastFreeSDO;
    /// <summary>
    /// Last accepted spin answer. It outlives lastSDO, which errors clear, and is what free spins
    /// and the return from a bonus read.
    /// </summary>
    public SpinSDO? lastSpinSDO;
    public StartSDO? startSDO;
    public float currentBet;
    /// <summary>
    /// A double so that dividing a symbol number by it keeps the fraction; the start answer
    /// replaces it with the number of paytable rows.
    /// </summary>
    public double symbolsCnt = 10.0;
    public int linesMaxCnt = 10;
    public int linesSelected;
    public int paytablePageSelected = 1;
    public int paytablePageMax = 2;
    public bool ready;
    public GameObject? slotObject;
    public List<decimal> coins = [];
    /// <summary>
    /// Index into coins, not a coin value.
    /// </summary>
    public int currentCoin;
    public GameObject? guiGameButtons, guiDoubleButtons, guiPaytableButtons;
    public GameObject? guiDouble, guiPaytable, guiFreeSpin;
    public GameObject? modeGame, modeDouble, modeBonus;
    public List<GameObject> modePaytable = [];
    public List<Dictionary<string, GameObject>> stateScreens = [];
    public Text? infoText;
    public List<Text> betPerLineTexts = [];
    public long _balance;
    public bool protect;
    public string? currentStateData;

    /// <summary>Free spins, bonus games and the gamble, when this build has them.</summary>
    public SlotFeatureFactories features = SlotFeatureSet.Standard();

    /// <summary>
    /// Ordered reel by reel, so index = 3 * reel + row: cell 7 is reel 2, row 1. Entries whose
    /// object was not found stay null, and the helpers below accept that.
    /// </summary>
    private readonly GameObject?[] _cells = new GameObject?[Cells];
    private readonly GameObject?[] _strips = new GameObject?[Reels];

    /// <summary>True while the stake of the spin in flight has been taken from the balance shown; only that spin's failure gives it back.</summary>
    private bool _stakeTaken;

    public SlotModern()
    {
        state = -1;
        game = -1;
        gameID = -1;
        // A negative value means no error; Update steps only while it holds.
        preErrorState = -1;
    }

    /// <summary>The win-line presentation (set when the start answer is applied).</summary>
    public LinesAnimator? lines => linesAnimator as LinesAnimator;

    /// <summary>
    /// Null when there is no free controller, and also when the component does not implement the
    /// interface.
    /// </summary>
    public IFreeSpinGame? free => freeController as IFreeSpinGame;

    private double Now => World.Clock.Time;

    // ---- start-up ----

    public override void StartSlot(long balance, string guid, string gameserver, long minBet, long lastSessionBet, string originalurl, string originalkey)
    {
        coins = [.. CoinTable];
        while (coins.Count > 1 && coins[0] < minBet) coins.RemoveAt(0);
        lastBet = Math.Max(lastSessionBet, minBet);
        playerGUID = guid;
        _balance = balance;
        this.gameserver = gameserver;
        this.originalurl = originalurl;
        this.originalkey = originalkey;
        // Comes last because it goes on to read prefs, by which time the values above must be in
        // place.
        initAllGraphics();
    }

    public virtual void initAllGraphics()
    {
        mainCamera = World.Find("Main Camera");
        slotView = World.Find("SlotView(Clone)");
        // Needed before the first MoveUnderCanvas call, which does nothing without a canvas.
        canvas = canvasGO ?? World.Find("Canvas");

        gameGUI = World.Find("GUIGame");
        MoveUnderCanvas(gameGUI);
        freespinGUI = World.Find("GUIFreeSpin");
        if (freespinGUI is null) World.Log.Info("GUIFreeSpin not found");
        doubleGUI = World.Find("GUIDouble");
        MoveUnderCanvas(doubleGUI);
        bonusGUI = World.Find("GUIBonus");
        if (bonusGUI is null) World.Log.Info("GUIBonus not found");
        MoveUnderCanvas(bonusGUI);
        paytableGUI = World.Find("GUIPaytable");
        MoveUnderCanvas(paytableGUI);
        modeGame = World.Find("ModeGame");
        reels = modeGame?.Transform.Find("reels")?.GameObject;
        gameButtons = World.Find("GUIGameButtons");
        symbols = modeGame?.Transform.Find("symbols")?.GameObject;
        for (var i = 0; i < Cells; i++) _cells[i] = symbols?.Transform.Find("s_" + i)?.GameObject;
        for (var i = 0; i < Reels; i++) _strips[i] = reels?.Transform.Find("reel_" + i)?.GameObject;

        var player = (mainCamera ?? GameObject).AddComponent<SoundController>();
        player.soundOn = sound;
        player.musicOn = music;
        player.go = mainCamera ?? GameObject;
        player.slotBundle = slotBundle;
        sounds = player;

        // Needs the cells found above; it gives them a picture before any server data is there.
        setSymbols();

        reels?.SetActive(true);
        isSpinning = false;
        for (var i = 0; i < Reels; i++) SetRenderer(_strips[i], false);

        FitSlotView();
        foreach (var panel in new[] { gameGUI, doubleGUI, paytableGUI, bonusGUI, freespinGUI })
        {
            if (panel is null) continue;
            // Set after the panels have been moved, since local position and scale count from the
            // new parent.
            panel.Transform.LocalPosition = new Vector3(0, yOffset, 0);
            panel.Transform.LocalScale = Vector3.One;
        }
        loadPrefs();
    }

    private void MoveUnderCanvas(GameObject? panel)
    {
        if (panel != null && canvas != null) panel.Transform.SetParent(canvas.Transform);
    }

    /// <summary>On a screen narrower than the slot view, the view takes the canvas's scale and stands at the screen's centre.</summary>
    private void FitSlotView()
    {
        if (slotView?.GetComponent<RectTransform>() is not { } rect) return;
        var size = rect.Rect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var screen = ScreenInfo.For(World);
        if (screen.WindowHeight <= 0) return;
        // Compares width to height: an 800 x 600 window (1.33) is narrower than an 800 x 480 view
        // (1.67) and gets adjusted, an equal ratio does not. The cast matters, as whole-number
        // division would make 800 / 600 equal 1.
        if ((float)screen.WindowWidth / screen.WindowHeight >= size.X / size.Y) return;
        if (World.Find("Canvas") is { } c) slotView.Transform.LocalScale = c.Transform.LocalScale;
        slotView.Transform.LocalPosition = new Vector3(400, 240, 0);
    }

    public virtual void setSymbols()
    {
        // Spreads the symbols over the cells in turn: with 10 symbols, cell 12 gives 2 / 10 + 0.01
        // = 0.21.
        for (var i = 0; i < Cells; i++) ShowSymbol(i, i % symbolsCnt / symbolsCnt + 0.01);
    }

    public override void applyPrefs(Dictionary<string, object?> map)
    {
        base.applyPrefs(map);
        // A page count that is missing, unreadable or outside 1 to 64 leaves the present maximum
        // as it is.
        if (@params != null && @params.TryGetValue("paytablePages", out var pages) && PrefValues.IsTrue(pages)
            && PrefValues.AsInt(pages) is >= 1 and <= 64 and var n)
            paytablePageMax = n;
        SetText(World.Find("txtBetCaption"), getLangString("BET_TEXT"));
        SetText(World.Find("txtLinesCaption"), getLangString("LINES_TEXT"));
        SetText(World.Find("txtBalanceCaption"), getLangString("BALANCE_TEXT"));
        setState(STATE_INIT);
        // Sends nothing when dp is null, so InitSlotData must have run. The answer is picked up
        // later by TakeAnswer, once Start has set the uninitialised state.
        dp?.execSlot(new StartSRO { rid = 1, cmd = "init", gid = gameID, slot_name = slot_name, game_type = game_type }, typeof(StartSDO));
    }

    /// <summary>
    /// Puts two providers on the camera object, or on this object if there is no camera, and points
    /// both at the same server. The response headers and the debug setting go to dp alone, and an
    /// empty originalurl leaves setOriginal out.
    /// </summary>
    public override void InitSlotData()
    {
        var carrier = mainCamera ?? GameObject;
        dp = carrier.AddComponent<DataProvider>();
        dp.init(gameserver ?? "");
        if (headers != null) dp.responseHeaders = headers;
        dpSync = carrier.AddComponent<DataProvider>();
        dpSync.init(gameserver ?? "");
        dp.setSlotURL(gameserver ?? "");
        dp.clear();
        dpSync.setSlotURL(gameserver ?? "");
        dpSync.clear();
        if (!string.IsNullOrEmpty(originalurl))
        {
            dp.setOriginal(originalurl, originalkey ?? "");
            dpSync.setOriginal(originalurl, originalkey ?? "");
        }
        dp.useDebugData = useDebugData;
    }

    /// <summary>The first frame: back to the uninitialised state, where the start answer is taken.</summary>
    protected override void Start()
    {
        setState(STATE_UNINIT);
        ready = true;
    }

    /// <summary>
    /// Applies a checked start answer. A first start builds the paytable, the line presentation and
    /// the coin list; after a lost session those are kept, and only the session id, the balance and
    /// the symbols on the reels are renewed.
    /// </summary>
    public override void applyStartData(StartSDO data)
    {
        startSDO = data;
        lastSDO = data;
        lobby_game_session_id = data.lobby_game_session_id;
        data.shift ??= new ShiftDO();
        if (data.stop_reel != null) data.shift.updateReels(data.stop_reel);

        GameData.balance = (long)data.balance;
        lastBalance = GameData.balance;
        updateBalance();
        dp?.clear();
        Helper.toggleRenderer(gameButtons?.Transform, true);

        var lineCount = data.lines?.Count ?? 0;
        if (!sessionLost)
        {
            FillPaytableTexts(data.paytable ?? []);
            // Set before the animator and the cells below use it, since both depend on the symbol
            // count.
            symbolsCnt = data.paytable?.Count ?? symbolsCnt;
            if (World.Find("t_wild")?.GetComponent<Text>() is { } wild)
            {
                wild.Value = getLangString("t_wild");
                wild.Alignment = TextAnchor.MiddleLeft;
                wild.HorizontalOverflow = HorizontalWrapMode.Overflow;
            }
            // The earlier presentation is removed first, so that two of them do not run side by
            // side on the camera object.
            if (lines is { } old) Destroy(old);
            var animator = (mainCamera ?? GameObject).AddComponent<LinesAnimator>();
            linesAnimator = animator;
            animator.controller = this;
            var soundType = @params != null && @params.TryGetValue("soundWinType", out var st) ? PrefValues.AsInt(st) ?? 0 : 0;
            animator.init(lineCount, lineCount, World.Find("lines"), symbols, sounds, slotBundle, data, (int)symbolsCnt, soundType);

            coins = [.. data.coins ?? []];
            currentCoin = 0;
            // Picks the last coin not above the previous bet: with coins 5, 10, 20, 50 and a last
            // bet of 25 the index becomes 2. If none fits, the first coin stays chosen.
            for (var i = 0; i < coins.Count; i++) if ((long)coins[i] <= lastBet) currentCoin = i;
        }

        for (var k = 0; k < Cells; k++)
        {
            SetRenderer(_cells[k], true);
            // These values count from 1, unlike stop_reel in StopReels, hence the subtraction
            // below: 4 of 10 symbols gives 0.31. A reel or row missing from the answer shows
            // symbol 1.
            var v = data.shift.reels is { } r && k / Rows < r.Count && k % Rows < r[k / Rows].Count ? r[k / Rows][k % Rows] : 1;
            ShowSymbol(k, (v - 1) / symbolsCnt + 0.01);
        }
        // Cleared only after the test above has used it.
        sessionLost = false;
        updateBetText();
        tryCallback(EVENT_LINESCOUNT, lineCount);
        setState(STATE_READY);
        tryCallback(EVENT_STARTDATAREADY, game);
    }

    /// <summary>"t_k" lists the pays of symbol k - 1 from five of a kind down, "PT_k" the matching counts; the bonus symbol's row is not shown.</summary>
    private void FillPaytableTexts(List<List<int>> paytable)
    {
        for (var n = 1; n <= 10; n++)
        {
            // Emptied first because the loop below appends, and old lines would otherwise remain
            // in front of the new ones.
            SetText(World.Find("t_" + n), "");
            SetText(World.Find("PT_" + n), "");
        }
        for (var r = paytable.Count - 1; r >= 0; r--)
        {
            var row = paytable[r];
            if (row.Count == 0) continue;
            var k = row[0] + 1;
            if (k == 9) continue;
            var pays = World.Find("t_" + k)?.GetComponent<Text>();
            var counts = World.Find("PT_" + k)?.GetComponent<Text>();
            if (pays is null) World.Log.Info("NOT FOUND t_" + k);
            if (counts is null) World.Log.Info("NOT FOUND PT_" + k);
            // Pays stand at the odd positions, for 5, 4, 3 and fewer of a kind, and the first 0
            // ends the list. A row 2, 500, x, 100, x, 20, x, 0 writes 500, 100, 20 into t_3 and 5,
            // 4, 3 into PT_3.
            for (int j = 1, c = 5; j <= 9 && j < row.Count; j += 2, c--)
            {
                if (row[j] == 0) break;
                if (pays != null) pays.Value = AppendLine(pays.Value, row[j] + (k == 10 ? " FREE GAMES" : ""));
                if (counts != null) counts.Value = AppendLine(counts.Value, c.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    private static string AppendLine(string text, string line) => text.Length == 0 ? line : text + "\n" + line;

    // ---- balance ----

    public virtual void updateBalance()
    {
        SetText(gameGUI?.Transform.FindDeep("txtBalance")?.GameObject, Helper.getMoneyText(GameData.balance));
        tryCallback(EVENT_BALANCE, GameData.balance);
    }

    /// <summary>A balance the host changed from outside; compared with the game's own balance, so a change back to an earlier value is not lost.</summary>
    public override void UpdateExternalBalance(long balance)
    {
        // Also ends the loop that would arise if the host answered EVENT_BALANCE by handing the
        // same value back.
        if (balance == GameData.balance) return;
        // lastBalance moves along, so a spin that fails later returns to the host's value and not
        // to an outdated one.
        _balance = lastBalance = GameData.balance = balance;
        updateBalance();
    }

    /// <summary>
    /// Switches renderers off without destroying or deactivating anything, so the same objects can
    /// be shown again.
    /// </summary>
    public override void hideAll()
    {
        foreach (var o in new[] { gameGUI, guiGameButtons, guiDoubleButtons, guiPaytableButtons, guiDouble, guiPaytable, modeGame, modeDouble })
            Helper.toggleRenderer(o?.Transform, false);
        foreach (var page in modePaytable) Helper.toggleRenderer(page.Transform, false);
        Helper.toggleRenderer(reels?.Transform, false);
    }

    /// <summary>
    /// Takes the game down, accepting parts that were never created. The bonus is finished before
    /// its component is destroyed, and the line presentation is stopped while linesAnimator is
    /// still set, because lines reads that field.
    /// </summary>
    public override void dispose()
    {
        DestroyObject(gameGUI);
        DestroyObject(freespinGUI);
        DestroyObject(bonusGUI);
        if (bonusController is IBonusGame bonus) bonus.finish();
        // the camera object outlives the game: the finished bonus must not stay on it
        if (bonusController is { IsDestroyRequested: false } bonusComponent) Destroy(bonusComponent);
        bonusController = null;
        DestroyObject(paytableGUI);
        DestroyObject(doubleGUI);
        lines?.stopAndHide();
        if (slotObject != null) World.DestroyImmediate(slotObject);
        slotBundle?.Unload(true);
        slotBundle = null;
        if (sounds != null)
        {
            sounds.dispose();
            Destroy(sounds);
            sounds = null;
        }
        // These components may sit on the camera object, so they are destroyed one by one; the
        // test skips any whose destruction has already been requested.
        foreach (var c in new Component?[] { doubleController, linesAnimator, freeController, dp, dpSync })
            if (c is { IsDestroyRequested: false }) Destroy(c);
        doubleController = linesAnimator = freeController = null;
        dp = dpSync = null;
        DestroyObject(World.Find("SlotView(Clone)"));
    }

    private void DestroyObject(GameObject? o)
    {
        if (o is { IsDestroyRequested: false }) Destroy(o);
    }

    public override void sync() { }

    public virtual void DoRequest() { }

    // ---- small scene helpers ----

    internal GameObject? Cell(int index) => index is >= 0 and < Cells ? _cells[index] : null;

    /// <summary>
    /// An index out of range gives null, which SetRenderer takes as nothing to do.
    /// </summary>
    internal GameObject? Strip(int reel) => reel is >= 0 and < Reels ? _strips[reel] : null;

    /// <summary>Freezes cell <paramref name="index"/> on the symbol at <paramref name="normalizedTime"/> of its symbol strip.</summary>
    private void ShowSymbol(int index, double normalizedTime)
    {
        if (_cells[index]?.GetComponent<Animator>() is not { Controller: not null } a) return;
        a.Play(null, 0, (float)normalizedTime);
        // Speed 0 holds the animation at the chosen point; otherwise it would run on through the
        // other symbols.
        a.Speed = 0;
    }

    /// <summary>
    /// Turns only the sprite renderer on or off; the object stays active, and a missing object or
    /// renderer is ignored.
    /// </summary>
    internal static void SetRenderer(GameObject? o, bool on)
    {
        if (o?.GetComponent<SpriteRenderer>() is { } r) r.Enabled = on;
    }

    internal static void SetText(GameObject? o, string text)
    {
        if (o?.GetComponent<Text>() is { } t) t.Value = text;
    }

    /// <summary>
    /// Null when the host gave no buttons or none of that name, in which case ShowHostButton passes
    /// on null.
    /// </summary>
    private GameObject? HostButton(string name) => buttons != null && buttons.TryGetValue(name, out var b) ? b : null;

    internal void ShowHostButton(string name, bool show) => Helper.toggleRenderer(HostButton(name)?.Transform, show);
}
