/*
 * Runs HttpService and HttpClientTransport over real loopback connections, where timing and broken
 * connections are genuine. Each test shapes the server's behaviour in a handler, starts requests
 * and pumps the queue until they are done, since results are published only there. The cases cover
 * headers and bodies in both directions, error statuses, time-outs before and during the body,
 * progress, truncated bodies and refused connections. Delays are real time, so the time-outs are
 * chosen with a margin around them.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Net;
using Engine.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Net;

public sealed class HttpRequestLoopbackTests : IDisposable
{
    private readonly MainThreadQueue _queue = new();
    private readonly HttpClientTransport _transport = new();
    private readonly HttpService _http;

    public HttpRequestLoopbackTests() => _http = new HttpService(_transport, _queue);

    public void Dispose() => _transport.Dispose();

    [Fact]
    public async Task Headers_are_sent_and_received_and_bodies_arrive_whole()
    {
        await using var server = await LoopbackServer.StartAsync(async ctx =>
        {
            // Sends the request's cookie back under another name, so the client side can check
            // what really went over the wire.
            ctx.Response.Headers["X-Echo-Cookie"] = ctx.Request.Headers.Cookie.ToString();
            ctx.Response.Headers.SetCookie = "sid=abc; Path=/; HttpOnly";
            using var reader = new StreamReader(ctx.Request.Body);
            var body = await reader.ReadToEndAsync();
            await ctx.Response.WriteAsync($"{ctx.Request.Method} {ctx.Request.ContentType} {body} ответ");
        });

        var get = _http.Get(server.BaseUrl + "/api/start", [new("Cookie", "sid=old"), new("X-Other", "1")]);
        var post = _http.PostForm(server.BaseUrl + "/api/?mod=error_log", [new("data", "eyJ4IjoxfQ==")]);
        Pump.Until(_queue, () => get.IsDone && post.IsDone);

        Assert.Equal("", get.Error);
        Assert.Equal("GET   ответ", get.Text); // no content type, no body
        Assert.Equal("sid=old", get.GetResponseHeader("x-echo-cookie"));
        Assert.Equal("sid=abc; Path=/; HttpOnly", get.GetResponseHeader("SET-COOKIE"));
        // The "==" at the end of the value must arrive escaped as %3D%3D. The Cyrillic word shows
        // that the body is decoded as UTF-8.
        Assert.Equal("POST application/x-www-form-urlencoded data=eyJ4IjoxfQ%3D%3D ответ", post.Text);
    }

    [Fact]
    public async Task Status_500_is_an_error_and_its_body_is_not_used()
    {
        await using var server = await LoopbackServer.StartAsync(async ctx =>
        {
            ctx.Response.StatusCode = 500;
            await ctx.Response.WriteAsync("<xml><balance value=\"1\"/></xml>");
        });
        var r = _http.Get(server.BaseUrl + "/api/refresh");
        Pump.Until(_queue, () => r.IsDone);
        Assert.Equal(500, r.StatusCode);
        Assert.Contains("500", r.Error);
        Assert.Empty(r.Bytes);
        Assert.Equal("", r.Text);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_in_time_gives_a_time_out()
    {
        // Lets the handler finish as soon as the client has its result, instead of sitting out the
        // five seconds.
        var release = new TaskCompletionSource();
        await using var server = await LoopbackServer.StartAsync(async ctx =>
        {
            // WhenAny completes without throwing even if the delay is cancelled by the client
            // leaving.
            await Task.WhenAny(release.Task, Task.Delay(5000, ctx.RequestAborted));
            await ctx.Response.WriteAsync("late");
        });
        _http.Timeout = TimeSpan.FromMilliseconds(300);
        var r = _http.Get(server.BaseUrl + "/slow");
        Pump.Until(_queue, () => r.IsDone);
        release.SetResult();
        Assert.True(r.TimedOut);
        Assert.Contains("timed out", r.Error);
        // No headers came before the time-out, so there is no status to report.
        Assert.Equal(0, r.StatusCode);
    }

    [Fact]
    public async Task A_body_that_stalls_midway_times_out_but_a_slow_steady_one_does_not()
    {
        await using var server = await LoopbackServer.StartAsync(async ctx =>
        {
            var stall = ctx.Request.Path == "/stall";
            // Announcing all 4000 bytes makes the stalled answer visibly incomplete: the client
            // has 2000 and must keep waiting.
            ctx.Response.ContentLength = 4000;
            for (var i = 0; i < 4; i++)
            {
                await ctx.Response.Body.WriteAsync(new byte[1000]);
                // Without a flush the server could hold chunks back, and the client would not see
                // the intended gaps.
                await ctx.Response.Body.FlushAsync();
                // The stall comes after the second chunk and lasts 3000 ms, twice the time-out.
                // The empty continuation swallows the cancellation raised when the client gives
                // up.
                if (stall && i == 1) await Task.Delay(3000, ctx.RequestAborted).ContinueWith(_ => { });
                else await Task.Delay(100);
            }
        });
        _http.Timeout = TimeSpan.FromMilliseconds(1500); // well above the steady gaps even on a loaded machine, well below the stall
        var stalled = _http.Get(server.BaseUrl + "/stall");
        var steady = _http.Get(server.BaseUrl + "/steady");
        Pump.Until(_queue, () => stalled.IsDone && steady.IsDone);
        Assert.True(stalled.TimedOut);
        Assert.Equal("", steady.Error);
        Assert.Equal(4000, steady.Bytes.Length);
    }

    [Fact]
    public async Task Progress_grows_monotonically_to_one()
    {
        await using var server = await LoopbackServer.StartAsync(async ctx =>
        {
            ctx.Response.ContentLength = 10 * 4096;
            for (var i = 0; i < 10; i++)
            {
                await ctx.Response.Body.WriteAsync(new byte[4096]);
                await ctx.Response.Body.FlushAsync();
                // Spreads the 40,960 bytes over about 300 ms, so that the pump gets to see values
                // between 0 and 1.
                await Task.Delay(30);
            }
        });
        var r = _http.Get(server.BaseUrl + "/bundle.bin");
        var seen = new List<float>();
        // The callback samples progress while pumping, and the list must end with the finished
        // value of 1.
        Pump.Until(_queue, () => r.IsDone, () => seen.Add(r.Progress));
        Assert.Equal("", r.Error);
        Assert.Equal(1f, seen[^1]);
        Assert.Contains(seen, p => p is > 0f and < 1f);
        Assert.Equal(seen.OrderBy(p => p), seen);
    }

    [Fact]
    public async Task A_body_cut_short_is_a_network_error_not_a_short_answer()
    {
        await using var server = await LoopbackServer.StartAsync(async ctx =>
        {
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(new byte[10]);
            await ctx.Response.Body.FlushAsync();
            // Drops the connection after 10 of the 1000 announced bytes. The flush before it makes
            // sure that the client has already begun receiving the body.
            ctx.Abort();
        });
        var r = _http.Get(server.BaseUrl + "/truncated");
        Pump.Until(_queue, () => r.IsDone);
        Assert.StartsWith("network error", r.Error);
        // The ten bytes that did arrive are not exposed, so a caller cannot mistake them for a
        // complete answer.
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        // Opening and closing a listener yields a port number that was free a moment ago, so
        // connecting to it should be refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = _http.Get($"http://127.0.0.1:{port}/x");
        Pump.Until(_queue, () => r.IsDone);
        Assert.StartsWith("network error", r.Error);
        // A refusal must stay distinguishable from a time-out.
        Assert.False(r.TimedOut);
    }
}
