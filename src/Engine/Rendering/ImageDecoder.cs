using StbImageSharp;

namespace Engine.Rendering;

/// <summary>
/// Decodes PNG (every colour type and bit depth, interlaced or not) and JPEG (baseline and progressive) into 8-bit
/// RGBA, top row first, through the managed stb_image port. Images made elsewhere (bundles built by other tools)
/// may carry either.
/// </summary>
/// <remarks>
/// The header is checked first (<see cref="ImageHeader.Check"/>): anything that is not PNG or JPEG, or claims more
/// than <see cref="ImageHeader.MaxTextureSize"/> on a side, is refused before any pixel is inflated, so the other
/// formats the library knows never reach it. One pass over the data. Any thread: the library keeps no shared state
/// a decode changes except the text of its last failure, which may then name another thread's failure.
/// </remarks>
public static class ImageDecoder
{
    /// <summary>Decodes <paramref name="data"/>; <paramref name="name"/> goes into error messages.</summary>
    /// <exception cref="InvalidDataException">Not PNG or JPEG, too large, or damaged or truncated data.</exception>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        var (width, height) = ImageHeader.Check(data, name);
        var format = ImageHeader.ReadSize(data).Format.ToUpperInvariant();
        var who = name.Length > 0 ? $"image \"{name}\": " : "";
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not (OutOfMemoryException or InsufficientExecutionStackException))
        {
            // The library reports every failure (short data included) as a bare Exception with a short reason.
            throw new InvalidDataException($"{who}{format} image data is damaged or truncated ({ex.Message})", ex);
        }
        if (result.Width != width || result.Height != height || result.Data.Length != width * height * 4)
            throw new InvalidDataException($"{who}{format} decoded as {result.Width}x{result.Height}, not the {width}x{height} of its header");
        return (width, height, result.Data);
    }
}
