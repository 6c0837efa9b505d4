using System.Globalization;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>Type of an animator parameter.</summary>
public enum AnimatorParameterType { Int, Bool }

/// <summary>A named parameter with its value at reset.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, int DefaultValue);

/// <summary>A state of the machine: the clip it plays and its own speed factor.</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, float Speed);

/// <summary>How a transition condition compares its parameter.</summary>
public enum AnimatorConditionMode { Equals, NotEquals, Greater, Less }

/// <summary>One test of a parameter (bools compare as 0/1).</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, int Value)
{
    public bool Holds(int actual) => Mode switch
    {
        AnimatorConditionMode.Equals => actual == Value,
        AnimatorConditionMode.NotEquals => actual != Value,
        AnimatorConditionMode.Greater => actual > Value,
        _ => actual < Value,
    };
}

/// <summary>
/// A move from <see cref="From"/> (null = from any state) to <see cref="To"/> when all conditions hold. With
/// <see cref="AtEnd"/> it waits for the end of the current clip (or the end of a loop); otherwise it is taken
/// in the first animation pass where the conditions hold.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<AnimatorCondition> Conditions, bool AtEnd);

/// <summary>
/// A sprite-animation state machine asset: parameters, clips, states bound to clips, transitions. Loaded once
/// (usually through resources) and shared by every animator that uses it, clips included.
/// </summary>
/// <remarks>
/// JSON form:
/// <code>
/// { "name": "Item", "defaultState": "idle",
///   "parameters": [ { "name": "State", "type": "int", "default": 0 }, { "name": "On", "type": "bool" } ],
///   "clips": [ { "name": "idle", "fps": 10, "loop": true, "frames": [ "Sprites/item_0", "Sprites/item_1" ],
///                "events": [ { "function": "onHit", "int": 2, "time": 0.15 } ] } ],
///   "states": [ { "name": "idle", "clip": "idle", "speed": 1 } ],
///   "transitions": [ { "from": "idle", "to": "win", "atEnd": false,
///                      "conditions": [ { "param": "State", "equals": 1 } ] } ] }
/// </code>
/// "states" may be left out: each clip then becomes a state of the same name. "from": "*" or no "from" means
/// any state. Conditions take one of "equals", "notEquals", "greater", "less" (bools: true/false).
/// </remarks>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states;
    private readonly Dictionary<string, AnimatorParameter> _parameters;

    public AnimatorController(string name, IReadOnlyList<AnimationClip> clips, IReadOnlyList<AnimatorState> states,
        IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorTransition> transitions, string? defaultState = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Clips = clips.ToArray();
        States = states.ToArray();
        Parameters = parameters.ToArray();
        Transitions = transitions.ToArray();
        if (States.Count == 0) throw new ArgumentException($"animator controller \"{name}\" has no state");
        _states = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
        foreach (var s in States)
            if (!_states.TryAdd(s.Name, s)) throw new ArgumentException($"animator controller \"{name}\": state \"{s.Name}\" appears twice");
        _parameters = new Dictionary<string, AnimatorParameter>(StringComparer.Ordinal);
        foreach (var p in Parameters)
            if (!_parameters.TryAdd(p.Name, p)) throw new ArgumentException($"animator controller \"{name}\": parameter \"{p.Name}\" appears twice");
        DefaultState = defaultState == null ? States[0]
            : _states.GetValueOrDefault(defaultState) ?? throw new ArgumentException($"animator controller \"{name}\": default state \"{defaultState}\" does not exist");
        foreach (var t in Transitions)
        {
            if (t.From != null && !_states.ContainsKey(t.From)) throw new ArgumentException($"animator controller \"{name}\": transition from unknown state \"{t.From}\"");
            if (!_states.ContainsKey(t.To)) throw new ArgumentException($"animator controller \"{name}\": transition to unknown state \"{t.To}\"");
            foreach (var c in t.Conditions)
                if (!_parameters.ContainsKey(c.Parameter)) throw new ArgumentException($"animator controller \"{name}\": condition on unknown parameter \"{c.Parameter}\"");
        }
    }

    public string Name { get; }

    /// <summary>Clips in the order the asset lists them.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
    public AnimatorState DefaultState { get; }

    public AnimatorState? FindState(string name) => _states.GetValueOrDefault(name);
    public AnimatorParameter? FindParameter(string name) => _parameters.GetValueOrDefault(name);

    /// <summary>
    /// Reads a controller from its JSON form. Frame names are resolved with <paramref name="sprites"/>; a frame that
    /// resolves to null, an unknown clip, state or parameter, or malformed JSON throws <see cref="FormatException"/>
    /// naming <paramref name="source"/> and the item.
    /// </summary>
    public static AnimatorController Parse(string json, Func<string, Sprite?> sprites, string source = "controller")
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(sprites);
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var name = Str(root, "name") ?? Path.GetFileNameWithoutExtension(source);

            var parameters = new List<AnimatorParameter>();
            foreach (var p in Arr(root, "parameters"))
            {
                var pname = Str(p, "name") ?? throw Bad("a parameter has no name");
                var type = (Str(p, "type") ?? "int") switch
                {
                    "int" => AnimatorParameterType.Int,
                    "bool" => AnimatorParameterType.Bool,
                    var other => throw Bad($"parameter \"{pname}\" has unknown type \"{other}\""),
                };
                parameters.Add(new AnimatorParameter(pname, type, p.TryGetProperty("default", out var d) ? IntOrBool(d) : 0));
            }

            var clips = new List<AnimationClip>();
            foreach (var c in Arr(root, "clips"))
            {
                var cname = Str(c, "name") ?? throw Bad("a clip has no name");
                var frames = new List<Sprite?>();
                foreach (var f in Arr(c, "frames"))
                {
                    var path = f.GetString() ?? throw Bad($"clip \"{cname}\" has a null frame");
                    frames.Add(sprites(path) ?? throw Bad($"clip \"{cname}\": frame sprite \"{path}\" not found"));
                }
                var fps = c.TryGetProperty("fps", out var fe) ? fe.GetSingle() : 12f;
                var clip = new AnimationClip(cname, frames, fps, c.TryGetProperty("loop", out var le) && le.GetBoolean());
                var events = new List<AnimationEvent>();
                foreach (var e in Arr(c, "events"))
                {
                    var fn = Str(e, "function") ?? throw Bad($"clip \"{cname}\" has an event without a function");
                    var t = e.TryGetProperty("time", out var te) ? te.GetSingle() : 0f;
                    events.Add(new AnimationEvent(fn, e.TryGetProperty("int", out var ie) ? ie.GetInt32() : 0, t));
                }
                clip.Events = events.ToArray();
                clips.Add(clip);
            }
            var clipByName = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            foreach (var c in clips) clipByName.TryAdd(c.Name, c);

            var states = new List<AnimatorState>();
            if (root.TryGetProperty("states", out _))
            {
                foreach (var s in Arr(root, "states"))
                {
                    var sname = Str(s, "name") ?? throw Bad("a state has no name");
                    var clipName = Str(s, "clip") ?? sname;
                    var clip = clipByName.GetValueOrDefault(clipName) ?? throw Bad($"state \"{sname}\" plays unknown clip \"{clipName}\"");
                    states.Add(new AnimatorState(sname, clip, s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f));
                }
            }
            else foreach (var c in clips) states.Add(new AnimatorState(c.Name, c, 1f));

            var transitions = new List<AnimatorTransition>();
            foreach (var t in Arr(root, "transitions"))
            {
                var from = Str(t, "from");
                if (from == "*") from = null;
                var to = Str(t, "to") ?? throw Bad("a transition has no target");
                var conditions = new List<AnimatorCondition>();
                foreach (var c in Arr(t, "conditions"))
                {
                    var param = Str(c, "param") ?? throw Bad($"a condition of the transition to \"{to}\" names no parameter");
                    AnimatorCondition? cond = null;
                    foreach (var (key, mode) in ConditionKeys)
                        if (c.TryGetProperty(key, out var v)) { cond = new AnimatorCondition(param, mode, IntOrBool(v)); break; }
                    conditions.Add(cond ?? throw Bad($"condition on \"{param}\" has no equals/notEquals/greater/less"));
                }
                transitions.Add(new AnimatorTransition(from, to, conditions, t.TryGetProperty("atEnd", out var ae) && ae.GetBoolean()));
            }

            return new AnimatorController(name, clips, states, parameters, transitions, Str(root, "defaultState"));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or FormatException && ex is not ControllerFormatException)
        {
            throw new ControllerFormatException($"{source}: {ex.Message}", ex);
        }
    }

    private static readonly (string, AnimatorConditionMode)[] ConditionKeys =
    [
        ("equals", AnimatorConditionMode.Equals), ("notEquals", AnimatorConditionMode.NotEquals),
        ("greater", AnimatorConditionMode.Greater), ("less", AnimatorConditionMode.Less),
    ];

    private static FormatException Bad(string message) => new(message);

    private static string? Str(JsonElement e, string key)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static IEnumerable<JsonElement> Arr(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{key}\" must be an array");
        return v.EnumerateArray().ToArray();
    }

    private static int IntOrBool(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => 1,
        JsonValueKind.False => 0,
        JsonValueKind.Number => v.GetInt32(),
        _ => throw new FormatException($"expected a number or true/false, got {v.GetRawText()}"),
    };
}

/// <summary>An animator controller that could not be read; the message names the asset and the item.</summary>
public sealed class ControllerFormatException(string message, Exception? inner = null) : FormatException(message, inner);
