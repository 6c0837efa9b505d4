using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// A named call a clip makes at a time within itself. When playback crosses <see cref="Time"/>, the animator
/// calls the method <see cref="FunctionName"/> on every component of its object with a copy of this event whose
/// <see cref="Clip"/> is the clip it fired in.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent() { }

    public AnimationEvent(string functionName, int intParameter, float time)
    {
        FunctionName = functionName;
        IntParameter = intParameter;
        Time = time;
    }

    /// <summary>The method called on the animated object's components.</summary>
    public string FunctionName { get; set; } = "";

    /// <summary>The integer handed along with the event.</summary>
    public int IntParameter { get; set; }

    /// <summary>Seconds from the clip's start, as a 32-bit float (compare it with <see cref="AnimationClip.Length"/> exactly).</summary>
    public float Time { get; set; }

    /// <summary>The clip the event fired in; null on the events stored in a clip.</summary>
    public AnimationClip? Clip { get; internal set; }

    internal AnimationEvent CopyFiredIn(AnimationClip clip) => new(FunctionName, IntParameter, Time) { Clip = clip };

    internal AnimationEvent Copy() => new(FunctionName, IntParameter, Time);

    public override string ToString() => $"{FunctionName}({IntParameter}) @ {Time}";
}

/// <summary>
/// A sprite animation: frames shown at a fixed rate, looping or played once, with events. Clips belong to their
/// controller asset and are shared by every animator that uses it, so changing a clip's events or loop flag
/// affects all of them.
/// </summary>
public sealed class AnimationClip
{
    private AnimationEvent[] _events = [];

    public AnimationClip(string name, IReadOnlyList<Sprite?> frames, float frameRate, bool isLooping)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (!(frameRate > 0) || !float.IsFinite(frameRate))
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, $"clip \"{name}\": frame rate must be > 0");
        Name = name;
        Frames = frames.ToArray();
        FrameRate = frameRate;
        IsLooping = isLooping;
        Length = Frames.Count / frameRate;
    }

    public string Name { get; }

    /// <summary>The frames in order; frame k is shown for normalised times in [k/N, (k+1)/N).</summary>
    public IReadOnlyList<Sprite?> Frames { get; }

    /// <summary>Frames per second.</summary>
    public float FrameRate { get; }

    /// <summary>Seconds for one pass: frame count / frame rate, as a 32-bit float.</summary>
    public float Length { get; }

    /// <summary>Whether playback wraps at the end; settable at run time (affects every animator using the clip).</summary>
    public bool IsLooping { get; set; }

    /// <summary>
    /// The clip's events ordered by time. Reading returns a copy; setting replaces the list with copies of the
    /// given events (so later changes to those objects do not leak in). O(n) either way.
    /// </summary>
    public AnimationEvent[] Events
    {
        get
        {
            var copy = new AnimationEvent[_events.Length];
            for (int i = 0; i < copy.Length; i++) copy[i] = _events[i].Copy();
            return copy;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var next = new AnimationEvent[value.Length];
            for (int i = 0; i < next.Length; i++) next[i] = (value[i] ?? throw new ArgumentException("null event", nameof(value))).Copy();
            // Stable sort keeps the given order of events that share a time.
            _events = next.Select((e, i) => (e, i)).OrderBy(x => x.e.Time).ThenBy(x => x.i).Select(x => x.e).ToArray();
        }
    }

    internal AnimationEvent[] EventsNoCopy => _events;

    public override string ToString() => $"{Name} ({Frames.Count} frames, {Length}s{(IsLooping ? ", loop" : "")})";
}
