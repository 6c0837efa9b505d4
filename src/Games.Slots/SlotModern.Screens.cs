/*
 * Drives what the reel slot shows and how it answers its buttons, as a state machine over scene
 * panels. A press reaches onClick, which picks an action by button name; most actions end in
 * setState, which switches panels, texts and line animations and then records the new state.
 * InitScreens, run on STATE_INIT, fills the panel fields, page list and state-screen maps that the
 * later states and updateBetText read, so it has to come first. Coin index, line selection and
 * balance together give the stake, and updateBetText must follow a change of coin or lines to
 * bring currentBet and the protect flag up to date.
 */
#pragma warning disable IDE1006
using System.Globalization;
using Engine.Animation;
using Engine.Scene;
using Engine.UI;
using Games.Client;

namespace Games.Slots;

public partial class SlotModern
{
    /// <summary>The children of a state screen, shown one name at a time.</summary>
    public static readonly IReadOnlyList<string> StateScreenChildren = ["WIN", "WIN_P", "READY", "READY_P", "SPIN", "SPIN_P", "BONUS", "BONUS_P"];

    /// <summary>
    /// The three layouts that ShowViewSet can lay out as a whole. The paytable and the bonus have
    /// no entry here, because setState switches their panels one by one.
    /// </summary>
    private enum ViewSet { Ready, Spin, Double }

    /// <summary>
    /// Sets each panel on or off explicitly, so the result does not depend on which layout was
    /// showing before. Paytable panels and pages go off in all three sets.
    /// </summary>
    private void ShowViewSet(ViewSet set)
    {
        Show(gameGUI, set != ViewSet.Double);
        Show(guiGameButtons, set == ViewSet.Ready);
        Show(guiDoubleButtons, set == ViewSet.Double);
        Show(guiPaytableButtons, false);
        Show(guiDouble, set == ViewSet.Double);
        Show(guiPaytable, false);
        Show(modeGame, set != ViewSet.Double);
        Show(modeDouble, set == ViewSet.Double);
        foreach (var page in modePaytable) Show(page, false);
        Show(reels, false);
    }

    private static void Show(GameObject? o, bool on) => Helper.toggleRenderer(o?.Transform, on);

    /// <summary>
    /// Looks the object up by name at the time of the call, which suits numbered pages and the
    /// states that may run before InitScreens has filled the fields.
    /// </summary>
    private void ShowNamed(string name, bool on) => Show(World.Find(name), on);

    /// <summary>
    /// Applies the visible side of state s, then stores it. A value without a case is only stored.
    /// STATE_SPIN and STATE_BONUS send no state callback, unlike the other cases.
    /// </summary>
    public override void setState(int s)
    {
        switch (s)
        {
            case STATE_UNINIT:
                World.Log.Info("STATE_UNINIT");
                ShowNamed("GUIGameButtons", false);
                ShowNamed("GUIDoubleButtons", false);
                ShowNamed("GUIPaytableButtons", false);
                tryCallback(s, 0);
                break;
            case STATE_INIT:
                World.Log.Info("STATE_INIT");
                InitScreens();
                tryCallback(s, 0);
                break;
            case STATE_READY:
                World.Log.Info("STATE_READY");
                // The ready layout and the selected lines are restored only in the base game;
                // during free spins the panels stay as the previous state left them.
                if (game == GAME_SIMPLE)
                {
                    ShowViewSet(ViewSet.Ready);
                    lines?.showSelected();
                    if (infoText != null) infoText.Value = getLangString("READY");
                }
                setStateData("READY");
                // The type must match exactly: an answer of a class derived from SpinSDO neither
                // sets the balance here nor closes the free spins.
                if (lastSDO?.GetType() == typeof(SpinSDO))
                {
                    var answer = (SpinSDO)lastSDO;
                    GameData.balance = (long)answer.balance;
                    updateBalance();
                    // A spin answer with no free spins left ends the session. The balance has
                    // already been stored and drawn by then.
                    if (game == GAME_FREE && answer.freespin == 0) stopFree();
                }
                tryCallback(s, 0);
                break;
            case STATE_SPIN:
                ShowViewSet(ViewSet.Spin);
                setStateData("SPIN");
                lines?.stopAndHide();
                if (infoText != null)
                {
                    if (game == GAME_FREE && free is { } fc)
                    {
                        // Counts the starting spin as played before the text is built, so the
                        // remainder excludes it: with 10 spins and 3 played, the count goes to 4
                        // and the text gets 6 and 10.
                        fc.addReadyCount();
                        infoText.Value = Helper.formatText(getLangString("FREE"), fc.getCount() - fc.getReadyCount(), fc.getCount());
                    }
                    else infoText.Value = "";
                }
                break;
            case STATE_BONUS:
                Show(gameGUI, false);
                Show(modeGame, false);
                Show(guiDoubleButtons, false);
                ShowHostButton("btnCollect", false);
                ShowHostButton("btnAuto", false);
                break;
            case STATE_RESULT:
                Show(gameGUI, true);
                if (lines is { } la && lastSDO is SpinSDO spinAnswer)
                {
                    // Has to run before the reads of getHaveNewWin and getTotalWin below, which
                    // then refer to this answer.
                    la.animateWin(spinAnswer, (int)currentBet, onAllLineShowed, onLineShow);
                    var gamble = !la.getHaveNewWin() && game != GAME_FREE;
                    ShowHostButton("btnDouble", gamble);
                    Show(guiDoubleButtons, gamble);
                    setStateData("WIN");
                    if (infoText != null) infoText.Value = Helper.formatText(getLangString("WIN"), Helper.getMoneyText((long)la.getTotalWin()));
                    if (game == GAME_FREE)
                    {
                        lastFreeSDO = lastSDO;
                        free?.addWin(la.getTotalWin());
                        ShowHostButton("btnCollect", false);
                        ShowHostButton("btnAuto", false);
                    }
                }
                tryCallback(s, 0);
                break;
            case STATE_DOUBLE:
                World.Log.Info("STATE_DOUBLE");
                ShowViewSet(ViewSet.Double);
                ShowNamed("btnDouble", false);
                lines?.stopAndHide();
                tryCallback(s, 0);
                break;
            case STATE_PAYTABLE:
                World.Log.Info("STATE_PAYTABLE");
                Show(gameGUI, false);
                foreach (var name in new[] { "GUIGameButtons", "GUIDoubleButtons", "GUIDouble", "ModeGame", "ModeDouble" }) ShowNamed(name, false);
                // Page 1 is shown on entry whatever page was selected last; Paytable then hides
                // the remembered page and shows the requested one.
                foreach (var name in new[] { "GUIPaytableButtons", "GUIPaytable1", "ModePaytable1" }) ShowNamed(name, true);
                Show(reels, false);
                tryCallback(s, 0);
                break;
        }
        // Stored last, so code called from the cases above, callbacks included, still reads the
        // previous state. A setState nested inside a case would have its value overwritten here.
        state = s;
    }

    /// <summary>Finds the panels and the state screens and hides everything until the start answer.</summary>
    private void InitScreens()
    {
        game = GAME_SIMPLE;
        guiGameButtons = World.Find("GUIGameButtons");
        guiDoubleButtons = World.Find("GUIDoubleButtons");
        guiPaytableButtons = World.Find("GUIPaytableButtons");
        guiDouble = World.Find("GUIDouble");
        guiFreeSpin = World.Find("GUIFreeSpin");
        guiPaytable = World.Find("GUIPaytable");
        modeGame = World.Find("ModeGame");
        modeDouble = World.Find("ModeDouble");
        modeBonus = World.Find("ModeBonus");
        if (guiFreeSpin != null)
        {
            // Moves the free-spin panel under the canvas when there is one; it is hidden either
            // way.
            if (canvas != null) guiFreeSpin.Transform.SetParent(canvas.Transform);
            Show(guiFreeSpin, false);
        }
        infoText = gameGUI?.Transform.FindDeep("txtInfo")?.GetComponent<Text>();
        foreach (var o in new[] { gameGUI, guiGameButtons, guiDoubleButtons, guiPaytableButtons, bonusGUI, guiDouble, guiPaytable, modeGame, modeDouble, modeBonus })
            Show(o, false);
        modePaytable = [];
        for (var i = 1; i <= paytablePageMax; i++)
        {
            // Missing pages are skipped, so a list index is not a page number: with page 2 absent,
            // the list holds pages 1 and 3.
            if (World.Find("ModePaytable" + i) is not { } page) continue;
            Show(page, false);
            modePaytable.Add(page);
        }
        Show(reels, false);

        stateScreens = [];
        for (var i = 0; i < 3; i++)
        {
            // The names tried are StateScreen, StateScreen1 and StateScreen2, each under both the
            // GUI and the game mode object. A name found under both gives two maps, so up to six
            // screens are kept in step.
            var name = i == 0 ? "StateScreen" : "StateScreen" + i;
            foreach (var parent in new[] { gameGUI, modeGame })
            {
                if (parent?.Transform.FindDeep(name) is not { } screen) continue;
                var map = new Dictionary<string, GameObject>(StringComparer.Ordinal);
                foreach (var child in StateScreenChildren)
                    if (screen.Find(child) is { } c) map[child] = c.GameObject;
                stateScreens.Add(map);
            }
        }

        betPerLineTexts = [];
        for (var i = 1; i <= 2; i++)
        {
            // Without its text field the caption is left alone too. A match also proves gameGUI is
            // not null for the caption line.
            if (gameGUI?.Transform.FindDeep("txtLineBet" + i)?.GetComponent<Text>() is not { } t) continue;
            betPerLineTexts.Add(t);
            SetText(gameGUI.Transform.FindDeep("txtLineBetCaption" + i)?.GameObject, getLangString("BET_PER_LINE_TEXT"));
        }
    }

    /// <summary>Shows the child <paramref name="name"/> (its "_P" form in protect mode) of every state screen and hides the others.</summary>
    public virtual void setStateData(string name)
    {
        // Kept without the "_P" ending, so updateBetText can pass the same name again when protect
        // flips and get the other form.
        currentStateData = name;
        var used = protect ? name + "_P" : name;
        foreach (var screen in stateScreens)
        {
            foreach (var (childName, child) in screen)
            {
                // A screen that lacks the wanted child ends up with all its listed children
                // hidden.
                var shown = childName == used;
                Show(child, shown);
                if (child.GetComponent<Animator>() is { Controller: not null } a && a.Clips.Count > 0)
                {
                    // Play gets start time 0 for shown and hidden children alike, and speed 0 then
                    // holds the hidden ones still. Calling setStateData again with the same name
                    // therefore restarts the visible animation.
                    a.Play(null, 0, 0f);
                    a.Speed = shown ? 1 : 0;
                }
                // Coin values are in hundredths and the first and last entries give the range:
                // coins from 5 to 500 are shown as 0.05 and 5.
                if (childName is "READY" or "READY_P" && coins.Count > 0 && child.Transform.FindDeep("txtBetInfo")?.GetComponent<Text>() is { } info)
                    info.Value = Helper.formatText(getLangString("BETS"), (float)(coins[0] / 100m), (float)(coins[^1] / 100m));
            }
        }
    }

    /// <summary>
    /// Dispatches on the object's name; a name without a case is only logged. Bet and line buttons
    /// change the selection first and refresh the texts after, since updateBetText reads the
    /// selection.
    /// </summary>
    public override void onClick(GameObject button)
    {
        if (button is null) return;
        var name = button.Name;
        World.Log.Info("CLICK " + name);
        switch (name)
        {
            case "btnSpin":
                if (game == GAME_SIMPLE)
                {
                    // one spin at a time: a press while a spin is in flight would take a second stake
                    if (state != STATE_SPIN && checkCoinsAndLines()) spin();
                }
                else if (game == GAME_FREE && free is { } fc)
                {
                    // A bonus still owed by the last answer goes before the next free spin.
                    // Otherwise the reels spin directly only in the session's STATE_SPIN; in its
                    // other states the free-spin component decides what the press does.
                    if (lastSDO?.status == "bonus") { startBonus(); return; }
                    if (fc.getState() == FreeSpinStates.STATE_SPIN) spin();
                    else fc.spin();
                }
                break;
            case "btnHelp" or "btnPagePrev" or "btnPageNext":
                Paytable(name);
                break;
            case "btnClose":
                setState(STATE_READY);
                break;
            case "btnCollect":
                Collect();
                break;
            case "btnDouble":
                if (lastSDO?.GetType() == typeof(SpinSDO) && lastSDO.status == "chance") StartDouble((SpinSDO)lastSDO);
                break;
            case "btnLines" or "btnLinesUp":
                lines?.setNextLines();
                updateBetText();
                break;
            case "btnLinesDown":
                lines?.setPrevLines();
                updateBetText();
                break;
            case "btnMaxBet":
                if (coins.Count == 0) break;
                // Takes the last coin and as many lines as the start answer lists.
                currentCoin = coins.Count - 1;
                lines?.setLines(startSDO?.lines?.Count ?? 0);
                updateBetText();
                tryCallback(EVENT_BETCHANGED, coins[currentCoin]);
                break;
            case "btnBet" or "btnBetUp":
                if (coins.Count == 0) break;
                // Wraps past the end: with three coins the index runs 0, 1, 2 and back to 0.
                currentCoin = currentCoin + 1 >= coins.Count ? 0 : currentCoin + 1;
                updateBetText();
                tryCallback(EVENT_BETCHANGED, coins[currentCoin]);
                break;
            case "btnBetDown":
                if (coins.Count == 0) break;
                // Wraps the other way: from index 0 to the last coin.
                currentCoin = currentCoin - 1 < 0 ? coins.Count - 1 : currentCoin - 1;
                updateBetText();
                tryCallback(EVENT_BETCHANGED, coins[currentCoin]);
                break;
            case "btnAuto":
                setAuto(!inAuto);
                break;
        }
    }

    /// <summary>
    /// Opens the paytable if needed and turns to the page the button asks for. Pages wrap: with
    /// three pages, next from 3 gives 4 and so 1, and previous from 1 gives 0 and so 3.
    /// </summary>
    private void Paytable(string button)
    {
        if (state != STATE_PAYTABLE) setState(STATE_PAYTABLE);
        // The old page must be hidden before the number changes, as its name is built from that
        // number.
        ShowNamed("GUIPaytable" + paytablePageSelected, false);
        ShowNamed("ModePaytable" + paytablePageSelected, false);
        paytablePageSelected = button switch
        {
            "btnHelp" => 1,
            "btnPagePrev" => paytablePageSelected - 1,
            _ => paytablePageSelected + 1,
        };
        if (paytablePageSelected < 1) paytablePageSelected = paytablePageMax;
        if (paytablePageSelected > paytablePageMax) paytablePageSelected = 1;
        ShowNamed("GUIPaytable" + paytablePageSelected, true);
        ShowNamed("ModePaytable" + paytablePageSelected, true);
        // A single page leaves nothing to turn to, so both arrows are hidden.
        if (paytablePageMax == 1)
        {
            ShowHostButton("btnPagePrev", false);
            ShowHostButton("btnPageNext", false);
            ShowNamed("btnPagePrev", false);
            ShowNamed("btnPageNext", false);
        }
    }

    /// <summary>
    /// Moves on from a result. With no free spins in the answer it starts the bonus when bonus_id
    /// is 0 or more, else returns to ready. With free spins it starts a session if none runs or the
    /// running one counts fewer than the answer: a count of 10 against 15 starts again, 15 against
    /// 15 does not. Failing that, a special-symbol layout differing from the one the lines hold is
    /// animated before going ready.
    /// </summary>
    private void Collect()
    {
        // While a gamble component is set, collecting does nothing here.
        if (doubleController != null) return;
        if (state == STATE_RESULT && lastSDO is SpinSDO answer)
        {
            if (answer.freespin < 1)
            {
                if (answer.bonus_id >= 0) startBonus();
                else setState(STATE_READY);
            }
            else if (game != GAME_FREE || free is not { } fc || fc.getCount() < answer.freespin)
            {
                // Going ready first stores the answer's balance before the session starts. The
                // answer has at least one free spin here, so the ready state does not call
                // stopFree.
                setState(STATE_READY);
                startFree();
            }
            else if (lines is { } la && !string.IsNullOrEmpty(answer.game?.specSymbolLayout) && answer.game!.specSymbolLayout != la.getSpecSymbolLayout())
                la.animateSpecSymbols(answer, onAllLineShowed);
            else setState(STATE_READY);
        }
        else if (state == STATE_DOUBLE) setState(STATE_READY);
        else if (state == STATE_READY && game == GAME_FREE && free is { } fc && fc.getState() == FreeSpinStates.STATE_WAITCLOSE)
        {
            // The session is waiting to be closed, so the press is passed to it; the slot is
            // already ready and only the callback is repeated.
            fc.spin();
            tryCallback(STATE_READY, 0);
        }
    }

    /// <summary>Offers the won amount to the gamble, when this build has one; without it the result stays.</summary>
    private void StartDouble(SpinSDO answer)
    {
        if (features.Double is null)
        {
            World.Log.Warning("the gamble is not part of this build");
            return;
        }
        setState(STATE_DOUBLE);
        // An earlier gamble component is removed before the new one replaces it in the field.
        if (doubleController != null) Destroy(doubleController);
        doubleController = features.Double(this, mainCamera ?? GameObject, (long)answer.win);
    }

    /// <summary>
    /// Lowers the stake to what the balance covers: the highest coin for the selected lines, else fewer lines
    /// by two at a time. False (automatic play off, low balance reported) when not even one line is covered.
    /// </summary>
    public virtual bool checkCoinsAndLines()
    {
        // Without lines or coins no stake can be worked out, so the spin is refused with no
        // low-balance callback.
        if (lines is not { } la || coins.Count == 0) return false;
        var lineCount = la.getLineSelected();
        var coin = (long)coins[Math.Clamp(currentCoin, 0, coins.Count - 1)];
        if (coin * lineCount <= GameData.balance) return true;
        // The inner search runs from the last coin down, so lines are given up only when no coin
        // fits. With coins 1, 5, 10 and 9 lines, a balance of 40 gives coin 1 on 9 lines (90 and
        // 45 are too much); a balance of 8 gives coin 1 on 7 lines.
        for (; lineCount >= 1; lineCount -= 2)
        {
            for (var i = coins.Count - 1; i >= 0; i--)
            {
                if ((long)coins[i] * lineCount > GameData.balance) continue;
                currentCoin = i;
                la.setLines(lineCount);
                updateBetText();
                tryCallback(EVENT_BETLOWERED, 0);
                return true;
            }
        }
        // Automatic play stops before the callback, so its receiver finds it already off.
        if (inAuto) setAuto(false);
        tryCallback(EVENT_LOWBALANCE, 0);
        return false;
    }

    /// <summary>
    /// Redraws the stake and stores it in currentBet, in whole units: coin 25 on 20 lines is 0.25
    /// times 20, so 5. With no coins, texts and stake stay as they were.
    /// </summary>
    public virtual void updateBetText()
    {
        if (coins.Count == 0) return;
        var coinValue = coins[Math.Clamp(currentCoin, 0, coins.Count - 1)];
        var c = (float)(coinValue / 100m);
        foreach (var t in betPerLineTexts) t.Value = Helper.numberText(c);
        var selected = lines?.getLineSelected() ?? 0;
        var bet = c * selected;
        SetText(gameGUI?.Transform.FindDeep("txtBet")?.GameObject, Helper.numberText(bet));
        SetText(gameGUI?.Transform.FindDeep("txtLines")?.GameObject, selected.ToString(CultureInfo.InvariantCulture));
        currentBet = bet;
        // Protect mode follows the coin alone, not the total bet: with minBet 50, coin 25 turns it
        // off and coin 50 turns it on. No helmet, or a minBet of 0, leaves it unchanged.
        if (startSDO?.helmet is { minBet: not 0 } helmet)
        {
            var was = protect;
            protect = (long)coinValue >= helmet.minBet;
            // Redrawn only on a real flip, because setStateData restarts the animations.
            if (protect != was && currentStateData != null) setStateData(currentStateData);
        }
    }
}
