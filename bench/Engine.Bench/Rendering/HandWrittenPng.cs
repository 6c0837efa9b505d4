/*
 * Reads and writes PNG images as plain RGBA byte arrays. Decode collects the chunks, inflates the
 * joined image data, then undoes each row's filter and expands its samples to four bytes per
 * pixel. Encode goes the other way with one fixed format: 8-bit RGBA, unfiltered rows and a single
 * data chunk. The methods share no mutable state; the CRC table is built once and only read.
 * Damaged input that the checks recognise is reported as InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

using Engine.Rendering;

namespace Engine.Bench.Rendering;

/// <summary>
/// The engine's former hand-written PNG reader and writer (non-interlaced only, zlib through the BCL), kept here
/// only as the reference the managed codec is measured against.
/// </summary>
internal static class HandWrittenPng
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Reads only the header: cheap, lets headless code know a texture's size without decoding it.</summary>
    /// <exception cref="InvalidDataException">Not a PNG or a damaged header.</exception>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        // 33 bytes are the 8-byte signature plus a whole IHDR chunk: 4 length, 4 type, 13 data and
        // 4 CRC. The fixed offsets below rely on this.
        if (png.Length < 33 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        if (!png.Slice(12, 4).SequenceEqual("IHDR"u8)) throw new InvalidDataException("PNG has no IHDR chunk first");
        int w = BinaryPrimitives.ReadInt32BigEndian(png[16..]), h = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        // The upper limit also keeps width*height*4 within int: 16384 x 16384 x 4 is 2^30.
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) throw new InvalidDataException($"PNG size {w}x{h} is out of range");
        return (w, h);
    }

    /// <summary>Decodes a whole PNG into RGBA bytes (width*height*4, top row first). Cost: one pass over the data.</summary>
    /// <exception cref="InvalidDataException">Damaged or truncated data, an interlaced image, or an unknown format.</exception>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png)
    {
        ImageHeader.Check(png);
        var (w, h) = ReadSize(png);
        int pos = 8, bitDepth = 0, colorType = 0;
        byte[]? palette = null, trns = null;
        // The compressed stream may be split over several IDAT chunks at any byte, so the pieces
        // are joined here before inflating.
        using var idat = new MemoryStream();
        // Only IEND leaves this loop normally. A file that stops without it runs into the length
        // check and is reported as truncated.
        while (true)
        {
            // 12 is the size of a chunk without its data: length, type and CRC, 4 bytes each.
            if (pos + 12 > png.Length) throw new InvalidDataException("PNG is truncated");
            var len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            if (len < 0 || pos + 12 + len > png.Length) throw new InvalidDataException("PNG is truncated");
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, len);
            if (type.SequenceEqual("IHDR"u8))
            {
                bitDepth = data[8]; colorType = data[9];
                if (data[12] != 0) throw new InvalidDataException("interlaced PNG is not supported; save it non-interlaced");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) trns = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + len;
        }
        // Samples per pixel: grey 1, RGB 3, palette index 1, grey with alpha 2, RGBA 4.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is unknown") };
        // Only grey and palette images may pack several pixels into a byte, and a palette index
        // has at most 8 bits. ExpandRow and Sample depend on these combinations.
        if (bitDepth is not (1 or 2 or 4 or 8 or 16) || (colorType is 2 or 4 or 6 && bitDepth < 8) || (colorType == 3 && bitDepth == 16))
            throw new InvalidDataException($"PNG bit depth {bitDepth} is invalid for colour type {colorType}");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette PNG has no PLTE chunk");

        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
        int stride = (w * bitsPerPixel + 7) / 8;
        // Filters look back by whole bytes, so the distance is at least 1 even when a pixel is
        // smaller than a byte; 16-bit RGBA gives 8.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Every row is stored with one filter byte in front of it, hence stride + 1.
        var raw = new byte[(stride + 1) * h];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            try
            {
                // Read may return fewer bytes than asked for, so it is repeated until the buffer
                // is full or the stream ends.
                while (read < raw.Length) { var n = z.Read(raw, read, raw.Length - read); if (n == 0) break; read += n; }
            }
            catch (InvalidDataException ex) { throw new InvalidDataException("PNG image data is damaged", ex); }
            if (read < raw.Length) throw new InvalidDataException("PNG image data is truncated");
        }

        // Starts as zeros, which is what the filters expect above the first row. After each row
        // the two buffers swap, so prev holds the last row already unfiltered, without a new
        // allocation.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            Array.Copy(raw, rowStart + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, bpp);
            ExpandRow(cur, rgba.AsSpan(y * w * 4, w * 4), w, colorType, bitDepth, palette, trns);
            (prev, cur) = (cur, prev);
        }
        return (w, h, rgba);
    }

    /// <summary>Encodes RGBA bytes (top row first) as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"pixel data must be {width}x{height}x4 bytes, got {rgba.Length}");
        using var raw = new MemoryStream();
        // The stream must be disposed before raw is read, because disposing writes the last
        // compressed bytes; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Filter type 0: the row follows unchanged.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        using var o = new MemoryStream();
        o.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // 8 bits per sample, colour type 6 (RGBA), then the standard compression and filter
        // methods and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(o, "IHDR"u8, ihdr);
        // GetBuffer avoids a copy but returns the whole capacity, so it is cut to the bytes
        // actually written.
        WriteChunk(o, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(o, "IEND"u8, []);
        return o.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, data.Length);
        s.Write(b);
        s.Write(type);
        s.Write(data);
        // The CRC covers type and data but not the length. Crc returns a running value, so the two
        // spans can be chained; the all-ones start and the final inversion belong here, not in
        // Crc.
        var crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(b, crc);
        s.Write(b);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Eight shift steps of the bit-reversed CRC-32 polynomial. Entry 128 shifts down to 1
            // in seven steps, and the eighth turns it into 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Restores the row in place, from left to right, because cur[i - bpp] must already be a
    /// restored byte. Additions wrap modulo 256, as the format requires. Bytes left of the row
    /// count as 0.
    /// </summary>
    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < n; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < n; i++) cur[i] += prev[i]; break;
            case 3:
                // The sum is made in int so it keeps its ninth bit: 200 and 101 give 301 >> 1 =
                // 150.
                for (int i = 0; i < n; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Paeth predictor: picks the neighbour (left, above, above left) closest to a
                    // + b - c. For 10, 20, 10 the estimate is 20, so above wins. Ties must prefer
                    // left, then above, or the decoded pixels differ from the encoder's.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"PNG row filter {filter} is unknown");
        }
    }

    private static void ExpandRow(byte[] row, Span<byte> dst, int w, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        for (int x = 0; x < w; x++)
        {
            byte r, g, b, a = 255;
            switch (colorType)
            {
                case 0:
                {
                    // Small samples are packed from the high bit down: at depth 2, sample 5 lies
                    // in byte 1, shifted right by 8 - 2 - 2 = 4 and masked with 3.
                    int v = Sample(row, x, depth);
                    // The transparent colour is stored at the image's own depth, so it is compared
                    // with the raw sample before scaling.
                    if (trns is { Length: >= 2 } && v == ((trns[0] << 8) | trns[1])) a = 0;
                    r = g = b = Scale(v, depth);
                    break;
                }
                case 2:
                {
                    int rv = Sample(row, x * 3, depth), gv = Sample(row, x * 3 + 1, depth), bv = Sample(row, x * 3 + 2, depth);
                    if (trns is { Length: >= 6 } && rv == ((trns[0] << 8) | trns[1]) && gv == ((trns[2] << 8) | trns[3]) && bv == ((trns[4] << 8) | trns[5])) a = 0;
                    r = Scale(rv, depth); g = Scale(gv, depth); b = Scale(bv, depth);
                    break;
                }
                case 3:
                {
                    int i = Sample(row, x, depth);
                    // An entry is three bytes, so index 2 needs bytes 6 to 8. Checking the last
                    // one covers all three.
                    if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"PNG palette index {i} is out of range");
                    r = palette[i * 3]; g = palette[i * 3 + 1]; b = palette[i * 3 + 2];
                    // tRNS may be shorter than the palette; the remaining entries stay opaque.
                    if (trns != null && i < trns.Length) a = trns[i];
                    break;
                }
                case 4:
                    r = g = b = Scale(Sample(row, x * 2, depth), depth); a = Scale(Sample(row, x * 2 + 1, depth), depth);
                    break;
                // Colour type 6; Decode has already rejected unknown types.
                default:
                    r = Scale(Sample(row, x * 4, depth), depth); g = Scale(Sample(row, x * 4 + 1, depth), depth);
                    b = Scale(Sample(row, x * 4 + 2, depth), depth); a = Scale(Sample(row, x * 4 + 3, depth), depth);
                    break;
            }
            dst[x * 4] = r; dst[x * 4 + 1] = g; dst[x * 4 + 2] = b; dst[x * 4 + 3] = a;
        }
    }

    // Sample number k of a row at the given bit depth, as the raw integer value.
    private static int Sample(byte[] row, int k, int depth) => depth switch
    {
        8 => row[k],
        16 => (row[k * 2] << 8) | row[k * 2 + 1],
        _ => (row[k * depth / 8] >> (8 - depth - (k * depth % 8))) & ((1 << depth) - 1),
    };

    /// <summary>
    /// Maps a sample to 0..255. 16-bit values keep their high byte; smaller ones are stretched so
    /// the maximum becomes 255: at depth 2, 2 gives 2 * 255 / 3 = 170.
    /// </summary>
    private static byte Scale(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };
}
