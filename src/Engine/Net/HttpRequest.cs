using System.Text;
using Engine.Core;

namespace Engine.Net;

/// <summary>
/// A polled HTTP request. The transfer runs off the main thread; <see cref="IsDone"/>, <see cref="Progress"/>
/// and the results change only when the world's <see cref="MainThreadQueue"/> drains (the frame phase
/// "completions published"), so a frame never sees a half-published result.
/// </summary>
/// <remarks>
/// Read every member on the main thread. After <see cref="Dispose"/> the transfer is cancelled and nothing
/// more is published; members keep the values they had.
/// </remarks>
public sealed class HttpRequest : IDisposable
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private readonly MainThreadQueue _queue;
    private readonly CancellationTokenSource _cancel = new();
    private long _received;
    private long _total = -1;
    private int _progressPosted;
    private volatile bool _disposed;
    private List<KeyValuePair<string, string>> _headerList = [];

    internal HttpRequest(string method, string url, MainThreadQueue queue)
    {
        Method = method;
        Url = url;
        _queue = queue;
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>True once the request has ended, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0..1 share of the body received, for answers with a known length; 1 once done successfully. Never decreases.</summary>
    public float Progress { get; private set; }

    /// <summary>Empty on success; otherwise why the request failed (network failure, time-out, or a non-2xx status).</summary>
    public string Error { get; private set; } = "";

    /// <summary>True when the request ended with no answer within its time-out.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>The answer's status code; 0 while running or when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body (2xx answers only; empty otherwise).</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body decoded as UTF-8 (a leading byte-order mark dropped); empty when there is no body.</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);
    private string? _text;

    /// <summary>
    /// The answer's headers, looked up without regard to case. A header sent several times holds its values
    /// joined by ", ", except Set-Cookie, which holds the first (see <see cref="GetResponseHeaderValues"/>).
    /// </summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = NoHeaders;

    /// <summary>The value of header <paramref name="name"/> (any case), or null.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Every value of header <paramref name="name"/> (any case), in the order received.</summary>
    public IReadOnlyList<string> GetResponseHeaderValues(string name)
        => _headerList.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).ToList();

    /// <summary>Abandons the request: the transfer is cancelled and nothing more is published. Safe to call twice.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A finished request has nothing left to cancel (and its token source is already disposed).
        if (!IsDone) _cancel.Cancel();
    }

    internal void FailNow(string error)
        => _queue.Post(() => Publish(0, error, false, [], [], false));

    // The transport is entered on the calling (main) thread so a scripted transport sees requests in
    // order and reads the frame clock there; real transports move to the pool at their first await.
    // The completion runs synchronously on whichever thread finishes the transfer (a synchronization
    // context must not defer it), and only posts the publication.
    internal void Run(IHttpTransport transport, HttpTransportRequest outgoing)
    {
        var token = _cancel.Token;
        Task<HttpTransportResponse> transfer;
        try { transfer = transport.SendAsync(outgoing, null, OnProgress, token); }
        catch (Exception ex) { transfer = Task.FromException<HttpTransportResponse>(ex); }
        transfer.ContinueWith(t => Complete(t, token), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Complete(Task<HttpTransportResponse> transfer, CancellationToken token)
    {
        if (transfer.IsCompletedSuccessfully)
        {
            var response = transfer.Result;
            var error = response.IsSuccess ? "" : $"HTTP {response.StatusCode} {response.ReasonPhrase}".TrimEnd();
            var body = response.IsSuccess ? response.Body : [];
            _queue.Post(() => Publish(response.StatusCode, error, false, body, response.Headers, response.IsSuccess));
            return;
        }
        var ex = transfer.Exception?.GetBaseException();
        if (token.IsCancellationRequested && (transfer.IsCanceled || ex is OperationCanceledException))
            return; // abandoned: nobody reads it any more
        if (ex is HttpTransportException failure)
        {
            var timedOut = failure.Kind == HttpFailureKind.Timeout;
            var error = failure.Kind == HttpFailureKind.Network ? $"network error: {failure.Message}" : failure.Message;
            _queue.Post(() => Publish(0, error, timedOut, [], [], false));
            return;
        }
        var text = ex?.Message ?? "cancelled";
        _queue.Post(() => Publish(0, $"request failed: {text}", false, [], [], false));
    }

    private void OnProgress(long received, long? total)
    {
        Interlocked.Exchange(ref _received, received);
        Interlocked.Exchange(ref _total, total ?? -1);
        if (Interlocked.Exchange(ref _progressPosted, 1) == 0)
            _queue.Post(PublishProgress);
    }

    private void PublishProgress()
    {
        Volatile.Write(ref _progressPosted, 0);
        if (_disposed || IsDone) return;
        var total = Interlocked.Read(ref _total);
        if (total <= 0) return;
        var p = (float)Math.Min(1.0, (double)Interlocked.Read(ref _received) / total);
        if (p > Progress) Progress = p;
    }

    private void Publish(int status, string error, bool timedOut, byte[] body,
        IReadOnlyList<KeyValuePair<string, string>> headers, bool success)
    {
        if (_disposed) return;
        StatusCode = status;
        Error = error;
        TimedOut = timedOut;
        Bytes = body;
        _headerList = headers.ToList();
        ResponseHeaders = BuildHeaderMap(headers);
        if (success) Progress = 1f;
        IsDone = true;
        _cancel.Dispose();
    }

    internal static IReadOnlyDictionary<string, string> BuildHeaderMap(IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in headers)
        {
            if (!map.TryGetValue(name, out var existing)) map[name] = value;
            else if (!string.Equals(name, "Set-Cookie", StringComparison.OrdinalIgnoreCase)) map[name] = existing + ", " + value;
        }
        return map;
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        if (bytes.Length == 0) return "";
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
