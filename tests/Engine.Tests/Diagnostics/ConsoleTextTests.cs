/*
 * Checks that `ConsoleText.Escape` turns characters that would steer a console or reorder its text
 * into visible escapes.
 */
using Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

public class ConsoleTextTests
{
    /// <summary>
    /// The left text holds the real character, the right one its spelling: U+007F becomes a
    /// backslash and `u007F`. A backslash already in the text is doubled, so it cannot pass for an
    /// escape.
    /// </summary>
    [Theory]
    [InlineData("plain text, Кириллица 1000.00", "plain text, Кириллица 1000.00")]
    [InlineData("bad <a x=\"\u001b[2J\u001b]0;owned\u0007\">", "bad <a x=\"\\u001B[2J\\u001B]0;owned\\u0007\">")]
    [InlineData("value\n[Warning] forged line", "value\\n[Warning] forged line")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("evil\u202Etxt.exe\u2066x\u2069\u200F", "evil\\u202Etxt.exe\\u2066x\\u2069\\u200F")]
    [InlineData("sep\u2028par\u2029nel\u0085c1\u009B", "sep\\u2028par\\u2029nel\\u0085c1\\u009B")]
    [InlineData("del\u007F", "del\\u007F")]
    [InlineData("already \\u001B escaped", "already \\\\u001B escaped")]
    [InlineData("", "")]
    public void Control_bidi_and_line_break_characters_become_visible_escapes(string text, string shown)
    {
        Assert.Equal(shown, ConsoleText.Escape(text));
    }

    [Fact]
    public void Text_that_needs_nothing_is_returned_as_it_is()
    {
        var text = "nothing to do here";
        // Compares references, so an equal copy would fail.
        Assert.Same(text, ConsoleText.Escape(text));
    }
}
