#pragma warning disable IDE1006
using System.Globalization;
using Engine.Animation;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Games.Client;

namespace Games.Slots;

/// <summary>
/// The pick-an-item bonus: a row of items, one "bonus" request per tap naming the item, the server
/// answering with the cumulative bonus win. The picked item plays its choose animation, then a win or
/// a fail animation; the ends of those clips (relayed by <see cref="AnimEventMediator"/>) drive the game
/// on. A fail ends the bonus, so do all items used (unless items may be picked again) and the server's
/// last round; every item's amount is then revealed from the last answer and a total screen closes it.
/// The two variants differ in how they relay, mark used items and draw the picked item; see
/// <see cref="ModernBonus1Controller"/> and <see cref="ModernBonus2Controller"/>.
/// </summary>
public abstract class PickBonusController : BonusController
{

    public const string SoundWinAnim = "bonusWinAnim.mp3";
    public const string SoundFailAnim = "bonusFailAnim.mp3";

    public const string ClipInit = "bonus_item_init";
    public const string ClipChoose = "bonus_item_choose";
    public const string ClipWin = "bonus_item_win";
    public const string ClipFail = "bonus_item_fail";

    /// <summary>Seconds: the opening answer to the first accepted pick answer; a pick answer to its choose animation.</summary>
    public const double OpeningPause = 1.0, ChooseDelay = 0.2;

    /// <summary>Seconds: the last item's animation to the reveal, the reveal to the total screen, the total screen to the end.</summary>
    public const double RevealDelay = 2.0, TotalDelay = 3.0, EndDelay = 3.0;

    /// <summary>More items than this in a bonus table is taken for a broken table.</summary>
    public const int MaxItems = 64;

    public List<GameObject?> items = [];
    public List<GameObject?> itemButtons = [];
    public List<Text?> itemTexts = [];
    public GameObject? initScreen;
    public Text? winText, winTextCaption;
    public int step = STEP_NONE;
    public int round;
    public BonusSDO? bonusSDO;
    public long currentWin;
    public double time;
    public int itemsCount;
    public bool reuseItems;
    public List<bool> usedIDs = [];
    public AnimEventMediator? animEventMediator;
    public int currentItemIndex = -1;
    public GameObject? currentItem;
    public Animator? currentItemAnimator;
    public List<long> workWinList = [];
    public int currentWorkWinIndex;
    public object? bonusParams;
    public int maxStepCount, minStepCount;
    public bool inited;

    private readonly List<(Button Button, Action Listener)> _listeners = [];

    /// <summary>The class name the log lines and the tap reports carry.</summary>
    protected abstract string ClassName { get; }

    protected double Now => World.Clock.Time;

    protected int Game => slotController?.game ?? -1;

    /// <summary>Adds a bonus of type <typeparamref name="T"/> to the camera object and sets it up from the game's fields.</summary>
    protected static T Create<T>(SlotModern game, GameObject camera, int type) where T : PickBonusController, new()
    {
        var bonus = camera.AddComponent<T>();
        bonus.init(game.dp, game.modeBonus ?? game.World.Find("ModeBonus"), game.bonusGUI, type, game.sounds, game.slotBundle,
            game.lastSDO as SpinSDO ?? game.lastSpinSDO, game.startSDO, game);
        return bonus;
    }

    public override void init(DataProvider? dp, GameObject? display, GameObject? gui, int type, SoundController? sounds,
        ContentBundle? slotBundle, SpinSDO? spinSDO, StartSDO? startSDO, SlotController slotController)
    {
        base.init(dp, display, gui, type, sounds, slotBundle, spinSDO, startSDO, slotController);
        World.Log.Info(ClassName + ".init()");
        bonusParams = slotController.@params != null && slotController.@params.TryGetValue("bonus", out var b) && PrefValues.IsMap(b) ? b : null;

        var root = gui?.Transform;
        winText = root?.FindDeep("txtBonusWin")?.GetComponent<Text>();
        winTextCaption = root?.FindDeep("txtBonusWinCaption")?.GetComponent<Text>();
        initScreen = root?.FindDeep("initScreen")?.GameObject;
        Helper.toggleRenderer(initScreen?.Transform, true);
        SetText(InfoText, slotController.getLangString("BONUS_INIT"));
        SetText(winText, "0");
        SetText(winTextCaption, slotController.getLangString("BONUS_WIN"));

        items = [];
        itemButtons = [];
        itemTexts = [];
        usedIDs = [];
        workWinList = [];
        round = 0;
        sounds?.playLoop(SoundInit);

        itemsCount = PrefValues.AsInt(PrefValues.Entry(bonusParams, "itemsCount")) ?? 0;
        reuseItems = PrefValues.AsBool(PrefValues.Entry(bonusParams, "reuseItems"));
        if (itemsCount > MaxItems)
        {
            World.Log.Warning(ClassName + ": the bonus table names " + itemsCount + " items, " + MaxItems + " are used");
            itemsCount = MaxItems;
        }
        var textRoot = root?.FindDeep("itemsText");
        var buttonRoot = root?.FindDeep("itemsButton");
        var itemRoot = display?.Transform.FindDeep("items");
        for (var i = 0; i < itemsCount; i++)
        {
            usedIDs.Add(false);
            var name = "item" + i.ToString(CultureInfo.InvariantCulture);
            var text = textRoot?.Find(name)?.GetComponent<Text>();
            var button = buttonRoot?.Find(name)?.GameObject;
            var item = itemRoot?.Find(name)?.GameObject;
            if (text is null || button is null || item is null) World.Log.Warning(ClassName + ": the bundle lacks a part of " + name);
            itemTexts.Add(text);
            itemButtons.Add(button);
            items.Add(item);
            if (button?.GetComponent<Button>() is { } b2)
            {
                var tapped = button;
                Action listener = () => onClick(tapped);
                b2.OnClick.AddListener(listener);
                _listeners.Add((b2, listener));
            }
            SetText(text, "");
            setUpItem(item);
            workWinList.Add(0);
        }
        currentItemIndex = -1;
        step = STEP_WAITDATA;
        maxStepCount = PrefValues.AsInt(PrefValues.Entry(bonusParams, "maxStepCount")) ?? 0;
        minStepCount = PrefValues.AsInt(PrefValues.Entry(bonusParams, "minStepCount")) ?? 0;
        readOptions();
        if (itemsCount < 1)
        {
            // nothing could ever be picked: reported, and the bonus ends at once so the player is not stranded
            World.Log.Warning(ClassName + ": the bonus table names no items");
            slotController.processGameError(new Dictionary<string, object?>
            {
                ["errorCode"] = 0,
                ["errorText"] = "BONUS",
                ["data"] = tapErrorData(ClassName, "init", step, "itemsCount", time, Now, null),
            });
            step = STEP_FINISH;
            return;
        }
        getInit();
    }

    /// <summary>What a variant does to each item at set-up, after its text is cleared.</summary>
    protected virtual void setUpItem(GameObject? item) { }

    /// <summary>Bonus-table keys only a variant reads.</summary>
    protected virtual void readOptions() { }

    private Text? InfoText => initScreen?.Transform.FindDeep("txtInfo")?.GetComponent<Text>();

    // ---- requests ----

    public virtual void getInit()
    {
        World.Log.Info(ClassName + ".getInit()");
        Send(new SRO { cmd = "bonus", gid = slotController!.gameID, lobby_game_session_id = startSDO?.lobby_game_session_id });
    }

    public virtual void getNextStep()
    {
        World.Log.Info(ClassName + ".getNextStep()");
        Send(new BonusSRO
        {
            cmd = "bonus",
            gid = slotController!.gameID,
            lobby_game_session_id = startSDO?.lobby_game_session_id,
            choice = itemsCount == 1 ? round : currentItemIndex,
        });
        step = STEP_WAITDATA;
        round++;
    }

    private void Send(SRO request)
    {
        if (dp is null) return;
        dp.clear();
        state = STATE_INREQUEST;
        dp.execSlot(request, typeof(BonusSDO));
    }

    // ---- the per-frame step ----

    protected override void Update()
    {
        if (state == STATE_SESSIONLOST || inDestroy || slotController is null) return;
        var now = Now;
        FeatureRequestWatch.Run(dp, slotController, now, LongRequestTime);
        if (time > now + ClockSlack) return;
        switch (step)
        {
            case STEP_PREFINISHRESULT:
                step = STEP_FINISHRESULT;
                time = now + TotalDelay;
                for (var i = 0; i < itemTexts.Count; i++) SetText(itemTexts[i], Helper.getMoneyText(i < workWinList.Count ? workWinList[i] : 0));
                break;
            case STEP_FINISHRESULT:
                step = STEP_FINISH;
                time = now + EndDelay;
                showTotal();
                break;
            case STEP_FINISH:
                state = STATE_FINISH;
                finish();
                break;
            case STEP_CHOOSE when time > 0:
                chooseTimeUp();
                break;
            case STEP_STARTCHOOSEANIM:
                step = STEP_CHOOSEANIM;
                SetState(currentItemAnimator, 1);
                break;
            default:
                if (step == STEP_WAITDATA && state == STATE_INREQUEST && dp is { state: DataProvider.STATE_DATA, lastSessionErrorProcessed: false } p
                    && p.dataType == typeof(BonusSDO))
                    TakeAnswer(p, now);
                break;
        }
    }

    /// <summary>The due time in <see cref="BonusController.STEP_CHOOSE"/> has passed.</summary>
    protected virtual void chooseTimeUp() => time = 0;

    private void TakeAnswer(DataProvider p, double now)
    {
        if (p.dataObject is not BonusSDO answer || answer.balance > long.MaxValue)
        {
            bonusSDO = null;
            World.Log.Warning(p.dataObject is BonusSDO ? "bonusSDO balance out of range" : "bonusSDO == null");
            slotController!.processDPError();
            p.lastSessionErrorProcessed = true;
            return;
        }
        bonusSDO = answer;
        if (answer.error >= 1)
        {
            World.Log.Warning("bonusSDO.error > 0");
            slotController!.lastSDO = answer;
            slotController.processGSError();
            state = STATE_SESSIONLOST;
            slotController.tryCallback(SlotController.STATE_CONNECTIONLOST, Game);
            return;
        }
        if (!inited)
        {
            inited = true;
            state = STATE_READY;
            step = STEP_CHOOSE;
            p.clear();
            Helper.toggleRenderer(initScreen?.Transform, false);
            sounds?.stopSound(SoundInit, false);
            sounds?.playLoop(SoundLoop);
            time = now + OpeningPause;
            return;
        }
        TakeBalance(answer.balance);
        state = STATE_READY;
        step = STEP_DATAREADY;
        currentWin = answer.bonus_win - totalWin;
        totalWin = answer.bonus_win;
        continueChoose();
        if (answer.bonus_end == 1)
        {
            World.Log.Info(ClassName + ": the last round");
            for (var i = 0; i < workWinList.Count; i++) workWinList[i] = Result(answer, i);
        }
    }

    /// <summary>bonus_results[0][i][0], or 0 where the answer holds no such value.</summary>
    private static long Result(BonusSDO answer, int i)
        => answer.bonus_results is { Count: > 0 } r && r[0] is { } row && i < row.Count && row[i] is { Count: > 0 } cell ? cell[0] : 0;

    private void showTotal()
    {
        Helper.toggleRenderer(initScreen?.Transform, true);
        SetText(InfoText, totalWin != 0
            ? Helper.formatText(slotController!.getLangString("BONUS_TOTAL_WIN"), winText?.Value ?? Helper.getMoneyText(totalWin))
            : slotController!.getLangString("BONUS_TOTAL_FAIL"));
    }

    public virtual void continueChoose()
    {
        time = Now + ChooseDelay;
        step = STEP_STARTCHOOSEANIM;
    }

    // ---- taps ----

    /// <summary>A tap on an item button; <paramref name="selected"/> is the button tapped.</summary>
    public virtual void onClick(GameObject? selected)
    {
        if (inDestroy || slotController is null) return;
        if (step != STEP_CHOOSE)
        {
            reportWrongTap(ClassName, "onClick", step, selected?.Name, time, Now);
            return;
        }
        beforeChoose();
        var index = selected is null ? -1 : itemButtons.IndexOf(selected);
        if (index < 0)
        {
            World.Log.Warning("CLICK ERROR not an item button: " + selected?.Name);
            return;
        }
        if (!reuseItems && usedIDs[index])
        {
            World.Log.Info("CLICK ERROR already used");
            return;
        }
        currentItemIndex = index;
        currentItem = items[index];
        if (currentItem != null) addAnimEventMediatorTo(currentItem);
        currentItemAnimator = currentItem?.GetComponent<Animator>();
        choose(index);
        getNextStep();
    }

    /// <summary>What a tap in <see cref="BonusController.STEP_CHOOSE"/> does first, before the item is looked at.</summary>
    protected virtual void beforeChoose() { }

    /// <summary>An accepted pick, before its request goes out.</summary>
    protected virtual void choose(int index) { }

    public abstract void addAnimEventMediatorTo(GameObject item);

    /// <summary>The relay's callback: the end of the picked item's clips drives the game.</summary>
    public virtual void onItemAnimEvent(AnimationEvent e)
    {
        if (inDestroy || e.IntParameter != AnimEventMediator.EVENT_END) return;
        switch (normalName(e.Clip?.Name ?? ""))
        {
            case ClipChoose:
                if (currentWin <= 0) playOutcome(false);
                else playOutcome(true);
                break;
            case ClipWin:
                SetText(CurrentText, Helper.getMoneyText(currentWin));
                SetText(winText, Helper.getMoneyText(totalWin));
                currentWorkWinIndex++;
                sounds?.playSound(SoundWin, true);
                slotController?.tryCallback(SlotController.EVENT_WIN, currentWin);
                if ((currentWorkWinIndex >= itemsCount && !reuseItems) || bonusSDO?.bonus_end == 1)
                {
                    time = Now + RevealDelay;
                    step = STEP_PREFINISHRESULT;
                }
                else afterWin();
                winShown();
                break;
            case ClipFail:
                SetText(CurrentText, Helper.getMoneyText(currentWin));
                currentWorkWinIndex++;
                time = Now + RevealDelay;
                step = STEP_PREFINISHRESULT;
                sounds?.playSound(SoundFail, true);
                break;
        }
    }

    /// <summary>The end of the choose clip: the win or the fail animation of the current item.</summary>
    protected abstract void playOutcome(bool win);

    /// <summary>After a win has been shown, whether or not it ended the bonus.</summary>
    protected virtual void winShown() { }

    /// <summary>A win that does not end the bonus: back to choosing.</summary>
    protected virtual void afterWin() => step = STEP_CHOOSE;

    /// <summary>
    /// The clip name without its variant suffix: "_" and one or two characters at the end are dropped
    /// ("bonus_item_win_1", "bonus_item_win_12" read as "bonus_item_win").
    /// </summary>
    public static string normalName(string name)
    {
        if (name.Length >= 2 && name[^2] == '_') return name[..^2];
        if (name.Length >= 3 && name[^3] == '_') return name[..^3];
        return name;
    }

    protected Text? CurrentText => currentItemIndex >= 0 && currentItemIndex < itemTexts.Count ? itemTexts[currentItemIndex] : null;

    // ---- tear-down ----

    public override void finish()
    {
        World.Log.Info(ClassName + ".finish()");
        if (inDestroy) return;
        tearDownRelays();
        if (items.Count == itemsCount && itemsCount > 0)
        {
            // the last relays first: each one writes back what the relay before it had found
            for (var i = items.Count - 1; i >= 0; i--)
            {
                if (items[i] is not { IsDestroyRequested: false } item) continue;
                foreach (var relay in item.GetComponents<AnimEventMediator>())
                {
                    if (relay.IsDestroyRequested) continue;
                    relay.clear();
                    Destroy(relay);
                }
                item.GetComponent<Animator>()?.Rebind();
            }
        }
        RemoveListeners();
        sounds?.stopSound(SoundLoop, false);
        sounds?.stopSound(SoundInit, false);
        base.finish();
    }

    /// <summary>What a variant removes before the items' relays go.</summary>
    protected virtual void tearDownRelays() { }

    /// <summary>A bonus removed without finish (its camera object goes, say) leaves no listener on the buttons.</summary>
    protected override void OnDestroy() => RemoveListeners();

    private void RemoveListeners()
    {
        foreach (var (button, listener) in _listeners) button.OnClick.RemoveListener(listener);
        _listeners.Clear();
    }

    // ---- small helpers ----

    protected static void SetText(Text? t, string text)
    {
        if (t != null) t.Value = text;
    }

    protected static void SetState(Animator? a, int value)
    {
        if (a is { Controller: not null }) a.SetInteger("State", value);
    }

    protected static void SetInt(Animator? a, string name, int value)
    {
        if (a is { Controller: not null }) a.SetInteger(name, value);
    }

    protected static SpriteRenderer? RendererOf(GameObject? o) => o is { IsDestroyRequested: false } ? o.GetComponent<SpriteRenderer>() : null;
}
