using System.Text;

namespace Engine.Resources;

/// <summary>A text resource (.txt, .json): the file's bytes and their UTF-8 text (a leading BOM dropped).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        Text = Encoding.UTF8.GetString(span);
    }

    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
        Bytes = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The file name without folder and extension.</summary>
    public string Name { get; }
    public string Text { get; }
    public byte[] Bytes { get; }

    public override string ToString() => Text;
}
