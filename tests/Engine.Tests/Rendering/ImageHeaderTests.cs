/*
 * Checks that image sizes are judged from the header bytes, before pixels are decoded, so a small
 * file cannot claim a huge picture. The two helpers build tiny PNG and JPEG data with a chosen
 * size written into the header, and the tests pass them to ImageHeader, Png and a loaded bundle.
 */
using System.Buffers.Binary;
using Engine.Content;
using Engine.Rendering;
using Engine.Tests.Content;

namespace Engine.Tests.Rendering;

public class ImageHeaderTests
{
    // A PNG whose header claims the given size, followed by an IDAT that would inflate to a lot of zeros.
    private static byte[] PngClaiming(int width, int height)
    {
        var png = Png.Encode(1, 1, [1, 2, 3, 255]);
        // Width and height follow the 8 byte signature and the chunk's length and type, at offsets
        // 16 and 20. The checksum is not renewed, so the accepted case relies on the header check
        // not testing it.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    // SOI, an APP0 segment, then a baseline frame header with the given size.
    private static byte[] JpegClaiming(int width, int height)
    {
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8, 0, 0, 0, 0, 1, 1, 0x11, 0, 0xFF, 0xD9];
        // In a JPEG frame header the height comes before the width.
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(13), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(15), (ushort)width);
        return jpeg;
    }

    /// <summary>
    /// A side may be at most 4096. The limit holds for each side alone, so 4097 by 16 is refused
    /// despite its few pixels, as are zero and negative sizes.
    /// </summary>
    public static TheoryData<byte[], bool> Images => new()
    {
        { PngClaiming(4096, 4096), true },
        { PngClaiming(4097, 16), false },
        { PngClaiming(16, 100_000), false },
        { PngClaiming(-1, 16), false },
        { JpegClaiming(4096, 1), true },
        { JpegClaiming(65535, 65535), false },
        { JpegClaiming(0, 10), false },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Sizes_beyond_a_texture_are_refused_from_the_header_alone(byte[] image, bool accepted)
    {
        if (accepted) ImageHeader.Check(image, "x");
        else Assert.Contains("out of range", Assert.Throws<InvalidDataException>(() => ImageHeader.Check(image, "x")).Message);
    }

    [Fact]
    public void Damaged_headers_are_not_images()
    {
        Assert.Throws<InvalidDataException>(() => ImageHeader.Check([1, 2, 3]));
        Assert.Throws<InvalidDataException>(() => ImageHeader.Check([0xFF, 0xD8, 0xFF, 0xDA, 0, 2]));   // scan before any frame
        // Twenty bytes end just after the width, so the height is missing.
        Assert.Throws<InvalidDataException>(() => ImageHeader.Check(PngClaiming(8, 8).AsSpan(0, 20)));
    }

    [Fact]
    public void An_oversized_sprite_in_a_bundle_is_refused_when_loaded_and_decodes_nothing()
    {
        // Loading the bundle succeeds with the huge image inside; the refusal comes when that
        // sprite is requested, and its name is in the message.
        var bundle = ContentBundle.Load(new BundleWriter("b").AddSprite("Huge", PngClaiming(8000, 8000)).AddSprite("Ok", TestBundles.Png2x2()).ToBytes());
        var ex = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<Sprite>("Huge"));
        Assert.Contains("\"Huge\"", ex.Message);
        // Png.Decode applies the limit itself, so calling it directly does not get past the check.
        Assert.Contains("out of range", Assert.Throws<InvalidDataException>(() => Png.Decode(PngClaiming(5000, 5000))).Message);
        // One refused sprite leaves the others in the bundle usable.
        Assert.Equal(2, bundle.LoadAsset<Sprite>("Ok")!.Texture.Width);
    }
}
