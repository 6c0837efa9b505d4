/*
 * Runs HttpService over the real HttpClientTransport against local servers that answer badly.
 * Results reach a request only through the queue, so each test starts its requests and then pumps
 * the queue until they are done. LoopbackServer is used where a normal web server can produce the
 * answer; raw sockets are used where the exact bytes or a false length matter. Covered are body
 * limits per request and per service, error statuses with endless bodies, and header bytes outside
 * ASCII.
 */
using System.Net.Sockets;
using System.Text;
using Engine.Core;
using Engine.Net;
using Engine.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Net;

/// <summary>Hostile answers at the transport: endless or oversized bodies, lying lengths, odd header bytes.</summary>
public sealed class HttpBodyLimitTests : IDisposable
{
    private readonly MainThreadQueue _queue = new();
    private readonly HttpClientTransport _transport = new();
    private readonly HttpService _http;

    public HttpBodyLimitTests() => _http = new HttpService(_transport, _queue);

    public void Dispose() => _transport.Dispose();

    // Streams zeros until the client goes away (or a generous bound, so a broken client cannot hang the test run).
    private static async Task Endless(HttpContext ctx)
    {
        var chunk = new byte[64 * 1024];
        // The bound is 20,000 chunks of 65,536 bytes, about 1.3 GB, far above the limits used
        // here.
        for (var i = 0; i < 20_000 && !ctx.RequestAborted.IsCancellationRequested; i++)
        {
            // A client that hangs up surfaces as a cancellation or an I/O error; here that is the
            // expected end, not a server failure.
            try { await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted); }
            catch (Exception ex) when (ex is OperationCanceledException or IOException) { return; }
        }
    }

    [Fact]
    public async Task A_body_streaming_past_the_limit_stops_at_the_limit_with_a_clear_error()
    {
        await using var server = await LoopbackServer.StartAsync(Endless);
        // 1 << 20 is 1,048,576, the number expected in the error text.
        var r = _http.Get(server.BaseUrl + "/endless", maxBodyBytes: 1 << 20);
        Pump.Until(_queue, () => r.IsDone, seconds: 10);
        Assert.Equal("answer is larger than the limit of 1048576 bytes", r.Error);
        Assert.False(r.TimedOut);
        // What had arrived before the limit was hit is dropped, not handed over as a partial body.
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public async Task An_announced_length_over_the_limit_is_refused_before_the_body_is_read()
    {
        // A raw socket server: it claims 2 GB and sends nothing more, so only the header can end the request.
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            _ = await stream.ReadAsync(buffer);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2000000000\r\n\r\n<xml>"));
            // Holds the connection open for longer than the two seconds the test waits, so a
            // closed connection cannot be what ends the request.
            await Task.Delay(3000);
        });
        var r = _http.Get($"http://127.0.0.1:{port}/big", maxBodyBytes: 1 << 20);
        Pump.Until(_queue, () => r.IsDone, seconds: 2);
        // This text names the announced size, unlike the one for a streamed body, so it shows that
        // the header was what caused the refusal.
        Assert.Equal("answer of 2000000000 bytes is larger than the limit of 1048576 bytes", r.Error);
    }

    [Fact]
    public async Task Bodies_up_to_the_limit_arrive_and_the_service_default_applies_without_one()
    {
        await using var server = await LoopbackServer.StartAsync(async ctx =>
        {
            var n = int.Parse(ctx.Request.Query["n"]!);
            await ctx.Response.Body.WriteAsync(new byte[n]);
        });
        _http.MaxBodyBytes = 5000;
        var exact = _http.Get(server.BaseUrl + "/?n=5000");
        var over = _http.Get(server.BaseUrl + "/?n=5001");
        // The request's own limit replaces the service default, even when it is higher: 5001 bytes
        // pass under 6000 but fail under 5000.
        var ownLimit = _http.Get(server.BaseUrl + "/?n=5001", maxBodyBytes: 6000);
        Pump.Until(_queue, () => exact.IsDone && over.IsDone && ownLimit.IsDone);
        Assert.Equal(("", 5000), (exact.Error, exact.Bytes.Length));
        Assert.Contains("larger than the limit of 5000 bytes", over.Error);
        Assert.Equal(("", 5001), (ownLimit.Error, ownLimit.Bytes.Length));
    }

    [Fact]
    public async Task An_error_status_with_an_endless_body_ends_with_its_status()
    {
        await using var server = await LoopbackServer.StartAsync(ctx =>
        {
            // The status has to be set before the first body write, because the headers go out
            // with it.
            ctx.Response.StatusCode = 500;
            return Endless(ctx);
        });
        var r = _http.Get(server.BaseUrl + "/broken");
        Pump.Until(_queue, () => r.IsDone, seconds: 10);
        // The status error must win over any complaint about body size.
        Assert.Equal((500, "HTTP 500 Internal Server Error"), (r.StatusCode, r.Error));
    }

    [Fact]
    public async Task A_cookie_with_bytes_outside_ascii_goes_back_byte_for_byte()
    {
        var seen = new List<byte[]>();
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // 0xFF never occurs in valid UTF-8, so decoding and re-encoding the header as UTF-8 would
        // not give the same bytes back.
        byte[] cookie = [.. "sid=caf"u8, 0xC3, 0xA9, (byte)'-', 0xFF];
        var serve = Task.Run(async () =>
        {
            for (var i = 0; i < 2; i++)
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var request = new MemoryStream();
                var buffer = new byte[4096];
                // A request may arrive in several reads, so reading goes on until the blank line
                // that ends the headers, or until the client closes.
                while (!request.ToArray().AsSpan().EndsWith("\r\n\r\n"u8))
                {
                    var n = await stream.ReadAsync(buffer);
                    if (n == 0) break;
                    request.Write(buffer, 0, n);
                }
                lock (seen) seen.Add(request.ToArray());
                // Connection: close makes the client open a new connection for its second request,
                // which the two accepts in this loop rely on.
                byte[] answer = [.. "HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Length: 2\r\nSet-Cookie: "u8, .. cookie, .. "\r\n\r\nok"u8];
                await stream.WriteAsync(answer);
            }
        });
        var first = _http.Get($"http://127.0.0.1:{port}/start");
        Pump.Until(_queue, () => first.IsDone);
        Assert.Equal("", first.Error);
        var received = first.GetResponseHeader("Set-Cookie")!;
        var second = _http.Get($"http://127.0.0.1:{port}/refresh", [new("Cookie", received)]);
        Pump.Until(_queue, () => second.IsDone);
        Assert.Equal("", second.Error);
        // Surfaces any exception from the server task and makes sure both requests are recorded
        // before seen is read.
        await serve;
        var sent = seen[1];
        // Including the header name and the line end means that extra bytes on either side of the
        // cookie would also fail the search.
        var needle = (byte[])[.. "Cookie: "u8, .. cookie, .. "\r\n"u8];
        Assert.True(sent.AsSpan().IndexOf(needle) >= 0, "the cookie's bytes came back changed: " + Encoding.Latin1.GetString(sent));
    }
}
