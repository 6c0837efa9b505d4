namespace Engine.IoC;

/// <summary>
/// Behaviour started by a signal. The command binder creates a new instance for every dispatch of
/// the bound signal, injects it (the payload goes into the member of the payload's declared type),
/// calls <see cref="Execute"/> once and keeps no reference: a command that must wait for an answer
/// stays alive through the handler it subscribes.
/// </summary>
public abstract class Command
{
    /// <summary>The injection binder of the command's context, for commands that create or resolve things themselves.</summary>
    [Inject] public IInjectionBinder InjectionBinder { get; set; } = null!;

    /// <summary>Runs the command; called once, right after injection, inside the signal's Dispatch.</summary>
    public abstract void Execute();
}

/// <summary>Binds signals to commands, and types that must exist from binding on to their one instance.</summary>
public interface ICommandBinder
{
    /// <summary>
    /// Registers <typeparamref name="T"/> as a singleton and creates and injects its one instance
    /// now; every later injection of the type receives that instance. Chain
    /// <see cref="CommandBinding.To{TCommand}"/> when <typeparamref name="T"/> is a signal whose
    /// dispatch starts a command.
    /// </summary>
    /// <exception cref="InjectionException">The type is already bound, or creating it failed.</exception>
    CommandBinding Bind<T>() where T : class;
}

/// <summary>The result of <see cref="ICommandBinder.Bind{T}"/>: the created instance and, for a signal, its command.</summary>
public sealed class CommandBinding
{
    private readonly SignalCommandBinder _binder;

    internal CommandBinding(SignalCommandBinder binder, object instance)
    {
        _binder = binder;
        Instance = instance;
    }

    /// <summary>The one instance created at binding.</summary>
    public object Instance { get; }

    /// <summary>Starts a new <typeparamref name="TCommand"/> after each dispatch of the bound signal.</summary>
    /// <exception cref="InvalidOperationException">The bound type is not a signal, or it already has a command.</exception>
    public CommandBinding To<TCommand>() where TCommand : Command
    {
        if (Instance is not SignalBase signal)
            throw new InvalidOperationException($"{TypeNames.Of(Instance.GetType())} is not a signal; only signals start commands");
        if (signal.Command is { } existing)
            throw new InvalidOperationException($"{TypeNames.Of(signal.GetType())} already starts {TypeNames.Of(existing.CommandType)}");
        if (typeof(TCommand).IsAbstract)
            throw new InvalidOperationException($"{TypeNames.Of(typeof(TCommand))} is abstract");
        signal.Command = new BoundCommand(_binder, typeof(TCommand));
        return this;
    }
}

/// <summary>The command binder of contexts whose commands start only through signals.</summary>
public sealed class SignalCommandBinder : ICommandBinder
{
    /// <summary>Set by the injection binder when the context creates this binder.</summary>
    [Inject] public IInjectionBinder InjectionBinder { get; set; } = null!;

    public CommandBinding Bind<T>() where T : class
    {
        InjectionBinder.Bind<T>().ToSingleton();
        try
        {
            return new CommandBinding(this, InjectionBinder.GetInstance<T>()!);
        }
        catch
        {
            // Leave no binding whose instance never came to exist; the caller sees the cause.
            InjectionBinder.Unbind(typeof(T));
            throw;
        }
    }

    internal void Run(Type commandType, InjectionOverride? payload)
    {
        var command = (Command)InjectionBinder.Instantiate(commandType, payload);
        command.Execute();
    }
}

internal sealed class BoundCommand(SignalCommandBinder binder, Type commandType)
{
    public Type CommandType { get; } = commandType;

    public void Run(InjectionOverride? payload) => binder.Run(CommandType, payload);
}
