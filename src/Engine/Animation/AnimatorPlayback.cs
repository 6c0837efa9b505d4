namespace Engine.Animation;

/// <summary>What <see cref="AnimatorPlayback.GetCurrentState"/> reports about the state being played.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool IsLooping)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>An event crossed by <see cref="AnimatorPlayback.Advance"/>, with the clip it belongs to.</summary>
public readonly record struct FiredEvent(AnimationEvent Event, AnimationClip Clip);

/// <summary>
/// The state machine of one animator, independent of the scene: current state, time within it, speed and
/// parameters. <see cref="Advance"/> moves time, reports every clip event crossed, and takes transitions.
/// </summary>
/// <remarks>
/// Time is kept in seconds since the state's (virtual) start as a double and never wrapped, so the crossing
/// rule is exact: an event at time e of a clip of length L fires for every k with prev &lt; k*L + e &lt;= now
/// (k = 0 only for a clip played once, whose time stops at L). An event at the clip's length therefore fires
/// once per completed pass, and one long step that spans several passes fires it once per pass, in time order.
/// </remarks>
public sealed class AnimatorPlayback
{
    private readonly int[] _values;
    private AnimatorState _state;
    private double _time;

    public AnimatorPlayback(AnimatorController controller)
    {
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _values = new int[controller.Parameters.Count];
        _state = controller.DefaultState;
        ResetParameters();
    }

    public AnimatorController Controller { get; }

    /// <summary>Multiplies the passage of time; 0 freezes the current frame (transitions are still checked).</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState State => _state;

    /// <summary>Seconds played in the current state (not wrapped; negative after a negative normalised start).</summary>
    public double Time => _time;

    /// <summary>Current normalised time: 1 per completed pass; a clip played once stops at 1.</summary>
    public double NormalizedTime => _state.Clip.Length > 0 ? _time / _state.Clip.Length : 0;

    public AnimatorStateInfo GetCurrentState() => new(_state.Name, (float)NormalizedTime, _state.Clip.Length, _state.Clip.IsLooping);

    /// <summary>
    /// Index of the frame to show: for an N-frame clip, frame k for normalised times in [k/N, (k+1)/N). A looping
    /// clip wraps (negative times too); a clip played once holds its first frame before 0 and its last after 1.
    /// -1 for a clip without frames.
    /// </summary>
    public int FrameIndex
    {
        get
        {
            var n = _state.Clip.Frames.Count;
            if (n == 0) return -1;
            var t = NormalizedTime;
            if (_state.Clip.IsLooping) t -= Math.Floor(t);
            else if (t >= 1) return n - 1;
            var k = (int)Math.Floor(t * n);
            return Math.Clamp(k, 0, n - 1);
        }
    }

    /// <summary>
    /// Starts <paramref name="stateName"/> (a state name, else the first state playing a clip of that name) at <paramref name="normalizedTime"/> (the current state when null; NaN keeps
    /// the current time when replaying the current state). No event fires at the start point itself.
    /// A clip played once clamps the start to [0, 1]. An unknown state name throws <see cref="ArgumentException"/>.
    /// </summary>
    public void Play(string? stateName, float normalizedTime = 0f)
    {
        var state = stateName == null ? _state
            : Controller.FindState(stateName) ?? StateOfClip(stateName)
              ?? throw new ArgumentException($"animator controller \"{Controller.Name}\" has no state \"{stateName}\"", nameof(stateName));
        if (float.IsNaN(normalizedTime))
        {
            if (state != _state) normalizedTime = 0;
            else return;
        }
        _state = state;
        double nt = normalizedTime;
        if (!state.Clip.IsLooping) nt = Math.Clamp(nt, 0, 1);
        _time = nt * state.Clip.Length;
    }

    // Callers that know clips rather than states ("play the first clip") name the clip; the first state playing it answers.
    private AnimatorState? StateOfClip(string clipName)
    {
        foreach (var s in Controller.States) if (s.Clip.Name == clipName) return s;
        return null;
    }

    /// <summary>The default state from its start, every parameter at its default.</summary>
    public void Reset()
    {
        _state = Controller.DefaultState;
        _time = 0;
        ResetParameters();
    }

    /// <summary>Sets an int parameter; false (and no change) when the controller has no int parameter of that name.</summary>
    public bool SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    /// <summary>Sets a bool parameter; false (and no change) when the controller has no bool parameter of that name.</summary>
    public bool SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);

    /// <summary>The value of an int parameter (0 when unknown).</summary>
    public int GetInteger(string name) => IndexOf(name, AnimatorParameterType.Int) is var i and >= 0 ? _values[i] : 0;

    /// <summary>The value of a bool parameter (false when unknown).</summary>
    public bool GetBool(string name) => IndexOf(name, AnimatorParameterType.Bool) is var i and >= 0 && _values[i] != 0;

    /// <summary>
    /// Moves time by <paramref name="deltaSeconds"/> × <see cref="Speed"/> × the state's speed, appends every event
    /// crossed to <paramref name="fired"/> in time order, then takes at most one transition whose conditions hold
    /// (a transition marked AtEnd only when this step reached the clip's end or wrapped a loop). Returns true when
    /// the state changed. Allocation-free unless <paramref name="fired"/> has to grow.
    /// </summary>
    public bool Advance(double deltaSeconds, List<FiredEvent>? fired)
    {
        var clip = _state.Clip;
        var len = (double)clip.Length;
        var prev = _time;
        var step = deltaSeconds * Speed * _state.Speed;
        var reachedEnd = false;
        if (step > 0 && len > 0)
        {
            var cur = prev + step;
            if (!clip.IsLooping && cur >= len) { cur = Math.Max(prev, len); reachedEnd = true; }
            else if (clip.IsLooping && Math.Floor(cur / len) > Math.Floor(prev / len)) reachedEnd = true;
            _time = cur;
            if (fired != null) CollectEvents(clip, prev, cur, fired);
        }
        else if (step < 0 && len > 0)
        {
            // Playing backwards moves the frame but fires no events.
            _time = clip.IsLooping ? prev + step : Math.Max(0, prev + step);
        }
        if (!clip.IsLooping && len > 0 && _time >= len) reachedEnd = true;
        return TakeTransition(reachedEnd);
    }

    private static void CollectEvents(AnimationClip clip, double prev, double cur, List<FiredEvent> fired)
    {
        var events = clip.EventsNoCopy;
        if (events.Length == 0 || cur <= prev) return;
        var len = (double)clip.Length;
        if (!clip.IsLooping)
        {
            foreach (var e in events)
                if (prev < e.Time && e.Time <= cur) fired.Add(new FiredEvent(e, clip));
            return;
        }
        // Pass k covers (k*L, (k+1)*L]; walk the passes the step touches, events in time order within each.
        var first = (long)Math.Floor(prev / len);
        var last = (long)Math.Floor(cur / len);
        for (var k = first; k <= last; k++)
        {
            var baseTime = k * len;
            foreach (var e in events)
            {
                var at = baseTime + e.Time;
                if (prev < at && at <= cur) fired.Add(new FiredEvent(e, clip));
            }
        }
    }

    private bool TakeTransition(bool reachedEnd)
    {
        // Index loops: the lists are interfaces, whose enumerators would be allocated every frame.
        var transitions = Controller.Transitions;
        for (int ti = 0; ti < transitions.Count; ti++)
        {
            var t = transitions[ti];
            if (t.From != null ? t.From != _state.Name : t.To == _state.Name) continue;
            if (t.AtEnd && !reachedEnd) continue;
            var ok = true;
            var conditions = t.Conditions;
            for (int ci = 0; ci < conditions.Count; ci++)
            {
                var c = conditions[ci];
                var i = IndexOfAny(c.Parameter);
                if (i < 0 || !c.Holds(_values[i])) { ok = false; break; }
            }
            if (!ok) continue;
            _state = Controller.FindState(t.To)!;
            _time = 0;
            return true;
        }
        return false;
    }

    private bool Set(string name, AnimatorParameterType type, int value)
    {
        var i = IndexOf(name, type);
        if (i < 0) return false;
        _values[i] = value;
        return true;
    }

    private int IndexOf(string name, AnimatorParameterType type)
    {
        var ps = Controller.Parameters;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].Type == type && ps[i].Name == name) return i;
        return -1;
    }

    private int IndexOfAny(string name)
    {
        var ps = Controller.Parameters;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].Name == name) return i;
        return -1;
    }

    private void ResetParameters()
    {
        for (int i = 0; i < _values.Length; i++) _values[i] = Controller.Parameters[i].DefaultValue;
    }
}
