/*
 * Tests HttpService against a fake transport, with no sockets and no real waiting. The fake and
 * the service share one queue, and the fake also follows a FrameClock, so time passes only when a
 * test begins a frame. Each test enqueues an answer, starts a request, then advances the clock and
 * drains the queue until the request is done. The fake's record of requests shows what would have
 * been sent.
 */
using System.Text;
using Engine.Core;
using Engine.Net;
using Engine.Testing.Fakes;

namespace Engine.Tests.Net;

public class HttpRequestFakeTests
{
    private readonly MainThreadQueue _queue = new();
    private readonly FrameClock _clock = new();
    private readonly FakeHttpTransport _fake;
    private readonly HttpService _http;

    public HttpRequestFakeTests()
    {
        _fake = new FakeHttpTransport(_queue, _clock);
        _http = new HttpService(_fake, _queue);
        _clock.BeginFrame(0);
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds, draining the queue each frame, until done or the frame budget ends.</summary>
    private void Frames(HttpRequest r, double dt, int max, List<float>? progress = null)
    {
        for (var i = 0; i < max && !r.IsDone; i++)
        {
            // The clock moves before the drain, so an answer or time-out that falls due in this
            // frame can be published in it. Progress is read afterwards, which puts the final
            // value in the list too.
            _clock.BeginFrame(dt);
            _queue.Drain();
            progress?.Add(r.Progress);
        }
    }

    [Fact]
    public void Result_appears_only_when_the_queue_drains_and_headers_go_both_ways()
    {
        _fake.Enqueue(FakeHttpAnswer.Ok("<xml/>").WithHeader("Set-Cookie", "sid=1; Path=/"));
        var headers = new Dictionary<string, string> { ["Cookie"] = "sid=0" };
        var r = _http.Get("http://lobby.test/api/start?rnd=1", headers);
        headers["Cookie"] = "changed later"; // the request keeps what the map held when it started

        // The answer has no delay, yet nothing shows before the drain; callers can rely on a
        // request not changing under them between drains.
        Assert.False(r.IsDone);
        _queue.Drain();

        Assert.True(r.IsDone);
        Assert.Equal("", r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("<xml/>", r.Text);
        Assert.Equal("sid=1; Path=/", r.GetResponseHeader("SET-COOKIE"));
        Assert.Equal(1f, r.Progress);
        var sent = Assert.Single(_fake.Requests);
        Assert.Equal("GET", sent.Method);
        Assert.Contains(new KeyValuePair<string, string>("Cookie", "sid=0"), sent.Headers);
    }

    /// <summary>
    /// Each row gives an answer, a text the error must contain and the expected status. A 302
    /// counts as a failure like 404 and 500, and a network failure has status 0 because no answer
    /// came.
    /// </summary>
    public static TheoryData<FakeHttpAnswer, string, int> Failures => new()
    {
        { FakeHttpAnswer.WithStatus(500, "Internal Server Error", "<xml>not for you</xml>"), "500", 500 },
        { FakeHttpAnswer.WithStatus(404, "Not Found", "missing"), "404", 404 },
        { FakeHttpAnswer.WithStatus(302, "Found"), "302", 302 },
        { FakeHttpAnswer.NetworkFailure("connection refused"), "connection refused", 0 },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Failures_give_an_error_text_and_no_body(FakeHttpAnswer answer, string inError, int status)
    {
        _fake.Enqueue(answer);
        var r = _http.PostRaw("http://game.test/gs", "{\"cmd\":\"spin\"}");
        Frames(r, 0.02, 10);
        Assert.True(r.IsDone);
        Assert.Contains(inError, r.Error);
        Assert.Equal(status, r.StatusCode);
        // The first two rows do carry a body, so this shows that it is withheld on an error
        // status.
        Assert.Empty(r.Bytes);
        Assert.Equal("", r.Text);
    }

    /// <summary>
    /// Covers addresses that are not absolute and schemes other than http. They end as a failed
    /// request instead of an exception from Get, and the transport never receives them.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("ftp://host/file")]
    [InlineData("file:///etc/passwd")]
    public void Bad_addresses_fail_with_an_error_and_send_nothing(string url)
    {
        var r = _http.Get(url);
        _queue.Drain();
        Assert.True(r.IsDone);
        Assert.NotEqual("", r.Error);
        Assert.Equal(0, _fake.RequestCount);
    }

    [Fact]
    public void A_slow_answer_times_out_at_the_time_out_on_the_frame_clock()
    {
        _http.Timeout = TimeSpan.FromSeconds(2);
        _fake.Enqueue(FakeHttpAnswer.Ok("late").After(10));
        var r = _http.Get("http://lobby.test/api/refresh");
        var doneAt = 0.0;
        // Forty frames of 0.1 come to 4 seconds, short of the answer's 10, so only the time-out
        // can end the request.
        for (var i = 0; i < 40 && !r.IsDone; i++)
        {
            _clock.BeginFrame(0.1);
            _queue.Drain();
            doneAt = _clock.Time;
        }
        Assert.True(r.IsDone);
        Assert.True(r.TimedOut);
        Assert.Contains("timed out", r.Error);
        // The time-out falls due around frame 20; the upper bound allows about two frames more.
        Assert.InRange(doneAt, 2.0, 2.25);
    }

    [Fact]
    public void Progress_of_a_delayed_answer_grows_monotonically_to_one()
    {
        _fake.Enqueue(FakeHttpAnswer.Ok(new byte[1000]).After(1));
        var r = _http.Get("http://cdn.test/b/slot.bin");
        var seen = new List<float>();
        Frames(r, 0.1, 40, seen);
        Assert.True(r.IsDone);
        Assert.Equal(1f, seen[^1]);
        Assert.Contains(seen, p => p is > 0.2f and < 0.9f);
        // Comparing with a sorted copy proves that progress never falls; equal neighbours are
        // allowed.
        Assert.Equal(seen.OrderBy(p => p), seen);
    }

    [Fact]
    public void A_disposed_request_publishes_nothing()
    {
        _fake.Enqueue(FakeHttpAnswer.Ok("x").After(0.2));
        var r = _http.Get("http://lobby.test/api/x");
        // One frame covers 0.1 of the 0.2 seconds, so the answer is still pending when the request
        // is disposed. The five frames after that go well past its due time.
        Frames(r, 0.1, 1);
        r.Dispose();
        for (var i = 0; i < 5; i++) { _clock.BeginFrame(0.1); _queue.Drain(); }
        Assert.False(r.IsDone);
        Assert.Equal("", r.Text);
    }

    [Fact]
    public void Form_bodies_escape_every_reserved_byte()
    {
        _fake.Enqueue(FakeHttpAnswer.Ok(""));
        var r = _http.PostForm("http://lobby.test/api/?mod=error_log", [new("data", "a+b/c= d&ж")]);
        Frames(r, 0.02, 5);
        var sent = Assert.Single(_fake.Requests);
        Assert.Equal("application/x-www-form-urlencoded", sent.ContentType);
        // Only the value's own signs are escaped: its "=" becomes %3D while the separator stays. A
        // space becomes %20 rather than "+", and "ж" is escaped as its two UTF-8 bytes.
        Assert.Equal("data=a%2Bb%2Fc%3D%20d%26%D0%B6", Encoding.ASCII.GetString(sent.Body!));
    }
}
