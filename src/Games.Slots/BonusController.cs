#pragma warning disable IDE1006
using Engine.Content;
using Engine.Scene;
using Games.Client;

namespace Games.Slots;

/// <summary>
/// The base of every bonus game: its state codes, the references the reel slot hands over, the totals
/// (hundredths) and the tear-down. The reel slot adds the bonus to "Main Camera", reads
/// <see cref="getState"/> every frame, and at <see cref="STATE_FINISH"/> collects the totals and destroys it.
/// </summary>
public class BonusController : Behaviour, IBonusGame
{
    public const int STATE_UNINIT = 0;
    public const int STATE_READY = 1;
    public const int STATE_INREQUEST = 2;
    public const int STATE_RESULT = 3;
    public const int STATE_END = 4;
    public const int STATE_FINISH = 5;
    public const int STATE_SESSIONLOST = 999;

    public int state = STATE_UNINIT;
    public DataProvider? dp;
    public int type;
    public SoundController? sounds;
    /// <summary>Root of the bonus's screen elements ("GUIBonus").</summary>
    public GameObject? gui;
    /// <summary>Root of the bonus's scene ("ModeBonus"); holds the items.</summary>
    public GameObject? display;
    public SlotController? slotController;
    public ContentBundle? slotBundle;
    public StartSDO? startSDO;
    /// <summary>The spin answer that granted the bonus, when the last answer was one.</summary>
    public SpinSDO? spinSDO;

    /// <summary>Balance of the latest answer that carried one, in hundredths; 0 until then.</summary>
    public long balance;

    /// <summary>Cumulative bonus win, in hundredths: the latest answer's bonus_win.</summary>
    public long totalWin;

    /// <summary>True once an answer of this bonus carried a balance (<see cref="balance"/> is then the server's).</summary>
    public bool hasBalance { get; protected set; }

    public bool inDestroy;

    public bool isFinished => state == STATE_FINISH;

    public virtual long getBalance() => balance;
    public virtual long getTotalWin() => totalWin;
    public virtual int getState() => state;

    public virtual void init(DataProvider? dp, GameObject? display, GameObject? gui, int type, SoundController? sounds,
        ContentBundle? slotBundle, SpinSDO? spinSDO, StartSDO? startSDO, SlotController slotController)
    {
        this.dp = dp;
        this.display = display;
        this.gui = gui;
        this.type = type;
        this.sounds = sounds;
        this.slotBundle = slotBundle;
        this.spinSDO = spinSDO;
        this.startSDO = startSDO;
        this.slotController = slotController;
        Helper.toggleRenderer(gui?.Transform, true);
        Helper.toggleRenderer(display?.Transform, true);
    }

    /// <summary>Takes a balance from an answer: a negative one means the answer carried none and leaves it.</summary>
    protected void TakeBalance(decimal answerBalance)
    {
        if (answerBalance < 0) return;
        balance = (long)decimal.Truncate(answerBalance);
        hasBalance = true;
    }

    public virtual void finish()
    {
        inDestroy = true;
        dp = null;
        sounds = null;
        state = STATE_FINISH;
        if (gui != null && !gui.IsDestroyed) Helper.toggleRenderer(gui.Transform, false);
        if (display != null && !display.IsDestroyed) Helper.toggleRenderer(display.Transform, false);
    }
}
