using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine.IoC;

/// <summary>
/// Where a type's instances come from: the container makes one with
/// <see cref="IInjectionBinder.Bind{T}"/> and the calls on it say what the type resolves to.
/// </summary>
/// <remarks>
/// A fresh binding resolves to a new instance of its own type on every injection (a transient).
/// <see cref="To{T}"/> picks the concrete class, <see cref="ToSingleton"/> makes the first
/// resolution create the one instance that every later one receives, <see cref="ToValue"/> hands
/// out an existing object. The calls can be chained in any order before the first resolution.
/// </remarks>
public sealed class InjectionBinding
{
    private readonly InjectionBinder _owner;

    internal InjectionBinding(InjectionBinder owner, Type key, string? name)
    {
        _owner = owner;
        Key = key;
        Name = name;
        ConcreteType = key;
    }

    /// <summary>The type members declare to receive this binding.</summary>
    public Type Key { get; }

    /// <summary>The binding name, or null for the unnamed binding of <see cref="Key"/>.</summary>
    public string? Name { get; }

    /// <summary>The class instantiated for this binding (the key itself unless <see cref="To{T}"/> said otherwise).</summary>
    public Type ConcreteType { get; private set; }

    /// <summary>True when every resolution returns the same instance.</summary>
    public bool IsSingleton { get; private set; }

    /// <summary>True once the binding holds its instance (a value, or a singleton already created).</summary>
    public bool HasInstance => Instance is not null;

    internal object? Instance { get; set; }

    /// <summary>Resolves this binding to new instances of <typeparamref name="T"/>.</summary>
    /// <exception cref="ArgumentException">T is abstract or not assignable to the key.</exception>
    public InjectionBinding To<T>() where T : class => To(typeof(T));

    /// <inheritdoc cref="To{T}"/>
    public InjectionBinding To(Type concrete)
    {
        ArgumentNullException.ThrowIfNull(concrete);
        if (!Key.IsAssignableFrom(concrete))
            throw new ArgumentException($"{TypeNames.Of(concrete)} cannot be bound to {TypeNames.Of(Key)}: it does not derive from it", nameof(concrete));
        if (concrete.IsAbstract || concrete.IsInterface)
            throw new ArgumentException($"{TypeNames.Of(concrete)} cannot be bound to {TypeNames.Of(Key)}: it is abstract", nameof(concrete));
        ConcreteType = concrete;
        return this;
    }

    /// <summary>Makes the binding a lazy singleton: created and injected on the first resolution.</summary>
    public InjectionBinding ToSingleton()
    {
        IsSingleton = true;
        return this;
    }

    /// <summary>Resolves the binding to <paramref name="value"/> (not injected by the binder).</summary>
    /// <exception cref="ArgumentException">The value is not an instance of the key.</exception>
    public InjectionBinding ToValue(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!Key.IsInstanceOfType(value))
            throw new ArgumentException($"a {TypeNames.Of(value.GetType())} cannot be bound as {TypeNames.Of(Key)}", nameof(value));
        ConcreteType = value.GetType();
        IsSingleton = true;
        Instance = value;
        return this;
    }

    internal InjectionBinder Owner => _owner;

    public override string ToString() => Name is null ? TypeNames.Of(Key) : $"{TypeNames.Of(Key)} named \"{Name}\"";
}

/// <summary>
/// A value handed to one injection in place of the bindings: the payload of a dispatched signal
/// (matched by exactly its declared type) or a view handed to its mediator (matched by any member
/// whose type the value's type derives from, except <see cref="object"/>).
/// </summary>
public readonly record struct InjectionOverride(Type Type, object? Value, bool MatchDerived = false)
{
    internal bool Matches(Type memberType) =>
        MatchDerived ? memberType != typeof(object) && memberType.IsAssignableFrom(Type) : memberType == Type;
}

/// <summary>The injection binder of one context: bindings by type (and name), creation and injection.</summary>
/// <remarks>Main thread only. Every member resolves at once: nothing is deferred or retried.</remarks>
public interface IInjectionBinder
{
    /// <summary>Starts a binding for <typeparamref name="T"/> (under <paramref name="name"/> if given).</summary>
    /// <exception cref="InjectionException">The type (and name) is already bound.</exception>
    InjectionBinding Bind<T>(string? name = null);

    /// <inheritdoc cref="Bind{T}"/>
    InjectionBinding Bind(Type key, string? name = null);

    /// <summary>Removes a binding; returns false when there was none. Existing instances are untouched.</summary>
    bool Unbind(Type key, string? name = null);

    /// <inheritdoc cref="Unbind(Type, string?)"/>
    bool Unbind<T>(string? name = null);

    /// <summary>The binding for the type (and name), or null.</summary>
    InjectionBinding? GetBinding(Type key, string? name = null);

    /// <summary>Resolves the binding of <typeparamref name="T"/>, creating a singleton or transient as bound.</summary>
    /// <exception cref="InjectionException">Nothing is bound for the type (the message names it), or creating it failed.</exception>
    T GetInstance<T>(string? name = null);

    /// <inheritdoc cref="GetInstance{T}"/>
    object GetInstance(Type key, string? name = null);

    /// <summary>Fills the <see cref="InjectAttribute"/> members of an existing object and returns it.</summary>
    /// <remarks>Costs one reflection scan per type (cached) plus one resolution per member.</remarks>
    T Inject<T>(T target, InjectionOverride? with = null) where T : class;

    /// <summary>Creates a new, unregistered instance of a concrete class and injects it.</summary>
    object Instantiate(Type concrete, InjectionOverride? with = null);
}

/// <summary>The container's injection binder. It binds itself as <see cref="IInjectionBinder"/>.</summary>
public sealed class InjectionBinder : IInjectionBinder
{
    /// <summary>
    /// Reads the injection points of <paramref name="types"/> now (any thread), so that the first injection of each
    /// does not pay for the reflection; a start warms the types it is about to build this way on a thread of its own.
    /// A type whose markings are wrong is left for its first injection to report.
    /// </summary>
    public static void Prepare(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            try { InjectionPoints.For(type); }
            catch (InjectionException) { }
        }
    }

    private readonly record struct Key(Type Type, string? Name);

    private readonly Dictionary<Key, InjectionBinding> _bindings = new();
    // Objects being injected right now (innermost last), to report a circular dependency instead of overflowing the stack.
    private readonly List<Type> _injecting = new();

    public InjectionBinder()
    {
        Bind<IInjectionBinder>().ToValue(this);
    }

    public InjectionBinding Bind<T>(string? name = null) => Bind(typeof(T), name);

    public InjectionBinding Bind(Type key, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        var k = new Key(key, name);
        if (_bindings.ContainsKey(k))
            throw new InjectionException($"{Describe(key, name)} is already bound; unbind it first");
        var binding = new InjectionBinding(this, key, name);
        _bindings.Add(k, binding);
        return binding;
    }

    public bool Unbind(Type key, string? name = null) => _bindings.Remove(new Key(key, name));

    public bool Unbind<T>(string? name = null) => Unbind(typeof(T), name);

    public InjectionBinding? GetBinding(Type key, string? name = null) =>
        _bindings.GetValueOrDefault(new Key(key, name));

    public T GetInstance<T>(string? name = null) => (T)GetInstance(typeof(T), name);

    public object GetInstance(Type key, string? name = null) => Resolve(key, name, neededBy: null);

    public T Inject<T>(T target, InjectionOverride? with = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        InjectMembers(target, with);
        return target;
    }

    public object Instantiate(Type concrete, InjectionOverride? with = null)
    {
        ArgumentNullException.ThrowIfNull(concrete);
        var instance = Construct(concrete);
        InjectMembers(instance, with);
        return instance;
    }

    private object Resolve(Type key, string? name, string? neededBy)
    {
        if (!_bindings.TryGetValue(new Key(key, name), out var binding))
        {
            var by = neededBy is null ? "" : $" (needed by {neededBy})";
            throw new InjectionException($"No binding for {Describe(key, name)}{by}");
        }
        if (binding.Instance is { } existing) return existing;
        if (!binding.IsSingleton)
        {
            if (_injecting.Contains(binding.ConcreteType))
                throw new InjectionException($"Circular dependency: {string.Join(" -> ", _injecting.Select(TypeNames.Of))} -> {TypeNames.Of(binding.ConcreteType)}");
            return Instantiate(binding.ConcreteType);
        }
        // A singleton is stored before its members are injected, so two singletons may inject each other.
        var instance = Construct(binding.ConcreteType);
        binding.Instance = instance;
        try
        {
            InjectMembers(instance, null);
        }
        catch
        {
            // Not left in place half-injected: the next resolution fails the same way instead of handing it out.
            if (ReferenceEquals(binding.Instance, instance)) binding.Instance = null;
            throw;
        }
        return instance;
    }

    private static object Construct(Type concrete)
    {
        if (concrete.IsAbstract || concrete.IsInterface || concrete.ContainsGenericParameters)
            throw new InjectionException($"{TypeNames.Of(concrete)} cannot be created: it is abstract");
        var ctor = concrete.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null)
            throw new InjectionException($"{TypeNames.Of(concrete)} cannot be created: it has no constructor without parameters");
        try
        {
            return ctor.Invoke(null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw; // not reached
        }
    }

    private void InjectMembers(object target, InjectionOverride? with)
    {
        var type = target.GetType();
        var points = InjectionPoints.For(type);
        if (points.Length == 0) return;
        _injecting.Add(type);
        try
        {
            foreach (var p in points)
            {
                var value = p.Name is null && with is { } o && o.Matches(p.MemberType)
                    ? o.Value
                    : Resolve(p.MemberType, p.Name, p.Describe());
                p.Set(target, value);
            }
        }
        finally
        {
            _injecting.RemoveAt(_injecting.Count - 1);
        }
    }

    private static string Describe(Type type, string? name) =>
        name is null ? TypeNames.Of(type) : $"{TypeNames.Of(type)} named \"{name}\"";
}

/// <summary>The [Inject] members of each type, found once per type by reflection.</summary>
internal sealed class InjectionPoint(MemberInfo member, Type memberType, string? name, Action<object, object?> set)
{
    public Type MemberType { get; } = memberType;
    public string? Name { get; } = name;
    public Action<object, object?> Set { get; } = set;
    public string Describe() => $"{TypeNames.Of(member.DeclaringType!)}.{member.Name}";
}

internal static class InjectionPoints
{
    private static readonly ConcurrentDictionary<Type, InjectionPoint[]> Cache = new();

    public static InjectionPoint[] For(Type type) => Cache.GetOrAdd(type, Scan);

    // Base class members first, each class in declaration order, so the order in which lazy
    // singletons come to exist does not depend on reflection's listing order.
    private static InjectionPoint[] Scan(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var points = new List<InjectionPoint>();
        foreach (var t in chain)
        {
            var members = t.GetProperties(flags).Cast<MemberInfo>().Concat(t.GetFields(flags))
                .Where(m => m.IsDefined(typeof(InjectAttribute), inherit: false))
                .OrderBy(m => m.MetadataToken);
            foreach (var m in members)
            {
                var name = m.GetCustomAttribute<InjectAttribute>(inherit: false)!.Name;
                switch (m)
                {
                    case PropertyInfo p:
                        var setter = p.GetSetMethod(nonPublic: true)
                            ?? throw new InjectionException($"{TypeNames.Of(t)}.{p.Name} is marked [Inject] but has no setter");
                        if (p.GetIndexParameters().Length > 0)
                            throw new InjectionException($"{TypeNames.Of(t)}.{p.Name} is an indexer and cannot be injected");
                        points.Add(new InjectionPoint(p, p.PropertyType, name, (o, v) => Invoke(setter, o, v)));
                        break;
                    case FieldInfo f:
                        if (f.IsInitOnly)
                            throw new InjectionException($"{TypeNames.Of(t)}.{f.Name} is marked [Inject] but is read-only");
                        points.Add(new InjectionPoint(f, f.FieldType, name, f.SetValue));
                        break;
                }
            }
        }
        return [.. points];
    }

    private static void Invoke(MethodInfo setter, object target, object? value)
    {
        try
        {
            setter.Invoke(target, [value]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
