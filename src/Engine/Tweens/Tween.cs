using System.Numerics;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Tweens;

/// <summary>The state of a <see cref="Tween"/>.</summary>
public enum TweenState { Running, Completed, Killed }

/// <summary>
/// A running change of one property of one target, computed from the frame clock: at clock time t the property
/// holds exactly the value for t (so seeking the clock gives exact values). Created by the extension methods in
/// <see cref="TweenExtensions"/>; updated in the animation phase.
/// </summary>
/// <remarks>A new tween of the same property on the same target kills the old one (its completion callback does
/// not run). When the target is destroyed the tween ends silently, callback not run.</remarks>
public sealed class Tween
{
    private readonly Action<Tween, double> _apply;
    private Action? _onComplete;

    internal Tween(Component target, string property, double start, double duration, Action<Tween, double> apply)
    {
        Target = target;
        Property = property;
        Timing = new TweenTiming(start, duration, Ease.OutQuad);
        _apply = apply;
    }

    public Component Target { get; }

    /// <summary>Which property of the target this tween drives ("localPosition", "localScale", "orthographicSize", ...).</summary>
    public string Property { get; }

    public TweenTiming Timing { get; private set; }
    public TweenState State { get; internal set; }
    public bool IsActive => State == TweenState.Running;

    /// <summary>Sets the easing curve (default <see cref="Ease.OutQuad"/>).</summary>
    public Tween SetEase(Ease ease)
    {
        Timing = Timing with { Ease = ease };
        return this;
    }

    /// <summary>Adds a callback run once when the tween reaches its end value (after the value is written).</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; the completion callback does not run.</summary>
    public void Kill()
    {
        if (State == TweenState.Running) State = TweenState.Killed;
    }

    internal void Apply(double now) => _apply(this, now);

    internal void RunComplete() => _onComplete?.Invoke();

    internal bool TargetGone => Target.IsDestroyed || Target.IsDestroyRequested || Target.GameObject.IsDestroyed;
}

/// <summary>
/// Updates every running tween once per frame in <see cref="FramePhase.Animation"/>, oldest first (so the newest
/// write wins), then runs completion callbacks. Allocation-free in steady state.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _work = new();
    private readonly List<Tween> _completed = new();
    private readonly World _world;

    private TweenSystem(World world) { _world = world; }

    /// <summary>The world's tween system, added to the animation phase on first use.</summary>
    public static TweenSystem For(World world)
    {
        var systems = world.GetSystems(FramePhase.Animation);
        for (int i = 0; i < systems.Count; i++) if (systems[i] is TweenSystem t) return t;
        var s = new TweenSystem(world);
        world.AddSystem(FramePhase.Animation, s);
        return s;
    }

    /// <summary>Tweens still running.</summary>
    public int Count => _tweens.Count;

    /// <summary>Kills every running tween of <paramref name="target"/> (all properties); returns how many.</summary>
    public int KillAll(Component target)
    {
        var n = 0;
        foreach (var t in _tweens)
            if (t.Target == target && t.IsActive) { t.Kill(); n++; }
        return n;
    }

    internal Tween Add(Component target, string property, double duration, Action<Tween, double> apply)
    {
        if (!(duration >= 0) || double.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "duration must be >= 0");
        for (int i = 0; i < _tweens.Count; i++)
        {
            var old = _tweens[i];
            if (old.Target == target && old.Property == property) old.Kill();
        }
        var tween = new Tween(target, property, _world.Clock.Time, duration, apply);
        _tweens.Add(tween);
        return tween;
    }

    public void Run(FramePhase phase, World world)
    {
        if (phase != FramePhase.Animation || _tweens.Count == 0) return;
        var now = world.Clock.Time;
        _work.Clear();
        _work.AddRange(_tweens);
        _completed.Clear();
        for (int i = 0; i < _work.Count; i++)
        {
            var t = _work[i];
            if (!t.IsActive) continue;
            if (t.TargetGone) { t.State = TweenState.Killed; continue; }
            try { t.Apply(now); }
            catch (Exception ex)
            {
                t.State = TweenState.Killed;
                world.Log.Write(LogKind.Exception, $"{ex.GetType().Name}: {ex.Message} (in a tween of {t.Target}); tween stopped", ex.StackTrace ?? "");
                continue;
            }
            if (t.Timing.IsComplete(now))
            {
                t.State = TweenState.Completed;
                _completed.Add(t);
            }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
        for (int i = 0; i < _completed.Count; i++)
        {
            try { _completed[i].RunComplete(); }
            catch (Exception ex) { world.Log.Write(LogKind.Exception, $"{ex.GetType().Name}: {ex.Message} (in a tween completion of {_completed[i].Target})", ex.StackTrace ?? ""); }
        }
        _completed.Clear();
    }
}

/// <summary>Starts tweens on transforms and on any float property.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Moves the local position to <paramref name="to"/> over <paramref name="duration"/> seconds from now. With
    /// <paramref name="snapping"/> every written component is rounded to a whole unit. Replaces a running move of
    /// the same transform. A negative duration throws.
    /// </summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 to, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = transform.LocalPosition;
        return TweenSystem.For(transform.World).Add(transform, "localPosition", Seconds(duration),
            (t, now) => transform.LocalPosition = t.Timing.Evaluate(from, to, now, snapping));
    }

    /// <summary>Scales the local scale to <paramref name="to"/>; replaces a running scale tween of the same transform.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = transform.LocalScale;
        return TweenSystem.For(transform.World).Add(transform, "localScale", Seconds(duration),
            (t, now) => transform.LocalScale = t.Timing.Evaluate(from, to, now, false));
    }

    /// <summary>
    /// Tweens a float property of <paramref name="target"/> read with <paramref name="get"/> and written with
    /// <paramref name="set"/>, identified by <paramref name="property"/> for replacement (the camera's orthographic
    /// size uses "orthographicSize").
    /// </summary>
    public static Tween TweenFloat(this Component target, string property, Func<float> get, Action<float> set, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var from = get();
        return TweenSystem.For(target.World).Add(target, property, Seconds(duration), (t, now) => set(t.Timing.Evaluate(from, to, now)));
    }

    /// <summary>
    /// Tweens the camera's orthographic size to <paramref name="to"/>; replaces a running size tween of the camera.
    /// Move the camera with <see cref="TweenLocalMove"/> on its transform alongside.
    /// </summary>
    public static Tween TweenOrthographicSize(this Rendering.Camera camera, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.TweenFloat("orthographicSize", () => camera.OrthographicSize, v => camera.OrthographicSize = v, to, duration);
    }

    // Float durations are taken at their decimal value (0.7f as 0.7 s), so end times land on the same clock values as literals.
    private static double Seconds(float s) => float.IsFinite(s) && Math.Abs(s) < 7.9e27f ? (double)(decimal)s : s;
}
