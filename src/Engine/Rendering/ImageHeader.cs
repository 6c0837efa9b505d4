using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// Reads the pixel size an image file claims from its header alone (PNG and JPEG), so that any
/// decoder can refuse an oversized image before it allocates or inflates anything.
/// </summary>
/// <remarks>Cheap: PNG reads 24 bytes; JPEG walks the marker segments up to the first frame header.</remarks>
public static class ImageHeader
{
    /// <summary>Largest width and height a texture may have.</summary>
    public const int MaxTextureSize = 4096;

    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>"png" or "jpeg" and the size the header claims.</summary>
    /// <exception cref="InvalidDataException">Neither format, or a damaged header.</exception>
    public static (string Format, int Width, int Height) ReadSize(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[..8].SequenceEqual(PngSignature))
        {
            if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) throw new InvalidDataException("PNG has no IHDR chunk first");
            return ("png", BinaryPrimitives.ReadInt32BigEndian(data[16..]), BinaryPrimitives.ReadInt32BigEndian(data[20..]));
        }
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            var (w, h) = ReadJpegSize(data);
            return ("jpeg", w, h);
        }
        throw new InvalidDataException("not a PNG or JPEG image");
    }

    /// <summary>
    /// Throws unless the header claims a size from 1x1 to <see cref="MaxTextureSize"/> on each side.
    /// Call it before decoding; <paramref name="name"/> goes into the message.
    /// </summary>
    /// <exception cref="InvalidDataException">Not an image, a damaged header, or a size out of range.</exception>
    public static (int Width, int Height) Check(ReadOnlySpan<byte> data, string name = "")
    {
        var (format, w, h) = ReadSize(data);
        if (w <= 0 || h <= 0 || w > MaxTextureSize || h > MaxTextureSize)
        {
            var who = name.Length > 0 ? $"image \"{name}\"" : "image";
            throw new InvalidDataException(
                $"{who}: {format.ToUpperInvariant()} size {(uint)w}x{(uint)h} is out of range (at most {MaxTextureSize}x{MaxTextureSize})");
        }
        return (w, h);
    }

    // Segments after SOI: FF xx, then a 2-byte length for all but the stand-alone markers; the first
    // start-of-frame (C0-CF except C4, C8, CC) holds the height and the width.
    private static (int Width, int Height) ReadJpegSize(ReadOnlySpan<byte> data)
    {
        int pos = 2;
        while (true)
        {
            while (pos < data.Length && data[pos] == 0xFF) pos++; // fill bytes
            if (pos >= data.Length) break;
            var marker = data[pos++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue;
            if (marker is 0xD9 or 0xDA) break; // end of image or scan data before any frame header
            if (pos + 2 > data.Length) break;
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2) break;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (pos + 7 > data.Length) break;
                int h = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 3)..]);
                int w = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 5)..]);
                return (w, h);
            }
            pos += length;
        }
        throw new InvalidDataException("JPEG has no frame header");
    }
}
