using Engine.Scene;

namespace Games.Client;

/// <summary>
/// Game controllers by class name ("SlotModern", "RouletteEU", ...): each name maps to a factory that
/// adds that controller to an object. The host looks controllers up here; nothing is found by
/// reflection over names from outside, and an unknown name is an error, not a null.
/// </summary>
public sealed class GameControllers
{
    private readonly Dictionary<string, Func<GameObject, SlotController>> _byName = new(StringComparer.Ordinal);

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/>; a name taken twice throws.</summary>
    public GameControllers Register<T>(string name) where T : SlotController, new()
        => Register(name, static go => go.AddComponent<T>());

    public GameControllers Register(string name, Func<GameObject, SlotController> attach)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(attach);
        if (!_byName.TryAdd(name, attach)) throw new ArgumentException($"game controller \"{name}\" is registered twice", nameof(name));
        return this;
    }

    public bool Contains(string? name) => name != null && _byName.ContainsKey(name);

    public IReadOnlyCollection<string> Names => _byName.Keys;

    /// <summary>The factory of <paramref name="name"/>; throws <see cref="KeyNotFoundException"/> naming it when it is unknown.</summary>
    public Func<GameObject, SlotController> Get(string? name)
        => name != null && _byName.TryGetValue(name, out var f) ? f
            : throw new KeyNotFoundException($"no game controller is registered as \"{name}\" (known: {string.Join(", ", _byName.Keys.Order())})");

    /// <summary>Adds the controller named <paramref name="name"/> to <paramref name="target"/>.</summary>
    public SlotController Attach(string? name, GameObject target) => Get(name)(target);
}
