/*
 * Checks the icons of the catalogue's names as decoded pixels from the shared BuiltContent output:
 * size, transparent corner, uniqueness and a visible title. The last test needs no image and
 * covers the file name check that guards where icons are written.
 */
using Catalogue;
using SkiaSharp;

namespace Content.Tests.Icons;

[Collection(BuiltContentCollection.Name)]
public class SlotIconsTests(BuiltContent built)
{
    /// <summary>
    /// Names repeat where several places share one icon, so duplicates are dropped here; otherwise
    /// the uniqueness test would report an icon as a copy of itself.
    /// </summary>
    private static readonly List<string> Names = GameCatalogue.Build("").Select(e => e.name).Distinct().ToList();

    [Fact]
    public void Every_catalogue_name_has_a_160_pixel_png_with_a_transparent_rounded_corner()
    {
        Assert.Equal(110, Names.Count); // 106 titles, three tables, one coming-soon icon shared by three places
        Assert.All(Names, name =>
        {
            string file = built.File("SlotIcons/" + name, ".png");
            Assert.True(File.Exists(file), $"missing icon for '{name}'");
            using var bitmap = SKBitmap.Decode(file);
            Assert.NotNull(bitmap);
            Assert.Equal((160, 160), (bitmap.Width, bitmap.Height));
            Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
            Assert.Equal(255, bitmap.GetPixel(80, 80).Alpha);
        });
    }

    [Fact]
    public void Icons_differ_from_each_other_in_their_pixels()
    {
        var duplicates = Names
            .GroupBy(name =>
            {
                using var bitmap = SKBitmap.Decode(built.File("SlotIcons/" + name, ".png"));
                // Hashes the decoded pixels and not the PNG file, so two equal pictures count as
                // duplicates even if their files were encoded differently.
                return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bitmap.Bytes));
            })
            .Where(g => g.Count() > 1)
            .Select(g => string.Join(", ", g));
        Assert.Empty(duplicates);
    }

    [Fact]
    public void Titles_are_drawn_in_the_band_under_the_emblem()
    {
        // The same card colours with and without a title: the band must hold text-coloured pixels.
        using var bitmap = SKBitmap.Decode(built.File("SlotIcons/" + Names[0], ".png"));
        int bright = 0;
        // The band is 136 by 44 pixels, 5984 in all, so the 150 light pixels demanded below are
        // about 2.5 percent: enough to prove lettering without fixing its shape.
        for (int y = 106; y < 150; y++)
            for (int x = 12; x < 148; x++)
            {
                var p = bitmap.GetPixel(x, y);
                if (p.Red > 200 && p.Green > 180) bright++;
            }
        Assert.True(bright > 150, $"only {bright} light pixels in the title band");
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData(" padded")]
    [InlineData("..")]
    public void A_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        // The rows cover path separators of both kinds, parent folders, an empty name and a
        // leading space; each must be refused with a message that says what the name was for.
        var e = Assert.Throws<InvalidOperationException>(() => ContentBuilder.CheckFileName(name));
        Assert.Contains("icon file name", e.Message);
    }
}
