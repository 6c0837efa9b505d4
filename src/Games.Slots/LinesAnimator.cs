/*
 * Drives a spin's win presentation as a small state machine that moves on through playNextLine.
 * init must run first, since it supplies the line objects, sounds and start data the rest reads.
 * animateWin resets the state and shows the first step at once; later steps come from Update when
 * nextTime has passed, or from setAndCheck once both the sound and the cell animation have ended.
 * On the first pass ShowStep starts the sound and covers the cells; afterwards only the lines are
 * switched on and off. stopAndHide ends a presentation and still reports its completion if the
 * first pass was cut short.
 */
#pragma warning disable IDE1006
using System.Globalization;
using Engine.Animation;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Games.Client;

namespace Games.Slots;

/// <summary>
/// The reel slot's paylines: shows how many are selected, and after a spin presents the answer's wins one
/// payline at a time (line object on, winning symbols covered by their animations, the symbol's sound),
/// then the bonus and the new free-spin symbols; reports the end of the first pass and, for a plain win,
/// keeps cycling the winning lines (0.8 s on, 0.2 s off) under a looping sound until it is stopped.
/// </summary>
public class LinesAnimator : Behaviour
{
    public const string SoundFallback = "win.mp3";
    public const string SoundLoop = "wins.mp3";
    public const string SoundBonus = "s9win.mp3";
    public const string SoundFree = "s10win.mp3";
    public const double StepTime = 1.0;
    public const double RepeatOnTime = 0.8;
    public const double RepeatOffTime = 0.2;

    public int linesMaxCnt;
    public int linesSelected;
    public GameObject? lines;
    public GameObject? symbols;
    public SoundController? sounds;
    public ContentBundle? slotBundle;
    public StartSDO? startSDO;
    public int symbolsCnt, soundWinType;
    public GameObject? slotView;
    /// <summary>
    /// -1 means the game has no such symbol; ShowStep then covers no cell for that feature.
    /// </summary>
    public int freespinID = -1;
    public int bonusID = -1;
    public SlotController? controller;

    public SpinSDO? spinSDO;
    /// <summary>
    /// Keyed by payline number as text. In the value, [0] is the win, [1] the signed count of
    /// winning reels and [2] the zero-based symbol.
    /// </summary>
    public OrderedDictionary<string, List<decimal>>? wins;
    public Action? callback;
    public Action<int, int, decimal>? lineCallback;
    public int totalBet;
    public long totalWin;
    public int currentIndex = -1;
    /// <summary>
    /// 0 shows the line at currentIndex, 1 is the dark gap after it; the index moves on only from
    /// step 0.
    /// </summary>
    public int step;
    /// <summary>
    /// Clock time at which Update acts next; 0 means nothing is scheduled.
    /// </summary>
    public double nextTime;
    public bool inAnimation, allLineShowed, bonusAnimPlayed, freeAnimPlayed;
    public bool haveBonus, haveFree, haveFreeWin, haveNewWin;
    public bool inSpecAnimation;
    public int specSymbolID;
    public string? specSymbolLayout;
    /// <summary>
    /// Counts what has ended in the current step, one for the sound and one for the animation;
    /// playNextLine sets it back to 0.
    /// </summary>
    public int condition;
    public bool inWaitingFinishSound, inWaitingFinishAnim;
    public string? currentSoundName;
    public List<GameObject> animations = [];

    private double Now => World.Clock.Time;

    public virtual void init(int linesMaxCnt, int linesSelected, GameObject? lines, GameObject? symbols, SoundController? sounds,
        ContentBundle? slotBundle, StartSDO startSDO, int symbolsCnt, int soundWinType)
    {
        this.linesMaxCnt = linesMaxCnt;
        this.linesSelected = linesSelected;
        this.lines = lines;
        this.symbols = symbols;
        this.sounds = sounds;
        this.slotBundle = slotBundle;
        this.startSDO = startSDO;
        this.symbolsCnt = symbolsCnt;
        this.soundWinType = soundWinType;
        slotView = World.Find("SlotView(Clone)");
        animations = [];
        freespinID = startSDO.scatter_symbol;
        // Only the first bonus symbol is looked for on the reels.
        bonusID = startSDO.bonus_symbols is { Count: > 0 } b ? b[0] : -1;
        showSelected();
    }

    // ---- selection ----

    public virtual void showSelected()
    {
        // Hides the whole lines object, so it has to come before the two Show steps. If a first
        // pass is running, its completion callback fires here.
        stopAndHide();
        Show(lines, true);
        for (var i = 1; i <= linesMaxCnt; i++) Show(Line(i), i <= linesSelected);
    }

    public virtual void setNextLines()
    {
        linesSelected = linesSelected == linesMaxCnt ? 1 : Math.Min(linesSelected + 2, linesMaxCnt);
        showSelected();
    }

    public virtual void setPrevLines()
    {
        linesSelected = linesSelected == 1 ? linesMaxCnt : Math.Max(linesSelected - 2, 1);
        showSelected();
    }

    public virtual void setLines(int n)
    {
        // An even or out-of-range number is ignored, leaving both the selection and a running
        // presentation untouched.
        if (n < 1 || n % 2 == 0 || n > linesMaxCnt) return;
        linesSelected = n;
        showSelected();
    }

    /// <summary>
    /// Three selected lines give "1,2,3"; a selection below 1 still gives "1".
    /// </summary>
    public string getLinesArrayString() => linesSelected <= 1 ? "1" : string.Join(",", Enumerable.Range(1, linesSelected));

    // ---- presentation ----

    public void animateWin(SpinSDO spin, int bet, Action? callback) => animateWin(spin, bet, callback, null);

    public virtual void animateWin(SpinSDO spin, int bet, Action? callback, Action<int, int, decimal>? lineCallback)
    {
        spinSDO = spin;
        this.callback = callback;
        this.lineCallback = lineCallback;
        totalBet = bet;
        Show(lines, true);
        step = 0;
        currentIndex = -1;
        nextTime = 0;
        inAnimation = true;
        allLineShowed = bonusAnimPlayed = freeAnimPlayed = false;
        totalWin = 0;
        var inFree = controller != null && controller.game == SlotController.GAME_FREE;
        var fc = controller?.freeController as IFreeSpinGame;
        // During free games an answer counts as a new win only if it raises the session total:
        // with 4 spins started of 10, freespin 6 gives 10 and is no win, while 16 gives 20 and is
        // one.
        haveFreeWin = spin.freespin > 0 && (!spin.freespin_flag
            || (inFree && fc != null && spin.freespin + fc.getReadyCount() > fc.getCount()));
        // Zero counts too, so an answer with freespin 0 also ends the first pass without cycling.
        haveFree = spin.freespin >= 0;
        haveBonus = spin.bonus_id >= 0;
        haveNewWin = haveBonus || haveFree;
        wins = spin.win_lines;
        decimal sum = 0;
        if (wins != null) foreach (var v in wins.Values) if (v.Count > 0) sum += v[0];
        // The fraction is dropped after summing, not per line: 1.5 and 1.5 give 3.
        totalWin = (long)sum;
        // Runs synchronously: with no wins, bonus or new free spins, the callback is invoked
        // before animateWin returns.
        playNextLine();
    }

    public virtual void playNextLine()
    {
        condition = 0;
        // Skipped while cycling, because stopping the current sound then would cut off the looping
        // one.
        if (currentIndex >= 0 && !allLineShowed)
        {
            sounds?.stopSound(currentSoundName, false);
            DestroyAnimations();
        }
        // Must precede ShowStep, which switches off the renderers of the cells it covers.
        Show(symbols, true);
        if (step == 0) currentIndex++;

        // Bonus and free spins take the indexes after the lines. With two winning lines and both
        // features, 0 and 1 are lines, 2 the bonus, 3 the free spins, and 4 ends the pass.
        if ((wins is null || currentIndex >= wins.Count) && (!haveBonus || bonusAnimPlayed) && (!haveFreeWin || freeAnimPlayed))
        {
            if (!allLineShowed)
            {
                // Set before stopAndHide, which would otherwise report the completion as well and
                // invoke the callback twice.
                allLineShowed = true;
                var inFree = controller != null && controller.game == SlotController.GAME_FREE;
                if (callback != null && (haveFree || haveBonus || inFree))
                {
                    stopAndHide();
                    callback();
                    return;
                }
                callback?.Invoke();
                if (!inAnimation) return; // the completion call stopped the presentation
                currentSoundName = SoundLoop;
                sounds?.playLoop(SoundLoop);
            }
            // Reached at the end of the first pass and at each later wrap of the cycle.
            currentIndex = 0;
        }

        List<decimal>? entry = null;
        var payline = 0;
        if (wins != null && currentIndex >= 0 && currentIndex < wins.Count)
        {
            var kv = wins.GetAt(currentIndex);
            entry = kv.Value;
            payline = IntParseFast(kv.Key);
        }
        // payline stays 0 for a bonus or free-spin step, so no line matches and all go dark, as
        // they do in step 1.
        if (wins != null)
            for (var j = 1; j <= linesMaxCnt; j++) Show(Line(j), j == payline && step == 0);

        if (step == 0)
        {
            // Called again on each showing of the line while cycling, not only on the first pass.
            if (payline >= 1 && lineCallback != null && entry is { Count: > 0 }) lineCallback(0, payline, entry[0]);
            if (!allLineShowed) ShowStep(entry, payline);
        }
        // On the first pass ShowStep sets the time instead.
        if (allLineShowed) nextTime = Now + (step == 1 ? RepeatOffTime : RepeatOnTime);
    }

    /// <summary>The sound and the cell animations of a first-pass step.</summary>
    private void ShowStep(List<decimal>? entry, int payline)
    {
        // Per reel, the row to cover and the symbol there; -1 leaves the reel alone.
        var layout = new[] { -1, -1, -1, -1, -1 };
        var comb = new[] { -1, -1, -1, -1, -1 };
        var stops = spinSDO?.stop_reel;
        string soundName;
        if (payline >= 1 && entry is { Count: >= 3 })
        {
            soundName = "s" + ((int)entry[2] + 1).ToString(CultureInfo.InvariantCulture) + "win.mp3";
            var c = (int)entry[1];
            // A positive count runs from the left, a negative one from the right: 3 gives reels 0
            // to 2, -3 gives 2 to 4. Counts beyond five are capped, and 0 gives an empty range.
            var (from, to) = c > 0 ? (0, Math.Min(c, 5) - 1) : (Math.Max(5 + c, 0), c < 0 ? 4 : -1);
            var rows = startSDO?.lines is { } pl && payline - 1 < pl.Count ? pl[payline - 1] : null;
            for (var r = from; r <= to; r++)
            {
                // Missing line or reel data skips that reel instead of throwing.
                if (rows is null || r >= rows.Count || stops is null || r >= stops.Count) continue;
                var row = rows[r];
                if (row < 0 || row >= stops[r].Count) continue;
                layout[r] = row;
                comb[r] = stops[r][row];
            }
        }
        else
        {
            int? id = null;
            soundName = SoundFallback;
            // The flags are set as the step starts; playNextLine needs them to see that the
            // feature has had its turn.
            if (haveBonus && !bonusAnimPlayed) { id = bonusID; bonusAnimPlayed = true; soundName = SoundBonus; }
            else if (haveFreeWin && !freeAnimPlayed) { id = freespinID; freeAnimPlayed = true; soundName = SoundFree; }
            if (id is >= 0 && stops != null)
            {
                // One cell per reel is kept: if the symbol is in rows 0 and 2, only row 2 is
                // covered.
                for (var r = 0; r < Math.Min(5, stops.Count); r++)
                    for (var k = 0; k < Math.Min(3, stops[r].Count); k++)
                        if (stops[r][k] == id) { layout[r] = k; comb[r] = id.Value; }
            }
            // Needed when wins is null, as playNextLine then leaves the lines as they were.
            if (id != null)
                for (var j = 1; j <= linesMaxCnt; j++) Show(Line(j), false);
        }

        var source = sounds?.playSound(soundName, true, setSoundFinished, true, false);
        if (source is null)
        {
            soundName = SoundFallback;
            source = sounds?.playSound(soundName, true, setSoundFinished, true, false);
        }
        currentSoundName = soundName;
        if (source != null) inWaitingFinishSound = true;
        else
        {
            // nothing plays, so no end will come: the step counts its sound as ended
            inWaitingFinishSound = false;
            condition++;
        }
        // Default length of the step, replaced below by the clip length when an animation plays.
        nextTime = Now + StepTime;

        World.Log.Info("layout =" + string.Concat(layout.Select(v => " " + v)));
        World.Log.Info("comb =" + string.Concat(comb.Select(v => " " + v)));
        for (var r = 0; r < 5; r++)
        {
            if (layout[r] < 0) continue;
            // Cells are numbered reel by reel, three to a reel: reel 2, row 1 is s_7.
            var cell = symbols?.Transform.Find("s_" + (3 * r + layout[r]))?.GameObject;
            if (cell is null) continue;
            // Asset names count symbols from 1, so symbol 3 loads s_4_anim. Without a template the
            // plain symbol stays visible.
            var template = slotBundle is { IsLoaded: true } ? slotBundle.LoadAsset<GameObject>("s_" + (comb[r] + 1) + "_anim") : null;
            if (template is null) continue;
            var copy = World.Instantiate(template);
            copy.Transform.Position = cell.Transform.Position;
            copy.Transform.EulerAngles = cell.Transform.EulerAngles;
            copy.Name = comb[r].ToString(CultureInfo.InvariantCulture);
            if (slotView != null) copy.Transform.LocalScale = slotView.Transform.LocalScale;
            animations.Add(copy);
            if (cell.GetComponent<SpriteRenderer>() is { } sr) sr.Enabled = false;
            var animator = copy.GetComponentInChildren<Animator>();
            if (animator is { Clips.Count: > 0 })
            {
                // Each animated reel overwrites this, so the last one's first clip sets the time
                // for the step.
                nextTime = Now + animator.Clips[0].Length;
                inWaitingFinishAnim = true;
            }
            else World.Log.Warning("animation template s_" + (comb[r] + 1) + "_anim has no animator clip");
        }
    }

    protected override void Update()
    {
        if (!inAnimation || nextTime == 0 || Now < nextTime) return;
        // The clip time has run out, which counts as the animation's end. If the sound is still
        // playing, the step then waits for setSoundFinished.
        if (inWaitingFinishAnim) setAnimFinished();
        else if (!inWaitingFinishSound)
        {
            // playNextLine must see the old step, so the switch between on and off follows the
            // call. Advancing through setAndCheck leaves step unchanged.
            var was = step;
            playNextLine();
            step = was == 1 ? 0 : 1;
        }
    }

    public virtual void setSoundFinished()
    {
        condition++;
        inWaitingFinishSound = false;
        setAndCheck();
    }

    public virtual void setAnimFinished()
    {
        condition++;
        inWaitingFinishAnim = false;
        setAndCheck();
    }

    public virtual void setAndCheck()
    {
        // A step without cell animations reaches only 1; Update moves it on once its time is up
        // and the sound has ended.
        if (condition >= 2) playNextLine();
    }

    public virtual void stopAndHide()
    {
        World.Log.Info("stopAndHide");
        World.Log.Info("allLineShowed = " + (allLineShowed ? "True" : "False"));
        World.Log.Info("inAnimation = " + (inAnimation ? "True" : "False"));
        World.Log.Info("callback == " + (callback != null ? "True" : "False"));
        // Worked out before inAnimation is cleared, so a second call finds nothing left to report.
        var report = !allLineShowed && callback != null && inAnimation;
        Show(lines, false);
        inAnimation = false;
        DestroyAnimations();
        sounds?.stopSound(currentSoundName, false);
        inWaitingFinishSound = inWaitingFinishAnim = false;
        // reported last, so a completion call that starts something new finds the presentation stopped
        if (report) callback!();
    }

    public virtual void animateSpecSymbols(SpinSDO spin, Action? callback)
    {
        // Comes before the new callback is stored, so an interrupted first pass reports to its own
        // callback.
        stopAndHide();
        this.callback = callback;
        Show(lines, false);
        step = 0;
        currentIndex = -1;
        inAnimation = true;
        allLineShowed = false;
        totalWin = 0;
        haveNewWin = false;
        inSpecAnimation = true;
        specSymbolLayout = spin.game?.specSymbolLayout;
        specSymbolID = spin.game?.specSymbolID ?? 0;
        // Nothing is shown yet; Update makes the first playNextLine call after this delay.
        nextTime = Now + RepeatOffTime;
    }

    private void DestroyAnimations()
    {
        foreach (var a in animations) if (!a.IsDestroyRequested) World.Destroy(a);
        animations = [];
    }

    /// <summary>
    /// Expects digits only, as no character is checked. Null or empty text gives 0, which callers
    /// treat as no payline, and an overflow wraps silently.
    /// </summary>
    public static int IntParseFast(string? text)
    {
        var value = 0;
        if (text is null) return 0;
        foreach (var ch in text) value = unchecked(value * 10 + (ch - '0'));
        return value;
    }

    public long getTotalWin() => totalWin;
    public bool getHaveNewWin() => haveNewWin;
    public bool getHaveFree() => haveFree;
    public bool getHaveFreeWin() => haveFreeWin;
    public bool getHaveBonus() => haveBonus;
    public bool getAllLineShowed() => allLineShowed;
    public int getLineSelected() => linesSelected;
    public string? getSpecSymbolLayout() => specSymbolLayout;
    public bool getInAnimation() => inAnimation;

    /// <summary>
    /// Lines are numbered from 1; a missing one gives null, which Show passes on as a null
    /// transform.
    /// </summary>
    private GameObject? Line(int number) => lines?.Transform.Find("line_" + number)?.GameObject;

    private static void Show(GameObject? o, bool on) => Helper.toggleRenderer(o?.Transform, on);

    /// <summary>
    /// The copies are instantiated apart from this object, so they are destroyed explicitly.
    /// </summary>
    protected override void OnDestroy() => DestroyAnimations();
}
