using System.Runtime.InteropServices;

namespace App.Desktop;

/// <summary>
/// Turns SIGTERM and Ctrl+C (SIGINT) into a normal close: the handler asks the frame loop to stop,
/// and the program then ends as it does when the window's close button is pressed (stores
/// flushed, the embedded server stopped, exit code 0). A second signal while closing is left to its
/// default action, so a stuck shutdown can still be interrupted.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly Action _requestClose;
    private int _received;

    private ShutdownSignals(Action requestClose)
    {
        _requestClose = requestClose;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Name of the first signal received, or null.</summary>
    public string? Received { get; private set; }

    /// <summary>Starts listening; <paramref name="requestClose"/> runs on a signal thread and must only set a flag.</summary>
    public static ShutdownSignals Listen(Action requestClose) => new(requestClose ?? throw new ArgumentNullException(nameof(requestClose)));

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _received, 1) != 0) return; // the second one terminates
        Received = context.Signal.ToString();
        context.Cancel = true;
        _requestClose();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
