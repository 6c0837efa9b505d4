using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Writes every line of the application log stream to a file ("2026-01-31 12:00:00.123 [Warning] text", stack traces
/// indented below), appending to what is there. Thread-safe: lines written from any thread land whole and in order.
/// </summary>
/// <remarks>Each line is flushed to the OS at once so a crash keeps everything before it. A file that cannot be written
/// stops the sink quietly (it cannot log about itself). Dispose unsubscribes and closes the file.</remarks>
public sealed class LogFileSink : IDisposable
{
    private readonly LogStream _stream;
    private readonly IWallClock _clock;
    private readonly object _gate = new();
    private StreamWriter? _writer;

    public LogFileSink(LogStream stream, string path, IWallClock clock)
    {
        _stream = stream ?? throw new ArgumentNullException(nameof(stream));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        FilePath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _writer = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        _stream.Subscribe(OnLine);
    }

    public string FilePath { get; }

    private void OnLine(LogEntry entry)
    {
        var text = new StringBuilder()
            .Append(_clock.LocalNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(" [").Append(entry.Kind).Append("] ").Append(entry.Message.Replace("\r", "").Replace("\n", "\n    "));
        if (entry.StackTrace.Length > 0)
            foreach (var line in entry.StackTrace.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
                text.Append("\n    ").Append(line.Trim());
        lock (_gate)
        {
            if (_writer == null) return;
            try { _writer.WriteLine(text.ToString()); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { _writer = null; }
        }
    }

    public void Dispose()
    {
        _stream.Unsubscribe(OnLine);
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
