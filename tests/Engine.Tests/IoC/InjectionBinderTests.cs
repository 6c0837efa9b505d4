/*
 * Checks how `InjectionBinder` creates objects and fills their `[Inject]` members. The nested
 * classes are small dependency graphs: a shared service, private base members, a cycle, and types
 * that cannot be built or filled. Tests bind some of them on a fresh binder, resolve one, and
 * compare references to tell shared instances from new ones. Failures are collected in a table
 * that one theory runs.
 */
using Engine.IoC;

namespace Engine.Tests.IoC;

public class InjectionBinderTests
{
    private sealed class Journal
    {
        public List<string> Lines { get; } = new();
    }

    private interface IService
    {
        Journal Journal { get; }
    }

    private sealed class Service : IService
    {
        /// <summary>
        /// Records what the constructor can see of the injected property, which is null because
        /// members are filled after construction.
        /// </summary>
        public Service() => SeenAtConstruction = Journal;

        [Inject] public Journal Journal { get; set; } = null!;
        public Journal? SeenAtConstruction { get; }
    }

    private sealed class Consumer
    {
        [Inject] public IService Service { get; set; } = null!;
    }

    /// <summary>
    /// Reflection on a derived type does not return private members of its base, so the binder has
    /// to walk up the class chain to fill these two.
    /// </summary>
    private class BaseWithPrivate
    {
        [Inject] private Journal? _journal = null;
        [Inject] private IService Service { get; set; } = null!;
        public Journal? BaseJournal => _journal;
        public IService BaseService => Service;
    }

    private sealed class Derived : BaseWithPrivate
    {
        /// <summary>
        /// The name keeps this apart from the unnamed `Journal` binding of the same type.
        /// </summary>
        [Inject("extra")] public Journal Extra { get; set; } = null!;
    }

    private sealed class Eager
    {
        public Eager() => Created++;
        /// <summary>
        /// Static, so it outlives a binder; a test must set it to 0 before counting.
        /// </summary>
        public static int Created;
        [Inject] public IService Service { get; set; } = null!;
    }

    /// <summary>
    /// Forms a cycle with `PartB`. As singletons the two can be resolved, as transients they
    /// cannot.
    /// </summary>
    private sealed class PartA
    {
        [Inject] public PartB B { get; set; } = null!;
    }

    private sealed class PartB
    {
        [Inject] public PartA A { get; set; } = null!;
    }

    private sealed class NeedsMissing
    {
        [Inject] public IDisposable Missing { get; set; } = null!;
    }

    private sealed class NoSetter
    {
        [Inject] public Journal Journal => null!;
    }

    private sealed class NoDefaultConstructor(int x)
    {
        public int X => x;
    }

    [Fact]
    public void An_interface_singleton_is_created_on_first_injection_and_shared()
    {
        var injector = new InjectionBinder();
        var journal = new Journal();
        injector.Bind<Journal>().ToValue(journal);
        var binding = injector.Bind<IService>().To<Service>().ToSingleton();
        // Without `To` the type is bound to itself, and without `ToSingleton` each request makes a
        // new one.
        injector.Bind<Consumer>();

        Assert.False(binding.HasInstance);

        var first = injector.GetInstance<Consumer>();
        var second = injector.GetInstance<Consumer>();

        Assert.NotSame(first, second); // transient
        Assert.Same(first.Service, second.Service);
        var service = Assert.IsType<Service>(first.Service);
        Assert.Null(service.SeenAtConstruction); // constructor first, then members
        Assert.Same(journal, service.Journal);
    }

    [Fact]
    public void Private_base_members_fields_and_named_bindings_are_injected()
    {
        var injector = new InjectionBinder();
        var plain = new Journal();
        var extra = new Journal();
        injector.Bind<Journal>().ToValue(plain);
        injector.Bind<Journal>("extra").ToValue(extra);
        injector.Bind<IService>().To<Service>().ToSingleton();

        // `Derived` has no binding: `Inject` fills an object made elsewhere and returns it.
        var d = injector.Inject(new Derived());

        Assert.Same(plain, d.BaseJournal);
        Assert.Same(extra, d.Extra);
        Assert.Same(injector.GetInstance<IService>(), d.BaseService);
    }

    [Fact]
    public void A_type_bound_through_the_command_binder_is_created_at_binding_with_its_dependencies()
    {
        var injector = new InjectionBinder();
        injector.Bind<Journal>().ToValue(new Journal());
        var service = injector.Bind<IService>().To<Service>().ToSingleton();
        // The command binder is resolved from the injector, so what it binds lands in that same
        // injector and can be requested from it below.
        injector.Bind<ICommandBinder>().To<SignalCommandBinder>().ToSingleton();
        var commands = injector.GetInstance<ICommandBinder>();
        Eager.Created = 0;

        // Unlike the lazy `To<Service>().ToSingleton()` above, this binding holds its instance at
        // once; later requests return it, and the counter stays at 1.
        var eager = (Eager)commands.Bind<Eager>().Instance;

        Assert.Equal(1, Eager.Created);
        Assert.True(service.HasInstance); // the lazy singleton came to exist as a dependency
        Assert.Same(eager, injector.GetInstance<Eager>());
        Assert.Same(eager, injector.GetInstance<Eager>());
        Assert.Equal(1, Eager.Created);
    }

    [Fact]
    public void A_type_that_cannot_be_created_at_binding_leaves_no_binding_behind()
    {
        var injector = new InjectionBinder();
        injector.Bind<ICommandBinder>().To<SignalCommandBinder>().ToSingleton();
        var commands = injector.GetInstance<ICommandBinder>();

        var e = Assert.Throws<InjectionException>(() => commands.Bind<NeedsMissing>());

        Assert.Contains("System.IDisposable", e.Message);
        // Creation fails after `Bind` was called, so the binding must be taken back. Otherwise a
        // later lookup would find an entry with no usable instance.
        Assert.Null(injector.GetBinding(typeof(NeedsMissing)));
    }

    [Fact]
    public void Singletons_may_inject_each_other()
    {
        var injector = new InjectionBinder();
        injector.Bind<PartA>().ToSingleton();
        injector.Bind<PartB>().ToSingleton();

        // Works because a singleton is known to the binder before its members are filled: A is
        // made, needs B, B is made and needs A, and gets the A already under way.
        var a = injector.GetInstance<PartA>();

        Assert.Same(a, a.B.A);
    }

    /// <summary>
    /// Each row pairs an action that must throw with fragments its message must contain. The
    /// circular row binds both parts as transients: with no shared instance to hand back, PartA
    /// asks for PartB, which asks for a new PartA, and the message spells out that chain.
    /// </summary>
    public static TheoryData<Action<InjectionBinder>, string[]> Failures => new()
    {
        { i => i.GetInstance<IDisposable>(), ["No binding for System.IDisposable"] },
        { i => i.GetInstance<Journal>("extra"), ["No binding for", "Journal named \"extra\""] },
        { i => i.Inject(new NeedsMissing()), ["System.IDisposable", "NeedsMissing.Missing"] },
        // a singleton whose injection failed is not handed out half-built by a later resolution
        { i => { i.Bind<NeedsMissing>().ToSingleton(); Assert.Throws<InjectionException>(() => i.GetInstance<NeedsMissing>()); i.GetInstance<NeedsMissing>(); }, ["System.IDisposable", "NeedsMissing.Missing"] },
        { i => i.GetInstance<Signal<IDisposable>>(), ["Engine.IoC.Signal<System.IDisposable>"] },
        { i => { i.Bind<PartA>(); i.Bind<PartB>(); i.GetInstance<PartA>(); }, ["Circular dependency", "PartA -> ", "PartB -> ", "PartA"] },
        { i => i.Inject(new NoSetter()), ["NoSetter.Journal", "no setter"] },
        { i => { i.Bind<NoDefaultConstructor>(); i.GetInstance<NoDefaultConstructor>(); }, ["NoDefaultConstructor", "no constructor without parameters"] },
        { i => { i.Bind<Journal>(); i.Bind<Journal>(); }, ["Journal", "already bound"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_throw_at_once_naming_the_type(Action<InjectionBinder> act, string[] fragments)
    {
        // A new binder per row keeps bindings from leaking between rows. `Assert.Throws` wants
        // exactly this exception type.
        var e = Assert.Throws<InjectionException>(() => act(new InjectionBinder()));
        foreach (var f in fragments) Assert.Contains(f, e.Message);
    }

    [Fact]
    public void Bindings_reject_classes_and_values_of_the_wrong_type()
    {
        var injector = new InjectionBinder();
        // A wrong type is refused by `To` or `ToValue` itself, with an `ArgumentException`, and
        // not at the first resolution.
        Assert.Throws<ArgumentException>(() => injector.Bind<IService>().To<Journal>());
        Assert.Throws<ArgumentException>(() => injector.Bind<IDisposable>().ToValue(new Journal()));
    }

    [Fact]
    public void The_binder_resolves_itself()
    {
        var injector = new InjectionBinder();
        Assert.Same(injector, injector.GetInstance<IInjectionBinder>());
    }
}
