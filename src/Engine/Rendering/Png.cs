using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>
/// PNG for screenshots and test fixtures: the header's size, decoding through <see cref="ImageDecoder"/>, and a
/// writer of 8-bit RGBA. The writer is our own (unfiltered rows, fastest zlib): it encodes a 1280x768 frame about
/// twenty times faster than the managed stb writer, which matters because a capture is written inside a frame.
/// </summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Reads only the header: cheap, lets headless code know a texture's size without decoding it.</summary>
    /// <exception cref="InvalidDataException">Not a PNG or a damaged header.</exception>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 33 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        if (!png.Slice(12, 4).SequenceEqual("IHDR"u8)) throw new InvalidDataException("PNG has no IHDR chunk first");
        int w = BinaryPrimitives.ReadInt32BigEndian(png[16..]), h = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) throw new InvalidDataException($"PNG size {w}x{h} is out of range");
        return (w, h);
    }

    /// <summary>Decodes a whole PNG (any colour type, bit depth and interlacing) into RGBA bytes (width*height*4, top row first).</summary>
    /// <exception cref="InvalidDataException">Not a PNG, a size over <see cref="ImageHeader.MaxTextureSize"/>, or damaged or truncated data.</exception>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png)
    {
        ReadSize(png);
        return ImageDecoder.Decode(png.ToArray());
    }

    /// <summary>Encodes RGBA bytes (top row first) as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"pixel data must be {width}x{height}x4 bytes, got {rgba.Length}");
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        using var o = new MemoryStream();
        o.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(o, "IHDR"u8, ihdr);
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
}
