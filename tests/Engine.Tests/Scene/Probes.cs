/*
 * Provides behaviours that record what the world does to them, for tests to compare with an
 * expected list. Probe writes each entry before it calls OnUpdate or OnLate, so a callback that
 * throws or destroys something still leaves its entry behind.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>Records every hook it gets as "name.Hook" into a shared journal.</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// Starts as a list of its own, which takes the hooks that run inside AddComponent; a test can
    /// only assign a shared list after that.
    /// </summary>
    public List<string> Journal = new();
    public Action<Probe>? OnUpdate, OnLate;
    private string Tag => GameObject.Name;

    protected internal override void Awake() => Journal.Add($"{Tag}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{Tag}.OnEnable");
    protected internal override void Start() => Journal.Add($"{Tag}.Start");
    protected internal override void Update() { Journal.Add($"{Tag}.Update"); OnUpdate?.Invoke(this); }
    /// <summary>
    /// Counted, not journaled, since the number of fixed steps depends on frame length.
    /// </summary>
    protected internal override void FixedUpdate() => FixedSteps++;
    public int FixedSteps;
    protected internal override void LateUpdate() { Journal.Add($"{Tag}.LateUpdate"); OnLate?.Invoke(this); }
    protected internal override void OnDisable() => Journal.Add($"{Tag}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Journal.Add($"{Tag}.Pause({paused})");
    public void Mark() => Journal.Add("mark");
}

/// <summary>Counts calls of methods invoked by name.</summary>
internal sealed class Ticker : Behaviour
{
    public readonly List<double> Ticks = new();
    public int Pings;
    private void Tick() => Ticks.Add(World.Clock.Time);
    public void Ping() => Pings++;
}
