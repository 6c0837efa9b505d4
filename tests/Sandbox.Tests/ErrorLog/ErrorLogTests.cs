/*
 * Tests the error log from upload to listing. UploadAsync posts a batch as Base64 in the form
 * field "data", the server stores one row for each packet, and the admin page shows the rows as
 * JSON or HTML. ErrorLogSink.Split, which cuts a batch into packets, is also tested directly with
 * text that is not valid JSON.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Sandbox.ErrorLog;

namespace Sandbox.Tests.ErrorLog;

public class ErrorLogTests
{
    /// <summary>
    /// The client is shared by the tests, so it stores no cookies; otherwise one test's session
    /// could be sent to the next test's server on the same host.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false });

    /// <summary>
    /// Joins text instead of serializing, so errorText and data go in unescaped and a test can
    /// produce broken packets.
    /// </summary>
    private static string Report(string type, string errorText, string data) => string.Join("\r\n",
        "{", $"    \"type\": \"{type}\",", "    \"game_id\": 200,", "    \"sess_id\": \"s1\",", "    \"rid\": 3,", "    \"cpid\": 0,",
        "    \"error\":", "    {", "        \"error_code\": 4,", $"        \"error_text\": \"{errorText}\"", "    },", $"    \"data\": {data}", "}");

    private static async Task<HttpResponseMessage> UploadAsync(SandboxFixture f, string packetText, string? cookie = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, f.Server.ApiAddress + "?mod=error_log")
        {
            Content = new FormUrlEncodedContent([new("data", Convert.ToBase64String(Encoding.UTF8.GetBytes(packetText)))]),
        };
        if (cookie is not null)
            req.Headers.TryAddWithoutValidation("Cookie", cookie);
        return await Http.SendAsync(req);
    }

    [Fact]
    public async Task A_log_batch_is_stored_one_row_per_packet_and_listed_on_the_admin_page()
    {
        await using var f = await SandboxFixture.StartAsync();
        var (c, id, _, _) = await f.NewGuestAsync();
        string batch = "{\"packet_1\": " + Report("extra", "Log", "{\"logString\": \"start\", \"stackTrace\": \"\"}")
            + ",\"packet_2\": " + Report("extra", "Error", "{\"logString\": \"x\", \"stackTrace\": \"at A\"}") + "}";

        var r = await UploadAsync(f, batch, c.Cookie);
        var list = JsonDocument.Parse(await Http.GetStringAsync(f.Server.BaseAddress + "admin/errors?format=json")).RootElement;
        string html = await Http.GetStringAsync(f.Server.BaseAddress + "admin/errors");

        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(2, list.GetArrayLength());
        // Sorted by id, so the check does not depend on the order in which the page lists its
        // rows.
        var rows = list.EnumerateArray().OrderBy(e => e.GetProperty("id").GetInt64()).ToList();
        Assert.Equal(["packet_1", "packet_2"], rows.Select(e => e.GetProperty("packet").GetString()));
        // The packets name no account, so the id can only come from the cookie sent with the
        // upload.
        Assert.All(rows, e => Assert.Equal(id, e.GetProperty("accountId").GetInt64()));
        Assert.Equal("extra", rows[0].GetProperty("type").GetString());
        Assert.Contains("\"logString\": \"x\"", rows[1].GetProperty("body").GetString());
        Assert.Contains("packet_2", html);
    }

    [Fact]
    public void A_packet_with_unescaped_quotes_and_line_breaks_is_still_split_and_kept_whole()
    {
        // The bare quotes, the raw line break and the "not json" value would each make a JSON
        // parser reject this batch.
        string bad = "{\"packet_1\": " + Report("gs", "said \"no\"", "not json") + ",\"packet_2\": " + Report("network", "line\nbreak", "{}") + "}";

        var packets = ErrorLogSink.Split(bad);

        Assert.Equal(["packet_1", "packet_2"], packets.Select(p => p.Packet));
        Assert.Equal(["gs", "network"], packets.Select(p => p.Type));
        Assert.Contains("said \"no\"", packets[0].Body);
        // The last packet keeps its own closing brace but not the one that closes the batch.
        Assert.EndsWith("\"data\": {}\r\n}", packets[1].Body);
    }

    /// <summary>
    /// The last case is valid Base64, but the byte 0xFF never occurs in UTF-8, so it fails one step
    /// later than the second.
    /// </summary>
    public static TheoryData<string?, string> BadUploads => new()
    {
        { null, "missing" },
        { "***not base64***", "Base64" },
        { Convert.ToBase64String([0xFF, 0xFE, 0x00]), "UTF-8" },
    };

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task An_upload_without_a_readable_data_field_stores_nothing(string? data, string message)
    {
        await using var f = await SandboxFixture.StartAsync();
        var fields = data is null ? new Dictionary<string, string> { ["other"] = "1" } : new Dictionary<string, string> { ["data"] = data };

        var r = await Http.PostAsync(f.Server.ApiAddress + "?mod=error_log", new FormUrlEncodedContent(fields));
        string body = await r.Content.ReadAsStringAsync();

        // A refused upload is still answered with status 200; only the error element in the body
        // tells it apart.
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Contains("<error", body);
        Assert.Contains(message, body);
        Assert.Empty(f.Server.Store.ErrorReports(10));
    }
}
