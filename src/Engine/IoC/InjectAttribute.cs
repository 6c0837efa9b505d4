namespace Engine.IoC;

/// <summary>
/// Marks a property (with a setter of any visibility) or a field that the injection binder fills
/// when it creates or injects the object. Without a name the member receives the binding of its
/// declared type; with a name, the binding of that type registered under that name
/// (for example <see cref="ContextKeys.ContextView"/>).
/// </summary>
/// <remarks>
/// Injection happens after the constructor has run, so constructors must not read injected
/// members. A marked member whose type has no binding makes the injection fail at once with an
/// <see cref="InjectionException"/> naming the type and the member.
/// </remarks>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class InjectAttribute : Attribute
{
    public InjectAttribute() { }

    public InjectAttribute(string name) => Name = name;

    /// <summary>The binding name, or null for the unnamed binding of the member's type.</summary>
    public string? Name { get; }
}

/// <summary>Names of the bindings every context makes in its core.</summary>
public static class ContextKeys
{
    /// <summary>The context view (the context's root scene object), bound as a <c>GameObject</c>.</summary>
    public const string ContextView = "ContextView";
}

/// <summary>
/// A binding, creation or injection that cannot be completed: an unbound type, a type that cannot
/// be constructed, a circular dependency, or an injectable member without a setter.
/// </summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message) : base(message) { }

    public InjectionException(string message, Exception inner) : base(message, inner) { }
}
