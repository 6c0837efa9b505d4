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
