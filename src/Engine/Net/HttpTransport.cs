namespace Engine.Net;

/// <summary>One outgoing HTTP request as the transport sees it: everything is fixed before it is sent.</summary>
/// <param name="Method">"GET" or "POST".</param>
/// <param name="Url">Absolute http or https address.</param>
/// <param name="Headers">Request headers, in the order they are sent. Content headers (Content-Type) may appear here too.</param>
/// <param name="Body">The request body, or null for none.</param>
/// <param name="ContentType">Content type of <paramref name="Body"/>; ignored without a body.</param>
/// <param name="Timeout">Longest wait for the answer's headers and, after that, between two pieces of the body.</param>
/// <param name="MaxBodyBytes">
/// Largest answer body accepted; an answer that announces more, or keeps sending past it, fails with
/// <see cref="HttpFailureKind.TooLarge"/> as soon as that is known. Null for no limit.
/// </param>
public sealed record HttpTransportRequest(
    string Method,
    Uri Url,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    byte[]? Body,
    string? ContentType,
    TimeSpan Timeout,
    long? MaxBodyBytes = null)
{
    /// <summary>The error text of an answer beyond <see cref="MaxBodyBytes"/>.</summary>
    public string TooLargeMessage(long? announced) => announced is { } n
        ? $"answer of {n} bytes is larger than the limit of {MaxBodyBytes} bytes"
        : $"answer is larger than the limit of {MaxBodyBytes} bytes";
}

/// <summary>What the server answered. The body is empty when it was streamed into a caller's destination or when the status is not 2xx.</summary>
public sealed record HttpTransportResponse(
    int StatusCode,
    string ReasonPhrase,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    byte[] Body,
    long BodyLength)
{
    public bool IsSuccess => StatusCode is >= 200 and <= 299;
}

/// <summary>Why a request got no answer at all.</summary>
public enum HttpFailureKind
{
    /// <summary>Name resolution, connection, TLS or a broken transfer.</summary>
    Network,
    /// <summary>The answer (or the next piece of its body) did not come within the request's time-out.</summary>
    Timeout,
    /// <summary>The answer's body is larger than the request allows; reading stopped at the limit.</summary>
    TooLarge,
}

/// <summary>Thrown by a transport when a request got no usable answer (not for a non-2xx status, which is an answer).</summary>
public sealed class HttpTransportException(HttpFailureKind kind, string message, Exception? inner = null)
    : Exception(message, inner)
{
    public HttpFailureKind Kind { get; } = kind;
}

/// <summary>Called with the bytes of the body received so far and the announced total (null when unknown). May be called from any thread.</summary>
public delegate void TransferProgressCallback(long received, long? total);

/// <summary>
/// Moves requests over the wire. Implementations run on pool threads and never touch game state;
/// the polled request objects publish their results on the main thread.
/// </summary>
public interface IHttpTransport
{
    /// <summary>
    /// Sends <paramref name="request"/> and reads the whole answer. With a 2xx status and a
    /// <paramref name="bodyDestination"/>, the body is written there instead of being returned; with any
    /// other status the body is read and dropped. Throws <see cref="HttpTransportException"/> on a network
    /// failure or time-out and <see cref="OperationCanceledException"/> when <paramref name="cancellationToken"/> fires.
    /// </summary>
    Task<HttpTransportResponse> SendAsync(
        HttpTransportRequest request,
        Stream? bodyDestination,
        TransferProgressCallback? progress,
        CancellationToken cancellationToken);
}
