using System.Globalization;
using Microsoft.Extensions.Logging;

namespace App.Desktop;

/// <summary>
/// The embedded lobby server's own log lines go to a file of their own in the data folder
/// ("sandbox.log"), not to the console: its internals (a port already taken, with a long stack
/// trace) are not the user's business, and the program says what matters in its own words.
/// </summary>
/// <remarks>Called from the server's threads; each line is appended under a lock, so no writer outlives the server.</remarks>
internal sealed class SandboxLog(string path) : ILoggerProvider
{
    /// <summary>Name of the file in the data folder.</summary>
    public const string FileName = "sandbox.log";

    private readonly object _gate = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private void Append(string text)
    {
        lock (_gate)
        {
            try { File.AppendAllText(path, text); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { } // a log must never stop the server
        }
    }

    private sealed class Logger(SandboxLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = $"{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{logLevel}] {category}: {formatter(state, exception)}\n";
            if (exception != null) line += "    " + exception.ToString().Replace("\n", "\n    ") + "\n";
            owner.Append(line);
        }
    }
}
