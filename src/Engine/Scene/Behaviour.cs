using System.Collections;

namespace Engine.Scene;

/// <summary>
/// A component with an <see cref="Enabled"/> flag and the lifecycle callbacks. Override only the hooks you
/// need: the world keeps a list per hook and never calls a hook a type does not override.
/// </summary>
/// <remarks>
/// Order of hooks for one component: <see cref="Awake"/> (synchronously inside the call that created it,
/// once its object is active in the scene) and <see cref="OnEnable"/>; <see cref="Start"/> at the next
/// Start phase where it is active and enabled (never inside the adding call); then per frame
/// <see cref="FixedUpdate"/> (per fixed step), <see cref="Update"/>, <see cref="LateUpdate"/>;
/// <see cref="OnDisable"/> when it or its object stops being active; <see cref="OnDestroy"/> when
/// destruction takes effect (end of frame, or inside DestroyImmediate), only if Awake ran.
/// Inactive objects get no hooks. An exception thrown by a hook called from the frame loop is logged
/// as an Exception line and does not stop other components.
/// </remarks>
public abstract class Behaviour : Component
{
    internal bool _enabled = true;
    internal bool _inAwake; // the flag may change inside Awake; OnEnable then follows Awake once, from the world
    internal List<DelayedCall>? _calls;
    internal List<Routine>? _routines;

    /// <summary>
    /// Whether this behaviour takes part in the frame and, for drawn and hit-tested components, whether it
    /// draws and takes hits while its object stays active. Changing it calls OnEnable/OnDisable at once when
    /// the object is active.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_inAwake && _stage is ComponentStage.Awake or ComponentStage.Started && GameObject.ActiveInHierarchy)
            {
                if (value) World.CallOnEnable(this);
                else World.CallOnDisable(this);
            }
        }
    }

    /// <summary>Enabled, attached to an object active in the scene, and not being destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && _stage < ComponentStage.Destroying && IsAttached && GameObject.ActiveInHierarchy;

    /// <summary>Creation hook: runs synchronously inside AddComponent/Instantiate/scene load once the object is active (the whole cloned tree exists first).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Runs after Awake and whenever the behaviour becomes enabled and active again.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Runs once, in the Start phase of the first frame after creation where the behaviour is active and enabled, before its first Update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Runs once per frame in the Update phase.</summary>
    protected internal virtual void Update() { }
    /// <summary>Runs once per fixed step (50 per second of frame time) in the fixed-steps phase, before Update.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Runs once per frame after completions are published, before drawing.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Runs when the behaviour stops being enabled and active, and before OnDestroy.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Runs when destruction takes effect; only for behaviours whose Awake ran.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>Runs when the host pauses (true) or resumes (false) the application, via <see cref="World.SetPaused"/>.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    // ---- delayed calls -------------------------------------------------------------------------

    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> of this behaviour once, in the
    /// delayed-calls phase of the first frame whose clock is at or past now + <paramref name="delay"/>.
    /// The method is resolved now: an unknown name throws <see cref="MissingMethodException"/>. Pass
    /// nameof(...). The call dies with this behaviour and is held while its object is inactive.
    /// Costs one small allocation.
    /// </summary>
    public DelayedCall Invoke(string methodName, double delay) => World.Scheduler.Add(this, methodName, delay, -1);

    /// <inheritdoc cref="Invoke(string, double)"/>
    public DelayedCall Invoke(string methodName, float delay) => Invoke(methodName, FloatSeconds(delay));

    /// <summary>
    /// Like <see cref="Invoke(string, double)"/>, then again every <paramref name="repeatRate"/> seconds on a
    /// fixed grid (first due at now + delay, then due + k * rate). A frame longer than the rate runs the call
    /// once and skips the missed slots. A rate of 0 repeats every frame; a negative rate throws.
    /// </summary>
    public DelayedCall InvokeRepeating(string methodName, double delay, double repeatRate)
    {
        if (repeatRate < 0 || double.IsNaN(repeatRate)) throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "repeat rate must be >= 0");
        return World.Scheduler.Add(this, methodName, delay, repeatRate);
    }

    /// <inheritdoc cref="InvokeRepeating(string, double, double)"/>
    public DelayedCall InvokeRepeating(string methodName, float delay, float repeatRate)
        => InvokeRepeating(methodName, FloatSeconds(delay), FloatSeconds(repeatRate));

    /// <summary>Cancels every pending delayed call of this behaviour (other behaviours' calls keep running).</summary>
    public void CancelInvoke()
    {
        if (_calls == null) return;
        for (int i = 0; i < _calls.Count; i++) _calls[i].CancelInternal();
        _calls.Clear();
    }

    /// <summary>Cancels this behaviour's pending delayed calls of <paramref name="methodName"/>; unknown names do nothing.</summary>
    public void CancelInvoke(string methodName)
    {
        if (_calls == null) return;
        for (int i = _calls.Count - 1; i >= 0; i--)
        {
            if (_calls[i].MethodName != methodName) continue;
            _calls[i].CancelInternal();
            _calls.RemoveAt(i);
        }
    }

    /// <summary>True while a delayed call of <paramref name="methodName"/> is pending on this behaviour.</summary>
    public bool IsInvoking(string methodName)
    {
        if (_calls == null) return false;
        for (int i = 0; i < _calls.Count; i++)
            if (_calls[i].MethodName == methodName && _calls[i].State == DelayedCallState.Pending) return true;
        return false;
    }

    /// <summary>True while any delayed call is pending on this behaviour.</summary>
    public bool IsInvoking() => _calls is { Count: > 0 };

    // ---- routines ------------------------------------------------------------------------------

    /// <summary>
    /// Starts a timed routine owned by this behaviour. Its first step runs synchronously inside this call;
    /// later steps run in the routines phase: <c>yield return null</c> waits one frame,
    /// <c>yield return new WaitForSeconds(s)</c> waits until the clock reaches now + s, yielding another
    /// routine or an <see cref="IEnumerator"/> waits for it to finish, a <see cref="WaitUntil"/> polls once per frame.
    /// Routines are held (not advanced) while the object is inactive or the behaviour disabled, and stopped when
    /// the behaviour is destroyed. An exception in a step is logged and ends that routine.
    /// Throws if the behaviour is not active in the scene.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled || _stage == ComponentStage.Created)
            throw new InvalidOperationException($"cannot start a routine on {this}: it is not active and enabled in the scene");
        return World.Scheduler.StartRoutine(this, routine);
    }

    /// <summary>Stops one routine of this behaviour; finished or foreign routines are ignored.</summary>
    public void StopCoroutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.StopInternal();
        _routines?.Remove(routine);
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllCoroutines()
    {
        if (_routines == null) return;
        for (int i = 0; i < _routines.Count; i++) _routines[i].StopInternal();
        _routines.Clear();
    }

    internal void CancelAllScheduled()
    {
        CancelInvoke();
        StopAllCoroutines();
    }

    /// <summary>
    /// Seconds given as float (0.2f) are taken at their decimal value, so a 0.2f interval lands on the same
    /// clock values as 0.2 does instead of 0.2000000030.
    /// </summary>
    internal static double FloatSeconds(float seconds)
        => float.IsFinite(seconds) && Math.Abs(seconds) < 7.9e27f ? (double)(decimal)seconds : seconds;
}
