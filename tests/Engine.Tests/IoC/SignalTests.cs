/*
 * Exercises signals both alone and bound to commands through an injection container. A bound test
 * calls Container for a fresh injector, command binder and journal, binds a signal type to a
 * command type, casts the binding's Instance back to that signal and dispatches it. Listeners and
 * commands write to the one shared journal, so the order of its entries shows the order of the
 * calls. The tests pin down changes made to listeners during a dispatch, duplicate registrations,
 * payload injection, null payloads, exceptions and the limit of one command per signal.
 */
using Engine.IoC;

namespace Engine.Tests.IoC;

public class SignalTests
{
    /// <summary>
    /// Lines records the order of calls as text; Commands holds either the command objects
    /// themselves or the payloads they received, depending on which command ran.
    /// </summary>
    private sealed class Journal
    {
        public List<string> Lines { get; } = new();
        public List<object> Commands { get; } = new();
    }

    private sealed class PingSignal : Signal;
    private sealed class TextSignal : Signal<string>;
    private sealed class RecordSignal : Signal<object>;
    private sealed class FlagSignal : Signal<bool>;
    private sealed class AmountSignal : Signal<float>;

    private sealed class PingCommand : Command
    {
        [Inject] public Journal Journal { get; set; } = null!;
        public override void Execute() => Journal.Lines.Add("command");
    }

    private sealed class TextCommand : Command
    {
        [Inject] public Journal Journal { get; set; } = null!;
        [Inject] public string Text { get; set; } = null!;
        public override void Execute()
        {
            Journal.Lines.Add("command " + Text);
            // Storing the command itself lets a test compare the objects of two dispatches by
            // reference.
            Journal.Commands.Add(this);
        }
    }

    private sealed class RecordCommand : Command
    {
        [Inject] public Journal Journal { get; set; } = null!;
        [Inject] public object Data { get; set; } = null!;
        public override void Execute() => Journal.Commands.Add(Data);
    }

    private sealed class FlagCommand : Command
    {
        [Inject] public Journal Journal { get; set; } = null!;
        /// <summary>
        /// Injection has to reach a private field here. The field starts as false and the test
        /// sends true, so a value left uninjected would show up as a mismatch.
        /// </summary>
        [Inject] private bool _flag = false;
        public override void Execute() => Journal.Commands.Add(_flag);
    }

    private sealed class AmountCommand : Command
    {
        [Inject] public Journal Journal { get; set; } = null!;
        [Inject] public float Amount { get; set; }
        public override void Execute() => Journal.Commands.Add(Amount);
    }

    /// <summary>
    /// Builds a new container per call, so no test sees another's bindings. Journal is bound to a
    /// ready value, which makes the injected journal the same object the test reads. The binder is
    /// resolved through the injector rather than constructed, so that it comes with its own
    /// dependencies.
    /// </summary>
    private static (InjectionBinder injector, ICommandBinder commands, Journal journal) Container()
    {
        var injector = new InjectionBinder();
        var journal = new Journal();
        injector.Bind<Journal>().ToValue(journal);
        injector.Bind<ICommandBinder>().To<SignalCommandBinder>().ToSingleton();
        return (injector, injector.GetInstance<ICommandBinder>(), journal);
    }

    [Fact]
    public void Dispatch_runs_listeners_as_they_stood_then_once_listeners_then_the_command()
    {
        var (_, commands, journal) = Container();
        // Instance is the signal object tied to this binding; dispatching it is what runs
        // PingCommand.
        var signal = (PingSignal)commands.Bind<PingSignal>().To<PingCommand>().Instance;
        var log = journal.Lines;

        void Late() => log.Add("late listener");
        void OnceFromOnce() => log.Add("once added by a once-listener");
        void Second() => log.Add("second");
        // This listener must be registered first: its changes then happen while Second is still
        // waiting its turn in the same dispatch, which is the case under test.
        signal.AddListener(() =>
        {
            log.Add("first");
            signal.AddListener(Late);        // first heard by the next dispatch
            signal.RemoveListener(Second);   // still heard by this one
            signal.AddOnce(() => log.Add("once added by a listener"));
        });
        signal.AddListener(Second);
        // Registered before the first dispatch, so it runs ahead of the once-listener that the
        // first listener adds during that dispatch.
        signal.AddOnce(() =>
        {
            log.Add("once");
            signal.AddOnce(OnceFromOnce);
        });

        signal.Dispatch();

        // Late is missing and Second is present because the lasting listeners are fixed when the
        // dispatch starts. Once-listeners are picked up after those have run, so one added by a
        // lasting listener still runs in the same dispatch, while one added by a once-listener
        // does not.
        Assert.Equal(["first", "second", "once", "once added by a listener", "command"], log);
        // OnceFromOnce is not kept for later either: the count is zero here, and its line is also
        // absent from the second dispatch below.
        Assert.Equal(0, signal.OnceListenerCount);

        log.Clear();
        signal.Dispatch();
        // The first listener re-adds a once-listener and Late each time; Second is gone for good.
        Assert.Equal(["first", "late listener", "once added by a listener", "command"], log);
    }

    [Fact]
    public void A_callback_added_twice_runs_twice_and_RemoveListener_takes_off_one_registration()
    {
        var signal = new Signal<int>();
        var heard = new List<int>();
        // Each use of the name OnValue as an argument may create a new delegate. Removal works
        // because delegates with the same target and method compare equal, so RemoveListener must
        // not rely on reference identity.
        void OnValue(int v) => heard.Add(v);
        signal.AddListener(OnValue);
        signal.AddListener(OnValue);

        signal.Dispatch(1);
        Assert.Equal([1, 1], heard);

        Assert.True(signal.RemoveListener(OnValue));
        signal.Dispatch(2);
        Assert.Equal([1, 1, 2], heard);

        // Two registrations, one taken off above: this call removes the last one and the next
        // finds nothing, hence true and then false.
        Assert.True(signal.RemoveListener(OnValue));
        Assert.False(signal.RemoveListener(OnValue));
        signal.Dispatch(3);
        Assert.Equal([1, 1, 2], heard);
    }

    [Fact]
    public void Once_listeners_run_at_the_next_dispatch_only_and_RemoveListener_leaves_them()
    {
        var signal = new Signal();
        var calls = 0;
        void Once() => calls++;
        signal.AddOnce(Once);
        // Once-listeners are kept apart from lasting ones, so RemoveListener reports false and the
        // callback still runs below. RemoveOnce is the call that takes it off.
        Assert.False(signal.RemoveListener(Once));

        signal.Dispatch();
        signal.Dispatch();
        Assert.Equal(1, calls);

        signal.AddOnce(Once);
        Assert.True(signal.RemoveOnce(Once));
        signal.Dispatch();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_handler_that_removes_itself_is_not_called_by_the_next_dispatch()
    {
        var signal = new Signal<string>();
        var heard = new List<string>();
        void Handler(string s)
        {
            heard.Add(s);
            signal.RemoveListener(Handler);
        }
        signal.AddListener(Handler);
        // Stands behind the self-removing handler to show that a removal during the dispatch does
        // not make the next listener get skipped: "other a" must still be heard.
        signal.AddListener(s => heard.Add("other " + s));

        signal.Dispatch("a");
        signal.Dispatch("b");

        Assert.Equal(["a", "other a", "other b"], heard);
    }

    [Fact]
    public void A_once_listener_that_dispatches_again_is_not_called_twice()
    {
        var signal = new Signal();
        var calls = 0;
        var depth = 0;
        signal.AddOnce(() =>
        {
            calls++;
            // Only the first call dispatches again. If the once-listener were wrongly kept during
            // the nested dispatch, calls would reach 2 and the test would fail instead of
            // recursing without end.
            if (depth++ == 0) signal.Dispatch();
        });

        signal.Dispatch();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void Each_dispatch_creates_a_new_command_injected_with_the_payload()
    {
        var (_, commands, journal) = Container();
        var signal = (TextSignal)commands.Bind<TextSignal>().To<TextCommand>().Instance;
        signal.AddListener(s => journal.Lines.Add("listener " + s));

        signal.Dispatch("a");
        signal.Dispatch("b");

        Assert.Equal(["listener a", "command a", "listener b", "command b"], journal.Lines);
        Assert.Equal(2, journal.Commands.Count);
        // Both entries were added by TextCommand as itself, so two different references mean that
        // no command object was reused.
        Assert.NotSame(journal.Commands[0], journal.Commands[1]);
    }

    /// <summary>
    /// Each row pairs a function that binds one signal type with the payload to send. The function
    /// returns a parameterless action, which hides the payload type from the theory and lets one
    /// test body serve object, bool and float. The Uri row matters most: the signal declares
    /// object, so the value must go into the object member although its runtime type is Uri.
    /// </summary>
    public static TheoryData<Func<ICommandBinder, object, Action>, object> Payloads => new()
    {
        { (c, p) => { var s = (RecordSignal)c.Bind<RecordSignal>().To<RecordCommand>().Instance; return () => s.Dispatch(p); }, new Uri("http://127.0.0.1/") },
        { (c, p) => { var s = (FlagSignal)c.Bind<FlagSignal>().To<FlagCommand>().Instance; return () => s.Dispatch((bool)p); }, true },
        { (c, p) => { var s = (AmountSignal)c.Bind<AmountSignal>().To<AmountCommand>().Instance; return () => s.Dispatch((float)p); }, 12.5f },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void The_payload_goes_into_the_member_of_its_declared_type(Func<ICommandBinder, object, Action> bind, object payload)
    {
        var (_, commands, journal) = Container();
        // Binding happens here and dispatching in the separate call below.
        var dispatch = bind(commands, payload);

        dispatch();

        Assert.Equal([payload], journal.Commands);
    }

    [Fact]
    public void A_null_payload_reaches_listeners_and_the_command()
    {
        var (_, commands, journal) = Container();
        var signal = (RecordSignal)commands.Bind<RecordSignal>().To<RecordCommand>().Instance;
        var heard = new List<object?>();
        signal.AddListener(heard.Add);

        signal.Dispatch(null!);

        Assert.Equal([null], heard);
        // A single null entry means the command did run; an empty list would mean a null payload
        // had suppressed it.
        Assert.Equal([null!], journal.Commands);
    }

    [Fact]
    public void A_throwing_listener_stops_the_dispatch_and_the_exception_reaches_the_caller()
    {
        var (_, commands, journal) = Container();
        var signal = (PingSignal)commands.Bind<PingSignal>().To<PingCommand>().Instance;
        signal.AddListener(() => throw new InvalidOperationException("boom"));
        signal.AddListener(() => journal.Lines.Add("second"));

        // Assert.Throws accepts only the exact exception type, so an exception wrapped in another
        // type would fail here.
        var e = Assert.Throws<InvalidOperationException>(signal.Dispatch);

        Assert.Equal("boom", e.Message);
        // Both the second listener and PingCommand would have written a line, so an empty journal
        // shows that neither ran.
        Assert.Empty(journal.Lines);
    }

    [Fact]
    public void A_signal_has_at_most_one_command()
    {
        var (_, commands, _) = Container();
        var binding = commands.Bind<PingSignal>().To<PingCommand>();

        // Even the same command type is refused the second time, and the message must name the
        // signal so that the faulty binding can be found.
        var e = Assert.Throws<InvalidOperationException>(() => binding.To<PingCommand>());
        Assert.Contains(nameof(PingSignal), e.Message);
    }
}
