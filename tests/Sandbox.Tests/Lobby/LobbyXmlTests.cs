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
        var text = LobbyXml.ToText(LobbyXml.Root(new XElement("m", new XAttribute("notice_msg", stored)), new XElement("t", stored)));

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
        foreach (var list in new[] { messages, [] })
        {
            var built = LobbyXml.ToText(LobbyXml.Root(LobbyXml.UserInfo(account),
                new XElement("messages", list.Select(m => LobbyXml.Message("message", m)))));
            var written = LobbyXml.Write(w =>
            {
                LobbyXml.WriteUserInfo(w, account);
                w.WriteStartElement("messages");
                foreach (var m in list) LobbyXml.WriteMessage(w, "message", m);
                w.WriteEndElement();
            });
            Assert.Equal(built, System.Text.Encoding.UTF8.GetString(written));
        }
    }
}
