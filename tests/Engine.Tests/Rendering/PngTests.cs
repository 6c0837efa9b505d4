/*
 * Tests reading and writing PNG data, the general image decoder, and textures that decode on
 * demand or ahead of time. BuildPng assembles a file from rows a test has filtered itself, so
 * decoding can be checked without relying on Png.Encode; Interlaced feeds it rows in Adam7 order.
 * Pattern supplies repeatable pixels to compare against. The damage tests flip or cut bytes behind
 * the header and expect InvalidDataException, raised when pixels are asked for and not when the
 * texture is made.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PngTests
{
    // Builds a PNG from already-filtered scanlines (each row starts with its filter byte). CRCs are left zero:
    // the reader does not check them, and writing them here would only restate the writer.
    internal static byte[] BuildPng(int w, int h, byte bitDepth, byte colorType, byte[] filteredRows, byte interlace = 0, params (string Type, byte[] Data)[] extra)
    {
        using var o = new MemoryStream();
        // The eight signature bytes with which every PNG starts; the chunks follow directly.
        o.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // IHDR holds width, height, bit depth, colour type, compression, filter method and
        // interlace. Bytes 10 and 11 stay zero, the one value PNG defines for compression and
        // filter method.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = bitDepth; ihdr[9] = colorType; ihdr[12] = interlace;
        Chunk(o, "IHDR", ihdr);
        // Extra chunks must stand between IHDR and IDAT, and are written in the order given, so a
        // caller passes PLTE before tRNS.
        foreach (var (t, d) in extra) Chunk(o, t, d);
        using var z = new MemoryStream();
        // The inner using closes the zlib stream before z is read: closing writes the last block
        // and the checksum, and without it the data would be cut short. The true argument leaves z
        // open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(filteredRows);
        var all = z.ToArray();
        // Split the image data over two IDAT chunks: readers must join them.
        Chunk(o, "IDAT", all[..(all.Length / 2)]);
        Chunk(o, "IDAT", all[(all.Length / 2)..]);
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    /// <summary>
    /// Writes one chunk: big-endian length, four-letter type, data, and four zero bytes in the
    /// CRC's place. The length counts the data alone, so a chunk takes 12 bytes more than its data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, data.Length);
        s.Write(b); s.Write(System.Text.Encoding.ASCII.GetBytes(type)); s.Write(data); s.Write(new byte[4]);
    }

    /// <summary>
    /// Fills RGBA bytes from their index, wrapping at 256: byte 1 is 37, byte 8 is 8 * 37 + 11 =
    /// 307, stored as 51. Alpha varies as well, so a decoder that drops or forces it is caught.
    /// Equal sizes give equal bytes, which lets tests call it twice for the same image.
    /// </summary>
    private static byte[] Pattern(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37 + (i >> 3) * 11);
        return px;
    }

    [Fact]
    public void Every_row_filter_decodes_back_to_the_original_pixels()
    {
        const int w = 7, h = 10, bpp = 4, stride = w * 4;
        var px = Pattern(w, h);
        var rows = new List<byte>();
        for (int y = 0; y < h; y++)
        {
            // Ten rows use each of the five filters twice. Row 0 gets filter 0, so the filters
            // that look at the row above first meet a real one.
            byte f = (byte)(y % 5);
            rows.Add(f);
            for (int i = 0; i < stride; i++)
            {
                int x = px[y * stride + i];
                // Neighbours come from the unfiltered pixels, as a decoder sees them after undoing
                // earlier bytes: a is left, b above, c above left. Outside the image they count as
                // 0.
                int a = i >= bpp ? px[y * stride + i - bpp] : 0;
                int b = y > 0 ? px[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? px[(y - 1) * stride + i - bpp] : 0;
                // Paeth picks the neighbour closest to a + b - c, with ties going to a, then b.
                // For a = 10, b = 20, c = 15 the estimate is 15, so c wins at distance 0.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // The average is taken on ints, so the sum does not wrap: 200 and 100 give 150.
                int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                // The difference wraps at 256 and the decoder's addition wraps back: 5 - 10 is
                // stored as 251, and 251 + 10 = 261 becomes 5.
                rows.Add((byte)(x - pred));
            }
        }
        var (dw, dh, rgba) = Png.Decode(BuildPng(w, h, 8, 6, rows.ToArray()));
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(px, rgba);
    }

    [Fact]
    public void Writer_output_reads_back_and_texture_knows_its_size_before_decoding()
    {
        var px = Pattern(5, 3);
        var png = Png.Encode(5, 3, px);
        var tex = Texture.FromImage(png, "t");
        // The size is checked before the first GetPixels call, so it has to come from the header.
        Assert.Equal((5, 3), (tex.Width, tex.Height));
        Assert.Equal(px, tex.GetPixels().ToArray());
        // Pixel (1, 0) is the second of the first row, bytes 4 to 7, which pins down both row
        // order and channel order.
        Assert.Equal(new Color(px[4], px[5], px[6], px[7]), tex.GetPixel(1, 0));
    }

    /// <summary>
    /// Each case is a name, a one-row file and its expected colours. In the palette row the bits 00
    /// 01 10 are indices 0, 1 and 2, and the last two bits are padding. Index 2 has no tRNS entry
    /// and so must come out opaque.
    /// </summary>
    public static TheoryData<string, byte[], Color[]> OtherFormats => new()
    {
        // Palette, 2 bits, with a tRNS entry making index 1 half transparent.
        { "palette", BuildPng(3, 1, 2, 3, [0, 0b00_01_10_00], 0, ("PLTE", [255, 0, 0, 0, 255, 0, 0, 0, 255]), ("tRNS", [255, 128])),
            [new(255, 0, 0), new(0, 255, 0, 128), new(0, 0, 255)] },
        // Grey, 1 bit: 1 0 1.
        { "grey1", BuildPng(3, 1, 1, 0, [0, 0b1010_0000]), [Color.White, Color.Black, Color.White] },
        // RGB, 16 bits: high bytes kept.
        { "rgb16", BuildPng(1, 1, 16, 2, [0, 0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC]), [new(0x12, 0x56, 0x9A)] },
        // Grey + alpha, 8 bits.
        { "greyalpha", BuildPng(2, 1, 8, 4, [0, 10, 20, 30, 40]), [new(10, 10, 10, 20), new(30, 30, 30, 40)] },
    };

    [Theory]
    [MemberData(nameof(OtherFormats))]
    public void Other_colour_types_expand_to_rgba(string name, byte[] png, Color[] expected)
    {
        // The height is dropped because each case has one row, so w pixels cover the image.
        var (w, _, rgba) = Png.Decode(png);
        var got = Enumerable.Range(0, w).Select(x => new Color(rgba[x * 4], rgba[x * 4 + 1], rgba[x * 4 + 2], rgba[x * 4 + 3])).ToArray();
        Assert.True(expected.SequenceEqual(got), $"{name}: {string.Join(",", got)}");
    }

    [Fact]
    public void Damaged_files_fail_with_a_clear_error()
    {
        var good = Png.Encode(4, 4, new byte[64]);
        // The dots make the data longer than the 33 bytes of a PNG signature and IHDR, so it is
        // not refused for being short.
        Assert.Throws<InvalidDataException>(() => Png.ReadSize("GIF89a........................................"u8));
        // Cutting 20 bytes removes the 12-byte IEND chunk and the last 8 bytes of the chunk before
        // it.
        Assert.Contains("truncated", Assert.Throws<InvalidDataException>(() => Png.Decode(good.AsSpan(0, good.Length - 20))).Message);
        // A texture made from a damaged file keeps its size and names itself when decoding fails.
        var bad = good.ToArray();
        // Byte 41 is the first data byte of the chunk after IHDR: 8 for the signature, 25 for
        // IHDR, 8 for length and type. The last 12 bytes are IEND. The header stays whole, so the
        // size can still be read.
        for (int i = 41; i < bad.Length - 12; i++) bad[i] ^= 0x5A;
        var tex = Texture.FromImage(bad, "broken");
        Assert.Equal(4, tex.Width);
        Assert.Contains("broken", Assert.Throws<InvalidDataException>(() => tex.GetPixels().Length).Message);
    }

    [Fact]
    public void Textures_decoded_ahead_on_the_pool_give_the_same_pixels_and_the_same_errors()
    {
        // Sizes run from 4x1 to 27x24 and no two are alike, so pixels handed to the wrong texture
        // would show.
        var images = Enumerable.Range(1, 24).Select(i => (Px: Pattern(i + 3, i), Png: Png.Encode(i + 3, i, Pattern(i + 3, i)))).ToArray();
        var textures = images.Select((im, i) => Texture.FromImage(im.Png, "t" + i)).ToArray();
        foreach (var t in textures) t.DecodeAhead(); // all at once, as the renderer asks for a screen's images
        for (int i = 0; i < textures.Length; i++) Assert.Equal(images[i].Px, textures[i].GetPixels().ToArray());
        Assert.All(textures, t => Assert.False(t.IsDecodingAhead));

        var good = Png.Encode(4, 4, new byte[64]);
        var bad = good.ToArray();
        for (int i = 41; i < bad.Length - 12; i++) bad[i] ^= 0x5A;
        var broken = Texture.FromImage(bad, "broken");
        // The failure must not come out of DecodeAhead; it is kept for whoever asks for the
        // pixels, with the texture's name in it.
        broken.DecodeAhead();
        Assert.Contains("broken", Assert.Throws<InvalidDataException>(() => broken.GetPixels().Length).Message);

        // Pixels set while a decode runs are the texture's pixels; the decode's result is dropped.
        var replaced = Texture.FromImage(good, "r");
        replaced.DecodeAhead();
        // The file holds zero bytes and the replacement 255s, so a late decode result overwriting
        // SetPixels would be seen.
        var white = Enumerable.Repeat((byte)255, 64).ToArray();
        replaced.SetPixels(white);
        Assert.Equal(white, replaced.GetPixels().ToArray());
    }

    // Adam7: seven passes of sub-images, each with its own filtered rows, from these origins and steps.
    private static readonly (int X0, int Y0, int Dx, int Dy)[] Passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// Lists pixels pass by pass in Adam7 order. For 11x9 the first pass takes x = 0 and 8 on rows
    /// 0 and 8: two rows of two pixels.
    /// </summary>
    private static byte[] Interlaced(int w, int h, byte[] rgba)
    {
        var rows = new List<byte>();
        foreach (var (x0, y0, dx, dy) in Passes)
        {
            // A pass without columns has no rows in the file, not even filter bytes. At width 4
            // the second pass, starting at x = 4, is such a pass.
            if (x0 >= w) continue;
            for (int y = y0; y < h; y += dy)
            {
                rows.Add(0);
                for (int x = x0; x < w; x += dx) rows.AddRange(rgba.AsSpan((y * w + x) * 4, 4).ToArray());
            }
        }
        return BuildPng(w, h, 8, 6, rows.ToArray(), interlace: 1);
    }

    [Fact]
    public void Interlaced_pngs_and_jpegs_decode_into_textures()
    {
        // Neither 11 nor 9 is a multiple of 8, so passes end in partial blocks.
        var px = Pattern(11, 9);
        var tex = Texture.FromImage(Interlaced(11, 9, px), "adam7");
        Assert.Equal((11, 9), (tex.Width, tex.Height));
        Assert.Equal(px, tex.GetPixels().ToArray());

        // A flat colour survives JPEG's loss to within a few levels; the size comes from the frame header.
        var flat = new byte[16 * 8 * 3];
        for (int i = 0; i < flat.Length; i += 3) { flat[i] = 200; flat[i + 1] = 40; flat[i + 2] = 90; }
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(flat, 16, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 95);
        var photo = Texture.FromImage(jpeg.ToArray(), "photo");
        Assert.Equal((16, 8), (photo.Width, photo.Height));
        var c = photo.GetPixel(7, 3);
        // JPEG stores no alpha, so the decoder has to supply 255.
        Assert.True(Math.Abs(c.R - 200) <= 4 && Math.Abs(c.G - 40) <= 4 && Math.Abs(c.B - 90) <= 4 && c.A == 255, c.ToString());
    }

    [Fact]
    public void Only_png_and_jpeg_reach_the_decoder_and_damage_fails_only_as_invalid_data()
    {
        // The library reads BMP and GIF too; the engine refuses them at the header.
        var bmp = new byte[64];
        "BM"u8.CopyTo(bmp);
        Assert.Contains("not a PNG or JPEG", Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(bmp)).Message);

        // Damaged files from a server either decode at their header's size or fail as InvalidDataException; nothing else escapes.
        using var jpeg = new MemoryStream();
        // Dropping every fourth byte turns the RGBA pattern into the RGB the writer is told to
        // expect.
        new StbImageWriteSharp.ImageWriter().WriteJpg(Pattern(12, 12).Where((_, i) => i % 4 != 3).ToArray(), 12, 12,
            StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 90);
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var rng = new Random(7);
        foreach (var original in new[] { jpeg.ToArray(), Png.Encode(12, 12, Pattern(12, 12)), Interlaced(12, 12, Pattern(12, 12)) })
            for (int round = 0; round < 150; round++)
            {
                var bad = original.ToArray();
                // Bytes before 30 stay intact, which in a PNG covers the signature and all IHDR
                // fields. XOR with 1 to 255 changes the byte it hits.
                for (int k = 0; k < 4; k++) bad[rng.Next(30, bad.Length)] ^= (byte)rng.Next(1, 256);
                // Every third round also cuts the file short, by at least one byte because the
                // upper bound is exclusive.
                if (round % 3 == 0) bad = bad[..rng.Next(30, bad.Length)];
                try
                {
                    var (w, h, rgba) = ImageDecoder.Decode(bad);
                    Assert.Equal(w * h * 4, rgba.Length);
                }
                catch (InvalidDataException) { }
            }
    }
}
