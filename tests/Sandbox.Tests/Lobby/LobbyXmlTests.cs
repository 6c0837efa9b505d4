/*
 * Holds the two ways of producing a lobby answer to the same result: LobbyXml builds an element
 * tree and turns it into text, while AnswerWriter writes the bytes directly. LobbyXmlTests parses
 * the built text back to show that characters XML cannot carry become U+FFFD. WrittenAnswerTests
 * then uses the built text as the reference and compares the writer's bytes with it, so a change
 * in escaping, layout or number format must be made on both sides.
 */
using System.Xml.Linq;
using Sandbox.Lobby;

namespace Sandbox.Tests.Lobby;

public class LobbyXmlTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("bell\u0007 nul\u0000", "bell\uFFFD nul\uFFFD")]
    [InlineData("lone {high} surrogate", "lone \uFFFD surrogate")]
    [InlineData("pair \uD83C\uDFB0 kept", "pair \uD83C\uDFB0 kept")]
    [InlineData("tab\tline\nend", "tab\tline\nend")]
    public void Texts_xml_cannot_carry_are_replaced_so_the_answer_still_reads(string stored, string read)
    {
        // A lone surrogate cannot stand in attribute data, so it is put in here.
        stored = stored.Replace("{high}", "\uD800");
        // The text is used both as an attribute and as element content, because XML escapes the
        // two differently.
        var text = LobbyXml.ToText(LobbyXml.Root(new XElement("m", new XAttribute("notice_msg", stored)), new XElement("t", stored)));

        // Parse throws on characters that XML 1.0 forbids, so getting past this line is already
        // part of the check.
        var doc = XElement.Parse(text);
        Assert.Equal(read, doc.Element("m")!.Attribute("notice_msg")!.Value);
        Assert.Equal(read.Replace("\r", ""), doc.Element("t")!.Value);
    }
}

public class WrittenAnswerTests
{
    [Fact]
    public void The_written_refresh_answer_has_exactly_the_bytes_of_the_built_one_bad_characters_included()
    {
        var account = new Sandbox.Storage.Account(42, "a@b.c", "ник\u0001<&>\"", "EUR", 123, 456_789, 3, null, 1, false, 0);
        var messages = new[]
        {
            new Sandbox.Storage.ServerMessage("News", "info", 30, "first \"quoted\" & <odd> \uD800 \u0007"),
            new Sandbox.Storage.ServerMessage("t\u0000", "warn", 5, "второе"),
        };
        // The empty list matters too: a messages element without children must come out in the
        // same form from both sides.
        foreach (var list in new[] { messages, [] })
        {
            var built = LobbyXml.ToText(LobbyXml.Root(LobbyXml.UserInfo(account),
                new XElement("messages", list.Select(m => LobbyXml.Message("message", m)))));
            using var written = AnswerWriter.Document(w =>
            {
                w.UserInfo(account);
                w.Start("messages");
                foreach (var m in list) w.Message("message", m);
                w.End();
            });
            Assert.Equal(built, System.Text.Encoding.UTF8.GetString(written.Bytes));
        }
    }

    [Theory]
    [InlineData("tab\tline\ncr\rcrlf\r\nend")]
    [InlineData("' apostrophe \" quote & amp ]]> <tag>")]
    [InlineData("\u0085 \u2028 \u00A0 \uFEFF é 中 \uD83C\uDFB0")]
    [InlineData("\uFFFE \uFFFF \uDC00 lone low, \u001F unit separator")]
    [InlineData("")]
    public void Attribute_values_are_escaped_as_the_built_answer_escapes_them(string value)
    {
        var built = LobbyXml.ToText(LobbyXml.Root(LobbyXml.Value("v", value), new XElement("e")));
        using var written = AnswerWriter.Document(w =>
        {
            w.Value("v", value);
            w.Start("e");
            w.End();
        });
        Assert.Equal(built, System.Text.Encoding.UTF8.GetString(written.Bytes));
    }

    /// <summary>
    /// The edge values guard the sign. In whole-number division -5 / 100 is 0, so the minus is lost
    /// unless it is written separately, and long.MinValue has no positive counterpart in a long, so
    /// simply negating it overflows.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(5L)]
    [InlineData(-5L)]
    [InlineData(-100L)]
    [InlineData(123_456_789L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void Money_is_written_as_the_decimal_text_of_the_built_answer(long cents)
    {
        using var written = AnswerWriter.Document(w => w.Money("m", cents));
        Assert.Equal(LobbyXml.ToText(LobbyXml.Root(LobbyXml.Money("m", cents))), System.Text.Encoding.UTF8.GetString(written.Bytes));
    }

    [Fact]
    public void A_long_answer_grows_its_buffer_and_keeps_every_byte()
    {
        // Each value takes 5000 bytes of x, 5 for the escaped ampersand and 6000 for the two-byte
        // letters, or 11,005 in UTF-8. Three of them make over 33,000 bytes, mixing plain, escaped
        // and multi-byte text while the buffer grows.
        var text = new string('x', 5000) + "&" + new string('я', 3000);
        using var written = AnswerWriter.Document(w => { for (int i = 0; i < 3; i++) w.Value("v", text); });
        var built = LobbyXml.ToText(LobbyXml.Root(Enumerable.Range(0, 3).Select(_ => LobbyXml.Value("v", text))));
        Assert.Equal(built, System.Text.Encoding.UTF8.GetString(written.Bytes));
    }
}
