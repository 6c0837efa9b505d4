#pragma warning disable IDE1006
using System.Globalization;
using System.Text;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Games.Client;

/// <summary>Static helpers every game and the game host use: showing screens, money text, number text.</summary>
public static class Helper
{
    /// <summary>
    /// Switches the drawing and input components (sprite renderers, other renderers, images, texts and
    /// buttons) of <paramref name="tr"/> and every object below it, depth first. Objects stay active, so
    /// their scripts and animations keep running.
    /// </summary>
    public static void toggleRenderer(Transform? tr, bool toggle)
    {
        if (tr is null) return;
        foreach (var c in tr.GameObject.Components)
        {
            if (c is Behaviour b && (c is Graphic or Button || (c is IRenderable && c is not Canvas)))
                b.Enabled = toggle;
        }
        for (var i = 0; i < tr.ChildCount; i++) toggleRenderer(tr.GetChild(i), toggle);
    }

    /// <summary>An amount in hundredths as money text: two decimals, "." separator, no grouping (1234 gives "12.34").</summary>
    public static string getMoneyText(double value) => (value / 100).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>Exact money text of an amount in hundredths, for amounts beyond a double's exact range.</summary>
    public static string getMoneyText(long value) => (value / 100m).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary><paramref name="text"/> without the digits 0-9.</summary>
    public static string removeNumbers(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        foreach (var c in text) if (c is < '0' or > '9') sb.Append(c);
        return sb.ToString();
    }

    /// <summary>The default text of a number: at most 7 significant digits, invariant culture (0.45f gives "0.45").</summary>
    public static string numberText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// Fills "{0}" and "{1}" of a language text. Anything else (a stray brace, "{2}", a format suffix)
    /// stays as written, so a faulty text from a bundle shows oddly instead of failing.
    /// </summary>
    public static string formatText(string? format, object? arg0, object? arg1 = null)
    {
        if (string.IsNullOrEmpty(format)) return "";
        static string Str(object? o) => o switch
        {
            null => "",
            float f => numberText(f),
            IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
            _ => o.ToString() ?? "",
        };
        return format.Replace("{0}", Str(arg0), StringComparison.Ordinal).Replace("{1}", Str(arg1), StringComparison.Ordinal);
    }
}

/// <summary>The reel slot's running balance in hundredths, where its bonus games and gamble reach it.</summary>
public static class GameData
{
    public static long balance;

    /// <summary>Forgets the balance of a finished test run.</summary>
    public static void ResetForTests() => balance = 0;
}
