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

    /// <summary>Steps of a bonus game; each game enters only those it needs.</summary>
    public const int STEP_NONE = 0;
    public const int STEP_WAITDATA = 1;
    public const int STEP_DATAREADY = 2;
    public const int STEP_CHOOSE = 3;
    public const int STEP_STARTCHOOSEANIM = 4;
    public const int STEP_CHOOSEANIM = 5;
    public const int STEP_STEPRESULT = 6;
    public const int STEP_RESULT = 7;
    public const int STEP_PREFINISHRESULT = 8;
    public const int STEP_FINISHRESULT = 9;
    public const int STEP_FINISH = 10;

    /// <summary>Sounds every bonus game plays: the opening loop, the loop under the game, a win, a fail.</summary>
    public const string SoundInit = "bonusInit.mp3";
    public const string SoundLoop = "bonusLoop.mp3";
    public const string SoundWin = "bonusWin.mp3";
    public const string SoundFail = "bonusFail.mp3";

    /// <summary>A request in flight longer than this is reported as a long request.</summary>
    public const double LongRequestTime = 1.5;

    /// <summary>The frame clock sums its steps, so a deadline a whole number of frames away may be missed by a rounding error.</summary>
    protected const double ClockSlack = 1e-6;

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

    /// <summary>
    /// Takes a balance from an answer: a negative one means the answer carried none and leaves it; one
    /// beyond what hundredths can hold is no balance either (and never an overflow in the frame loop).
    /// </summary>
    protected void TakeBalance(decimal answerBalance)
    {
        if (answerBalance < 0 || answerBalance > long.MaxValue) return;
        balance = (long)decimal.Truncate(answerBalance);
        hasBalance = true;
    }

    /// <summary>
    /// Reports a tap at a wrong moment as a game error. "data" is a JSON object written by a JSON writer:
    /// the class, the operation, the step, the object tapped, the due time and the frame clock, then the
    /// client's last answer text, inserted as JSON when it is JSON and as a string otherwise, so no object
    /// name or server text can break the report.
    /// </summary>
    public void reportWrongTap(string className, string func, int step, string? currentObject, double time, double currentTime)
    {
        World.Log.Info("CLICK ERROR step = " + step);
        slotController?.processGameError(new Dictionary<string, object?>
        {
            ["errorCode"] = 0,
            ["errorText"] = "EVENT",
            ["data"] = tapErrorData(className, func, step, currentObject, time, currentTime, dp?.dataString),
        });
    }

    /// <summary>The "data" text of a tap report (see <see cref="reportWrongTap"/>).</summary>
    public static string tapErrorData(string className, string func, int step, string? currentObject, double time, double currentTime, string? dataString)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("class", className);
            w.WriteString("func", func);
            w.WriteNumber("step", step);
            w.WriteString("currentObject", currentObject ?? "");
            w.WriteNumber("time", time);
            w.WriteNumber("currentTime", currentTime);
            w.WritePropertyName("dataString");
            if (!TryWriteRaw(w, dataString)) w.WriteStringValue(dataString ?? "");
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes the text as a raw JSON value when it is one (the writer checks it); false otherwise, and nothing is written.</summary>
    private static bool TryWriteRaw(System.Text.Json.Utf8JsonWriter w, string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions { MaxDepth = 64 });
            doc.RootElement.WriteTo(w);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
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
