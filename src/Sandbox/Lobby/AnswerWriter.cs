using System.Buffers;
using System.Globalization;
using System.Text;
using Sandbox.Storage;

namespace Sandbox.Lobby;

/// <summary>
/// Writes a small answer document straight to UTF-8 in a pooled buffer: the bytes
/// <see cref="LobbyXml.ToText"/> gives for the same elements (no declaration, no indentation, an
/// empty element as "&lt;name /&gt;", attribute values in double quotes with the same escapes and
/// with every character XML cannot carry replaced by U+FFFD). Element and attribute names are
/// this server's own ASCII names. Dispose returns the buffer; the bytes are gone after that.
/// </summary>
public sealed class AnswerWriter : IDisposable
{
    private const int MaxDepth = 16;

    private byte[] _buffer;
    private int _length;
    private readonly string[] _open = new string[MaxDepth];
    private int _depth;
    private bool _tagOpen;

    public AnswerWriter(int capacity = 1024) => _buffer = ArrayPool<byte>.Shared.Rent(capacity);

    /// <summary>The bytes written so far.</summary>
    public ArraySegment<byte> Bytes => new(_buffer, 0, _length);

    /// <summary>A writer holding bytes written elsewhere (an answer built as a tree).</summary>
    public static AnswerWriter Of(ReadOnlySpan<byte> bytes)
    {
        var w = new AnswerWriter(bytes.Length);
        bytes.CopyTo(w.Reserve(bytes.Length));
        w._length = bytes.Length;
        return w;
    }

    /// <summary>A document with the root "xml" around what <paramref name="content"/> writes.</summary>
    public static AnswerWriter Document(Action<AnswerWriter> content)
    {
        var w = new AnswerWriter();
        try
        {
            w.Start("xml");
            content(w);
            w.End();
            if (w._depth != 0)
                throw new InvalidOperationException("an element was left open");
            return w;
        }
        catch
        {
            w.Dispose();
            throw;
        }
    }

    public void Start(string name)
    {
        if (_depth == MaxDepth)
            throw new InvalidOperationException("answers nest at most " + MaxDepth + " elements deep");
        CloseTag();
        Ascii("<");
        Ascii(name);
        _open[_depth++] = name;
        _tagOpen = true;
    }

    /// <summary>An attribute of the element just started (before any child).</summary>
    public void Attribute(string name, string value)
    {
        if (!_tagOpen)
            throw new InvalidOperationException("an attribute must follow its element's start");
        Ascii(" ");
        Ascii(name);
        Ascii("=\"");
        Escaped(LobbyXml.Safe(value));
        Ascii("\"");
    }

    public void End()
    {
        if (_depth == 0)
            throw new InvalidOperationException("no element is open");
        string name = _open[--_depth];
        if (_tagOpen)
        {
            Ascii(" />");
            _tagOpen = false;
        }
        else
        {
            Ascii("</");
            Ascii(name);
            Ascii(">");
        }
    }

    /// <summary>"&lt;name value="..." /&gt;".</summary>
    public void Value(string name, string value)
    {
        Start(name);
        Attribute("value", value);
        End();
    }

    public void Value(string name, long value)
    {
        Start(name);
        Ascii(" value=\"");
        Span<byte> digits = Reserve(20);
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        _length += n;
        Ascii("\"");
        End();
    }

    /// <summary>A money value as <see cref="LobbyXml.FormatMoney"/> writes it.</summary>
    public void Money(string name, long cents)
    {
        Start(name);
        Ascii(" value=\"");
        Span<byte> text = Reserve(24);
        // "-" and the units, then two digits of hundredths; unsigned so the smallest long has a magnitude.
        int n = 0;
        ulong magnitude = cents < 0 ? (ulong)(-(cents + 1)) + 1 : (ulong)cents;
        if (cents < 0)
            text[n++] = (byte)'-';
        (magnitude / 100).TryFormat(text[n..], out int units, default, CultureInfo.InvariantCulture);
        n += units;
        text[n++] = (byte)'.';
        int hundredths = (int)(magnitude % 100);
        text[n++] = (byte)('0' + hundredths / 10);
        text[n++] = (byte)('0' + hundredths % 10);
        _length += n;
        Ascii("\"");
        End();
    }

    /// <summary>The "userinfo" element of an account.</summary>
    public void UserInfo(Account a)
    {
        Start("userinfo");
        Money("cash", a.RealCents);
        Money("cash_fun", a.FunCents);
        Value("currency", a.Currency);
        Value("rating", a.Rating);
        Value("nickname", a.Nickname);
        Value("user_id", a.Id);
        Value("error_log", a.ErrorLog);
        End();
    }

    /// <summary>A server message as an element with its four attributes.</summary>
    public void Message(string element, ServerMessage m)
    {
        Start(element);
        Attribute("type", m.Type);
        Attribute("notice_type", m.NoticeType);
        Attribute("notice_timeout", m.Timeout.ToString(CultureInfo.InvariantCulture));
        Attribute("notice_msg", m.Text);
        End();
    }

    public void Dispose()
    {
        byte[] b = _buffer;
        _buffer = [];
        _length = 0;
        if (b.Length > 0)
            ArrayPool<byte>.Shared.Return(b);
    }

    private void CloseTag()
    {
        if (_tagOpen)
        {
            Ascii(">");
            _tagOpen = false;
        }
    }

    private void Ascii(string s)
    {
        Span<byte> dest = Reserve(s.Length);
        for (int i = 0; i < s.Length; i++)
            dest[i] = (byte)s[i];
        _length += s.Length;
    }

    /// <summary>An attribute value with the writer's escapes: &amp; &lt; &gt; &quot; and tab, line feed and carriage return as character references.</summary>
    private void Escaped(string s)
    {
        ReadOnlySpan<char> rest = s;
        while (!rest.IsEmpty)
        {
            int special = rest.IndexOfAny(Special);
            ReadOnlySpan<char> plain = special < 0 ? rest : rest[..special];
            if (!plain.IsEmpty)
            {
                Span<byte> dest = Reserve(Encoding.UTF8.GetMaxByteCount(plain.Length));
                _length += Encoding.UTF8.GetBytes(plain, dest);
            }
            if (special < 0)
                break;
            Ascii(rest[special] switch
            {
                '&' => "&amp;",
                '<' => "&lt;",
                '>' => "&gt;",
                '"' => "&quot;",
                '\t' => "&#x9;",
                '\n' => "&#xA;",
                _ => "&#xD;",
            });
            rest = rest[(special + 1)..];
        }
    }

    private static readonly SearchValues<char> Special = SearchValues.Create("&<>\"\t\n\r");

    private Span<byte> Reserve(int count)
    {
        if (_length + count > _buffer.Length)
        {
            byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + count));
            _buffer.AsSpan(0, _length).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = bigger;
        }
        return _buffer.AsSpan(_length, count);
    }
}
