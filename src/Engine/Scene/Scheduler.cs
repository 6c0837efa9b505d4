using System.Collections;

namespace Engine.Scene;

/// <summary>State of a <see cref="DelayedCall"/>.</summary>
public enum DelayedCallState
{
    /// <summary>Waiting for its due time (a repeating call stays pending between runs).</summary>
    Pending,
    /// <summary>A one-shot call that has run.</summary>
    Ran,
    /// <summary>Cancelled by CancelInvoke, or its owner was destroyed.</summary>
    Cancelled,
}

/// <summary>A call by method name scheduled with <see cref="Behaviour.Invoke(string, double)"/> or InvokeRepeating.</summary>
public sealed class DelayedCall
{
    internal readonly Action _action;
    internal double _due;

    internal DelayedCall(Behaviour owner, string methodName, Action action, double due, double interval)
    {
        Owner = owner;
        MethodName = methodName;
        _action = action;
        _due = due;
        Interval = interval;
    }

    public Behaviour Owner { get; }
    public string MethodName { get; }
    /// <summary>Seconds between runs; negative for a one-shot call.</summary>
    public double Interval { get; }
    public bool IsRepeating => Interval >= 0;
    /// <summary>Clock time at which the call is next due.</summary>
    public double DueTime => _due;
    public DelayedCallState State { get; private set; }
    /// <summary>How many times the call has run.</summary>
    public int RunCount { get; internal set; }

    /// <summary>Cancels this one call; does nothing once it ran or was cancelled.</summary>
    public void Cancel()
    {
        if (State != DelayedCallState.Pending) return;
        CancelInternal();
        Owner._calls?.Remove(this);
    }

    internal void CancelInternal() { if (State == DelayedCallState.Pending) State = DelayedCallState.Cancelled; }
    internal void MarkRan() => State = DelayedCallState.Ran;
}

/// <summary>Something a routine can yield to wait on; polled once per frame in the routines phase.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting(double now);
}

/// <summary>
/// Yield from a routine to resume at the first frame whose clock is at or past now + <see cref="Seconds"/>.
/// Immutable, so one instance may be cached and yielded by many routines.
/// </summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(double seconds) { Seconds = seconds; }
    public WaitForSeconds(float seconds) { Seconds = Behaviour.FloatSeconds(seconds); }
    public double Seconds { get; }
    internal override bool KeepWaiting(double now) => false; // the routine keeps the due time
}

/// <summary>Yield from a routine to resume at the first routines phase where <c>condition()</c> is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting(double now) => !condition();
}

/// <summary>State of a <see cref="Routine"/>.</summary>
public enum RoutineState { Running, Finished, Stopped }

/// <summary>A timed routine started with <see cref="Behaviour.StartCoroutine"/>; yield it from another routine to wait for it.</summary>
public sealed class Routine : YieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private YieldInstruction? _waitOn;
    private double _resumeTime = double.NegativeInfinity;
    internal long _resumeFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }
    public RoutineState State { get; private set; }
    public bool IsRunning => State == RoutineState.Running;

    internal void StopInternal() { if (State == RoutineState.Running) State = RoutineState.Stopped; }
    internal override bool KeepWaiting(double now) => State == RoutineState.Running;

    internal bool IsDue(long frame, double now)
    {
        if (frame < _resumeFrame) return false;
        if (now + Scheduler.TimeTolerance < _resumeTime) return false;
        if (_waitOn != null && _waitOn.KeepWaiting(now)) return false;
        return true;
    }

    /// <summary>Advances to the next yield; false when the routine has ended.</summary>
    internal void Step(long frame, double now)
    {
        _waitOn = null;
        _resumeTime = double.NegativeInfinity;
        while (State == RoutineState.Running)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                (top as IDisposable)?.Dispose();
                _stack.Pop();
                if (_stack.Count == 0) { State = RoutineState.Finished; return; }
                continue; // the parent resumes in the same step
            }
            switch (top.Current)
            {
                case null:
                    _resumeFrame = frame + 1;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds seconds:
                    _resumeTime = now + seconds.Seconds;
                    _resumeFrame = frame + 1; // even a zero wait yields one frame
                    return;
                case YieldInstruction wait:
                    _waitOn = wait;
                    _resumeFrame = frame + 1;
                    return;
                default:
                    _resumeFrame = frame + 1; // any other value waits one frame
                    return;
            }
        }
    }

    internal void Fail() => State = RoutineState.Stopped;
}

/// <summary>
/// The world's delayed calls and routines, run in the delayed-calls phase. Allocation-free per frame:
/// lists are scanned by index and compacted only after a call ends.
/// </summary>
public sealed class Scheduler
{
    /// <summary>Due times within this many seconds of the clock count as reached, so summed frame times (30 x 1/60) hit exact marks.</summary>
    public const double TimeTolerance = 1e-6;

    private readonly World _world;
    private readonly List<DelayedCall> _calls = new();
    private readonly List<Routine> _routines = new();
    private bool _callsDirty, _routinesDirty;

    internal Scheduler(World world) { _world = world; }

    /// <summary>Pending delayed calls of every behaviour in the world.</summary>
    public int PendingCallCount { get { var n = 0; for (int i = 0; i < _calls.Count; i++) if (_calls[i].State == DelayedCallState.Pending) n++; return n; } }

    /// <summary>Running routines of every behaviour in the world.</summary>
    public int RunningRoutineCount { get { var n = 0; for (int i = 0; i < _routines.Count; i++) if (_routines[i].IsRunning) n++; return n; } }

    internal DelayedCall Add(Behaviour owner, string methodName, double delay, double interval)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (double.IsNaN(delay)) throw new ArgumentOutOfRangeException(nameof(delay));
        if (owner.IsDestroyRequested) throw new InvalidOperationException($"cannot schedule '{methodName}' on {owner}: it is being destroyed");
        var action = owner._type.CreateParameterlessCall(owner, methodName);
        var call = new DelayedCall(owner, methodName, action, _world.Clock.Time + Math.Max(0, delay), interval);
        (owner._calls ??= new List<DelayedCall>()).Add(call);
        _calls.Add(call);
        return call;
    }

    internal Routine StartRoutine(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        (owner._routines ??= new List<Routine>()).Add(r);
        _routines.Add(r);
        RunStep(r);
        return r;
    }

    /// <summary>Runs due delayed calls (in the order they were scheduled), then due routine steps.</summary>
    internal void RunDue()
    {
        var now = _world.Clock.Time;
        var frame = _world.Clock.FrameCount;
        var n = _calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.State != DelayedCallState.Pending) { _callsDirty = true; continue; }
            if (c._due > now + TimeTolerance) continue;
            var owner = c.Owner;
            if (owner._stage >= ComponentStage.Destroying) continue; // cancelled when destruction takes effect
            if (!owner.GameObject.ActiveInHierarchy) continue; // held while inactive
            if (c.IsRepeating)
            {
                var next = c._due + c.Interval;
                if (c.Interval <= 0) next = now + 1e-9;
                else if (next <= now + TimeTolerance) next = c._due + c.Interval * (Math.Floor((now + TimeTolerance - c._due) / c.Interval) + 1);
                c._due = next;
            }
            else
            {
                c.MarkRan();
                owner._calls?.Remove(c);
                _callsDirty = true;
            }
            c.RunCount++;
            try { c._action(); }
            catch (Exception ex) { _world.LogHookException(owner, c.MethodName, ex); }
        }

        n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) { _routinesDirty = true; continue; }
            if (!r.Owner.IsActiveAndEnabled) continue; // held while inactive or disabled
            if (!r.IsDue(frame, now)) continue;
            RunStep(r);
        }
    }

    private void RunStep(Routine r)
    {
        try { r.Step(_world.Clock.FrameCount, _world.Clock.Time); }
        catch (Exception ex)
        {
            r.Fail();
            _world.LogHookException(r.Owner, "routine", ex);
        }
        if (!r.IsRunning)
        {
            r.Owner._routines?.Remove(r);
            _routinesDirty = true;
        }
    }

    /// <summary>Drops ended calls and routines; runs at the end of the frame, allocation-free.</summary>
    internal void Compact()
    {
        if (_callsDirty) { _calls.RemoveAll(static c => c.State != DelayedCallState.Pending); _callsDirty = false; }
        if (_routinesDirty) { _routines.RemoveAll(static r => !r.IsRunning); _routinesDirty = false; }
    }

    internal void MarkDirty() { _callsDirty = true; _routinesDirty = true; }
}
