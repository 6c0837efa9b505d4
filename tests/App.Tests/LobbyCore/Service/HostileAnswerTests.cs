/*
 * Runs the lobby client over scripted HTTP answers that cannot be read, that carry amounts too
 * large for an int, or whose handler throws, and checks that the request after them is still
 * served. A test adds its listeners first, scripts answers in the order the requests will go out,
 * sends, and calls Settle to step frames until nothing waits. What the listeners recorded is then
 * compared with the expected outcome.
 */
using App.LobbyCore.Protocol;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using Engine.Diagnostics;
using Engine.Testing.Fakes;

namespace App.Tests.LobbyCore.Service;

/// <summary>
/// Answers a hostile lobby server may send, through the real reader, transport and answer dispatch:
/// each ends in its failure path and the client serves the next request.
/// </summary>
[Collection(LobbyStaticsCollection.Name)]
public sealed class HostileAnswerTests
{
    private const string GoodRefresh = """<xml><userinfo><cash_fun value="5"/></userinfo></xml>""";

    /// <summary>
    /// The root is not counted: Nested(2) gives an xml element holding two nested a elements.
    /// </summary>
    private static string Nested(int levels) =>
        "<xml>" + string.Concat(Enumerable.Repeat("<a>", levels)) + string.Concat(Enumerable.Repeat("</a>", levels)) + "</xml>";

    /// <summary>
    /// The oversized body expects ERROR_UNKNOWN, the code a transport failure gets, while bodies
    /// that arrive but cannot be parsed expect ERROR_PARSEDATA.
    /// </summary>
    public static TheoryData<string, FakeHttpAnswer, int> Unreadable => new()
    {
        { "deep nesting", FakeHttpAnswer.Ok(Nested(100_000)), Errors.ERROR_PARSEDATA },
        { "Infinity", FakeHttpAnswer.Ok("""<xml><userinfo><cash value="Infinity"/></userinfo></xml>"""), Errors.ERROR_PARSEDATA },
        { "nan", FakeHttpAnswer.Ok("""<xml><userinfo><cash_fun value="nan"/></userinfo></xml>"""), Errors.ERROR_PARSEDATA },
        { "body over 1 MiB", FakeHttpAnswer.Ok(new byte[LobbyXmlReader.MaxBodyBytes + 1]), Errors.ERROR_UNKNOWN },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_start_answer_ends_like_a_lost_one_and_the_next_request_is_served(string kind, FakeHttpAnswer answer, int error)
    {
        _ = kind;
        using var h = new LobbyHarness();
        h.Test.ExpectLog(LogKind.Warning, "", required: false);
        var seen = new List<string>();
        // The error code is read inside the handler because the later refresh runs on the same
        // wwwService.
        h.Client.dataStartAppSignal.AddListener(r => seen.Add($"start {(r == null ? "none" : "record")} error {h.Client.wwwService!.error}"));
        h.ConnectionError.AddListener(() => seen.Add("connection"));
        h.Client.dataRefreshSignal.AddListener(r => seen.Add($"refresh {r!.userinfo!.cash_fun!.ToHundredths()}"));

        h.Answer(answer).Answer(GoodRefresh);
        h.Client.StartApp();
        Assert.False(h.Client.Refresh()); // refused while busy
        h.Settle();
        // The refused call was dropped, not queued, so it has to be made again; it takes the
        // second scripted answer.
        Assert.True(h.Client.Refresh());
        h.Settle();

        // One list collects all three signals, so their order is checked too. The cash_fun of 5
        // shows up as 500 hundredths.
        Assert.Equal([$"start none error {error}", "connection", "refresh 500"], seen);
    }

    [Fact]
    public void An_amount_beyond_decimal_range_after_a_hundredfold_saturates_instead_of_throwing()
    {
        using var h = new LobbyHarness();
        StartAppLDO? got = null;
        h.Client.dataStartAppSignal.AddListener(r => got = r);
        // 8e26 fits a decimal, but a hundred times it, 8e28, exceeds the maximum of about 7.9e28;
        // the second value does the same on the negative side.
        h.Answer("""<xml><userinfo><cash value="8e26"/><cash_fun value="-1e27"/></userinfo></xml>""");
        h.Client.StartApp();
        h.Settle();
        Assert.Equal((int.MaxValue, int.MinValue), (got!.userinfo!.cash!.ToHundredths(), got.userinfo.cash_fun!.ToHundredths()));
    }

    /// <summary>
    /// The last value says whether the failure also raises the connection error: it does for start
    /// and refresh, not for bonus.
    /// </summary>
    public static TheoryData<string, Func<LobbyService, bool>, string, bool> Throwing => new()
    {
        { "start", c => c.StartApp(), """<xml><userinfo/></xml>""", true },
        { "refresh", c => c.Refresh(), GoodRefresh, true },
        { "bonus", c => c.GetBonus(), """<xml><bonus value="5"/></xml>""", false },
    };

    [Theory]
    [MemberData(nameof(Throwing))]
    public void Whatever_a_handler_throws_the_queue_moves_on_and_the_failure_ends_like_a_failed_answer(
        string kind, Func<LobbyService, bool> send, string body, bool connectionError)
    {
        using var h = new LobbyHarness();
        h.Test.ExpectLog(LogKind.Error, "answer failed: InvalidOperationException: handler broke");
        void Boom() => throw new InvalidOperationException("handler broke");
        h.Client.dataStartAppSignal.AddListener(_ => Boom());
        h.Client.dataRefreshSignal.AddListener(_ => Boom());
        h.Client.dataBonusSignal.AddListener(_ => Boom());
        var lost = 0;
        h.ConnectionError.AddListener(() => lost++);
        var winnings = 0;
        h.Client.dataLeadersSignal.AddListener(w => winnings += w!.winnings.Count);

        h.Answer(body).Answer("""<xml><winnings><winner user="a"/></winnings></xml>""");
        Assert.True(send(h.Client), kind);
        Assert.False(h.Client.GetWinnings()); // waits behind the running request
        h.Settle();

        // Skip(1) leaves out the row's own request, whose name differs from row to row.
        Assert.Equal(["get_winnings"], h.RequestNames.Skip(1));
        Assert.Equal(1, winnings);
        Assert.Equal(connectionError ? 1 : 0, lost);
        Assert.Equal(LobbyService.STATE_READY, h.Client.state);
    }
}
