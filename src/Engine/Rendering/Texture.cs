namespace Engine.Rendering;

/// <summary>
/// An image the renderer can draw. The size is always known (headless included); the RGBA pixels
/// are decoded on first request and cached. A drawing backend uploads the pixels on first draw and
/// keeps its own object in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Texture : IDisposable
{
    private byte[]? _encoded;
    private byte[]? _rgba;
    private Task<byte[]>? _decoding; // a decode started ahead on the pool, not taken yet

    private Texture(string name, int width, int height, byte[]? encoded, byte[]? rgba)
    {
        Name = name; Width = width; Height = height; _encoded = encoded; _rgba = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Bumped whenever the pixels change, so a backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>True once <see cref="Dispose"/> ran; drawing a disposed texture draws nothing.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>The drawing backend's object for this texture (GPU texture); null until first drawn, and headless.
    /// The backend disposes it when the texture is disposed or re-uploaded.</summary>
    public IDisposable? BackendHandle { get; set; }

    /// <summary>
    /// Makes a texture from PNG or JPEG file bytes. Reads only the header now (cheap): the size is known at once,
    /// the pixels decode on first use (<see cref="ImageDecoder"/>). The array is kept, not copied.
    /// </summary>
    /// <exception cref="InvalidDataException">Neither PNG nor JPEG, a damaged header, or larger than <see cref="ImageHeader.MaxTextureSize"/>.</exception>
    public static Texture FromImage(byte[] image, string name = "")
    {
        ArgumentNullException.ThrowIfNull(image);
        var (w, h) = ImageHeader.Check(image, name); // refuses an oversized image before anything is decoded
        return new Texture(name, w, h, image, null);
    }

    /// <summary>Makes a texture from RGBA bytes, top row first. The array is kept, not copied.</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba, string name = "")
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"pixel data must be {width}x{height}x4 bytes, got {rgba.Length}", nameof(rgba));
        return new Texture(name, width, height, null, rgba);
    }

    /// <summary>A texture of one colour (used for plain rectangles and placeholders).</summary>
    public static Texture Solid(int width, int height, Color c, string name = "")
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A; }
        return FromPixels(width, height, px, name);
    }

    /// <summary>The RGBA pixels, top row first. The first call on a texture made from a file decodes it (one pass).</summary>
    /// <exception cref="InvalidDataException">The image data is damaged; the message names the texture.</exception>
    /// <remarks>After <see cref="DecodeAhead"/> it takes that decode's result, waiting for it when it is still running.</remarks>
    public ReadOnlySpan<byte> GetPixels()
    {
        if (_rgba == null)
        {
            var ahead = _decoding;
            _decoding = null;
            try { _rgba = ahead != null ? ahead.GetAwaiter().GetResult() : ImageDecoder.Decode(_encoded!).Rgba; }
            catch (InvalidDataException ex) { throw new InvalidDataException($"texture \"{Name}\": {ex.Message}", ex); }
            _encoded = null;
        }
        return _rgba;
    }

    /// <summary>
    /// Starts decoding the pixels on a pool thread, when the texture was made from a file and is not decoded yet, so
    /// that the first <see cref="GetPixels"/> (the upload before its first draw) does not decode on the caller's thread.
    /// Only the file bytes, which never change, are read there.
    /// </summary>
    public void DecodeAhead()
    {
        if (_rgba != null || _decoding != null || _encoded == null) return;
        var encoded = _encoded;
        _decoding = Task.Run(() => ImageDecoder.Decode(encoded).Rgba);
    }

    /// <summary>True while a decode started by <see cref="DecodeAhead"/> is still running (<see cref="GetPixels"/> would wait for it).</summary>
    public bool IsDecodingAhead => _decoding is { IsCompleted: false };

    /// <summary>The colour of one pixel (x from the left, y from the top).</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= Width || (uint)y >= Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x},{y}) is outside {Width}x{Height}");
        var p = GetPixels().Slice((y * Width + x) * 4, 4);
        return new Color(p[0], p[1], p[2], p[3]);
    }

    /// <summary>Replaces all pixels (same size); the backend re-uploads on the next draw.</summary>
    public void SetPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"pixel data must be {Width}x{Height}x4 bytes", nameof(rgba));
        _rgba = rgba; _encoded = null; _decoding = null; Version++;
    }

    /// <summary>Frees the backend's copy. The size stays readable.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        BackendHandle?.Dispose();
        BackendHandle = null;
    }

    public override string ToString() => $"Texture \"{Name}\" {Width}x{Height}";
}
