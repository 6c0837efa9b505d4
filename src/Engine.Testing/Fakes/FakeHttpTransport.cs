using System.Text;
using Engine.Core;
using Engine.Net;

namespace Engine.Testing.Fakes;

/// <summary>A scripted answer of <see cref="FakeHttpTransport"/>.</summary>
public sealed class FakeHttpAnswer
{
    public int Status { get; init; } = 200;
    public string Reason { get; init; } = "OK";
    public List<KeyValuePair<string, string>> Headers { get; init; } = [];
    public byte[] Body { get; init; } = [];

    /// <summary>Frame-clock seconds before the answer is complete; the body arrives evenly over it, so progress grows frame by frame.</summary>
    public double Delay { get; init; }

    /// <summary>When set, the request fails with this network error instead of answering.</summary>
    public string? Failure { get; init; }

    /// <summary>When false, no Content-Length is announced (progress stays 0 until done).</summary>
    public bool AnnounceLength { get; init; } = true;

    public static FakeHttpAnswer Ok(string text) => new() { Body = Encoding.UTF8.GetBytes(text) };
    public static FakeHttpAnswer Ok(byte[] body) => new() { Body = body };
    public static FakeHttpAnswer WithStatus(int status, string reason = "", string body = "")
        => new() { Status = status, Reason = reason, Body = Encoding.UTF8.GetBytes(body) };
    public static FakeHttpAnswer NetworkFailure(string message = "connection refused") => new() { Failure = message };

    public FakeHttpAnswer WithHeader(string name, string value)
        => new() { Status = Status, Reason = Reason, Headers = [.. Headers, new(name, value)], Body = Body, Delay = Delay, Failure = Failure, AnnounceLength = AnnounceLength };

    public FakeHttpAnswer After(double seconds)
        => new() { Status = Status, Reason = Reason, Headers = Headers, Body = Body, Delay = seconds, Failure = Failure, AnnounceLength = AnnounceLength };
}

/// <summary>
/// A transport that answers from a script and records every request. Answers without a delay complete at
/// once (published at the next drain); delayed answers are timed on the frame clock and checked once per
/// drain of the queue, so a test that steps frames sees progress and completion at exact frames. A delay
/// longer than the request's time-out ends in a time-out at the time-out.
/// </summary>
/// <remarks>Call it from the main thread (the polled request objects do). An answer that becomes complete during a
/// drain is published at the following drain. Requests that match no rule and find the queue of one-off answers empty get 404 "no scripted answer".</remarks>
public sealed class FakeHttpTransport(MainThreadQueue? queue = null, IFrameClock? clock = null) : IHttpTransport
{
    private readonly object _gate = new();
    private readonly Queue<FakeHttpAnswer> _next = new();
    private readonly List<(Func<HttpTransportRequest, bool> Match, FakeHttpAnswer Answer)> _rules = [];
    private readonly List<HttpTransportRequest> _requests = [];

    /// <summary>Every request sent so far, in order.</summary>
    public IReadOnlyList<HttpTransportRequest> Requests { get { lock (_gate) return _requests.ToList(); } }

    public int RequestCount { get { lock (_gate) return _requests.Count; } }

    /// <summary>Answers the next request that no rule matches.</summary>
    public FakeHttpTransport Enqueue(FakeHttpAnswer answer) { lock (_gate) _next.Enqueue(answer); return this; }

    /// <summary>Answers every request that <paramref name="match"/> accepts (rules are tried in order of addition).</summary>
    public FakeHttpTransport When(Func<HttpTransportRequest, bool> match, FakeHttpAnswer answer) { lock (_gate) _rules.Add((match, answer)); return this; }

    /// <summary>Answers every request to exactly <paramref name="url"/>.</summary>
    public FakeHttpTransport When(string url, FakeHttpAnswer answer) => When(r => r.Url.ToString() == new Uri(url).ToString(), answer);

    public Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Stream? bodyDestination,
        TransferProgressCallback? progress, CancellationToken cancellationToken)
    {
        FakeHttpAnswer answer;
        lock (_gate)
        {
            _requests.Add(request);
            answer = _rules.FirstOrDefault(r => r.Match(request)).Answer
                ?? (_next.Count > 0 ? _next.Dequeue() : FakeHttpAnswer.WithStatus(404, "Not Found", "no scripted answer"));
        }
        cancellationToken.ThrowIfCancellationRequested();
        if (answer.Delay <= 0)
            return Task.FromResult(Finish(request, answer, bodyDestination, progress));

        if (queue == null || clock == null)
            throw new InvalidOperationException("a delayed fake answer needs the queue and the frame clock");
        var tcs = new TaskCompletionSource<HttpTransportResponse>();
        var start = clock.Time;
        var timeout = request.Timeout.TotalSeconds;
        void Check()
        {
            if (cancellationToken.IsCancellationRequested) { tcs.TrySetCanceled(cancellationToken); return; }
            var elapsed = clock.Time - start;
            if (elapsed >= timeout && answer.Delay > timeout)
            {
                tcs.TrySetException(new HttpTransportException(HttpFailureKind.Timeout, $"request timed out after {timeout:0.###} s"));
                return;
            }
            if (elapsed >= answer.Delay)
            {
                try { tcs.TrySetResult(Finish(request, answer, bodyDestination, progress)); }
                catch (Exception ex) { tcs.TrySetException(ex); }
                return;
            }
            if (answer.Failure == null && answer.Status is >= 200 and <= 299)
                progress?.Invoke((long)(answer.Body.Length * (elapsed / answer.Delay)), answer.AnnounceLength ? answer.Body.Length : null);
            queue.Post(Check);
        }
        queue.Post(Check);
        return tcs.Task;
    }

    private static HttpTransportResponse Finish(HttpTransportRequest request, FakeHttpAnswer answer, Stream? destination, TransferProgressCallback? progress)
    {
        if (answer.Failure != null) throw new HttpTransportException(HttpFailureKind.Network, answer.Failure);
        var success = answer.Status is >= 200 and <= 299;
        if (success && answer.Body.Length > request.MaxBodyBytes)
            throw new HttpTransportException(HttpFailureKind.TooLarge, request.TooLargeMessage(answer.AnnounceLength ? answer.Body.Length : null));
        var headers = answer.Headers.ToList();
        if (answer.AnnounceLength) headers.Add(new("Content-Length", answer.Body.Length.ToString()));
        if (success)
        {
            progress?.Invoke(answer.Body.Length, answer.AnnounceLength ? answer.Body.Length : null);
            if (destination != null)
            {
                destination.Write(answer.Body);
                return new HttpTransportResponse(answer.Status, answer.Reason, headers, [], answer.Body.Length);
            }
        }
        return new HttpTransportResponse(answer.Status, answer.Reason, headers, success ? answer.Body : [], answer.Body.Length);
    }
}
