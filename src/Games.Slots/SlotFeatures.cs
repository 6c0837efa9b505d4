#pragma warning disable IDE1006
using Engine.Scene;

namespace Games.Slots;

/// <summary>States of a free-spin session as the reel slot reads them.</summary>
public static class FreeSpinStates
{
    public const int STATE_WAITFORSTART = 2;
    public const int STATE_WAITFORSPIN = 3;
    public const int STATE_SPIN = 4;
    public const int STATE_WAITCLOSE = 5;
    public const int STATE_CLOSE = 6;
}

/// <summary>What the reel slot needs of its free-spin component (a component on "Main Camera").</summary>
public interface IFreeSpinGame
{
    int getState();
    /// <summary>Free spins of the session, played and remaining.</summary>
    int getCount();
    /// <summary>Free spins played.</summary>
    int getReadyCount();
    void setFreeCount(int count);
    void addReadyCount();
    void addWin(long win);
    void spin();
    /// <summary>Shows the session's summary.</summary>
    void stop();
}

/// <summary>What the reel slot needs of a bonus game (a component on "Main Camera").</summary>
public interface IBonusGame
{
    /// <summary>True once the bonus game has ended and its win and balance may be collected.</summary>
    bool isFinished { get; }
    long getTotalWin();
    long getBalance();
    /// <summary>True when an answer of the bonus carried a balance; otherwise <see cref="getBalance"/> means nothing.</summary>
    bool hasBalance { get; }
    /// <summary>Leaves the bonus game inert (the reel slot is being disposed).</summary>
    void finish();
}

/// <summary>What the reel slot needs of its gamble (a component on "Main Camera").</summary>
public interface IDoubleGame
{
    /// <summary>True once the gamble has ended; it has then set <see cref="Games.Client.GameData.balance"/>.</summary>
    bool isFinished { get; }
}

/// <summary>
/// Where the free spins, the bonus games and the gamble plug into the reel slot. Each factory adds its
/// component to the camera object it is given ("Main Camera"), sets it up from the game's fields and
/// returns it; a null factory, or a null result, means the game has no such feature in this build.
/// </summary>
public sealed class SlotFeatureFactories
{
    public Func<SlotModern, GameObject, int, Component?>? Free { get; init; }
    public Func<SlotModern, GameObject, int, Component?>? Bonus { get; init; }
    public Func<SlotModern, GameObject, long, Component?>? Double { get; init; }
}
