/*
 * Tests the server's test control: the record of requests, the scripted faults, and the state with
 * the switch off. Each test starts its own server through SandboxFixture and sends requests with a
 * lobby client or the shared HttpClient. It then checks what the client received or what
 * Server.Control holds. Scripts are set either directly on Control or by posting to test/script,
 * and both routes affect the answers that the lobby client gets.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Xml;
using System.Xml.Linq;
using Sandbox.TestControl;

namespace Sandbox.Tests.TestControl;

public class ControlTests
{
    /// <summary>
    /// Shared by the tests, so cookies are off: one set by one test's server must not travel to
    /// another's.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false });

    [Fact]
    public async Task The_recorder_keeps_method_path_query_in_order_headers_and_body()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, _, login, password) = await f.NewGuestAsync();
        // The password holds characters with a meaning in a query, a space and a non-Latin letter,
        // so a slip in encoding or decoding would show. The login's own result is not checked.
        await c.LoginAsync(login, "p&=+@ ы");
        await Http.PostAsync(f.Server.ApiAddress + "?mod=error_log", new FormUrlEncodedContent([new("data", "eA==")]));

        var starts = f.Server.Control!.RequestsOf("start");
        var upload = f.Server.Control.RequestsOf(RequestKinds.ErrorLog).Single();

        // The guest's creation and the login are both of kind "start", so index 0 is the creation
        // and index 1 the login.
        Assert.Equal(2, starts.Count);
        Assert.Equal(["rnd", "client_id", "password", "client_version", "email", "slotdir", "ck"], starts[1].Query.Select(p => p.Key));
        Assert.Equal("p&=+@ ы", starts[1].Param("password"));
        // RawQuery keeps the text as sent: plus is %2B, the space is %20, and the last letter is
        // its two UTF-8 bytes, D1 8B.
        Assert.Contains("password=p%26%3D%2B%40%20%D1%8B&", starts[1].RawQuery);
        Assert.Null(starts[0].Header("Cookie"));
        Assert.Equal(c.Cookie, starts[1].Header("Cookie"));
        Assert.Equal(("POST", "/api/", "data=eA%3D%3D"), (upload.Method, upload.Path, upload.Body));
        Assert.NotNull(password);
    }

    /// <summary>
    /// The string selects the case in the test's switch. Truncate and Garble share one, since both
    /// are expected to give status 200 with a body that does not parse as XML.
    /// </summary>
    public static TheoryData<Fault, string> Faults => new()
    {
        { new Fault(FaultAction.Error, ErrorText: "9", ErrorCode: "8"), "error" },
        { new Fault(FaultAction.Status, Status: 503), "status" },
        { new Fault(FaultAction.Truncate), "unreadable" },
        { new Fault(FaultAction.Garble), "unreadable" },
        { new Fault(FaultAction.Drop), "dropped" },
        { new Fault(FaultAction.Delay, DelayMilliseconds: 50), "normal" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_scripted_answer_applies_to_the_next_request_of_its_kind_only(Fault fault, string outcome)
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, _, _, _) = await f.NewGuestAsync();
        f.Server.Control!.Script("refresh", fault);

        // Sent while the refresh fault is waiting. It must succeed and leave the fault in place
        // for the refresh that follows.
        Assert.Null((await c.GetAsync("get_winnings", ("tracker", "777"), ("device", "1"))).ErrorText());
        string? body = null;
        Exception? failure = null;
        try
        {
            body = await c.GetRawAsync(c.Address("refresh"));
        }
        catch (HttpRequestException e)
        {
            // Kept instead of rethrown, because for a dropped connection the exception is the
            // expected result and body stays null.
            failure = e;
        }

        switch (outcome)
        {
            case "error":
                Assert.Equal(("9", "8"), (XDocument.Parse(body!).ErrorText(), XDocument.Parse(body!).ErrorCode()));
                break;
            case "status":
                Assert.Equal(HttpStatusCode.ServiceUnavailable, c.LastStatus);
                break;
            case "unreadable":
                Assert.Equal(HttpStatusCode.OK, c.LastStatus);
                Assert.ThrowsAny<XmlException>(() => XDocument.Parse(body!));
                break;
            case "dropped":
                Assert.NotNull(failure);
                break;
            default:
                Assert.NotNull(XDocument.Parse(body!).UserInfo());
                break;
        }
        // The fault was used up by the refresh above, so this one must get a normal answer.
        Assert.NotNull((await c.GetAsync("refresh")).UserInfo());
    }

    [Fact]
    public async Task Scripts_over_http_repeat_the_given_times_and_reset_forgets_them()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, _, _, _) = await f.NewGuestAsync();
        var test = new Uri(f.Server.BaseAddress, "test/");

        (await Http.PostAsJsonAsync(new Uri(test, "script"), new { kind = "refresh", action = "error", errorText = "3", times = 2 })).EnsureSuccessStatusCode();
        Assert.Equal("3", (await c.GetAsync("refresh")).ErrorText());
        Assert.Equal("3", (await c.GetAsync("refresh")).ErrorText());
        // With times = 2, the first two refreshes get error 3 and the third is normal.
        Assert.Null((await c.GetAsync("refresh")).ErrorText());
        (await Http.PostAsJsonAsync(new Uri(test, "script"), new { kind = "refresh", action = "drop" })).EnsureSuccessStatusCode();
        var recorded = JsonDocument.Parse(await Http.GetStringAsync(new Uri(test, "requests?kind=refresh"))).RootElement;
        (await Http.PostAsync(new Uri(test, "reset"), null)).EnsureSuccessStatusCode();

        // Requests answered with a scripted error are recorded too: two errors and one normal
        // answer make three. The drop script is still waiting and has added nothing.
        Assert.Equal(3, recorded.GetArrayLength());
        // A query is written as an array of name and value pairs, so [0][0] is the first
        // parameter's name.
        Assert.Equal("rnd", recorded[0].GetProperty("query")[0][0].GetString());
        // The drop script was never used. Had the reset kept it, this request would fail.
        Assert.Null((await c.GetAsync("refresh")).ErrorText());
        // Only the refresh just sent is listed, so the reset cleared the earlier records and is
        // not recorded itself.
        Assert.Single(f.Server.Control!.Requests);
    }

    [Fact]
    public async Task Without_the_switch_there_is_no_control_surface_and_nothing_is_recorded()
    {
        await using var f = await SandboxFixture.StartAsync(o => o.TestControl = false);

        var r = await Http.PostAsJsonAsync(new Uri(f.Server.BaseAddress, "test/script"), new { kind = "refresh", action = "drop" });

        Assert.Null(f.Server.Control);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        // The ordinary API must still answer with the control switched off.
        Assert.NotNull((await f.NewClient().StartAsync()).UserInfo());
    }
}
