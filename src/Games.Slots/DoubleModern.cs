#pragma warning disable IDE1006
using Engine.Animation;
using Engine.Scene;
using Engine.UI;
using Games.Client;

namespace Games.Slots;

/// <summary>
/// The red/black gamble: the player guesses the colour of a hidden card, the game server decides. A right
/// guess doubles the stake and offers the next guess (or collect); a wrong one loses the stake and ends the
/// gamble. Card type 0 shows the card by the normalised time of the "double_cards_" state (the choosing
/// card flickers between two backs); type 1 drives the card's "State" parameter (0 choosing, 1 red, 2 black).
/// </summary>
public class DoubleModern : DoubleController
{
    public const string ChooseSound = "doubleChoose.mp3";
    public const string WinSound = "doubleWin.mp3";
    public const string FailSound = "doubleFail.mp3";
    public const string CardState = "double_cards_";

    /// <summary>Seconds a won guess stays on screen before the next guess, a lost one before the gamble ends.</summary>
    public const double WinShowTime = 2.0, FailShowTime = 3.0;

    /// <summary>The flicker's step, and the pause after a won guess before it resumes.</summary>
    public const double FlickerStep = 0.1, FlickerResume = 0.5;

    /// <summary>A request in flight longer than this is reported as a long request.</summary>
    public const double LongRequestTime = 1.5;

    /// <summary>The choosing card's two positions are cardFrame × this.</summary>
    public const float FlickerFrame = 0.17f;

    public GameObject? redButon, blackButon, finishButon;
    public GameObject? card;
    public GameObject? betText, winText;
    public GameObject? infoText;
    public GameObject? modeDouble, states;
    public Dictionary<string, GameObject> statesScreens = new(StringComparer.Ordinal);
    public int type;
    public double time;
    public int cardFrame;
    public int currentID;
    public bool ready;
    public string? currentSoundName;
    public Animator? animator;

    private Animator? _cardAnimator;
    private Button? _red, _black, _collect;
    private Action? _onRed, _onBlack, _onCollect;

    /// <summary>The frame clock sums its steps, so a deadline a whole number of frames away may be missed by a rounding error.</summary>
    private const double ClockSlack = 1e-6;

    private double Now => World.Clock.Time;

    private bool Due(double now) => now + ClockSlack >= time;

    /// <summary>The factory the reel slot calls on "btnDouble": the gamble on the camera object, offered the spin's win.</summary>
    public static Component Create(SlotModern game, GameObject camera, long win)
    {
        var gamble = camera.AddComponent<DoubleModern>();
        gamble.init(game.dp, game.sounds, game, win);
        return gamble;
    }

    public override void init(DataProvider? dp, SoundController? sounds, SlotController controller, long stake)
    {
        World.Log.Info("DoubleModern.init()");
        base.init(dp, sounds, controller, stake);
        var t = PrefValues.Entry(@params, "type");
        if (PrefValues.IsTrue(t)) type = PrefValues.AsInt(t) ?? 0;
        World.Log.Info("DoubleModern.type = " + type);

        ready = false;
        redButon = World.Find("btnRed");
        blackButon = World.Find("btnBlack");
        finishButon = controller.buttons != null && controller.buttons.TryGetValue("btnCollect", out var c) ? c : World.Find("btnCollect");
        _red = Listen(redButon, _onRed = onRedClick);
        _black = Listen(blackButon, _onBlack = onBlackClick);
        _collect = Listen(finishButon, _onCollect = finish);
        SetClickable(true); // a lost guess of an earlier gamble left them switched off

        card = World.Find("cards_big");
        _cardAnimator = card?.GetComponent<Animator>();
        betText = World.Find("txtDoubleBet");
        winText = World.Find("txtDoubleWin");
        modeDouble = World.Find("ModeDouble");
        if (modeDouble != null)
        {
            states = modeDouble.Transform.Find("STATES")?.GameObject;
            statesScreens = new Dictionary<string, GameObject>(StringComparer.Ordinal);
            if (states != null) CollectScreens(states.Transform);
        }

        currentBet = Math.Max(0, stake);
        if (type == 1)
        {
            SetCaption(redButon, "");
            SetCaption(blackButon, "");
            animator = _cardAnimator;
            SetCardState(0);
        }
        else
        {
            SetCaption(redButon, LangOrEmpty("DOUBLE_RED"));
            SetCaption(blackButon, LangOrEmpty("DOUBLE_BLACK"));
        }
        SetText(World.Find("txtDoubleBetCaption"), controller.getLangString("DOUBLE_BET_TEXT"));
        SetText(World.Find("txtDoubleWinCaption"), controller.getLangString("DOUBLE_WIN_TEXT"));

        infoText = World.Find("txtResult");
        setInfoText("");

        cardFrame = 0;
        currentSoundName = ChooseSound;
        sounds?.playLoop(currentSoundName);
        Show(finishButon, true);
        updateStates("CHOOSE");
        state = STATE_READY;
        Show(redButon, true);
        Show(blackButon, true);
        ready = true;
    }

    /// <summary>Ends the gamble (the collect button); only while a guess is offered or after a lost one.</summary>
    public override void finish()
    {
        World.Log.Info("DoubleModern.finish()");
        if (state is not (STATE_READY or STATE_END)) return;
        updateStates("");
        RemoveListeners();
        if (currentSoundName != null) sounds?.stopSound(currentSoundName, false);
        Show(finishButon, false);
        base.finish();
    }

    public virtual void onRedClick()
    {
        if (!ready) return;
        currentID = 0;
        exec(currentID);
    }

    public virtual void onBlackClick()
    {
        if (!ready) return;
        currentID = 1;
        exec(currentID);
    }

    /// <summary>Sends the guess: 0 red, 1 black.</summary>
    public virtual void exec(int id)
    {
        World.Log.Info("DoubleModern.exec() id = " + id);
        if (dp is null || controller is null) return;
        ready = false;
        Show(finishButon, false);
        SetClickable(false);
        var request = new ChanceSRO { cmd = "double", bet_2 = id + 1, gid = 3, lobby_game_session_id = controller.lobby_game_session_id };
        dp.clear();
        state = STATE_INREQUEST;
        dp.execSlot(request, typeof(ChanceSDO));
    }

    /// <summary>Shows the state screen of that name (every screen for an empty name) and refreshes the two amounts.</summary>
    public virtual void updateStates(string name)
    {
        World.Log.Info("DoubleModern.updateStates() " + name);
        foreach (var (screenName, screen) in statesScreens)
            if (!screen.IsDestroyRequested) screen.SetActive(name.Length == 0 || name == screenName);
        SetAmounts();
    }

    public virtual void setInfoText(string text)
    {
        World.Log.Info("DoubleModern.setInfoText()");
        SetText(infoText, text);
    }

    /// <summary>A card position of the colour: black 0.34 or 0.85, red 0.51 or 0.68.</summary>
    public virtual float getRandomCardFrameByColor(int id)
    {
        var r = World.Random.Next(1, 3);
        var value = id == 1 ? (r == 1 ? 0.34f : 0.85f) : (r == 1 ? 0.51f : 0.68f);
        World.Log.Info("CARD FRAME = " + value);
        return value;
    }

    public static int IntParseFast(string value)
    {
        var result = 0;
        foreach (var c in value) result = 10 * result + (c - '0');
        return result;
    }

    protected override void Update()
    {
        if (state == STATE_SESSIONLOST || controller is null) return;
        var now = Now;
        FeatureRequestWatch.Run(dp, controller, now, LongRequestTime);
        if (dp is { IsDestroyRequested: false } p)
        {
            if (state == STATE_INREQUEST && p.state == DataProvider.STATE_DATA && p.dataType == typeof(ChanceSDO) && !p.lastSessionErrorProcessed)
            {
                TakeAnswer(p, now);
                return;
            }
        }

        if (state == STATE_RESULT)
        {
            if (!Due(now)) return;
            currentSoundName = ChooseSound;
            SetClickable(true);
            sounds?.playLoop(currentSoundName);
            time = now + FlickerResume;
            Show(finishButon, true);
            state = STATE_READY;
            setInfoText("");
            controller.tryCallback(SlotController.EVENT_WIN, currentWin);
            currentBet = 2 * currentBet;
            currentWin = 0;
            if (type == 1) SetCardState(0);
            updateStates("CHOOSE");
            return;
        }
        if (state == STATE_END)
        {
            if (!Due(now)) return;
            controller.tryCallback(SlotController.EVENT_WIN, 0L);
            finish();
            return;
        }
        if (state is STATE_READY or STATE_INREQUEST && type == 0 && _cardAnimator is { Controller: not null } && Due(now))
        {
            time = now + FlickerStep;
            if (cardFrame > 1) cardFrame = 0;
            ShowCardAt(cardFrame * FlickerFrame);
            cardFrame++;
        }
    }

    private void TakeAnswer(DataProvider p, double now)
    {
        ready = true;
        controller!.tryCallback(SlotController.EVENT_REQUESTFINISHED, controller.game);
        if (p.dataObject is ChanceSDO answer && answer.error < 1 && AnswerChecks.ChanceAnswer(answer) is null)
        {
            GameData.balance = answer.balance;
            if (answer.double_up_ok == 1)
            {
                if (currentSoundName != null) sounds?.stopSound(currentSoundName, false);
                state = STATE_RESULT;
                time = now + WinShowTime;
                ShowCard(currentID);
                sounds?.playSound(WinSound, false);
                currentWin = 2 * currentBet;
                setInfoText(controller.getLangString("DOUBLE_WIN"));
                updateStates("WIN");
            }
            else
            {
                if (currentSoundName != null) sounds?.stopSound(currentSoundName, false);
                sounds?.playSound(FailSound, false);
                time = now + FailShowTime;
                state = STATE_END;
                currentWin = 0;
                ShowCard(1 - currentID);
                setInfoText(controller.getLangString("DOUBLE_FAIL"));
                updateStates("FAIL");
            }
            SetAmounts();
            return;
        }
        if (p.dataObject is ChanceSDO { error: >= 1 } failed)
        {
            controller.lastSDO = failed;
            controller.processGSError();
            state = STATE_SESSIONLOST;
            controller.tryCallback(SlotController.STATE_CONNECTIONLOST, controller.game);
            return;
        }
        // no record, a record of another kind, or one whose values make no sense: reported once, the
        // guess can be sent again through the game's retry
        if (p.dataObject is ChanceSDO bad) World.Log.Warning("game answer refused: " + AnswerChecks.ChanceAnswer(bad));
        controller.processDPError();
        p.lastSessionErrorProcessed = true;
    }

    /// <summary>Shows a card of the colour (0 red, 1 black).</summary>
    private void ShowCard(int colour)
    {
        if (type == 1) SetCardState(colour == 0 ? 1 : 2);
        else ShowCardAt(getRandomCardFrameByColor(colour));
    }

    private void ShowCardAt(float normalizedTime)
    {
        if (_cardAnimator is not { Controller: not null } a) return;
        try
        {
            a.Speed = 0;
            a.Play(CardState, -1, normalizedTime);
        }
        catch (ArgumentException ex)
        {
            World.Log.Warning("the gamble card has no state \"" + CardState + "\": " + ex.Message);
        }
    }

    private void SetCardState(int value)
    {
        if (animator is { Controller: not null } a) a.SetInteger("State", value);
    }

    private void SetAmounts()
    {
        SetText(betText, Helper.getMoneyText(currentBet));
        SetText(winText, Helper.getMoneyText(currentWin));
    }

    private void CollectScreens(Transform parent)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.ActiveSelf && child.GameObject.Name != "STATES")
                statesScreens.TryAdd(child.GameObject.Name, child.GameObject); // the first of two same-named screens is kept
            CollectScreens(child);
        }
    }

    /// <summary>The language text, or empty when the table has none (the lookup then gives back its key).</summary>
    private string LangOrEmpty(string key)
    {
        var text = controller!.getLangString(key);
        return text.Contains(key, StringComparison.Ordinal) ? "" : text;
    }

    private static Button? Listen(GameObject? o, Action listener)
    {
        var b = o?.GetComponent<Button>();
        b?.OnClick.AddListener(listener);
        return b;
    }

    private void RemoveListeners()
    {
        if (_onRed != null) _red?.OnClick.RemoveListener(_onRed);
        if (_onBlack != null) _black?.OnClick.RemoveListener(_onBlack);
        if (_onCollect != null) _collect?.OnClick.RemoveListener(_onCollect);
        _red = _black = _collect = null;
    }

    private void SetClickable(bool on)
    {
        if (_red != null) _red.Interactable = on;
        if (_black != null) _black.Interactable = on;
    }

    private static void Show(GameObject? o, bool on) => Helper.toggleRenderer(o?.Transform, on);

    private static void SetCaption(GameObject? button, string text) => SetText(button?.Transform.Find("Text")?.GameObject, text);

    private static void SetText(GameObject? o, string text)
    {
        if (o?.GetComponent<Text>() is { } t) t.Value = text;
    }

    /// <summary>
    /// Removed in any state (the game is disposed mid-gamble, say): the listeners on the shared buttons go,
    /// the colour buttons are clickable again and the choosing loop stops.
    /// </summary>
    protected override void OnDestroy()
    {
        SetClickable(true);
        RemoveListeners();
        if (currentSoundName != null) sounds?.stopSound(currentSoundName, false);
    }
}
