using System.Reflection;
using System.Text.Json;

namespace Engine.Scene;

/// <summary>
/// The world's component types: a name -> factory table for AddComponent(name) and layouts, and per type
/// the properties layouts may set (explicit registration; outside names never reach reflection) plus the
/// method tables used by Invoke and SendMessage. One registry may be shared by several worlds.
/// </summary>
/// <remarks>Registration is expected at start-up; lookups are thread-safe.</remarks>
public sealed class ComponentRegistry
{
    private readonly object _gate = new();
    private readonly Dictionary<string, ComponentTypeInfo> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ComponentTypeInfo> _byType = new();
    private readonly Dictionary<string, ComponentTypeInfo> _transformKinds = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<JsonElement, LayoutContext, object?>> _converters = new();

    /// <summary>A registry with the engine's own types ("Transform") registered.</summary>
    public ComponentRegistry()
    {
        Register<Transform>("Transform")
            .Property("position", t => t.LocalPosition, (t, v) => t.LocalPosition = v)
            .Property("rotation", t => t.LocalEulerAngles, (t, v) => t.LocalEulerAngles = v)
            .Property("scale", t => t.LocalScale, (t, v) => t.LocalScale = v);
        RegisterTransformKind<Transform>("transform");
    }

    /// <summary>
    /// Makes <paramref name="layoutKey"/> a transform entry of layout nodes: a node with that key gets a
    /// <typeparamref name="T"/> as its transform, and the entry's keys are set through <typeparamref name="T"/>'s
    /// registered properties. The type must also be registered (<see cref="Register{T}(string)"/>) for its properties.
    /// </summary>
    public void RegisterTransformKind<T>(string layoutKey) where T : Transform, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(layoutKey);
        if (layoutKey is "name" or "active" or "layer" or "components" or "children") throw new ArgumentException($"'{layoutKey}' is a reserved layout key");
        lock (_gate)
        {
            var info = GetInfoLocked(typeof(T));
            info.Factory ??= static () => new T();
            _transformKinds[layoutKey] = info;
        }
    }

    /// <summary>The transform type for a layout key, or null.</summary>
    public ComponentTypeInfo? FindTransformKind(string layoutKey) { lock (_gate) return _transformKinds.GetValueOrDefault(layoutKey); }

    /// <summary>
    /// Teaches layouts to convert JSON to <typeparamref name="T"/> (colours, rectangles). The converter throws
    /// <c>context.Error(...)</c> for a value that does not fit. Replaces a converter registered before.
    /// </summary>
    public void RegisterValueConverter<T>(Func<JsonElement, LayoutContext, T> convert)
    {
        ArgumentNullException.ThrowIfNull(convert);
        lock (_gate) _converters[typeof(T)] = (v, c) => convert(v, c);
    }

    /// <summary>The converter registered for <paramref name="type"/>, or null.</summary>
    public Func<JsonElement, LayoutContext, object?>? FindValueConverter(Type type) { lock (_gate) return _converters.GetValueOrDefault(type); }

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (the name layouts and AddComponent(string) use). A name taken by another type throws.</summary>
    public ComponentTypeBuilder<T> Register<T>(string name) where T : Component, new() => Register(name, static () => new T());

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> with an explicit factory.</summary>
    public ComponentTypeBuilder<T> Register<T>(string name, Func<T> factory) where T : Component
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (_gate)
        {
            var info = GetInfoLocked(typeof(T));
            if (_byName.TryGetValue(name, out var other) && other != info)
                throw new InvalidOperationException($"component name '{name}' is already registered for {other.Type.FullName}");
            info.Name = name;
            info.Factory = factory;
            _byName[name] = info;
            return new ComponentTypeBuilder<T>(info);
        }
    }

    /// <summary>The property table of <typeparamref name="T"/>, for types whose properties are set by layouts but which are not created by name.</summary>
    public ComponentTypeBuilder<T> Properties<T>() where T : Component
    {
        lock (_gate) return new ComponentTypeBuilder<T>(GetInfoLocked(typeof(T)));
    }

    /// <summary>True when <paramref name="name"/> is registered.</summary>
    public bool IsRegistered(string name) { lock (_gate) return _byName.ContainsKey(name); }

    /// <summary>The type registered under <paramref name="name"/>, or null.</summary>
    public ComponentTypeInfo? Find(string name) { lock (_gate) return _byName.GetValueOrDefault(name); }

    /// <summary>Registered names, for error messages.</summary>
    public IReadOnlyCollection<string> Names { get { lock (_gate) return [.. _byName.Keys]; } }

    /// <summary>Type information for <paramref name="type"/>, created on first use for unregistered types.</summary>
    public ComponentTypeInfo GetInfo(Type type) { lock (_gate) return GetInfoLocked(type); }

    private ComponentTypeInfo GetInfoLocked(Type type)
    {
        if (_byType.TryGetValue(type, out var info)) return info;
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        var baseInfo = type.BaseType != null && typeof(Component).IsAssignableFrom(type.BaseType) && !type.BaseType.IsAbstract
            ? GetInfoLocked(type.BaseType) : null;
        info = new ComponentTypeInfo(type, baseInfo);
        _byType[type] = info;
        return info;
    }
}

/// <summary>Adds layout-settable properties to a registered component type.</summary>
public readonly struct ComponentTypeBuilder<T> where T : Component
{
    private readonly ComponentTypeInfo _info;
    internal ComponentTypeBuilder(ComponentTypeInfo info) { _info = info; }

    public ComponentTypeInfo Info => _info;

    /// <summary>
    /// Registers property <paramref name="name"/> of value type <typeparamref name="TValue"/>. Layouts convert their
    /// JSON value to <typeparamref name="TValue"/> (see the layout loader's converters); cloning copies it with
    /// get then set. Re-registering a name replaces it.
    /// </summary>
    public ComponentTypeBuilder<T> Property<TValue>(string name, Func<T, TValue> get, Action<T, TValue> set)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _info.AddProperty(new ComponentProperty<T, TValue>(name, get, set));
        return this;
    }
}

/// <summary>A property of a component type that layouts may set and clones copy.</summary>
public abstract class ComponentProperty(string name, Type valueType)
{
    public string Name { get; } = name;
    /// <summary>The value type layouts convert to.</summary>
    public Type ValueType { get; } = valueType;
    public abstract object? GetValue(Component component);
    /// <summary>Sets the value; a value of the wrong type throws <see cref="InvalidCastException"/>.</summary>
    public abstract void SetValue(Component component, object? value);
    internal abstract void Copy(Component from, Component to, IReadOnlyDictionary<object, object>? remap);
}

internal sealed class ComponentProperty<T, TValue>(string name, Func<T, TValue> get, Action<T, TValue> set)
    : ComponentProperty(name, typeof(TValue)) where T : Component
{
    public override object? GetValue(Component component) => get((T)component);
    public override void SetValue(Component component, object? value) => set((T)component, (TValue)value!);
    private static readonly bool IsReference = typeof(TValue) == typeof(GameObject) || typeof(Component).IsAssignableFrom(typeof(TValue)) || typeof(TValue) == typeof(object);

    /// <summary>Copies the value; references into the cloned tree are pointed at the clone's counterparts.</summary>
    internal override void Copy(Component from, Component to, IReadOnlyDictionary<object, object>? remap)
    {
        var value = get((T)from);
        if (IsReference && remap != null && value is not null && remap.TryGetValue(value, out var mapped)) value = (TValue)mapped;
        set((T)to, value);
    }
}

/// <summary>What the engine knows about one component type: registered name, factory, properties, overridden hooks, method tables.</summary>
public sealed class ComponentTypeInfo
{
    private const BindingFlags InstanceAny = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private readonly ComponentTypeInfo? _base;
    private readonly Dictionary<string, ComponentProperty> _properties = new(StringComparer.Ordinal);
    private readonly List<ComponentProperty> _ownProperties = new();
    private readonly object _methodGate = new();
    private readonly Dictionary<string, MethodInfo?> _parameterless = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MessageReceiver?> _receivers = new(StringComparer.Ordinal);

    internal ComponentTypeInfo(Type type, ComponentTypeInfo? baseInfo)
    {
        Type = type;
        _base = baseInfo;
        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            HasUpdate = Overrides(type, "Update");
            HasFixedUpdate = Overrides(type, "FixedUpdate");
            HasLateUpdate = Overrides(type, "LateUpdate");
            HasPause = Overrides(type, "OnApplicationPause", typeof(bool));
        }
    }

    public Type Type { get; }
    /// <summary>The registered name, or null for a type never registered by name.</summary>
    public string? Name { get; internal set; }
    internal Func<Component>? Factory { get; set; }
    internal bool HasUpdate { get; }
    internal bool HasFixedUpdate { get; }
    internal bool HasLateUpdate { get; }
    internal bool HasPause { get; }

    /// <summary>Creates an unattached instance: the registered factory, else the type's parameterless constructor.</summary>
    public Component CreateInstance()
    {
        if (Factory != null) return Factory();
        if (Type.GetConstructor(Type.EmptyTypes) == null) throw new InvalidOperationException($"{Type.FullName} has no factory and no parameterless constructor");
        return (Component)Activator.CreateInstance(Type)!;
    }

    /// <summary>The property <paramref name="name"/> registered on this type or a base type, or null.</summary>
    public ComponentProperty? FindProperty(string name)
    {
        lock (_methodGate) if (_properties.TryGetValue(name, out var p)) return p;
        return _base?.FindProperty(name);
    }

    /// <summary>Property names registered on this type and its bases, for error messages.</summary>
    public IEnumerable<string> PropertyNames
    {
        get
        {
            var names = new List<string>();
            for (var t = this; t != null; t = t._base) lock (t._methodGate) names.AddRange(t._properties.Keys);
            return names;
        }
    }

    internal void AddProperty(ComponentProperty p)
    {
        lock (_methodGate)
        {
            if (_properties.ContainsKey(p.Name)) _ownProperties.RemoveAll(x => x.Name == p.Name);
            _properties[p.Name] = p;
            _ownProperties.Add(p);
        }
    }

    /// <summary>Copies every registered property (base types first) from <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal void CopyProperties(Component from, Component to, IReadOnlyDictionary<object, object>? remap)
    {
        _base?.CopyProperties(from, to, remap);
        ComponentProperty[] props;
        lock (_methodGate) props = [.. _ownProperties];
        foreach (var p in props) p.Copy(from, to, remap);
    }

    internal Action CreateParameterlessCall(Component target, string methodName)
    {
        MethodInfo? m;
        lock (_methodGate)
        {
            if (!_parameterless.TryGetValue(methodName, out m))
            {
                m = FindMethod(Type, methodName, 0);
                _parameterless[methodName] = m;
            }
        }
        if (m == null) throw new MissingMethodException($"{Type.Name} has no parameterless method '{methodName}' to call");
        return m.CreateDelegate<Action>(target);
    }

    internal MessageReceiver? GetReceiver(string methodName)
    {
        lock (_methodGate)
        {
            if (_receivers.TryGetValue(methodName, out var r)) return r;
            r = MessageReceiver.Create(Type, methodName);
            _receivers[methodName] = r;
            return r;
        }
    }

    internal static MethodInfo? FindMethod(Type type, string name, int parameterCount)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(InstanceAny | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length != parameterCount) continue;
                return m;
            }
        }
        return null;
    }

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        var m = type.GetMethod(name, InstanceAny, null, args, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>A cached way to call a message method on any instance of one type.</summary>
internal sealed class MessageReceiver
{
    private readonly Action<Component>? _noArg;
    private readonly Action<Component, object?>? _withArg;
    private readonly Type? _argType;

    private MessageReceiver(Action<Component>? noArg, Action<Component, object?>? withArg, Type? argType)
    {
        _noArg = noArg; _withArg = withArg; _argType = argType;
    }

    public void Call(Component target, object? value, bool hasValue, string methodName)
    {
        if (_withArg != null)
        {
            if (value == null && _argType!.IsValueType && Nullable.GetUnderlyingType(_argType) == null)
            {
                if (hasValue) throw new ArgumentException($"message '{methodName}' to {target}: null cannot be passed as {_argType.Name}");
                value = Activator.CreateInstance(_argType);
            }
            else if (value != null && !_argType!.IsInstanceOfType(value))
                throw new ArgumentException($"message '{methodName}' to {target}: expects {_argType.Name}, got {value.GetType().Name}");
            _withArg(target, value);
        }
        else _noArg!(target);
    }

    public static MessageReceiver? Create(Type type, string name)
    {
        // Prefer the one-argument form (it can take the sent value), else the parameterless one.
        var one = ComponentTypeInfo.FindMethod(type, name, 1);
        if (one != null)
        {
            var p = one.GetParameters()[0].ParameterType;
            if (p.IsByRef) throw new NotSupportedException($"{type.Name}.{name}: by-ref message parameters are not supported");
            var make = typeof(MessageReceiver).GetMethod(nameof(MakeWithArg), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(one.DeclaringType!, p);
            return new MessageReceiver(null, (Action<Component, object?>)make.Invoke(null, [one])!, p);
        }
        var zero = ComponentTypeInfo.FindMethod(type, name, 0);
        if (zero == null) return null;
        var make0 = typeof(MessageReceiver).GetMethod(nameof(MakeNoArg), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(zero.DeclaringType!);
        return new MessageReceiver((Action<Component>)make0.Invoke(null, [zero])!, null, null);
    }

    private static Action<Component, object?> MakeWithArg<TTarget, TArg>(MethodInfo m) where TTarget : class
    {
        var d = m.CreateDelegate<Action<TTarget, TArg>>();
        return (c, v) => d((TTarget)(object)c, (TArg)v!);
    }

    private static Action<Component> MakeNoArg<TTarget>(MethodInfo m) where TTarget : class
    {
        var d = m.CreateDelegate<Action<TTarget>>();
        return c => d((TTarget)(object)c);
    }
}
