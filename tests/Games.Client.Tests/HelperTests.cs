/*
 * Checks the Helper functions that switch drawing on and off in an object tree and that turn
 * numbers and language templates into display text. The text tests run under a Russian culture
 * where a decimal separator matters, because output that followed the current culture would show a
 * comma there. CultureScope sets that culture and puts the old one back on disposal.
 */
using Engine.Rendering;
using Engine.Testing;
using Engine.UI;

namespace Games.Client.Tests;

public class HelperTests
{
    [Fact]
    public void ToggleRenderer_switches_drawing_and_buttons_at_every_depth_and_leaves_objects_active()
    {
        using var w = new TestWorld();
        var root = w.Create("root");
        root.AddComponent<Image>();
        var child = w.Create("child", root.Transform);
        child.AddComponent<Button>();
        child.AddComponent<Text>();
        var leaf = w.Create("leaf", child.Transform);
        var sprite = leaf.AddComponent<SpriteRenderer>();
        // The sibling makes the tree branch, so a walk that follows only one chain of children
        // would be caught.
        var sibling = w.Create("sibling", root.Transform);
        sibling.AddComponent<Text>();
        var outside = w.Create("outside");
        var outsideText = outside.AddComponent<Text>();

        Helper.toggleRenderer(root.Transform, false);
        var all = new[] { root, child, leaf, sibling };
        // Objects must stay active: only the components are switched off.
        Assert.All(all, o => Assert.True(o.ActiveSelf));
        Assert.All(all.SelectMany(o => o.Components).OfType<Engine.Scene.Behaviour>(), b => Assert.False(b.Enabled, b.ToString()));
        // An object outside the given root must not be touched.
        Assert.True(outsideText.Enabled);

        Helper.toggleRenderer(root.Transform, true);
        Assert.True(sprite.Enabled);
        Assert.True(child.GetComponent<Button>()!.Enabled);
    }

    /// <summary>
    /// Values are in hundredths: 1234 becomes 12.34, and 5 is padded to 0.05.
    /// </summary>
    [Theory]
    [InlineData(1234, "12.34")]
    [InlineData(5, "0.05")]
    [InlineData(100000, "1000.00")]
    [InlineData(-250, "-2.50")]
    [InlineData(0, "0.00")]
    public void Money_text_has_two_decimals_and_a_point(double value, string text)
    {
        using var _ = new CultureScope("ru-RU");
        Assert.Equal(text, Helper.getMoneyText(value));
        Assert.Equal(text, Helper.getMoneyText((long)value));
    }

    [Fact]
    public void Large_amounts_print_exactly()
    {
        // Dividing as a double would round this value, since a double holds only 53 significant
        // bits. The second number, 2^24 + 1, is the first whole number a float cannot hold.
        Assert.Equal("92233720368547758.07", Helper.getMoneyText(long.MaxValue));
        Assert.Equal("167772.17", Helper.getMoneyText(16777217L));
    }

    [Fact]
    public void Number_text_and_digit_removal()
    {
        using var _ = new CultureScope("ru-RU");
        Assert.Equal("0.45", Helper.numberText(0.45f));
        // 15 / 100f is slightly off 0.15, and the text must not show the extra digits.
        Assert.Equal("0.15", Helper.numberText(15 / 100f));
        Assert.Equal("swin", Helper.removeNumbers("s10win"));
    }

    /// <summary>
    /// Placeholders may come in any order. One without an argument ({2}), one with a format part
    /// ({0:F2}) and stray braces stay as written, where string.Format would throw.
    /// </summary>
    [Theory]
    [InlineData("WIN {0}", "WIN 12.50")]
    [InlineData("{1} of {0}", "3 of 12.50")]
    [InlineData("bad { brace {2} {0:F2}", "bad { brace {2} {0:F2}")]
    [InlineData("}{", "}{")]
    public void Language_texts_are_formatted_tolerantly(string format, string text)
        => Assert.Equal(text, Helper.formatText(format, "12.50", 3));

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the culture from
        /// before the switch.
        /// </summary>
        private readonly System.Globalization.CultureInfo _old = System.Globalization.CultureInfo.CurrentCulture;
        public CultureScope(string name) => System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(name);
        public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = _old;
    }
}
