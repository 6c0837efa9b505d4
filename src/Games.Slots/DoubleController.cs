#pragma warning disable IDE1006
using Engine.Scene;
using Games.Client;

namespace Games.Slots;

/// <summary>
/// The base of a gamble: its state codes, the references to the game it belongs to, the stake and the
/// win (hundredths), and the game's "double" parameters. The reel slot adds the gamble to "Main Camera"
/// and removes it once its state is <see cref="STATE_FINISH"/>.
/// </summary>
public class DoubleController : Behaviour, IDoubleGame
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
    public SoundController? sounds;
    public SlotController? controller;

    /// <summary>Win of the guess just won, in hundredths; 0 otherwise.</summary>
    public long currentWin;

    /// <summary>The stake in hundredths (a long: a long run of won guesses must not wrap it).</summary>
    public long currentBet;

    /// <summary>The "double" entry of the game parameters when it is a map; null otherwise.</summary>
    public object? @params;

    public bool isFinished => state == STATE_FINISH;

    public virtual void init(DataProvider? dp, SoundController? sounds, SlotController controller, long bet)
    {
        this.dp = dp;
        this.sounds = sounds;
        this.controller = controller;
        var p = controller.@params != null && controller.@params.TryGetValue("double", out var d) ? d : null;
        @params = PrefValues.IsMap(p) ? p : null;
    }

    public virtual void finish()
    {
        dp = null;
        sounds = null;
        state = STATE_FINISH;
    }
}
