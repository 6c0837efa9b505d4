using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Plays sprite animations from an <see cref="AnimatorController"/>: shows the current frame on the object's
/// <see cref="ISpriteFrameTarget"/> (a UI image) or <see cref="SpriteRenderer"/> and calls clip events by method name on the
/// object's components. Advanced once per frame in the animation phase by <see cref="AnimatorSystem"/>.
/// </summary>
/// <remarks>
/// An event is delivered with <see cref="GameObject.SendMessage(string, object?, SendMessageOptions)"/> as a fresh
/// <see cref="AnimationEvent"/> whose <see cref="AnimationEvent.Clip"/> is the clip it fired in; components
/// without the method are skipped. The animator keeps running while the object's graphics are switched off;
/// it stops while it is disabled or its object inactive. An unknown parameter is reported once as a warning.
/// </remarks>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private AnimatorPlayback? _playback;
    private float _speed = 1f;
    private HashSet<string>? _warned;

    /// <summary>The controller asset; setting it restarts from its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _playback = value == null ? null : new AnimatorPlayback(value) { Speed = _speed };
            ShowFrame();
        }
    }

    /// <summary>Playback speed: 0 freezes the current frame, 1 is normal.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            _speed = value;
            if (_playback != null) _playback.Speed = value;
        }
    }

    /// <summary>The controller's clips in asset order (empty without a controller).</summary>
    public IReadOnlyList<AnimationClip> Clips => _controller?.Clips ?? [];

    /// <summary>The state machine (null without a controller), for tests and tools.</summary>
    public AnimatorPlayback? Playback => _playback;

    /// <summary>
    /// Plays <paramref name="stateName"/> from <paramref name="normalizedTime"/> (0 = start, 1 = end; negative values
    /// wrap on looping clips). A null name replays the current state. Only layer 0 exists: -1 and 0 are accepted,
    /// other layers throw. An unknown state throws <see cref="ArgumentException"/>. The frame shows at once.
    /// </summary>
    public void Play(string? stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (layer is not (-1 or 0)) throw new ArgumentOutOfRangeException(nameof(layer), layer, "animators have one layer (0)");
        var p = Require();
        p.Play(stateName, normalizedTime);
        ShowFrame();
    }

    /// <summary>Sets an int parameter; transitions follow in the next animation pass (before drawing).</summary>
    public void SetInteger(string name, int value)
    {
        if (!Require().SetInteger(name, value)) WarnUnknown(name);
    }

    public void SetBool(string name, bool value)
    {
        if (!Require().SetBool(name, value)) WarnUnknown(name);
    }

    public int GetInteger(string name) => Require().GetInteger(name);
    public bool GetBool(string name) => Require().GetBool(name);

    /// <summary>The state being played on layer 0.</summary>
    public AnimatorStateInfo GetCurrentState(int layer = 0)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), layer, "animators have one layer (0)");
        return Require().GetCurrentState();
    }

    /// <summary>Back to the default state from its start with every parameter at its default.</summary>
    public void Rebind()
    {
        _playback?.Reset();
        ShowFrame();
    }

    protected internal override void OnEnable() => AnimatorSystem.For(World).Add(this);
    protected internal override void OnDisable() => AnimatorSystem.For(World).Remove(this);

    internal void Step(double dt, List<FiredEvent> fired)
    {
        if (_playback == null) return;
        fired.Clear();
        _playback.Advance(dt, fired);
        ShowFrame();
        for (int i = 0; i < fired.Count; i++)
        {
            if (!IsActiveAndEnabled) return; // a receiver may switch us off or destroy the object
            var (e, clip) = fired[i];
            GameObject.SendMessage(e.FunctionName, e.CopyFiredIn(clip));
        }
    }

    private void ShowFrame()
    {
        if (_playback == null || !IsAttached) return;
        var k = _playback.FrameIndex;
        if (k < 0) return;
        var sprite = _playback.State.Clip.Frames[k];
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ISpriteFrameTarget t) t.ShowFrame(sprite);
            else if (comps[i] is SpriteRenderer r) r.Sprite = sprite;
        }
    }

    private AnimatorPlayback Require()
        => _playback ?? throw new InvalidOperationException($"animator on '{(IsAttached ? GameObject.Path : "?")}' has no controller");

    private void WarnUnknown(string name)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(name))
            World.Log.Write(LogKind.Warning, $"Animator on '{GameObject.Path}': parameter '{name}' does not exist in controller '{_controller!.Name}'");
    }

    protected internal override void CopyStateFrom(Component source)
    {
        _warned = null;
    }
}

/// <summary>
/// Advances every enabled animator once per frame in <see cref="FramePhase.Animation"/>, in the order they were
/// enabled, by the frame's delta time. Allocation-free in steady state.
/// </summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<Animator> _work = new();
    private readonly List<FiredEvent> _fired = new();

    /// <summary>The world's animator system, added to the animation phase on first use.</summary>
    public static AnimatorSystem For(World world)
    {
        var systems = world.GetSystems(FramePhase.Animation);
        for (int i = 0; i < systems.Count; i++) if (systems[i] is AnimatorSystem a) return a;
        var s = new AnimatorSystem();
        world.AddSystem(FramePhase.Animation, s);
        return s;
    }

    public int Count => _animators.Count;

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a) => _animators.Remove(a);

    public void Run(FramePhase phase, World world)
    {
        if (phase != FramePhase.Animation) return;
        _work.Clear();
        _work.AddRange(_animators);
        var dt = world.Clock.DeltaTime;
        for (int i = 0; i < _work.Count; i++)
        {
            var a = _work[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(dt, _fired); }
            catch (Exception ex)
            {
                // One animator's failing event receiver must not stop the others this frame.
                world.Log.Write(LogKind.Exception, $"{ex.GetType().Name}: {ex.Message} (in an animation event of {a})", ex.StackTrace ?? "");
            }
        }
    }
}
