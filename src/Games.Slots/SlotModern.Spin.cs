/*
 * Runs the spin cycle of the slot: spin checks and takes the stake, sends the request and sets the
 * strips turning, and Update then drives the rest through Step, frame by frame. Step hands a
 * received answer to TakeAnswer, which sets the stop times; StopReels halts the reels and picks
 * the result or ready state, and onAllLineShowed leads on to startBonus or startFree.
 * isSpinningReel and isSpinning together tell waiting for an answer from stopping on one. Failures
 * pass through stopAllReelsByError, which gives back a stake still marked by _stakeTaken. spin
 * does nothing until a start answer has been applied.
 */
#pragma warning disable IDE1006
using Engine.Animation;
using Engine.Scene;
using Games.Client;

namespace Games.Slots;

public partial class SlotModern
{
    /// <summary>Seconds after the spin answer is applied at which reels 0 ... 4 stop.</summary>
    public static readonly IReadOnlyList<double> ReelStopDelays = [1.0, 1.4, 1.8, 2.2, 2.6];

    /// <summary>
    /// Seconds. Step arms this wait through Timer when automatic play finds the game ready, and the
    /// next spin is pressed in the first frame after it has run out.
    /// </summary>
    public const double AutoSpinDelay = 1.0;
    public const double FreeSpinDelay = 0.5;
    /// <summary>
    /// Seconds a request may stay unanswered, counted from dp.startTime, before Step reports
    /// EVENT_LONGREQUEST. It is a notice only: Step neither cancels nor repeats the request.
    /// </summary>
    public const double LongRequestTime = 2.5;

    public const string SoundSpin = "spin.mp3";
    public const string SoundStopSpin = "stopSpin.mp3";

    /// <summary>Sends a spin when the stake is covered (free spins cost nothing); otherwise stops automatic play and reports the low balance.</summary>
    public virtual void spin()
    {
        // Without a line presentation, a coin or a start answer the call ends silently, with no
        // callback, so a press before applyStartData has run has no effect.
        if (lines is not { } la || coins.Count == 0 || startSDO is null) return;
        // Coins are in hundredths and the bet is coin times selected lines: coin 20 on 10 lines
        // gives 200, shown as 2.00. The clamp keeps an index outside the list from throwing.
        float c = (float)coins[Math.Clamp(currentCoin, 0, coins.Count - 1)];
        var l = la.getLineSelected();
        var request = new SpinSRO { cmd = "spin", gid = 3, coin = currentCoin, lines = l, lobby_game_session_id = startSDO.lobby_game_session_id };
        var bet = c * l;
        lastBet = (long)bet;
        // In a free game the request still carries coin and lines, but the balance is not compared
        // and no stake is taken.
        if (bet <= GameData.balance || game == GAME_FREE)
        {
            setState(STATE_SPIN);
            // Must be saved before the stake is taken, because stopAllReelsByError puts this value
            // back if the spin fails. With a balance of 1000 and a stake of 200, the display shows
            // 800 and returns to 1000.
            lastBalance = GameData.balance;
            _stakeTaken = false;
            if (game != GAME_FREE)
            {
                GameData.balance -= lastBet;
                _stakeTaken = true;
                updateBalance();
            }
            dp?.clear();
            dp?.execSlot(request, typeof(SpinSDO));
            startSpin(false);
        }
        else
        {
            setAuto(false);
            tryCallback(EVENT_LOWBALANCE, 0);
        }
    }

    /// <summary>
    /// Called twice per spin. spin passes false: the strips turn with no stop time, since the
    /// answer is not there yet. TakeAnswer passes true once the answer is accepted, which reports
    /// the bet and fixes when each reel stops.
    /// </summary>
    public virtual void startSpin(bool setSpinningFlag)
    {
        isSpinning = setSpinningFlag;
        if (!setSpinningFlag)
        {
            // All five flags true while isSpinning is false is what _awaitingSpin reads as a spin
            // in flight; without it TakeAnswer would pass over the answer.
            isSpinningReel = [true, true, true, true, true];
            for (var i = 0; i < Cells; i++) SetRenderer(Cell(i), false);
            for (var i = 0; i < Reels; i++) SetRenderer(Strip(i), true);
            randomizeReelsAnim();
            sounds?.playSound(SoundSpin, true);
        }
        else
        {
            tryCallback(EVENT_BET, lastBet);
            var now = Now;
            // Counted from the answer and not from the request, so a slow server lengthens the
            // spin. An answer applied at 20.0 lets the reels stop after 21.0, 21.4, 21.8, 22.2 and
            // 22.6.
            for (var i = 0; i < Reels; i++) spinEndTime[i] = now + ReelStopDelays[i];
        }
    }

    /// <summary>Each turning strip jumps to its own random point, so the reels do not turn in step.</summary>
    public virtual void randomizeReelsAnim()
    {
        for (var i = 0; i < Reels; i++)
            if (Strip(i)?.GetComponent<Animator>() is { Controller: not null } a) a.Play(null, 0, (float)World.Random.NextDouble());
    }

    protected override void Update()
    {
        // Nothing runs before Start sets ready, nor after stopAllReelsByError has kept a state of
        // 0 or more in preErrorState; the constructor's -1 stands for no error.
        if (!ready || preErrorState >= 0) return;
        // The filter below lists the exceptions turned into a lost connection. ArgumentException
        // includes the ArgumentOutOfRangeException a list indexer throws; a kind not listed still
        // reaches the engine.
        try { Step(); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException
            or KeyNotFoundException or OverflowException or FormatException or InvalidCastException)
        {
            // Nothing of a bad answer may escape into the frame loop: the game stops like on a lost connection.
            World.Log.Error("reel slot step failed: " + ex);
            processDPError();
            stopAllReelsByError(STATE_CONNECTIONLOST);
        }
    }

    /// <summary>The per-frame step: request watch, free and automatic play, answers and errors, reel stops, feature ends.</summary>
    internal void Step()
    {
        var now = Now;
        if (dp != null)
        {
            // In these three states no request is pending, so a raised long-request flag is
            // lowered and its end reported. While a request is pending the same flag keeps
            // EVENT_LONGREQUEST from going out again in each frame.
            if (dp.state is DataProvider.STATE_READY or DataProvider.STATE_DATA or DataProvider.STATE_ERROR)
            {
                if (dp.longRequest)
                {
                    dp.longRequest = false;
                    dp.startTime = 0;
                    tryCallback(EVENT_REQUESTFINISHED, game);
                }
            }
            else if (now > dp.startTime + LongRequestTime && !dp.longRequest)
            {
                dp.longRequest = true;
                tryCallback(EVENT_LONGREQUEST, game);
            }
        }

        if (game == GAME_FREE && free is { } fc)
        {
            // Free play is looked at before automatic play and before the answer. Each branch that
            // acts returns, so the frame ends there; while a free spin is in flight none of them
            // applies and the answer is handled below.
            var fs = fc.getState();
            if (fs == FreeSpinStates.STATE_WAITFORSPIN)
            {
                fc.spin();
                PressSpin();
                return;
            }
            if (state == STATE_READY && fs == FreeSpinStates.STATE_SPIN)
            {
                Timer(ref freeWaitTime, FreeSpinDelay, now);
                return;
            }
            if (state == STATE_READY && fs == FreeSpinStates.STATE_CLOSE)
            {
                Destroy(freeController);
                // The controller is dropped and the mode set back before setState, so that the
                // ready state is entered as an ordinary game with free already null.
                freeController = null;
                game = GAME_SIMPLE;
                setState(STATE_READY);
                return;
            }
        }

        if (inAuto)
        {
            if (state == STATE_READY)
            {
                Timer(ref autoWaitTime, AutoSpinDelay, now);
                return;
            }
            // A result stays up until its lines have all been shown; only then does the game
            // become ready, and the next frame arms the automatic timer.
            if (state == STATE_RESULT && lines is { } la && la.getAllLineShowed())
            {
                setState(STATE_READY);
                return;
            }
        }

        if (dp != null)
        {
            // An error is handled before any data is looked at, and ends the frame.
            if (dp.error != Errors.ERROR_NOERROR)
            {
                processDPError();
                stopAllReelsByError(STATE_CONNECTIONLOST);
                return;
            }
            if (dp.state == DataProvider.STATE_DATA && !TakeAnswer()) return;
        }

        if (isSpinning) StopReels(now);

        if (doubleController is IDoubleGame { isFinished: true })
        {
            Destroy(doubleController);
            // Cleared before the click, so the collect handling runs with no gamble attached.
            doubleController = null;
            onClick(HostButtonOrNamed("btnCollect"));
            updateBalance();
        }

        if (bonusController is IBonusGame { isFinished: true } bonus) EndBonus(bonus);
    }

    /// <summary>Arms the timer in the first frame, presses spin once it has run out.</summary>
    private void Timer(ref float due, double delay, double now)
    {
        // A due time of 0 means not armed. At time 10.0 with a delay of 0.5 the field becomes
        // 10.5; the first frame later than that resets it to 0 and presses spin, so one arming
        // gives one press.
        if (due > 0 && now > due)
        {
            due = 0;
            PressSpin();
        }
        else if (due == 0) due = (float)(now + delay);
    }

    private void PressSpin() => onClick(HostButtonOrNamed("btnSpin"));

    /// <summary>The host's button of that name, or a stand-in object bearing the name (the click goes by name only).</summary>
    private GameObject HostButtonOrNamed(string name)
    {
        if (buttons != null && buttons.TryGetValue(name, out var b)) return b;
        _standIns ??= new Dictionary<string, GameObject>(StringComparer.Ordinal);
        if (!_standIns.TryGetValue(name, out var s) || s.IsDestroyRequested) _standIns[name] = s = World.CreateTemplate(name);
        return s;
    }

    private Dictionary<string, GameObject>? _standIns;

    /// <summary>Takes the answer in the client; false when the frame ends here.</summary>
    private bool TakeAnswer()
    {
        // The cast gives null both for a missing object and for one of another type, and either
        // counts as a lost connection.
        var answer = dp!.dataObject as SDO;
        if (answer is null)
        {
            lastSDO = null;
            processDPError();
            stopAllReelsByError(STATE_CONNECTIONLOST);
            return false;
        }
        lastSDO = answer;
        // Any error of 1 or more ends as a lost session. Error 100 is also reported as a low
        // balance and keeps the answer in lastSDO, while the others clear it.
        if (answer.error >= 1)
        {
            processGSError();
            if (answer.error == 100) tryCallback(EVENT_LOWBALANCE, 0);
            else lastSDO = null;
            stopAllReelsByError(STATE_SESSIONLOST);
            return false;
        }
        switch (answer)
        {
            case StartSDO start:
                World.Log.Info("StartSDO StartSDO StartSDO StartSDO StartSDO   state = " + state);
                // A start answer is applied only in the uninitialised state. In other states it is
                // passed over, and the frame still goes on.
                if (state != STATE_UNINIT) break;
                if (AnswerChecks.StartAnswer(start) is { } problem) return Refuse(problem);
                applyStartData(start);
                break;
            case SpinSDO spinAnswer:
                // The provider stays in STATE_DATA until StopReels resets it, so the same answer
                // comes by in each frame while the reels run out. Without this test it would be
                // applied again and push the stop times ahead.
                if (isSpinning) break;
                if (startSDO is null || !_awaitingSpin) break; // no spin of ours is in flight: nothing to apply
                // Checked against the line and symbol counts before anything is stored, because
                // the code below and StopReels take stop_reel as present and complete.
                if (AnswerChecks.SpinAnswer(spinAnswer, startSDO.lines?.Count ?? 0, (int)symbolsCnt) is { } bad) return Refuse(bad);
                lastSpinSDO = spinAnswer;
                spinAnswer.shift ??= new ShiftDO();
                spinAnswer.shift.updateReels(spinAnswer.stop_reel!);
                // A bonus outranks line wins: an answer with winning lines and a bonus_id of 0 or
                // more gets "bonus". With neither, the status stays as received.
                if (spinAnswer.win_lines is { Count: > 0 } && spinAnswer.bonus_id < 0) spinAnswer.status = "chance";
                else if (spinAnswer.bonus_id >= 0) spinAnswer.status = "bonus";
                World.Log.Info("(lastSDO as SDO).status = " + spinAnswer.status);
                // The spin has now been answered, so a later failure must not give its stake back.
                _stakeTaken = false;
                startSpin(true);
                break;
        }
        return true;
    }

    /// <summary>True from a spin request until its answer is applied.</summary>
    private bool _awaitingSpin => isSpinningReel is { } r && r.Contains(true) && !isSpinning;

    /// <summary>An answer whose shape is wrong is treated like one that could not be read.</summary>
    private bool Refuse(string problem)
    {
        World.Log.Warning("game answer refused: " + problem);
        lastSDO = null;
        processDPError();
        stopAllReelsByError(STATE_CONNECTIONLOST);
        return false;
    }

    private void StopReels(double now)
    {
        // Taken as finished until a reel that still turns sets the flag again. The code after the
        // loop therefore runs once per spin, in the frame in which the last reel stops.
        isSpinning = false;
        for (var i = 0; i < Reels; i++)
        {
            if (isSpinningReel is null || !isSpinningReel[i]) continue;
            if (now > spinEndTime[i])
            {
                sounds?.playSound(SoundStopSpin, true);
                SetRenderer(Strip(i), false);
                // Shows the cells of this reel and of those to its left: reel 1 gives cells 0 to
                // 5. Reels stop from left to right, so the earlier ones are visible already.
                for (var k = 0; k <= 3 * i + 2; k++) SetRenderer(Cell(k), true);
                if (lastSDO?.GetType() == typeof(SpinSDO) && ((SpinSDO)lastSDO).stop_reel is { } stops)
                    for (var row = 0; row < Rows; row++) ShowSymbolAt(3 * i + row, stops[i][row] / symbolsCnt + 0.01);
                isSpinningReel[i] = false;
            }
            else isSpinning = true;
        }
        if (isSpinning) return;

        // Releases the answer, so Step no longer offers it to TakeAnswer.
        if (dp != null) dp.state = DataProvider.STATE_READY;
        sounds?.stopSound(SoundSpin, false);
        var s = lastSpinSDO;
        var fc = free;
        World.Log.Info("lastSpinSDO.win_lines = " + (s?.win_lines is { } w ? string.Join(",", w.Keys) : "-"));
        World.Log.Info("lastSpinSDO.win_lines.Count = " + (s?.win_lines?.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"));
        World.Log.Info("lastSpinSDO.bonus_id = " + (s?.bonus_id.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"));
        World.Log.Info("lastSpinSDO.freespin = " + (s?.freespin.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"));
        World.Log.Info("lastSpinSDO.freespin_flag = " + (s?.freespin_flag.ToString() ?? "-"));
        World.Log.Info("game == GAME_FREE = " + (game == GAME_FREE ? "true" : "false"));
        World.Log.Info("freeController.getCount() = " + (fc?.getCount().ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"));
        World.Log.Info("freeController.getReadyCount() = " + (fc?.getReadyCount().ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"));

        // The result state is for spins with something to present: winning lines, a bonus, free
        // spins without freespin_flag, or an extension of a running free game. For the last, 7
        // free spins plus a ready count of 4 exceeds a count of 10, so it qualifies.
        var result = s != null && (s.win_lines is { Count: > 0 } || s.bonus_id >= 0 || (s.freespin >= 1 && !s.freespin_flag)
            || (game == GAME_FREE && fc != null && s.freespin + fc.getReadyCount() > fc.getCount()));
        World.Log.Info("!!!!!!!!!!!!!!!!!!!! " + (result ? "STATE_RESULT" : "STATE_READY"));
        setState(result ? STATE_RESULT : STATE_READY);
    }

    private void ShowSymbolAt(int cell, double t)
    {
        if (Cell(cell)?.GetComponent<Animator>() is not { Controller: not null } a) return;
        a.Play(null, 0, (float)t);
        a.Speed = 0;
    }

    /// <summary>
    /// Back from a bonus game (or from a bonus that could not start, <paramref name="bonus"/> null). The
    /// balance is the bonus's when one of its answers carried one, else the triggering spin answer's; inside
    /// a free game the free game goes on from its last result, otherwise free spins won with the bonus start now.
    /// </summary>
    private void EndBonus(IBonusGame? bonus)
    {
        // Read once at the top, since startFree at the end may create a free controller and the
        // choice must follow the situation the bonus was won in.
        var inFree = freeController != null;
        var trigger = inFree ? lastFreeSDO as SpinSDO ?? lastSpinSDO : lastSpinSDO;
        if (bonus is { hasBalance: true })
        {
            GameData.balance = bonus.getBalance();
            // the ready state of the free game takes its last answer's balance, which the bonus has moved on from
            if (inFree && lastFreeSDO is SpinSDO free) free.balance = GameData.balance;
        }
        else if (trigger != null) GameData.balance = (long)trigger.balance;
        updateBalance();
        World.Log.Info("freeController = " + (freeController?.ToString() ?? "null"));
        World.Log.Info("lastSpinSDO = " + (lastSpinSDO?.ToString() ?? "null"));
        if (inFree)
        {
            lastSDO = lastFreeSDO;
            // The restored answer gets the status "ok", as does the triggering one below, so that
            // a "bonus" status does not outlive the bonus.
            if (lastSDO != null) lastSDO.status = "ok";
            game = GAME_FREE;
            Helper.toggleRenderer(gameGUI?.Transform, true);
            Helper.toggleRenderer(modeGame?.Transform, true);
        }
        else
        {
            if (lastSDO is SpinSDO { status: "bonus" } won) won.status = "ok";
            game = GAME_SIMPLE;
        }
        setState(STATE_READY);
        if (bonusController is { IsDestroyRequested: false } component) Destroy(component);
        bonusController = null;
        // Comes after the game is ready and the bonus is detached. Inside a free game it is
        // skipped, because that game simply goes on.
        if (!inFree && lastSpinSDO is { freespin: >= 1 }) startFree();
        ShowHostButton("btnHome", true);
    }

    /// <summary>
    /// Stops the spin after a failure. The balance shown goes back to its value before the spin only when
    /// the failed request is the spin whose stake was taken here; a failed init or feature request leaves it.
    /// </summary>
    public virtual void stopAllReelsByError(int errorState)
    {
        if (_stakeTaken)
        {
            // The saved balance is assigned, not added, so the stake cannot be credited twice.
            // UpdateExternalBalance moves lastBalance too, so a change by the host during the spin
            // is kept.
            GameData.balance = lastBalance;
            updateBalance();
        }
        if (errorState == STATE_SESSIONLOST)
        {
            _stakeTaken = false;
            sessionLost = true;
            sounds?.stopSound(SoundSpin, false);
            isSpinning = false;
            if (isSpinningReel != null)
            {
                // A lost session leaves the frame loop running, so the reels are brought to rest
                // here: strips hidden, cells shown, flags cleared. isSpinningReel is null when no
                // spin has been made yet.
                for (var i = 0; i < Reels; i++)
                {
                    SetRenderer(Strip(i), false);
                    for (var k = 0; k <= 3 * i + 2; k++) SetRenderer(Cell(k), true);
                    isSpinningReel[i] = false;
                }
            }
            dp?.clear();
        }
        else
        {
            // Keeping the state here makes Update stop stepping, so the reels are left as they
            // are.
            preErrorState = state;
            if (dp != null) dp.lastErrorProcessed = true;
        }
        tryCallback(errorState, game);
    }

    /// <summary>
    /// Writes the line now shown into each state screen that has a "WIN" object. A screen lacking
    /// one of the first three texts is left at that point, with the texts before it already set. A
    /// win of 250 is passed on as 2.5.
    /// </summary>
    public virtual void onLineShow(int type, int line, decimal win)
    {
        foreach (var screen in stateScreens)
        {
            if (!screen.TryGetValue("WIN", out var child)) continue;
            var t = child.Transform;
            if (!TrySet(t, "txtLineCaption", getLangString("WIN_LINE_TEXT"))) continue;
            if (!TrySet(t, "txtWinCaption", getLangString("WIN_CASH_TEXT"))) continue;
            if (!TrySet(t, "txtLine", line.ToString(System.Globalization.CultureInfo.InvariantCulture))) continue;
            TrySet(t, "txtWin", Helper.numberText((float)(win / 100m)));
        }
    }

    private static bool TrySet(Engine.Scene.Transform parent, string name, string text)
    {
        if (parent.FindDeep(name)?.GetComponent<Engine.UI.Text>() is not { } t) return false;
        t.Value = text;
        return true;
    }

    /// <summary>
    /// Closes the line presentation and chooses what follows, a bonus ahead of free spins. In a
    /// free game without either the game becomes ready at once; otherwise the state is left alone,
    /// and in automatic play Step moves it on.
    /// </summary>
    public virtual void onAllLineShowed()
    {
        World.Log.Info("onAllLineShowed");
        if (lines is not { } la) return;
        lastWin = la.getTotalWin();
        World.Log.Info("lastWin = " + lastWin);
        if (lastWin > 0) tryCallback(EVENT_WIN, lastWin);
        if (game == GAME_FREE && free is { } fc && fc.getState() == FreeSpinStates.STATE_SPIN)
        {
            if (la.getHaveBonus()) startBonus();
            else if (la.getHaveFreeWin()) startFree();
            else setState(STATE_READY);
            return;
        }
        if (la.getHaveBonus()) startBonus();
        else if (la.getHaveFree()) startFree();
    }

    /// <summary>Hands the game to a bonus game of the type the parameters name; without one in this build that is reported and the game goes back to ready.</summary>
    public virtual void startBonus()
    {
        setState(STATE_BONUS);
        lines?.stopAndHide();
        // the presentation's completion call may have started the bonus (or returned to ready) already
        if (bonusController != null || state != STATE_BONUS) return;
        // Missing parameters, no "bonus" entry or a type outside 1 to 3 leave no component, and
        // the game then takes the error path below.
        var bonusParams = @params != null && @params.TryGetValue("bonus", out var b) ? b : null;
        var type = PrefValues.IsTrue(bonusParams) ? PrefValues.Entry(bonusParams, "type") : null;
        var t = PrefValues.IsTrue(type) ? PrefValues.AsInt(type) : null;
        var component = t is (1 or 2 or 3) ? features.Bonus?.Invoke(this, mainCamera ?? GameObject, t.Value) : null;
        if (component is not IBonusGame)
        {
            // the game names no bonus this build can play: reported, and the player goes on (or leaves)
            var problem = t is (1 or 2 or 3) ? "bonus type " + t + " is not part of this build" : "the game names no bonus type 1-3";
            World.Log.Warning("bonus won, but " + problem);
            if (component != null) Destroy(component);
            tryCallback(EVENT_GAMEBUG, new Dictionary<string, object?>
            {
                ["errorCode"] = 0,
                ["errorText"] = "BONUS",
                ["data"] = BonusController.tapErrorData(nameof(SlotModern), nameof(startBonus), state, problem, 0, Now, dp?.dataString),
            });
            EndBonus(null);
            return;
        }
        // From here Step watches isFinished on this component and calls EndBonus, which shows the
        // home button again.
        bonusController = component;
        game = GAME_BONUS;
        ShowHostButton("btnAuto", false);
        ShowHostButton("btnHome", false);
        ShowHostButton("btnCollect", false);
    }

    /// <summary>
    /// Begins free spins, or extends those already running when they are won again: an existing
    /// controller is kept and only its count is raised. The stopped line presentation and the
    /// screen change apply to both cases.
    /// </summary>
    public virtual void startFree()
    {
        World.Log.Info("startFree()");
        Helper.toggleRenderer(gameGUI?.Transform, true);
        Helper.toggleRenderer(guiGameButtons?.Transform, false);
        Helper.toggleRenderer(guiDoubleButtons?.Transform, false);
        ShowHostButton("btnSpin", true);
        setStateData("FREE");
        lines?.stopAndHide();
        if (freeController is null)
        {
            var freeParams = @params != null && @params.TryGetValue("free", out var f) ? f : null;
            var type = PrefValues.IsMap(freeParams) ? PrefValues.AsInt(PrefValues.Entry(freeParams, "type")) ?? 0 : 0;
            var component = features.Free?.Invoke(this, mainCamera ?? GameObject, type);
            // With no usable controller the method ends before game is changed, so play stays in
            // its present mode.
            if (component is not IFreeSpinGame)
            {
                World.Log.Warning("free spins won, but free spins are not part of this build");
                if (component != null) Destroy(component);
                return;
            }
            freeController = component;
            game = GAME_FREE;
        }
        else
        {
            World.Log.Info("freeController.getCount = " + free!.getCount());
            World.Log.Info("freeController.getReadyCount = " + free.getReadyCount());
            World.Log.Info("---");
        }
        var fc = free!;
        // The total is the free spins in the last answer plus the controller's ready count: 7 with
        // a ready count of 4 makes 11. StopReels uses the same sum to spot an extension.
        fc.setFreeCount((lastSpinSDO?.freespin ?? 0) + fc.getReadyCount());
        World.Log.Info("lastSpinSDO.freespin = " + lastSpinSDO?.freespin);
        World.Log.Info("freeController.getCount = " + fc.getCount());
        World.Log.Info("freeController.getReadyCount = " + fc.getReadyCount());
        World.Log.Info("!!!!!!!!!!!!!!!!!!!!");
        if (infoText != null) infoText.Value = "";
    }

    /// <summary>
    /// Stops the free game but keeps its controller attached; Step destroys it when the game is
    /// ready and the controller reports STATE_CLOSE.
    /// </summary>
    public virtual void stopFree()
    {
        lines?.stopAndHide();
        free?.stop();
        if (infoText != null) infoText.Value = "";
        ShowHostButton("btnCollect", true);
    }
}
