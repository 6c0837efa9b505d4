/*
 * Checks how DrawList turns calls into commands, and the rules of the sprites and colours it draws
 * with: source rectangles, size in units, hex parsing and conversion from floats.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DrawListTests
{
    [Fact]
    public void Commands_keep_submission_order_and_nine_slice_borders_scale_with_pixels_per_unit()
    {
        var tex = Texture.Solid(40, 20, Color.White, "panel");
        // At two pixels per unit, the border of 4, 2, 6 and 8 pixels becomes 2, 1, 3 and 4 units
        // in the drawn rectangle, while the source border stays in pixels.
        var sprite = new Sprite(tex, new Rect(0, 0, 40, 20), "panel", new Vector4(4, 2, 6, 8), pixelsPerUnit: 2);
        var list = new DrawList();
        list.AddRect(DrawSpace.World, Matrix3x2.Identity, new Rect(0, 0, 10, 10), Color.Red);
        list.AddSprite(DrawSpace.Screen, Matrix3x2.Identity, new Rect(0, 0, 100, 50), sprite, Color.White, nineSlice: true);
        list.AddSprite(DrawSpace.Screen, Matrix3x2.Identity, new Rect(0, 0, 100, 50), sprite, Color.White, nineSlice: false);
        list.AddText(DrawSpace.Screen, Matrix3x2.Identity, new Rect(0, 0, 100, 20), "Привет", 20, Color.Black, bold: true);
        list.AddSprite(DrawSpace.Screen, Matrix3x2.Identity, new Rect(0, 0, 1, 1), null, Color.White); // skipped
        list.AddText(DrawSpace.Screen, Matrix3x2.Identity, new Rect(0, 0, 1, 1), "", 20, Color.Black);  // skipped

        var c = list.Commands;
        // Six calls give four commands, since a null sprite and an empty text add nothing.
        Assert.Equal([DrawKind.FilledRect, DrawKind.Quad, DrawKind.Quad, DrawKind.Text], c.ToArray().Select(x => x.Kind));
        Assert.Equal(new Vector4(4, 2, 6, 8), c[1].SourceBorder);
        Assert.Equal(new Vector4(2, 1, 3, 4), c[1].LocalBorder);
        // The same sprite drawn without nine-slicing gets no border, so it is stretched as a
        // whole.
        Assert.Equal(Vector4.Zero, c[2].LocalBorder);
        Assert.True(c[3].Bold);

        list.Clear();
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Sprite_rejects_a_rect_outside_its_texture()
    {
        var tex = Texture.Solid(8, 8, Color.White);
        // From x 4 a width of 5 ends at 9, past the 8 pixel texture; the height ends exactly at 8
        // and would fit.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(tex, new Rect(4, 4, 5, 4)));
        // 8 by 4 pixels at two per unit give 4 by 2 units.
        Assert.Equal(new Vector2(4, 2), Sprite.Create(Texture.Solid(8, 4, Color.White), pixelsPerUnit: 2).Size);
    }

    /// <summary>
    /// The leading # is optional. Six digits mean full opacity, and with eight the last pair is the
    /// alpha.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("11223344", 0x11, 0x22, 0x33, 0x44)]
    public void Colours_parse_from_hex(string text, int r, int g, int b, int a)
        => Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), Color.Parse(text));

    [Fact]
    public void Float_colours_clamp_and_round()
    {
        // 2 is cut to 255 and -1 to 0, 0.5 gives 127.5 and rounds up to 128, and NaN becomes 0.
        Assert.Equal(new Color(255, 0, 128, 0), Color.FromFloats(2f, -1f, 0.5f, float.NaN));
        Assert.Throws<FormatException>(() => Color.Parse("#12345"));
    }
}
