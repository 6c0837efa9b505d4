/*
 * Checks the JSON packets that carry error reports, both the single report and the batch of
 * captured log lines. Each test encodes a packet, turns it back into JSON through Parse and
 * compares member names, order, value kinds and texts. The cases concentrate on input that could
 * damage the JSON: quotes, line breaks, text that only looks like JSON, game ids that are not
 * numbers and broken Unicode.
 */
using System.Text;
using System.Text.Json;
using App.LobbyCore.Logging;
using Engine.Diagnostics;

namespace App.Tests.LobbyCore.Logging;

public class ErrorLogPacketsTests
{
    /// <summary>
    /// Compared as ordered lists, so a member that is moved, added or missing fails the tests.
    /// </summary>
    private static readonly string[] EntryMembers = ["type", "game_id", "sess_id", "rid", "cpid", "error", "data"];
    private static readonly string[] ErrorMembers = ["error_code", "error_text"];

    /// <summary>
    /// Undoes the encoding in reverse order: Base64, then UTF-8, then JSON.
    /// </summary>
    private static JsonElement Parse(string encoded)
    {
        var json = Encoding.UTF8.GetString(Convert.FromBase64String(encoded));
        using var doc = JsonDocument.Parse(json);
        // The document is disposed on return and its elements die with it, so an independent copy
        // is handed out.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void Report_has_one_packet_with_the_members_in_order()
    {
        var root = Parse(ErrorLogPackets.Encode(ErrorLogPackets.Report("gs", 17, "s-9", 42, 4, "ERROR_TIMEOUT", "{}")));

        Assert.Equal(["packet_1"], UploadRig.Names(root));
        var p = root.GetProperty("packet_1");
        Assert.Equal(EntryMembers, UploadRig.Names(p));
        Assert.Equal("gs", p.GetProperty("type").GetString());
        Assert.Equal(17, p.GetProperty("game_id").GetInt32());
        Assert.Equal("s-9", p.GetProperty("sess_id").GetString());
        Assert.Equal(42, p.GetProperty("rid").GetInt32());
        // A single report takes no capture index, so this member is 0; in a batch it carries the
        // item's index.
        Assert.Equal(0, p.GetProperty("cpid").GetInt32());
        Assert.Equal(ErrorMembers, UploadRig.Names(p.GetProperty("error")));
        Assert.Equal(4, p.GetProperty("error").GetProperty("error_code").GetInt32());
        Assert.Equal("ERROR_TIMEOUT", p.GetProperty("error").GetProperty("error_text").GetString());
        // The data was given as the string "{}" but must arrive as an object, not as quoted text.
        Assert.Equal(JsonValueKind.Object, p.GetProperty("data").ValueKind);
    }

    /// <summary>
    /// The last case starts like an object but never closes its string, so a look at the first
    /// character would not be enough to tell JSON from text.
    /// </summary>
    public static TheoryData<string, JsonValueKind, string> DataCases => new()
    {
        // data as given, how it must arrive, and its text (raw JSON for values, the string otherwise)
        { """{"rid":3,"balance":100}""", JsonValueKind.Object, """{"rid":3,"balance":100}""" },
        { "[1,2]", JsonValueKind.Array, "[1,2]" },
        { "", JsonValueKind.String, "" },
        { "not json {", JsonValueKind.String, "not json {" },
        { "{\"a\": \"unterminated}", JsonValueKind.String, "{\"a\": \"unterminated}" },
    };

    [Theory, MemberData(nameof(DataCases))]
    public void Report_data_is_embedded_as_json_only_when_it_is_json(string data, JsonValueKind kind, string text)
    {
        var d = Parse(ErrorLogPackets.Encode(ErrorLogPackets.Report("network", 1, "", 0, 1, "x", data))).GetProperty("packet_1").GetProperty("data");

        // The kind is checked first because the text is read differently: strings by value, the
        // rest by writing the element out again. That output has no added spaces, so the expected
        // texts are written compactly too.
        Assert.Equal(kind, d.ValueKind);
        if (kind == JsonValueKind.String) Assert.Equal(text, d.GetString());
        else Assert.Equal(text, JsonSerializer.Serialize(d));
    }

    /// <summary>
    /// The last text would close its packet and open a second one if it were pasted into the JSON
    /// unescaped.
    /// </summary>
    [Theory]
    [InlineData("say \"no\"")]
    [InlineData("C:\\temp\\x")]
    [InlineData("line 1\r\nline 2\n\ttab")]
    [InlineData("ошибка сервера")]
    [InlineData("}, \"packet_2\": {")]
    public void Texts_with_quotes_backslashes_and_line_breaks_arrive_unchanged(string text)
    {
        var report = Parse(ErrorLogPackets.Encode(ErrorLogPackets.Report("gameplay", 1, text, 0, 0, text, "{}"))).GetProperty("packet_1");
        // The same text is used for the session id and the error text, so each field is shown to
        // escape its value.
        Assert.Equal(text, report.GetProperty("sess_id").GetString());
        Assert.Equal(text, report.GetProperty("error").GetProperty("error_text").GetString());

        var item = new LogItem { logString = text, stackTrace = text, type = LogKind.Error, index = 1, sessionID = text };
        var root = Parse(ErrorLogPackets.Encode(ErrorLogPackets.Batch([item])));
        // Still a single packet: the text that imitates "packet_2" stayed inside its string.
        Assert.Equal(["packet_1"], UploadRig.Names(root));
        var data = root.GetProperty("packet_1").GetProperty("data");
        Assert.Equal(["logString", "stackTrace"], UploadRig.Names(data));
        Assert.Equal(text, data.GetProperty("logString").GetString());
        Assert.Equal(text, data.GetProperty("stackTrace").GetString());
        Assert.Equal(text, root.GetProperty("packet_1").GetProperty("sess_id").GetString());
    }

    /// <summary>
    /// Packet names come from the position in the batch, while the capture index goes into "cpid":
    /// the item with index 5 becomes packet_1 and the one with index 6 becomes packet_2.
    /// </summary>
    [Fact]
    public void Batch_numbers_its_members_from_one_and_keeps_each_items_values()
    {
        // Two captured lines outside a game: a plain line "start" (capture index 5) and an error "x" (index 6).
        LogItem[] items =
        [
            new() { logString = "start", stackTrace = "", type = LogKind.Log, index = 5 },
            new() { logString = "x", stackTrace = "at Lobby.Step()", type = LogKind.Error, index = 6 },
        ];

        var root = Parse(ErrorLogPackets.Encode(ErrorLogPackets.Batch(items)));

        Assert.Equal(["packet_1", "packet_2"], UploadRig.Names(root));
        foreach (var (name, item) in new[] { ("packet_1", items[0]), ("packet_2", items[1]) })
        {
            var p = root.GetProperty(name);
            Assert.Equal(EntryMembers, UploadRig.Names(p));
            Assert.Equal("extra", p.GetProperty("type").GetString());
            // The items set neither game nor session, so these are the values for a line captured
            // outside a game: the number 0 and the string "0".
            Assert.Equal(0, p.GetProperty("game_id").GetInt32());
            Assert.Equal("0", p.GetProperty("sess_id").GetString());
            Assert.Equal(0, p.GetProperty("rid").GetInt32());
            Assert.Equal(item.index, p.GetProperty("cpid").GetInt32());
            Assert.Equal(0, p.GetProperty("error").GetProperty("error_code").GetInt32());
            // A captured line has no error code of its own, so the code is 0 and its kind is given
            // as the error text.
            Assert.Equal(item.type.ToString(), p.GetProperty("error").GetProperty("error_text").GetString());
            Assert.Equal(item.logString, p.GetProperty("data").GetProperty("logString").GetString());
            Assert.Equal(item.stackTrace, p.GetProperty("data").GetProperty("stackTrace").GetString());
        }
    }

    /// <summary>
    /// The names are spelled out here because they go into the packets; a changed name then fails
    /// the test.
    /// </summary>
    [Theory]
    [InlineData(LogKind.Log, "Log")]
    [InlineData(LogKind.Warning, "Warning")]
    [InlineData(LogKind.Error, "Error")]
    [InlineData(LogKind.Assert, "Assert")]
    [InlineData(LogKind.Exception, "Exception")]
    public void Kinds_go_out_by_their_upload_names(LogKind kind, string name) => Assert.Equal(name, ErrorLogPackets.KindName(kind));

    /// <summary>
    /// "1234" and an empty id both arrive as numbers. "game-7" cannot be one, so it is sent as a
    /// quoted string, since bare text there would make the JSON invalid.
    /// </summary>
    [Theory]
    [InlineData("1234", JsonValueKind.Number)]
    [InlineData("", JsonValueKind.Number)]
    [InlineData("game-7", JsonValueKind.String)]
    public void A_game_id_that_is_not_a_number_still_gives_a_valid_packet(string gameID, JsonValueKind kind)
    {
        var p = Parse(ErrorLogPackets.Encode(ErrorLogPackets.Batch([new LogItem { gameID = gameID, index = 1 }]))).GetProperty("packet_1");
        Assert.Equal(kind, p.GetProperty("game_id").ValueKind);
    }

    [Fact]
    public void A_broken_surrogate_pair_does_not_break_the_packet()
    {
        var text = "bad \uD800 pair, good \uD83D\uDE00";
        var p = Parse(ErrorLogPackets.Encode(ErrorLogPackets.Batch([new LogItem { logString = text, index = 1 }]))).GetProperty("packet_1");
        // Only the lone half is swapped for the replacement character U+FFFD; the complete pair
        // and the text around it stay as they were.
        Assert.Equal("bad \uFFFD pair, good \uD83D\uDE00", p.GetProperty("data").GetProperty("logString").GetString());
    }
}
