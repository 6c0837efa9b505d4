using System.Text;
using Engine.Core;

namespace Engine.Net;

/// <summary>
/// Starts polled HTTP requests over one transport. Create one per world; every request it starts
/// publishes its progress and result through the world's <see cref="MainThreadQueue"/>.
/// </summary>
/// <remarks>
/// Call the Get/Post methods on the main thread. Starting a request costs one small allocation and a
/// pool work item; it never blocks. Bad input (a relative or non-http address) does not throw: the
/// request completes at the next drain with an error text.
/// </remarks>
public sealed class HttpService
{
    /// <summary>The time-out every request gets unless it names its own.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly IHttpTransport _transport;
    private readonly MainThreadQueue _queue;

    public HttpService(IHttpTransport transport, MainThreadQueue queue)
    {
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        _queue = queue ?? throw new ArgumentNullException(nameof(queue));
    }

    /// <summary>
    /// Longest wait for an answer's headers and then between two pieces of its body; default 30 s.
    /// Applies to requests started after the change.
    /// </summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set => _timeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time-out must be positive");
    }
    private TimeSpan _timeout = DefaultTimeout;

    /// <summary>
    /// Largest answer body a request accepts unless it names its own limit; default
    /// <see cref="DefaultMaxBodyBytes"/>. Reading stops at the limit with an error text.
    /// </summary>
    public long MaxBodyBytes
    {
        get => _maxBodyBytes;
        set => _maxBodyBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "limit must be positive");
    }
    private long _maxBodyBytes = DefaultMaxBodyBytes;

    /// <summary>The body limit every request gets unless the service or the request names another (16 MiB).</summary>
    public const long DefaultMaxBodyBytes = 16L << 20;

    /// <summary>The transport the requests go through (the bundle cache streams downloads over it).</summary>
    public IHttpTransport Transport => _transport;

    /// <summary>The queue that publishes results.</summary>
    public MainThreadQueue Queue => _queue;

    /// <summary>GET of <paramref name="url"/> with the caller's headers (copied now; later changes to the map do not reach this request).</summary>
    /// <param name="maxBodyBytes">Largest answer body accepted; <see cref="MaxBodyBytes"/> when null.</param>
    public HttpRequest Get(string url, IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null, long? maxBodyBytes = null)
        => Start("GET", url, headers, null, null, timeout, maxBodyBytes);

    /// <summary>POST of a form body (application/x-www-form-urlencoded; names and values escaped).</summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields,
        IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null, long? maxBodyBytes = null)
        => Start("POST", url, headers, Encoding.ASCII.GetBytes(EncodeForm(fields)), "application/x-www-form-urlencoded", timeout, maxBodyBytes);

    /// <summary>POST of a raw body with its content type.</summary>
    public HttpRequest PostRaw(string url, byte[] body, string contentType,
        IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null, long? maxBodyBytes = null)
        => Start("POST", url, headers, body ?? throw new ArgumentNullException(nameof(body)), contentType, timeout, maxBodyBytes);

    /// <summary>POST of a text body, sent as UTF-8 without a byte-order mark.</summary>
    public HttpRequest PostRaw(string url, string body, string contentType = "application/json; charset=utf-8",
        IEnumerable<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null, long? maxBodyBytes = null)
        => PostRaw(url, Encoding.UTF8.GetBytes(body ?? ""), contentType, headers, timeout, maxBodyBytes);

    /// <summary>Form encoding: every byte other than A-Z a-z 0-9 - _ . ~ escaped as %XX, pairs joined by "&amp;".</summary>
    public static string EncodeForm(IEnumerable<KeyValuePair<string, string>> fields)
        => string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? "")));

    private HttpRequest Start(string method, string url, IEnumerable<KeyValuePair<string, string>>? headers,
        byte[]? body, string? contentType, TimeSpan? timeout, long? maxBodyBytes)
    {
        var request = new HttpRequest(method, url ?? "", _queue);
        if (!TryParseHttpUrl(url, out var uri, out var reason))
        {
            request.FailNow(reason);
            return request;
        }
        var outgoing = new HttpTransportRequest(method, uri, headers?.ToList() ?? [], body, contentType, timeout ?? _timeout,
            maxBodyBytes ?? _maxBodyBytes);
        request.Run(_transport, outgoing);
        return request;
    }

    /// <summary>True for an absolute http or https address; otherwise a reason for the error text.</summary>
    public static bool TryParseHttpUrl(string? url, out Uri uri, out string reason)
    {
        uri = null!;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            reason = $"invalid address \"{url}\"";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"unsupported address scheme \"{parsed.Scheme}\"";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }
}
