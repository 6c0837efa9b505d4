#pragma warning disable IDE1006
using System.Globalization;
using Engine.Animation;
using Engine.Content;
using Engine.Scene;
using Engine.UI;
using Games.Client;

namespace Games.Slots;

/// <summary>
/// The wheel bonus: a rotor of N segments. Each tap on the spin button sends one "bonus" request; the
/// server answers with the cumulative win. The rotor then turns at least 2.2 s and stops on a segment
/// drawn at random (0 .. N-2) for a win, or on the fail segment for a spin that won nothing; the
/// segment plays its "bonus_item_win" clip and shows the spin's amount. A win offers the next spin,
/// the first spin that wins nothing shows the total screen and ends the bonus.
/// </summary>
/// <remarks>
/// Segment i is the landed one when the rotor's z angle is 360 - i * A, A = 360 / N in whole degrees.
/// The rotor stops the first frame its angle lies inside a window around that mark, one fifth of a
/// segment wide; narrow segments get a window of at least <see cref="MinHalfWindow"/> each side, so a
/// rotor turning <see cref="TurnStep"/> a frame always meets it within one turn.
/// </remarks>
public class ModernBonus3Controller : BonusController
{
    public const string StartSpinSound = "bonusWheelStartSpin.wav";
    public const string WheelLoopSound = "bonusWheelLoop.wav";
    public const string WheelStopSound = "bonusWheelStop.wav";

    /// <summary>The clip a landed segment plays, as its name reads without digits.</summary>
    public const string WinClip = "bonus_item_win";

    /// <summary>Degrees the rotor turns each frame (clockwise), whatever the frame rate.</summary>
    public const float TurnStep = 2f;

    /// <summary>Seconds of turning under the start sound, then under the loop, before the stop window is tested.</summary>
    public const double StartSpinTime = 0.2, LoopTime = 2.0;

    /// <summary>Pause after the opening answer and after a win before the next answer is taken.</summary>
    public const double NextSpinPause = 1.0;

    /// <summary>Pause after a spin that won nothing before the total screen, and how long that screen shows.</summary>
    public const double FailPause = 2.0, TotalTime = 3.0;

    /// <summary>
    /// Half the stop window at least: a little over half a frame's turn, so the open window is wider
    /// than one turn step and no segment can be passed over turn after turn. Wheels of up to 32
    /// segments have wider windows anyway.
    /// </summary>
    public const float MinHalfWindow = TurnStep * 0.55f;

    /// <summary>
    /// Longest wait for the end of a landed segment's clip beyond the clip itself: a segment without
    /// the clip, or whose clip never ends, would otherwise hold the player on the stopped wheel.
    /// </summary>
    public const double ResultFallbackTime = 5.0;

    /// <summary>No wheel holds more segments (A would fall below one degree).</summary>
    public const int MaxSegments = 360;

    public Dictionary<string, object?>? bonusParams;
    public List<GameObject?> items = [];
    public List<Text?> itemTexts = [];
    public List<Animator> statesList = [];
    public GameObject? spinButton;
    public GameObject? rotor;
    public GameObject? initScreen;
    public Text? winText, winTextCaption;
    public int step = STEP_NONE;
    public int round;
    public BonusSDO? bonusSDO;
    public long currentWin;
    public double time;
    public int itemsCount;
    public int failItemIndex = -1;
    public int currentItemIndex = -1;
    public GameObject? currentItem;
    public Animator? currentItemAnimator;
    public AnimEventMediator? animEventMediator;
    public float forwardAngle, backwardAngle;
    public bool inited;

    /// <summary>When the stopped wheel gives up waiting for the segment's clip (frame-clock seconds).</summary>
    public double resultDeadline;

    private Button? _spinButton;
    private Action? _onSpin;
    private string? _wheelLoop;

    private double Now => World.Clock.Time;

    private bool Due(double now) => now + ClockSlack >= time;

    /// <summary>The factory the reel slot calls for a bonus of type 3: the wheel on the camera object, set up from the game.</summary>
    public static Component Create(SlotModern game, GameObject camera, int type)
    {
        var wheel = camera.AddComponent<ModernBonus3Controller>();
        wheel.init(game.dp, game.modeBonus, game.bonusGUI, type, game.sounds, game.slotBundle,
            game.lastSDO as SpinSDO ?? game.lastSpinSDO, game.startSDO, game);
        return wheel;
    }

    public override void init(DataProvider? dp, GameObject? display, GameObject? gui, int type, SoundController? sounds,
        ContentBundle? slotBundle, SpinSDO? spinSDO, StartSDO? startSDO, SlotController slotController)
    {
        base.init(dp, display, gui, type, sounds, slotBundle, spinSDO, startSDO, slotController);
        World.Log.Info("ModernBonus3Controller.init()");
        var p = slotController.@params != null && slotController.@params.TryGetValue("bonus", out var b) ? b : null;
        bonusParams = p as Dictionary<string, object?> ?? ToMap(p);

        winText = Find(gui, "txtBonusWin")?.GetComponent<Text>();
        winTextCaption = Find(gui, "txtBonusWinCaption")?.GetComponent<Text>();
        initScreen = Find(gui, "initScreen")?.GameObject;
        Helper.toggleRenderer(initScreen?.Transform, true);
        SetText(initScreen?.Transform.FindDeep("txtInfo")?.GameObject.GetComponent<Text>(), slotController.getLangString("BONUS_INIT"));
        SetText(winText, "0");
        SetText(winTextCaption, slotController.getLangString("BONUS_WIN"));

        statesList = [];
        if (display?.Transform.Find("STATES") is { } states)
            for (var i = 0; i < states.ChildCount; i++)
                if (states.GetChild(i).GameObject.GetComponent<Animator>() is { } a) statesList.Add(a);

        round = 0;
        sounds?.playLoop(SoundInit);

        // the segments turn with the rotor, so they may sit below it rather than right under the scene root
        var segments = Find(display, "items");
        var texts = Find(gui, "itemsText");
        itemsCount = SegmentCount(PrefValues.AsInt(PrefValues.Entry(bonusParams, "itemsCount")), segments);
        var fail = PrefValues.AsInt(PrefValues.Entry(bonusParams, "failItem"));
        failItemIndex = fail is { } f && f < itemsCount ? f : -1;
        if (fail is { } bad && bad >= itemsCount) World.Log.Warning("wheel: \"failItem\" " + bad + " is not one of the " + itemsCount + " segments; a spin that wins nothing lands on a random one");

        items = new List<GameObject?>(itemsCount);
        itemTexts = new List<Text?>(itemsCount);
        for (var i = 0; i < itemsCount; i++)
        {
            var name = "item" + i.ToString(CultureInfo.InvariantCulture);
            var text = texts?.Find(name)?.GameObject.GetComponent<Text>();
            SetText(text, "");
            itemTexts.Add(text);
            items.Add(segments?.Find(name)?.GameObject);
        }

        spinButton = Find(gui, "spinButton")?.GameObject;
        _spinButton = spinButton?.GetComponent<Button>();
        _spinButton?.OnClick.AddListener(_onSpin = onClick);
        rotor = display?.Transform.Find("rotor")?.GameObject;
        if (rotor is null) World.Log.Warning("wheel: the bonus scene has no \"rotor\"");

        step = STEP_WAITDATA;
        getInit();
        currentItemIndex = -1;
        updateStates(0);
    }

    /// <summary>
    /// N from the parameters, bounded; without a usable "itemsCount" the segments the scene holds
    /// ("item0", "item1" ... in a row) are counted.
    /// </summary>
    private int SegmentCount(int? fromParams, Transform? segments)
    {
        if (fromParams is { } n and >= 0)
        {
            if (n <= MaxSegments) return n;
            World.Log.Warning("wheel: \"itemsCount\" " + n + " is more than " + MaxSegments + " segments; " + MaxSegments + " are used");
            return MaxSegments;
        }
        var count = 0;
        while (count < MaxSegments && segments?.Find("item" + count.ToString(CultureInfo.InvariantCulture)) != null) count++;
        World.Log.Warning("wheel: no usable \"itemsCount\"; the scene's " + count + " segments are used");
        return count;
    }

    /// <summary>The opening request: no choice.</summary>
    public void getInit()
    {
        World.Log.Info("getInit()");
        Send(new SRO { cmd = "bonus", gid = slotController?.gameID ?? 0, lobby_game_session_id = startSDO?.lobby_game_session_id });
    }

    /// <summary>A spin request: the choices count the spins, 0, 1, 2 ...</summary>
    public void getNextStep()
    {
        World.Log.Info("getNextStep()");
        var request = new BonusSRO { cmd = "bonus", gid = slotController?.gameID ?? 0, lobby_game_session_id = startSDO?.lobby_game_session_id, choice = round };
        step = STEP_WAITDATA;
        Send(request);
        round++;
    }

    private void Send(SRO request)
    {
        if (dp is null || dp.IsDestroyRequested)
        {
            World.Log.Warning("wheel: no game-server client to send \"bonus\"");
            return;
        }
        dp.clear();
        state = STATE_INREQUEST;
        dp.execSlot(request, typeof(BonusSDO));
    }

    /// <summary>"State" = <paramref name="value"/> on every state object (1 while the wheel turns, 0 otherwise).</summary>
    public void updateStates(int value)
    {
        foreach (var a in statesList)
            if (a is { IsDestroyRequested: false, Controller: not null }) a.SetInteger("State", value);
    }

    /// <summary>Starts the turn towards the answer's segment: the fail segment for a spin that won nothing, else a random one of 0 .. N-2.</summary>
    public virtual void continueChoose()
    {
        World.Log.Info("continueChoose()");
        time = Now + StartSpinTime;
        step = STEP_STARTCHOOSEANIM;
        sounds?.playSound(StartSpinSound, true);
        if (currentItemIndex >= 0 && currentItemIndex < itemTexts.Count) SetText(itemTexts[currentItemIndex], "");
        updateStates(1);

        currentItemIndex = currentWin == 0 && failItemIndex >= 0
            ? failItemIndex
            : World.Random.Next(0, Math.Max(1, itemsCount - 1));
        (forwardAngle, backwardAngle) = StopWindow(currentItemIndex, itemsCount);
    }

    /// <summary>The stop window (forward, backward) of segment <paramref name="target"/> of <paramref name="count"/>, in degrees of the rotor's z angle.</summary>
    public static (float Forward, float Backward) StopWindow(int target, int count)
    {
        var a = (float)(360 / Math.Max(1, count));
        var b = 360f - target * a;
        var half = Math.Max(a / 10f, MinHalfWindow);
        var forward = Math.Abs(b - half);
        var backward = Math.Abs(b + half);
        if (backward > 360f) backward -= 360f;
        return (forward, backward);
    }

    /// <summary>True when <paramref name="z"/> lies strictly inside the window (across 0 when forward > backward).</summary>
    public static bool InWindow(float z, float forward, float backward)
    {
        if (forward < backward) return forward < z && z < backward;
        if (forward > backward) return z > forward || z < backward;
        return false;
    }

    /// <summary>A clip name as the wheel reads it: without digits, each "__" as "_".</summary>
    public static string normalName(string? clip) => Helper.removeNumbers(clip).Replace("__", "_", StringComparison.Ordinal);

    public virtual void addAnimEventMediatorTo(GameObject target)
    {
        var relay = target.AddComponent<AnimEventMediator>();
        relay.dispatchClipEnd = true;
        relay.skipEmpty = false;
        relay.excludeClips = null;
        relay.callback = onItemAnimEvent;
        animEventMediator = relay;
    }

    /// <summary>The spin button: a spin in <see cref="BonusController.STEP_CHOOSE"/>; at any other moment the tap is reported as a game error.</summary>
    public virtual void onClick()
    {
        if (inDestroy || slotController is null) return;
        if (step == STEP_CHOOSE)
        {
            getNextStep();
            return;
        }
        var selected = World.Find("EventSystem")?.GetComponent<EventSystem>()?.CurrentSelectedGameObject;
        reportWrongTap(nameof(ModernBonus3Controller), nameof(onClick), step, selected?.Name, time, Now);
    }

    /// <summary>The relay's callback: the end of the landed segment's win clip shows the amount and moves on.</summary>
    public virtual void onItemAnimEvent(AnimationEvent e)
    {
        var clip = e.Clip?.Name ?? "";
        var name = normalName(clip);
        World.Log.Info(" onItemAnimEvent() - " + clip + " at " + e.Time.ToString(CultureInfo.InvariantCulture) + " intParameter = " + e.IntParameter
            + " animName = " + name + " for ");
        if (name != WinClip || e.IntParameter != AnimEventMediator.EVENT_END) return;
        if (inDestroy || step != STEP_STEPRESULT) return; // a replay after the result was shown
        World.Log.Info("rotor.rotation.eulerAngles.z = " + RotorAngle().ToString(CultureInfo.InvariantCulture));
        World.Log.Info("WIN ANIM FINISHED");
        ShowResult();
    }

    /// <summary>The spin's amount on its segment and the counter; then the next spin, or the end after a spin that won nothing.</summary>
    private void ShowResult()
    {
        var now = Now;
        if (currentItemIndex >= 0 && currentItemIndex < itemTexts.Count) SetText(itemTexts[currentItemIndex], Helper.getMoneyText(currentWin));
        SetText(winText, Helper.getMoneyText(totalWin));
        if (currentWin != 0)
        {
            slotController?.tryCallback(SlotController.EVENT_WIN, currentWin);
            sounds?.playSound(SoundWin, true);
            step = STEP_CHOOSE;
            time = now + NextSpinPause;
        }
        else
        {
            time = now + FailPause;
            sounds?.playSound(SoundFail, true);
            step = STEP_FINISHRESULT;
        }
        ReleaseRelay();
        if (currentItemAnimator is { IsDestroyRequested: false, Controller: not null } a) a.Rebind();
    }

    private void ReleaseRelay()
    {
        if (animEventMediator is not { } relay) return;
        animEventMediator = null;
        relay.clear();
        if (!relay.IsDestroyRequested) Destroy(relay);
    }

    /// <summary>Ends the wheel (its own end, or the game's disposal); runs once.</summary>
    public override void finish()
    {
        World.Log.Info("ModernBonus3Controller.finish()");
        if (inDestroy) return;
        sounds?.stopSound(SoundLoop, false);
        // a disposal mid-bonus must not leave the opening or turning loops playing
        sounds?.stopSound(SoundInit, false);
        if (_wheelLoop != null) sounds?.stopSound(_wheelLoop, false);
        ReleaseRelay();
        RemoveListener();
        base.finish();
    }

    private void RemoveListener()
    {
        if (_onSpin != null) _spinButton?.OnClick.RemoveListener(_onSpin);
        _spinButton = null;
        _onSpin = null;
    }

    protected override void OnDestroy()
    {
        ReleaseRelay();
        RemoveListener();
    }

    protected override void Update()
    {
        if (slotController is null || inDestroy) return;
        var now = Now;
        FeatureRequestWatch.Run(dp, slotController, now, LongRequestTime);

        if (step is STEP_STARTCHOOSEANIM or STEP_CHOOSEANIM && rotor is { IsDestroyRequested: false } r) r.Transform.Rotate(-TurnStep);
        if (!Due(now)) return;

        switch (step)
        {
            case STEP_FINISHRESULT:
                step = STEP_FINISH;
                time = now + TotalTime;
                Helper.toggleRenderer(initScreen?.Transform, true);
                var info = initScreen?.Transform.FindDeep("txtInfo")?.GameObject.GetComponent<Text>();
                SetText(info, totalWin != 0
                    ? Helper.formatText(slotController.getLangString("BONUS_TOTAL_WIN"), winText?.Value ?? Helper.getMoneyText(totalWin))
                    : slotController.getLangString("BONUS_TOTAL_FAIL"));
                return;
            case STEP_FINISH:
                state = STATE_FINISH;
                finish();
                return;
            case STEP_STARTCHOOSEANIM:
                step = STEP_CHOOSEANIM;
                _wheelLoop = WheelLoopSound;
                sounds?.playLoop(WheelLoopSound);
                time = now + LoopTime;
                return;
            case STEP_CHOOSEANIM:
                var z = RotorAngle();
                if (!InWindow(z, forwardAngle, backwardAngle)) return;
                Land(z, now);
                return;
            case STEP_STEPRESULT:
                if (now + ClockSlack < resultDeadline) return;
                World.Log.Warning("wheel: segment " + currentItemIndex + " never ended its \"" + WinClip + "\" clip; the result is shown without it");
                ShowResult();
                return;
            default:
                TakeAnswer(now);
                return;
        }
    }

    /// <summary>The rotor is inside the window: it stops, and the target segment plays its clip.</summary>
    private void Land(float z, double now)
    {
        World.Log.Info("currentItemIndex = " + currentItemIndex);
        World.Log.Info("forwardAngle = " + forwardAngle.ToString(CultureInfo.InvariantCulture));
        World.Log.Info("backwardAngle = " + backwardAngle.ToString(CultureInfo.InvariantCulture));
        World.Log.Info("rotor.rotation.eulerAngles.z = " + z.ToString(CultureInfo.InvariantCulture));
        currentItem = currentItemIndex >= 0 && currentItemIndex < items.Count ? items[currentItemIndex] : null;
        currentItemAnimator = null;
        if (currentItem is { IsDestroyRequested: false } segment)
        {
            addAnimEventMediatorTo(segment);
            currentItemAnimator = segment.GetComponent<Animator>();
        }
        updateStates(0);
        sounds?.stopSound(WheelLoopSound, false);
        _wheelLoop = null;
        sounds?.playSound(WheelStopSound, true);
        var longest = 0f;
        if (currentItemAnimator is { Controller: not null } a)
        {
            a.SetInteger("State", 1);
            foreach (var clip in a.Clips) longest = Math.Max(longest, clip.Length);
        }
        resultDeadline = now + longest + ResultFallbackTime;
        step = STEP_STEPRESULT;
    }

    private void TakeAnswer(double now)
    {
        if (state != STATE_INREQUEST || step != STEP_WAITDATA) return;
        if (dp is not { IsDestroyRequested: false } p || p.state != DataProvider.STATE_DATA || p.dataType != typeof(BonusSDO) || p.lastSessionErrorProcessed) return;

        if (p.dataObject is not BonusSDO answer)
        {
            bonusSDO = null;
            World.Log.Info("bonusSDO == null");
            Refuse(p);
            return;
        }
        bonusSDO = answer;
        if (answer.error >= 1)
        {
            World.Log.Info("bonusSDO.error > 0");
            slotController!.lastSDO = answer;
            slotController.processGSError();
            state = STATE_SESSIONLOST;
            slotController.tryCallback(SlotController.STATE_CONNECTIONLOST, slotController.game);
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
            time = now + NextSpinPause;
            return;
        }
        // the win is cumulative: one that is negative or goes down cannot be shown
        var problem = AnswerChecks.BonusAnswer(answer, itemsCount, needsResults: false)
            ?? (answer.bonus_win < totalWin ? "bonus_win " + answer.bonus_win + " is below the total so far " + totalWin : null);
        if (problem != null)
        {
            World.Log.Warning("game answer refused: " + problem);
            bonusSDO = null;
            Refuse(p);
            return;
        }
        TakeBalance(answer.balance);
        World.Log.Info(answer.bonus_end == 1 ? "bonusSDO.bonus_end == 1" : "bonusSDO.bonus_end != 1");
        state = STATE_READY;
        step = STEP_DATAREADY;
        currentWin = answer.bonus_win - totalWin;
        totalWin = answer.bonus_win;
        continueChoose();
    }

    /// <summary>An answer the wheel cannot use: reported once; the wheel keeps waiting for the game's retry.</summary>
    private void Refuse(DataProvider p)
    {
        slotController!.processDPError();
        p.lastSessionErrorProcessed = true;
    }

    private float RotorAngle() => rotor is { IsDestroyRequested: false } r ? r.Transform.EulerAngles.Z : 0f;

    private static Transform? Find(GameObject? root, string name) => root?.Transform.Find(name) ?? root?.Transform.FindDeep(name);

    private static void SetText(Text? t, string text)
    {
        if (t != null) t.Value = text;
    }

    /// <summary>A bonus table the host gave as another map form (texts, a JSON object): read entry by entry.</summary>
    private static Dictionary<string, object?>? ToMap(object? value)
    {
        if (!PrefValues.IsMap(value)) return null;
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in new[] { "type", "itemsCount", "failItem" }) map[key] = PrefValues.Entry(value, key);
        return map;
    }
}
