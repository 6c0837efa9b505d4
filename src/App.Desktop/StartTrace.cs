using System.Diagnostics;
using System.Globalization;

namespace App.Desktop;

/// <summary>
/// Timestamped marks of the program's start (seconds since the process started) on stderr, when the
/// environment variable CASINO_LOBBY_START_TRACE is set to 1: where the time to the lobby goes.
/// </summary>
internal static class StartTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("CASINO_LOBBY_START_TRACE") == "1";
    private static readonly DateTime ProcessStart = Enabled ? Process.GetCurrentProcess().StartTime : default;

    public static void Mark(string what)
    {
        if (!Enabled) return;
        var since = DateTime.Now - ProcessStart;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[start] {since.TotalSeconds:0.000} s  {what} (thread {Environment.CurrentManagedThreadId}; jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms)"));
    }
}
