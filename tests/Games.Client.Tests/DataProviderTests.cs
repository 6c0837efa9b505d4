/*
 * Pins down how DataProvider numbers, sends, times out, retries and judges its requests, using a
 * scripted transport and simulated time instead of a network. A test queues answers on a GameRig,
 * calls execSlot and steps the world until the provider's state settles in STATE_DATA or
 * STATE_ERROR. It then compares state, error and record with the requests the transport recorded.
 * Answers have to be scripted before the step that sends the request, and simulated time moves
 * only when a test steps the world.
 */
using Engine.Testing.Fakes;

namespace Games.Client.Tests;

public class DataProviderTests
{
    /// <summary>
    /// The request id is left unset here, so an id other than the record's default found on the
    /// wire was written by the provider.
    /// </summary>
    private static StartSRO Init() => new() { cmd = "init", gid = 3, slot_name = "amber_orchard", game_type = "fun" };

    [Fact]
    public void Request_ids_count_from_1_per_provider_and_every_retry_resends_the_same_bytes()
    {
        using var rig = new GameRig();
        // The queue is used up in sending order: one answer for the init, a failed and a good one
        // for the spin, one for the manual retry and one for the other provider's init.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":1}"""));
        rig.Transport.Enqueue(FakeHttpAnswer.WithStatus(500, "Internal Server Error"));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":2}"""));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":2}"""));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":1}"""));
        var dp = rig.Provider();
        var other = rig.Provider();

        // No request has been made yet, so the counter is still 0; execSlot raises it before
        // sending, which makes the first id 1.
        Assert.Equal(0, dp.getRID());
        dp.execSlot(Init(), typeof(StartSDO));
        Assert.Equal(DataProvider.STATE_WWW_WAIT, dp.state); // sent inside execSlot
        rig.World.RunUntil(() => dp.state == DataProvider.STATE_DATA);
        Assert.Equal(1, dp.dataObject!.rid);
        Assert.Equal(DataProvider.STATE_READY, other.state); // the second provider ignored the results

        dp.clear();
        dp.execSlot(new SpinSRO { cmd = "spin", gid = 3, coin = 1, lines = 9 }, typeof(SpinSDO));
        rig.World.RunUntil(() => dp.state == DataProvider.STATE_DATA);
        // retryLast repeats the stored request without raising the counter, so getRID stays at 2
        // and the queued answer with rid 2 still matches.
        dp.retryLast();
        rig.World.RunUntil(() => dp.state == DataProvider.STATE_DATA);
        Assert.Equal(2, dp.getRID());

        // The counter belongs to the provider instance: this one starts at 1 although two ids were
        // already used on the same camera.
        other.execSlot(Init(), typeof(StartSDO));
        rig.World.RunUntil(() => other.state == DataProvider.STATE_DATA);
        Assert.Equal(1, other.getRID());

        var sent = rig.Transport.Requests;
        Assert.Equal(5, sent.Count);
        Assert.Contains("\"rid\":1", GameRig.Body(sent[0]));
        // spin: the failed try, the automatic retry and the player's retry are byte-identical
        Assert.Contains("\"rid\":2", GameRig.Body(sent[1]));
        Assert.Equal(sent[1].Body, sent[2].Body);
        Assert.Equal(sent[1].Body, sent[3].Body);
        Assert.Equal(sent[1].Url, sent[3].Url);
        Assert.Contains("\"rid\":1", GameRig.Body(sent[4]));
        // The JSON travels twice, as the POST body and as the encoded "request" parameter of the
        // address, and both copies must decode to the same text.
        Assert.All(sent, r => Assert.Equal(GameRig.Body(r), GameRig.RequestParameter(r)));
        Assert.All(sent, r => Assert.Equal("POST", r.Method));
    }

    /// <summary>
    /// A question mark after the first character means the address already has a query, so
    /// "&amp;request=" is appended; otherwise "?request=" is. In "?x" the mark stands at position 0
    /// and does not count, which gives "?x?request=".
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/gs", "http://127.0.0.1:9/gs?request=")]
    [InlineData("http://127.0.0.1:9/gs?game=1", "http://127.0.0.1:9/gs?game=1&request=")]
    [InlineData("?x", "?x?request=")]
    public void The_request_parameter_follows_the_first_question_mark_rule(string address, string prefix)
    {
        var url = DataProvider.RequestUrl(address, """{"cmd":"init","a":"x y&z"}""", out _);
        Assert.StartsWith(prefix, url);
        // The value holds a space, quotes and an ampersand; left unencoded, the ampersand would
        // cut the parameter short. Decoding the whole rest of the address also proves that nothing
        // follows the parameter.
        Assert.Equal("""{"cmd":"init","a":"x y&z"}""", System.Net.WebUtility.UrlDecode(url[prefix.Length..]));
    }

    [Fact]
    public void A_query_address_gets_an_ampersand_on_the_wire_and_the_headers_map_goes_along()
    {
        using var rig = new GameRig();
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":1}"""));
        var headers = new Dictionary<string, string> { ["Cookie"] = "lobby_sid=abc; Path=/; HttpOnly" };
        var dp = rig.Provider(GameRig.Server + "?mode=1", headers: headers);
        // The provider keeps the caller's dictionary itself, not a copy, so later changes to it
        // are visible on both sides.
        Assert.Same(headers, dp.responseHeaders);
        dp.execSlot(Init(), typeof(StartSDO));
        var r = rig.Transport.Requests.Single();
        Assert.StartsWith("?mode=1&request=", r.Url.Query);
        Assert.Contains(r.Headers, h => h.Key == "Cookie" && h.Value == "lobby_sid=abc; Path=/; HttpOnly");
    }

    [Fact]
    public void Tries_last_10_s_with_pauses_of_1_s_then_3_s_and_end_in_ERROR_TIMEOUT()
    {
        // A step of 0.25 is exact in binary, so the frame times add up without rounding and the
        // checks below can sit right on a deadline.
        using var rig = new GameRig(frameStep: 0.25);
        // An answer due after 1000 s never arrives within this test, so each try ends by its
        // deadline alone.
        rig.Transport.When(_ => true, FakeHttpAnswer.Ok("""{"rid":1}""").After(1000));
        var dp = rig.Provider();
        var t0 = rig.Time;
        dp.execSlot(Init(), typeof(StartSDO));

        // Steps to an absolute offset from the sending time and checks request count and state
        // together. Time only runs forward, so calls must be in ascending order; the messages
        // carry the offset because a failure would otherwise not tell which call it came from.
        void At(double t, int requests, int state)
        {
            rig.World.StepTo(t0 + t);
            Assert.True(rig.Transport.RequestCount == requests, $"at +{t} s: {rig.Transport.RequestCount} requests, expected {requests}");
            Assert.True(dp.state == state, $"at +{t} s: state {dp.state}, expected {state}");
        }

        At(9.75, 1, DataProvider.STATE_WWW_WAIT);
        // The deadline includes its own frame: the try is still waiting at 9.75 and has failed at
        // exactly 10.0.
        At(10.0, 1, DataProvider.STATE_WAIT_PAUSE);
        At(10.75, 1, DataProvider.STATE_WAIT_PAUSE);
        // The second try starts at 10 + 1 = 11 s and therefore times out at 21 s.
        At(11.0, 2, DataProvider.STATE_WWW_WAIT);
        At(20.75, 2, DataProvider.STATE_WWW_WAIT);
        At(21.0, 2, DataProvider.STATE_WAIT_PAUSE);
        At(23.75, 2, DataProvider.STATE_WAIT_PAUSE);
        // The second pause is 3 s, so the last try runs from 21 + 3 = 24 s to 34 s.
        At(24.0, 3, DataProvider.STATE_WWW_WAIT);
        At(33.75, 3, DataProvider.STATE_WWW_WAIT);
        // After the third try there is no pause; the provider goes straight to the error state.
        At(34.0, 3, DataProvider.STATE_ERROR);
        Assert.Equal(Errors.ERROR_TIMEOUT, dp.error);
        Assert.Equal("", dp.dataString);
        // STATE_ERROR is final until the caller acts: 26 s later there is still no fourth request.
        At(60.0, 3, DataProvider.STATE_ERROR);
    }

    [Fact]
    public void An_answer_done_in_the_frame_the_deadline_passes_counts_as_failed()
    {
        using var rig = new GameRig(frameStep: 0.25);
        // 9.9 s falls between the frames at 9.75 and 10.0, so the first frame that could notice
        // the answer is also the one in which the deadline passes.
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":1}""").After(9.9));
        rig.Transport.Enqueue(FakeHttpAnswer.Ok("""{"rid":1}"""));
        var dp = rig.Provider();
        var t0 = rig.Time;
        dp.execSlot(Init(), typeof(StartSDO));
        rig.World.StepTo(t0 + 9.75);
        Assert.Equal(DataProvider.STATE_WWW_WAIT, dp.state);
        rig.World.StepTo(t0 + 10.5); // the answer completed at +9.9 but is first seen after the deadline
        Assert.Equal(DataProvider.STATE_WAIT_PAUSE, dp.state);
        // The second queued answer is delivered to the retry, which goes out after the usual pause
        // of 1 s.
        rig.World.RunUntil(() => dp.state == DataProvider.STATE_DATA);
        Assert.Equal(2, rig.Transport.RequestCount);
    }

    /// <summary>
    /// Each row fails a try in another way. The status 500 row carries a body that would be valid,
    /// so the status alone must cause the failure, and the oversized body exceeds the limit by a
    /// single byte.
    /// </summary>
    public static TheoryData<string, FakeHttpAnswer> FailedTries => new()
    {
        { "empty body", FakeHttpAnswer.Ok("") },
        { "status 500", FakeHttpAnswer.WithStatus(500, "Internal Server Error", """{"rid":1}""") },
        { "network failure", FakeHttpAnswer.NetworkFailure() },
        { "answer over the size limit", FakeHttpAnswer.Ok(new byte[DataProvider.MaxAnswerBytes + 1]) },
    };

    [Theory]
    [MemberData(nameof(FailedTries))]
    public void Failed_tries_are_retried_and_three_end_in_ERROR_TIMEOUT(string _, FakeHttpAnswer answer)
    {
        using var rig = new GameRig();
        rig.Transport.When(r => true, answer);
        var dp = rig.Provider();
        dp.execSlot(Init(), typeof(StartSDO));
        // 400 frames of 0.25 s are 100 s, well beyond the 34 s (136 frames) that three tries need
        // even when each runs into its deadline.
        rig.World.RunUntil(() => dp.state == DataProvider.STATE_ERROR, maxFrames: 400);
        Assert.Equal(3, rig.Transport.RequestCount);
        Assert.Equal(Errors.ERROR_TIMEOUT, dp.error);
    }

    [Fact]
    public void Text_that_is_not_json_ends_in_DATA_without_a_record_and_is_not_retried()
    {
        using var rig = new GameRig();
        rig.Transport.When(r => true, FakeHttpAnswer.Ok("<html>busy</html>"));
        var dp = rig.Provider();
        dp.execSlot(Init(), typeof(StartSDO));
        rig.World.RunUntil(() => dp.state == DataProvider.STATE_DATA);
        // STATE_DATA only says that text arrived. The record can still be null, so callers have to
        // check it before use.
        Assert.Null(dp.dataObject);
        Assert.Equal("<html>busy</html>", dp.dataString);
        // 20 frames are 5 s, longer than the 1 s pause before a retry, so an unwanted second
        // request would show up here.
        rig.World.Step(20);
        Assert.Equal(1, rig.Transport.RequestCount);
    }

    /// <summary>
    /// The request has id 1 and the answer claims 7. By default this ends in ERROR_UNEXPECTED_RID;
    /// with useDebugData the mismatch is accepted as normal data.
    /// </summary>
    [Theory]
    [InlineData(false, DataProvider.STATE_ERROR, Errors.ERROR_UNEXPECTED_RID)]
    [InlineData(true, DataProvider.STATE_DATA, Errors.ERROR_NOERROR)]
    public void An_answer_for_another_request_id_is_refused_unless_useDebugData(bool debug, int state, int error)
    {
        using var rig = new GameRig();
        rig.Transport.When(r => true, FakeHttpAnswer.Ok("""{"rid":7,"error":0}"""));
        var dp = rig.Provider(useDebugData: debug);
        dp.execSlot(Init(), typeof(StartSDO));
        rig.World.RunUntil(() => dp.state is DataProvider.STATE_DATA or DataProvider.STATE_ERROR);
        Assert.Equal(state, dp.state);
        Assert.Equal(error, dp.error);
        // The parsed record is kept even when its id is refused, so error handling can still look
        // at it.
        Assert.Equal(7, dp.dataObject!.rid);
        dp.clear();
        // clear() resets the exchange but not the counter, so the next request would get id 2.
        Assert.Equal(1, dp.getRID());
        Assert.Equal(1, rig.Transport.RequestCount);
    }

    [Fact]
    public void The_debug_switch_is_off_by_default()
    {
        Assert.False(new DataProvider().useDebugData);
        Assert.False(new SlotController().useDebugData);
    }
}
