/*
 * Sits in front of the normal handlers, copies each request outside /test into SandboxControl,
 * then takes at most one scripted fault for the request's kind. Without a fault the request simply
 * continues down the pipeline. With one, the answer is delayed, replaced, or produced normally
 * into memory and then damaged. Recording comes first, so even a dropped request can be found
 * afterwards.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Sandbox.Lobby;

namespace Sandbox.TestControl;

/// <summary>Records each request and applies the scripted answer of its kind, if any.</summary>
public sealed class TestControlMiddleware(SandboxControl control)
{
    /// <summary>
    /// Counts characters, not bytes: 1 &lt;&lt; 20 is 1,048,576. A longer body is cut in the record
    /// only; later handlers still read it whole.
    /// </summary>
    private const int MaxRecordedBody = 1 << 20;

    public async Task InvokeAsync(HttpContext http, RequestDelegate next)
    {
        string kind = RequestKinds.Of(http.Request);
        // Matches whole segments, so "/test/reset" passes through here but "/testing" is recorded.
        if (http.Request.Path.StartsWithSegments("/test"))
        {
            await next(http).ConfigureAwait(false);
            return;
        }

        string body = "";
        // A chunked body has no Content-Length, hence the second test.
        if (http.Request.ContentLength is > 0 || http.Request.Headers.TransferEncoding.Count > 0)
        {
            http.Request.EnableBuffering();
            // Buffering makes the body seekable and leaveOpen keeps it usable once the reader is
            // disposed; both are needed for the rewind below, without which the next handler would
            // find the body already consumed.
            using var reader = new StreamReader(http.Request.Body, Encoding.UTF8, false, 4096, leaveOpen: true);
            char[] buffer = new char[MaxRecordedBody];
            // ReadBlockAsync keeps reading until the buffer is full or the body ends, where a
            // plain read may return only the first piece.
            int n = await reader.ReadBlockAsync(buffer, 0, buffer.Length).ConfigureAwait(false);
            body = new string(buffer, 0, n);
            http.Request.Body.Position = 0;
        }
        string rawQuery = http.Request.QueryString.Value ?? "";
        var headers = http.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        control.Record(seq => new RecordedRequest(seq, http.Request.Method, http.Request.Path.Value ?? "/", kind, rawQuery,
            QueryText.Parse(rawQuery), headers, body));

        Fault? fault = control.TakeFault(kind);
        if (fault is null)
        {
            await next(http).ConfigureAwait(false);
            return;
        }
        // The wait applies to any action, so Drop with 200 aborts after 200 ms. If the client
        // leaves meanwhile, the cancellation ends the request here.
        if (fault.DelayMilliseconds > 0)
            await Task.Delay(fault.DelayMilliseconds, http.RequestAborted).ConfigureAwait(false);

        switch (fault.Action)
        {
            case FaultAction.Delay:
                await next(http).ConfigureAwait(false);
                break;
            case FaultAction.Drop:
                http.Abort();
                break;
            case FaultAction.Status:
                http.Response.StatusCode = fault.Status;
                http.Response.ContentType = "text/plain; charset=utf-8";
                await http.Response.WriteAsync($"scripted status {fault.Status}").ConfigureAwait(false);
                break;
            case FaultAction.Error:
                var error = new System.Xml.Linq.XElement("error", new System.Xml.Linq.XAttribute("text", fault.ErrorText));
                if (fault.ErrorCode is not null)
                    error.Add(new System.Xml.Linq.XAttribute("code", fault.ErrorCode));
                await Write(http, Encoding.UTF8.GetBytes(LobbyXml.ToText(LobbyXml.Root(error))), "text/xml; charset=utf-8").ConfigureAwait(false);
                break;
            case FaultAction.Truncate:
            case FaultAction.Garble:
                // The normal answer is collected in memory so that none of it reaches the client
                // undamaged. The finally block puts the real stream back even when a handler
                // throws, before the buffer is disposed.
                var original = http.Response.Body;
                using (var buffer = new MemoryStream())
                {
                    http.Response.Body = buffer;
                    try
                    {
                        await next(http).ConfigureAwait(false);
                    }
                    finally
                    {
                        http.Response.Body = original;
                    }
                    byte[] full = buffer.ToArray();
                    // Halves by whole bytes, so 101 bytes become 50 and a multi-byte character may
                    // be split.
                    byte[] sent = fault.Action == FaultAction.Truncate
                        ? full[..(full.Length / 2)]
                        : Encoding.UTF8.GetBytes("#garbled# " + Convert.ToBase64String(full));
                    await Write(http, sent, null).ConfigureAwait(false);
                }
                break;
        }
    }

    /// <summary>
    /// Sets the length to the bytes really sent, so a truncated answer still arrives as a complete
    /// HTTP response with a cut body. A null content type keeps the one set by the normal handler.
    /// </summary>
    private static Task Write(HttpContext http, byte[] bytes, string? contentType)
    {
        if (contentType is not null)
            http.Response.ContentType = contentType;
        http.Response.ContentLength = bytes.Length;
        return http.Response.Body.WriteAsync(bytes).AsTask();
    }
}
