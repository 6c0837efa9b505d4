using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window's fonts: a regular and (when found) a bold face, rasterised with Basic Latin, Latin-1,
/// Cyrillic and common punctuation, at a ladder of pixel sizes rasterised in the background on first use. Also the
/// <see cref="IFontMetrics"/> the UI measures with, computed from the same glyph advances.
/// </summary>
/// <remarks>With a font file, <see cref="TryPrepare"/> makes the fonts without a window (on any thread): every atlas is
/// uploaded on the window thread when first drawn. The constructor needs an open window (GL context). Without a font
/// file it uses raylib's built-in font, which has no Cyrillic; <see cref="HasCyrillic"/> then reports false.</remarks>
public sealed class RaylibFonts : IFontMetrics, IDisposable
{
    /// <summary>Atlas sizes in pixels; text is drawn from the next size up and scaled down, so zooming never
    /// rasterises a new atlas per frame.</summary>
    private static readonly int[] Ladder = [12, 14, 16, 19, 22, 26, 31, 37, 44, 52, 62, 74, 88];
    private const int MeasureSize = 44;
    /// <summary>A private-use code point no text font maps: whatever the file draws for it is its "missing" glyph.</summary>
    private const int MissingProbe = 0xF8FE;
    private const float Spacing = 0f;

    private readonly Face _regular;
    private readonly Face? _bold;

    public RaylibFonts(FontFiles? files)
    {
        Files = files;
        Codepoints = BuildCodepoints();
        _regular = new Face(files?.Regular, Codepoints);
        _bold = files?.Bold != null ? new Face(files.Bold, Codepoints) : null;
        HasCyrillic = files != null && _regular.Measure.HasGlyph('Ж') && _regular.Measure.HasGlyph('я');
    }

    private RaylibFonts(FontFiles files, int[] codepoints, Face regular, Face? bold)
    {
        Files = files;
        Codepoints = codepoints;
        _regular = regular;
        _bold = bold;
        HasCyrillic = _regular.Measure.HasGlyph('Ж') && _regular.Measure.HasGlyph('я');
    }

    /// <summary>
    /// The fonts of <paramref name="files"/> made without a window, so they can be ready before it opens: the measuring
    /// size is rasterised now on the CPU and uploaded, like every other size, on the window thread when first drawn.
    /// Null when there is no font file or a face cannot be rasterised this way (then use the constructor once the window
    /// is open, which falls back to the built-in font).
    /// </summary>
    public static RaylibFonts? TryPrepare(FontFiles? files)
    {
        if (files == null) return null;
        var codepoints = BuildCodepoints();
        var regular = Face.Prepare(files.Regular, codepoints);
        if (regular == null) return null;
        Face? bold = null;
        if (files.Bold != null && (bold = Face.Prepare(files.Bold, codepoints)) == null)
        {
            regular.Dispose();
            return null;
        }
        return new RaylibFonts(files, codepoints, regular, bold);
    }

    public FontFiles? Files { get; }

    /// <summary>The code points rasterised into every atlas.</summary>
    public int[] Codepoints { get; }

    /// <summary>True when the loaded regular face really draws Cyrillic letters.</summary>
    public bool HasCyrillic { get; }

    /// <summary>True when bold text uses a real bold face (otherwise it is drawn twice, one pixel apart).</summary>
    public bool HasBoldFace => _bold != null;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false)
        => (bold && _bold != null ? _bold : _regular).Measure.Width(text, fontSize) * (bold && _bold == null ? 1.02f : 1f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public bool HasGlyph(int codepoint) => _regular.Measure.HasGlyph(codepoint);

    /// <summary>Draws one line with its top-left at the current rlgl origin, x along +x, y down; sizes in pixels.</summary>
    internal void DrawLine(ReadOnlySpan<char> line, float pixelSize, bool bold, Raylib_cs.Color color)
    {
        var face = bold && _bold != null ? _bold : _regular;
        var font = face.Atlas(pixelSize);
        var m = face.Measure;
        float scale = pixelSize / font.BaseSize;
        float x = 0;
        // Centre the glyph box in the line box (line height is 1.2 em).
        float y = pixelSize * 0.1f;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1])) cp = char.ConvertToUtf32(line[i], line[++i]);
            if (cp != ' ' && cp != '\t')
            {
                RL.DrawTextCodepoint(font, cp, new Vector2(x, y), font.BaseSize * scale, color);
                if (bold && _bold == null) RL.DrawTextCodepoint(font, cp, new Vector2(x + MathF.Max(1f, pixelSize / 24f), y), font.BaseSize * scale, color);
            }
            x += m.Advance(cp) * pixelSize + Spacing;
        }
    }

    /// <summary>Uploads font atlases rasterised in the background since the last frame; true when any arrived
    /// (text drawn from a stand-in size until then looks different now, so the frame must be drawn).</summary>
    public bool PollPendingAtlases() => _regular.PollPending() | (_bold?.PollPending() ?? false);

    public void Dispose()
    {
        _regular.Dispose();
        _bold?.Dispose();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange([0x490, 0x491, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x20BD, 0x2116, 0x2122, MissingProbe]);
        return [.. list];
    }

    /// <summary>Glyph advances in em units, read once from an atlas; lookups never allocate.</summary>
    private sealed class Metrics
    {
        private readonly float[] _low = new float[0x500];
        private readonly bool[] _lowHas = new bool[0x500];
        private readonly Dictionary<int, float> _high = new();
        private readonly float _fallback;

        public unsafe Metrics(Font font)
        {
            float em = font.BaseSize;
            int probe = -1;
            for (int i = 0; i < font.GlyphCount; i++) if (font.Glyphs[i].Value == MissingProbe) probe = i;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                var rec = font.Recs[i];
                float adv = (g.AdvanceX != 0 ? g.AdvanceX : rec.Width + g.OffsetX) / em;
                // raylib keeps a slot for a code point the file lacks, with an empty image; that is not a glyph.
                bool real = g.Value == ' ' || (g.Image.Width > 0 && g.Image.Height > 0 && rec.Width > 0 && !SameImage(g.Image, probe >= 0 ? font.Glyphs[probe].Image : default));
                if (g.Value == MissingProbe) continue;
                if (g.Value >= 0 && g.Value < _low.Length) { _low[g.Value] = adv; _lowHas[g.Value] = real; }
                else if (real) _high[g.Value] = adv;
            }
            _fallback = _low['?'] > 0 ? _low['?'] : 0.55f;
        }

        // A code point the file lacks is rasterised as the file's missing glyph (often a box): same size, same pixels.
        private static unsafe bool SameImage(Image a, Image b)
        {
            if (b.Data == null || a.Data == null || a.Width != b.Width || a.Height != b.Height || a.Format != b.Format) return false;
            var n = a.Width * a.Height; // glyph images are one byte per pixel (grayscale)
            return new ReadOnlySpan<byte>(a.Data, n).SequenceEqual(new ReadOnlySpan<byte>(b.Data, n));
        }

        public bool HasGlyph(int cp) => cp >= 0 && cp < _low.Length ? _lowHas[cp] : _high.ContainsKey(cp);

        public float Advance(int cp)
        {
            if (cp >= 0 && cp < _low.Length) return _lowHas[cp] || cp == ' ' ? _low[cp] : _fallback;
            return _high.TryGetValue(cp, out var a) ? a : _fallback;
        }

        public float Width(ReadOnlySpan<char> text, float size)
        {
            float w = 0;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
                w += Advance(cp);
            }
            return w * size;
        }
    }

    /// <summary>
    /// One font file's atlases. The measuring size is rasterised at once (layout needs its advances); any other
    /// size is rasterised on a pool thread the first time it is asked for and uploaded on the window thread once
    /// ready, so a size seen for the first time never stalls a frame: until then its text is drawn from the
    /// nearest atlas already loaded, scaled.
    /// </summary>
    private sealed unsafe class Face : IDisposable
    {
        private const int Padding = 4; // what raylib's own TTF loading uses
        private readonly string? _path;
        private readonly int[] _codepoints;
        private readonly Font?[] _atlases = new Font?[Ladder.Length];
        private readonly Task<Rasterised?>?[] _pending = new Task<Rasterised?>?[Ladder.Length];
        private byte[]? _file;

        public Face(string? path, int[] codepoints)
        {
            _path = path; _codepoints = codepoints;
            Measure = new Metrics(LoadNow(Array.IndexOf(Ladder, MeasureSize)));
        }

        private Face(string path, int[] codepoints, byte[] file, Rasterised measure)
        {
            _path = path; _codepoints = codepoints; _file = file;
            // The advances come from the glyphs as rasterised; the atlas waits, finished, for its upload.
            Measure = new Metrics(new Font { BaseSize = measure.Size, GlyphCount = measure.Count, GlyphPadding = Padding, Recs = measure.Recs, Glyphs = measure.Glyphs });
            _pending[Array.IndexOf(Ladder, MeasureSize)] = Task.FromResult<Rasterised?>(measure);
        }

        /// <summary>The face with its measuring size rasterised on the CPU (no GL); null when the file cannot be read or rasterised.</summary>
        public static Face? Prepare(string path, int[] codepoints)
        {
            byte[] file;
            try { file = File.ReadAllBytes(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
            var measure = Rasterise(file, MeasureSize, codepoints);
            if (measure == null) return null;
            if (measure.Count == 0 || measure.Image.Width == 0)
            {
                RL.UnloadImage(measure.Image);
                measure.FreeGlyphs();
                return null;
            }
            return new Face(path, codepoints, file, measure);
        }

        public Metrics Measure { get; }

        public Font Atlas(float pixelSize)
        {
            int i = 0;
            while (i < Ladder.Length - 1 && Ladder[i] < pixelSize) i++;
            if (_atlases[i] is { } f) return f;
            if (_path == null) return LoadNow(i);
            var pending = _pending[i] ??= Start(i);
            if (pending.IsCompleted && Upload(i) is { } ready) return ready;
            return Nearest(i);
        }

        /// <summary>Uploads the atlases rasterised since the last call; true when any arrived.</summary>
        public bool PollPending()
        {
            bool any = false;
            for (int i = 0; i < _pending.Length; i++)
                if (_pending[i] is { IsCompleted: true } && Upload(i) != null) any = true;
            return any;
        }

        private Font LoadNow(int i)
        {
            if (_atlases[i] is { } f) return f;
            Font font;
            if (_path == null) font = RL.GetFontDefault();
            else
            {
                font = RL.LoadFontEx(_path, Ladder[i], _codepoints, _codepoints.Length);
                if (font.GlyphCount == 0 || font.Texture.Id == 0) font = RL.GetFontDefault();
                else RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            _atlases[i] = font;
            return font;
        }

        private Task<Rasterised?> Start(int i)
        {
            byte[] file;
            try { file = _file ??= File.ReadAllBytes(_path!); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Task.FromResult<Rasterised?>(null); }
            int size = Ladder[i];
            var codepoints = _codepoints;
            return Task.Run(() => Rasterise(file, size, codepoints));
        }

        // Glyph rendering and atlas packing touch no GL state; only the texture upload must wait for the window thread.
        private static Rasterised? Rasterise(byte[] file, int size, int[] codepoints)
        {
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
            {
                var glyphs = RL.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
                if (glyphs == null) return null;
                Rectangle* recs = null;
                var image = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
                return new Rasterised(glyphs, recs, image, size, codepoints.Length);
            }
        }

        // The finished atlas of size i as a font; the measuring-time path when rasterising failed.
        private Font? Upload(int i)
        {
            var task = _pending[i]!;
            _pending[i] = null;
            var r = task.IsCompletedSuccessfully ? task.Result : null;
            if (r == null) return LoadNow(i);
            var texture = RL.LoadTextureFromImage(r.Image);
            RL.UnloadImage(r.Image);
            if (texture.Id == 0)
            {
                r.FreeGlyphs();
                return LoadNow(i);
            }
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            var font = new Font { BaseSize = r.Size, GlyphCount = r.Count, GlyphPadding = Padding, Texture = texture, Recs = r.Recs, Glyphs = r.Glyphs };
            _atlases[i] = font;
            return font;
        }

        // The loaded atlas closest above i (drawn scaled down stays sharp), else the closest below.
        private Font Nearest(int i)
        {
            // A face made before the window has its measuring atlas finished but not uploaded yet.
            for (int pass = 0; pass < 2; pass++)
            {
                for (int j = i + 1; j < _atlases.Length; j++) if (_atlases[j] is { } up) return up;
                for (int j = i - 1; j >= 0; j--) if (_atlases[j] is { } down) return down;
                if (pass == 0 && !PollPending()) break;
            }
            return LoadNow(i);
        }

        public void Dispose()
        {
            for (int i = 0; i < _pending.Length; i++)
            {
                if (_pending[i] is not { } task) continue;
                _pending[i] = null;
                try
                {
                    if (task.GetAwaiter().GetResult() is { } r) { RL.UnloadImage(r.Image); r.FreeGlyphs(); }
                }
                catch (Exception) { } // a failed rasterisation left nothing to free
            }
            var def = RL.GetFontDefault().Texture.Id;
            for (int i = 0; i < _atlases.Length; i++)
            {
                if (_atlases[i] is { } f && f.Texture.Id != def) RL.UnloadFont(f);
                _atlases[i] = null;
            }
        }

        private sealed class Rasterised(GlyphInfo* glyphs, Rectangle* recs, Image image, int size, int count)
        {
            public GlyphInfo* Glyphs { get; } = glyphs;
            public Rectangle* Recs { get; } = recs;
            public Image Image { get; } = image;
            public int Size { get; } = size;
            public int Count { get; } = count;

            public void FreeGlyphs()
            {
                RL.UnloadFontData(Glyphs, Count);
                RL.MemFree(Recs);
            }
        }
    }
}
