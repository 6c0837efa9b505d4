using Content.Dialogs;
using Content.Icons;
using SkiaSharp;

namespace Content.Tests.Dialogs;

public class DialogArtTests
{
    [Fact]
    public void Every_sprite_is_a_png_whose_slice_border_leaves_a_stretchable_middle_and_whose_edges_are_soft()
    {
        using var art = new DialogArt(FontLocator.Find(null));
        var sprites = art.All().ToList();
        Assert.Equal(sprites.Count, sprites.Select(s => s.Path).Distinct().Count());
        foreach (var s in sprites)
        {
            using var bitmap = SKBitmap.Decode(s.Png);
            Assert.NotNull(bitmap);
            Assert.True(bitmap.Width % DialogArt.Scale == 0 && bitmap.Height % DialogArt.Scale == 0, s.Path + ": odd size at 2 pixels per unit");
            if (s.Border is { } b)
            {
                Assert.True(b[0] + b[2] < bitmap.Width && b[1] + b[3] < bitmap.Height, s.Path + ": the border leaves no middle");
                // The slice line runs through a uniform column: the middle stretches without seams.
                int x = b[0], y = bitmap.Height / 2;
                Assert.Equal(bitmap.GetPixel(x, y), bitmap.GetPixel(bitmap.Width - b[2] - 1, y));
            }
            // Nothing is drawn up to the very corner: rounded shapes with transparent corners.
            Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
        }
    }
}
