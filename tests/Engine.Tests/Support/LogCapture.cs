/*
 * Subscribes to its own log stream at construction and keeps the entries in arrival order, so
 * tests can filter them by kind or search their text.
 */
using Engine.Diagnostics;

namespace Engine.Tests.Support;

/// <summary>A log stream whose lines a test can inspect.</summary>
public sealed class LogCapture
{
    public LogCapture() => Stream.Subscribe(Entries.Add);

    public LogStream Stream { get; } = new();
    public List<LogEntry> Entries { get; } = [];
    public IEnumerable<LogEntry> Warnings => Entries.Where(e => e.Kind == LogKind.Warning);
    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Kind is LogKind.Error or LogKind.Exception);
    /// <summary>
    /// Stack traces are included, so a search for leaked text covers them as well.
    /// </summary>
    public string AllText => string.Join("\n", Entries.Select(e => e.Message + "\n" + e.StackTrace));
}
