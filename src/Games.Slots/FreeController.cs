#pragma warning disable IDE1006
using Engine.Animation;
using Engine.Content;
using Engine.Scene;
using Engine.UI;
using Games.Client;

namespace Games.Slots;

/// <summary>
/// The free-spin screen: announces won free spins, counts the session's spins (won and started), adds up
/// its win and shows the summary. It spins nothing itself; the reel slot tells it about every spin and
/// win and reads its state each frame. The expand type also reveals the symbol that expands during the
/// free games, with its pays.
/// </summary>
public class FreeController : Behaviour, IFreeSpinGame
{
    public const int STATE_UNINIT = 0;
    public const int STATE_WAITFOREXPAND = 1;
    public const int STATE_WAITFORSTART = FreeSpinStates.STATE_WAITFORSTART;
    public const int STATE_WAITFORSPIN = FreeSpinStates.STATE_WAITFORSPIN;
    public const int STATE_SPIN = FreeSpinStates.STATE_SPIN;
    public const int STATE_WAITCLOSE = FreeSpinStates.STATE_WAITCLOSE;
    public const int STATE_CLOSE = FreeSpinStates.STATE_CLOSE;
    public const int TYPE_SIMPLE = 0;
    public const int TYPE_EXPAND = 1;

    /// <summary>How long the revealed symbol shows before the session goes on by itself.</summary>
    public const double RevealTime = 1.0;

    private const double ClockSlack = 1e-6;

    public int state = STATE_UNINIT;
    public GameObject? expand, symbol;
    public Text? payText, infoText;
    public StartSDO? startSDO;
    public int specSymbolID;
    public int symbolCount;
    public SoundController? sounds;
    public ContentBundle? slotBundle;
    public int type;
    public GameObject? gui;
    public double nextTime;
    public int count;
    public int readyCount;
    public long totalWin;
    public SlotController? slotController;

    private GameObject? _payObject;

    private double Now => World.Clock.Time;

    /// <summary>The factory the reel slot calls when a spin answer brings free spins.</summary>
    public static Component Create(SlotModern game, GameObject camera, int type)
    {
        var free = camera.AddComponent<FreeController>();
        free.init(game.freespinGUI, type, game.sounds, game.slotBundle, (int)game.symbolsCnt, game.lastSpinSDO ?? game.lastSDO as SpinSDO, game.startSDO, game);
        return free;
    }

    public int getState() => state;

    public virtual void init(GameObject? gui, int type, SoundController? sounds, ContentBundle? slotBundle, int symbolCount,
        SpinSDO? spinSDO, StartSDO? startSDO, SlotController slotController)
    {
        this.gui = gui;
        this.type = type;
        this.sounds = sounds;
        this.slotBundle = slotBundle;
        this.symbolCount = symbolCount;
        this.startSDO = startSDO;
        this.slotController = slotController;
        Show(gui, true);
        infoText = gui?.Transform.Find("txtInfo")?.GameObject.GetComponent<Text>();
        nextTime = 0;
        count = readyCount = 0;
        totalWin = 0;

        if (type == TYPE_EXPAND)
        {
            state = STATE_WAITFOREXPAND;
            expand = gui?.Transform.Find("Expand")?.GameObject;
            symbol = expand?.Transform.Find("symbol")?.GameObject;
            _payObject = expand?.Transform.Find("txtPay")?.GameObject;
            payText = _payObject?.GetComponent<Text>();
            if (symbol?.GetComponent<Animator>() is { } a) a.Speed = 1;
            specSymbolID = spinSDO?.game?.specSymbolID ?? 0;
            var pays = new System.Text.StringBuilder();
            var combinations = startSDO?.slot?.combinations;
            if (combinations != null)
                for (var i = combinations.Count - 1; i >= 0; i--)
                    if (combinations[i] is { } c && c.symbol == specSymbolID) pays.Append(c.count).Append(" x ").Append(c.coef).Append('\n');
            if (payText != null) payText.Value = pays.ToString();
            SetInfo(Helper.formatText(slotController.getLangString("WIN_FREE"), spinSDO?.game?.bonusGames ?? 0));
            Show(_payObject, false);
        }
        else
        {
            state = STATE_WAITFORSTART;
            SetInfo(Helper.formatText(slotController.getLangString("WIN_FREE"), spinSDO?.freespin ?? 0));
        }
    }

    public void addReadyCount() => readyCount++;

    public void addWin(long win) => totalWin += win;

    public int getCount() => count;

    public int getReadyCount() => readyCount;

    /// <summary>The session's total of free spins; a larger total announces the spins just won.</summary>
    public virtual void setFreeCount(int n)
    {
        if (count < n)
        {
            Show(gui, true);
            state = STATE_WAITFORSTART;
            SetInfo(Helper.formatText(slotController?.getLangString("WIN_FREE"), n - count));
        }
        count = n;
    }

    /// <summary>The go-ahead of the player or of the reel slot.</summary>
    public virtual void spin()
    {
        switch (state)
        {
            case STATE_WAITFOREXPAND when nextTime <= 0:
                if (symbol?.GetComponent<Animator>() is { Controller: not null } a)
                {
                    a.Play(null, -1, (specSymbolID - 1) / 10f + 0.01f);
                    a.Speed = 0;
                }
                Show(_payObject, true);
                nextTime = Now + RevealTime;
                break;
            case STATE_WAITFOREXPAND:
            case STATE_WAITFORSTART:
                nextTime = 0;
                state = STATE_WAITFORSPIN;
                Show(gui, false);
                break;
            case STATE_WAITFORSPIN:
                state = STATE_SPIN;
                break;
            case STATE_WAITCLOSE:
                state = STATE_CLOSE;
                Show(gui, false);
                break;
        }
    }

    protected override void Update()
    {
        if (nextTime == 0 || Now + ClockSlack < nextTime) return;
        nextTime = 0;
        if (state == STATE_WAITFOREXPAND)
        {
            state = STATE_WAITFORSPIN;
            Show(gui, false);
        }
    }

    /// <summary>Shows the session's summary: its win and its number of free spins.</summary>
    public virtual void stop()
    {
        Show(gui, true);
        SetInfo(Helper.formatText(slotController?.getLangString("FREE_FINISH"), Helper.getMoneyText(totalWin), count));
        state = STATE_WAITCLOSE;
    }

    public virtual void dispose() { }

    private void SetInfo(string text)
    {
        if (infoText != null) infoText.Value = text;
    }

    private static void Show(GameObject? o, bool on) => Helper.toggleRenderer(o?.Transform, on);
}
