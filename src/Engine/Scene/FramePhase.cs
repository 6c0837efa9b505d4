namespace Engine.Scene;

/// <summary>
/// The phases of one frame, in the order <see cref="World.RunFrame"/> runs them. Systems registered with
/// <see cref="World.AddSystem"/> run in their phase in order of registration.
/// </summary>
public enum FramePhase
{
    /// <summary>Input and pointer events (systems only: the input backend and event system).</summary>
    Input,
    /// <summary>After the Start calls of new components.</summary>
    Start,
    /// <summary>After FixedUpdate, once per fixed step (0 to the catch-up cap times per frame).</summary>
    FixedStep,
    /// <summary>After every Update.</summary>
    Update,
    /// <summary>After the due delayed calls and routine steps.</summary>
    DelayedCalls,
    /// <summary>Tweens and animators (systems only).</summary>
    Animation,
    /// <summary>After the main-thread queue is drained: HTTP and bundle completions become visible here.</summary>
    Completions,
    /// <summary>After every LateUpdate.</summary>
    LateUpdate,
    /// <summary>Drawing (systems only); skipped when the world is headless.</summary>
    Draw,
    /// <summary>After deferred destroys took effect, last in the frame.</summary>
    EndOfFrame,
}

/// <summary>
/// Engine work plugged into the frame loop at one or more phases (input, tweens, animators, drawing,
/// HTTP publication). Called on the main thread; an exception is logged and does not stop the frame.
/// </summary>
public interface IFrameSystem
{
    /// <summary>Runs the system's work for <paramref name="phase"/> of the current frame.</summary>
    void Run(FramePhase phase, World world);
}

/// <summary>An <see cref="IFrameSystem"/> over a delegate, for small hooks; keep the instance to remove it.</summary>
public sealed class DelegateFrameSystem(Action<FramePhase, World> run) : IFrameSystem
{
    public void Run(FramePhase phase, World world) => run(phase, world);
}
