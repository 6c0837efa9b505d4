using System.Net;
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>
/// The real transport: one <see cref="HttpClient"/> shared by every request of the run (pooled
/// connections, redirects followed, cookies left to the caller's headers).
/// </summary>
/// <remarks>
/// The request's time-out bounds the wait for the answer's headers and each gap between two pieces
/// of the body, so a large download that keeps moving never times out while a stuck one does.
/// </remarks>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    private const int BufferSize = 81920;

    // How much of an error answer's body is read (and dropped) so the connection can be reused.
    private const long DroppedBodyBytes = 64 * 1024;
    private readonly HttpClient _client;

    public HttpClientTransport()
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false, // the lobby echoes its cookie itself through the header map
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            // Header values travel byte for byte: a cookie with bytes outside ASCII is read as
            // Latin-1 and sent back as the same bytes, instead of failing every later request.
            RequestHeaderEncodingSelector = static (_, _) => System.Text.Encoding.Latin1,
            ResponseHeaderEncodingSelector = static (_, _) => System.Text.Encoding.Latin1,
        };
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<HttpTransportResponse> SendAsync(
        HttpTransportRequest request, Stream? bodyDestination, TransferProgressCallback? progress, CancellationToken cancellationToken)
    {
        await Task.Yield(); // callers start requests on the main thread; never do connection work there
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        using var message = BuildMessage(request);
        try
        {
            timeout.CancelAfter(request.Timeout);
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var headers = CollectHeaders(response);
            var status = (int)response.StatusCode;
            var total = response.Content.Headers.ContentLength;
            var success = status is >= 200 and <= 299;

            // The announced length is the server's word only: it may refuse an answer early, never size a buffer.
            var limit = success ? request.MaxBodyBytes ?? long.MaxValue : DroppedBodyBytes;
            if (success && total > limit)
                throw new HttpTransportException(HttpFailureKind.TooLarge, request.TooLargeMessage(total));

            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            var sink = success ? bodyDestination : null;
            using var memory = sink == null && success ? new MemoryStream() : null;
            var target = sink ?? (Stream?)memory ?? Stream.Null;
            var buffer = new byte[BufferSize];
            long received = 0;
            if (success) progress?.Invoke(0, total);
            while (true)
            {
                timeout.CancelAfter(request.Timeout);
                var n = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (received + n > limit)
                {
                    if (!success) break; // an error answer's body is dropped anyway; stop reading it
                    throw new HttpTransportException(HttpFailureKind.TooLarge, request.TooLargeMessage(null));
                }
                await target.WriteAsync(buffer.AsMemory(0, n), timeout.Token).ConfigureAwait(false);
                received += n;
                if (success) progress?.Invoke(received, total);
            }
            if (success && total.HasValue && received != total.Value)
                throw new HttpTransportException(HttpFailureKind.Network, $"connection closed after {received} of {total} bytes");
            return new HttpTransportResponse(status, response.ReasonPhrase ?? "", headers, memory?.ToArray() ?? [], received);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new HttpTransportException(HttpFailureKind.Timeout, $"request timed out after {request.Timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException ex)
        {
            throw new HttpTransportException(HttpFailureKind.Network, ex.Message, ex);
        }
        catch (IOException ex)
        {
            throw new HttpTransportException(HttpFailureKind.Network, ex.Message, ex);
        }
    }

    private static HttpRequestMessage BuildMessage(HttpTransportRequest request)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        if (request.Body != null)
        {
            message.Content = new ByteArrayContent(request.Body);
            if (!string.IsNullOrEmpty(request.ContentType))
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
        }
        foreach (var (name, value) in request.Headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private static List<KeyValuePair<string, string>> CollectHeaders(HttpResponseMessage response)
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var (name, values) in response.Headers)
            foreach (var v in values) list.Add(new(name, v));
        foreach (var (name, values) in response.Content.Headers)
            foreach (var v in values) list.Add(new(name, v));
        return list;
    }

    public void Dispose() => _client.Dispose();
}
