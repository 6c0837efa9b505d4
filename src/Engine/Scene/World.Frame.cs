using Engine.Diagnostics;

namespace Engine.Scene;

// The frame loop: phases in order, hook lists, frame systems, pause.
public sealed partial class World
{
    /// <summary>
    /// Runs one frame <paramref name="deltaSeconds"/> after the previous one. The order, written only here:
    /// <list type="number">
    /// <item>Input: systems (input backend, pointer events, event system).</item>
    /// <item>Start: Start of every behaviour awoken before this point that is active and enabled, in creation order; then Start systems.</item>
    /// <item>Fixed steps: as many 1/50 s steps as the clock crossed (at most <see cref="MaxFixedStepsPerFrame"/>), each running every FixedUpdate then FixedStep systems.</item>
    /// <item>Update: every started, active and enabled behaviour in creation order; then Update systems.</item>
    /// <item>Delayed calls and routines that are due; then DelayedCalls systems.</item>
    /// <item>Animation: systems (tweens, animators).</item>
    /// <item>Completions: the main-thread queue is drained (HTTP and bundle results published); then Completions systems.</item>
    /// <item>LateUpdate, then LateUpdate systems.</item>
    /// <item>Draw: systems; skipped when headless.</item>
    /// <item>Deferred destroys take effect (OnDisable, OnDestroy, calls and routines cancelled); then EndOfFrame systems.</item>
    /// </list>
    /// Behaviours added during a frame get Start in the next frame's Start phase. A hook or system that throws
    /// is logged as an Exception line and the frame goes on. Allocation-free in steady state.
    /// Calling RunFrame from inside a frame throws.
    /// </summary>
    public void RunFrame(double deltaSeconds)
    {
        if (_inFrame) throw new InvalidOperationException("RunFrame called from inside a frame");
        _inFrame = true;
        try
        {
            _clock.BeginFrame(deltaSeconds);

            Phase(FramePhase.Input);
            RunSystems(FramePhase.Input);

            Phase(FramePhase.Start);
            RunStarts();
            RunSystems(FramePhase.Start);

            Phase(FramePhase.FixedStep);
            RunFixedSteps();

            Phase(FramePhase.Update);
            RunHookList(_updates, FramePhase.Update);
            RunSystems(FramePhase.Update);

            Phase(FramePhase.DelayedCalls);
            Scheduler.RunDue();
            RunSystems(FramePhase.DelayedCalls);

            Phase(FramePhase.Animation);
            RunSystems(FramePhase.Animation);

            Phase(FramePhase.Completions);
            MainThread.Drain(_onDrainError);
            RunSystems(FramePhase.Completions);

            Phase(FramePhase.LateUpdate);
            RunHookList(_lateUpdates, FramePhase.LateUpdate);
            RunSystems(FramePhase.LateUpdate);

            if (!Headless)
            {
                Phase(FramePhase.Draw);
                RunSystems(FramePhase.Draw);
            }

            Phase(FramePhase.EndOfFrame);
            FlushDestroys();
            RunSystems(FramePhase.EndOfFrame);
        }
        finally
        {
            CurrentPhase = null;
            _inFrame = false;
        }
    }

    private void Phase(FramePhase p) => CurrentPhase = p;

    private void RunStarts()
    {
        (_startQueue, _startWork) = (_startWork, _startQueue);
        var work = _startWork;
        for (int i = 0; i < work.Count; i++)
        {
            var b = work[i];
            if (b._stage != ComponentStage.Awake) continue;
            if (!b._enabled || !b._gameObject!._activeInHierarchy) { _startQueue.Add(b); continue; } // starts once enabled and active
            b.MoveTo(ComponentStage.Started);
            try { b.Start(); }
            catch (Exception ex) { LogHookException(b, nameof(Behaviour.Start), ex); }
        }
        work.Clear();
    }

    private void RunFixedSteps()
    {
        var target = (long)Math.Floor(_clock.Time / FixedDeltaTime + 1e-6);
        var due = target - _fixedStepsDone;
        if (due > MaxFixedStepsPerFrame) due = MaxFixedStepsPerFrame;
        _fixedStepsDone = target;
        for (long k = 0; k < due; k++)
        {
            FixedStepCount++;
            RunHookList(_fixedUpdates, FramePhase.FixedStep);
            RunSystems(FramePhase.FixedStep);
        }
    }

    private void RunHookList(List<Behaviour> list, FramePhase phase)
    {
        var n = list.Count; // behaviours added during the pass are not started yet anyway
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b._stage != ComponentStage.Started || !b._enabled || !b._gameObject!._activeInHierarchy) continue;
            try
            {
                switch (phase)
                {
                    case FramePhase.Update: b.Update(); break;
                    case FramePhase.FixedStep: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception ex) { LogHookException(b, phase == FramePhase.FixedStep ? nameof(Behaviour.FixedUpdate) : phase.ToString(), ex); }
        }
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        var n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            try { list[i].Run(phase, this); }
            catch (Exception ex) { Log.Write(LogKind.Exception, $"{ex.GetType().Name}: {ex.Message} (in {list[i].GetType().Name} at {phase})", ex.StackTrace ?? ""); }
        }
    }

    /// <summary>
    /// Plugs <paramref name="system"/> into <paramref name="phase"/>; systems of one phase run in order of
    /// registration. The same system may be added to several phases. Adding it twice to one phase throws.
    /// </summary>
    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = _systems[(int)phase];
        if (list.Contains(system)) throw new InvalidOperationException($"{system.GetType().Name} is already registered for {phase}");
        list.Add(system);
    }

    /// <summary>Removes <paramref name="system"/> from <paramref name="phase"/>; false when it was not there.</summary>
    public bool RemoveSystem(FramePhase phase, IFrameSystem system) => _systems[(int)phase].Remove(system);

    /// <summary>The systems registered for <paramref name="phase"/>, in run order.</summary>
    public IReadOnlyList<IFrameSystem> GetSystems(FramePhase phase) => _systems[(int)phase];

    /// <summary>
    /// Delivers OnApplicationPause(<paramref name="paused"/>) at once to every awoken behaviour on an active object,
    /// in creation order, when the state changes; repeating the current state does nothing. Called by the host
    /// when the window is minimised or loses focus, and when it comes back.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        var n = _pauses.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _pauses[i];
            if (b._stage is not (ComponentStage.Awake or ComponentStage.Started) || !b._gameObject!._activeInHierarchy) continue;
            try { b.OnApplicationPause(paused); }
            catch (Exception ex) { LogHookException(b, nameof(Behaviour.OnApplicationPause), ex); }
        }
    }
}
