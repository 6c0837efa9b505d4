using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws a <see cref="DrawList"/> into the raylib window: screen commands through the letterboxed
/// 800x480 mapping, world commands through the frame's camera into the same viewport. Textures are
/// uploaded on first draw (and again when their pixels change).
/// </summary>
/// <remarks>
/// <para>Window thread only. <see cref="Render"/> opens raylib's drawing block itself, and only for a frame
/// that differs from the last one drawn (commands, textures, window size) or that was forced with
/// <see cref="BeginFrame"/>; an unchanged frame is left on screen as it is (<see cref="FrameDrawn"/> stays
/// false), so the host presents nothing and an idle window costs almost nothing. The host ends the block
/// (EndDrawing) when <see cref="FrameDrawn"/> is true.</para>
/// <para>Allocation-free per frame once every texture and font size in use has been loaded.</para>
/// </remarks>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly RaylibFonts _fonts;
    private readonly DrawListSnapshot _last = new();
    private (int Width, int Height) _lastSize;
    private DrawList? _lastFrame;
    private bool _force;
    private Rect? _scissor;
    private readonly Queue<Texture> _ahead = new();

    /// <summary>Time spent per frame on textures asked for ahead (at least one is done each frame while any wait).</summary>
    public const double UploadAheadMillisecondsPerFrame = 8;

    public RaylibRenderer(RaylibFonts fonts) => _fonts = fonts;

    public IFontMetrics Fonts => _fonts;

    /// <summary>Colour of the bars around the letterboxed frame.</summary>
    public RColor BarColor { get; set; } = new(0, 0, 0, 255);

    /// <summary>The mapping used by the last <see cref="Render"/> (what input must invert).</summary>
    public ScreenMapping Mapping { get; private set; } = new(800, 480);

    /// <summary>When false every frame is drawn, changed or not (default true).</summary>
    public bool SkipUnchangedFrames { get; set; } = true;

    /// <summary>True when the current frame opened raylib's drawing block (it differed or was forced).</summary>
    public bool FrameDrawn { get; private set; }

    /// <summary>Starts a frame: <paramref name="force"/> draws it even when it equals the last one (input
    /// arrived, a capture is due, the window was shown again).</summary>
    public void BeginFrame(bool force)
    {
        _force = force;
        FrameDrawn = false;
    }

    /// <summary>Draws the last frame's list again inside a new drawing block, when this frame drew nothing
    /// (a capture asked for after the draw phase). No-op when the frame was drawn or nothing was ever drawn.</summary>
    public void DrawAgain()
    {
        if (FrameDrawn || _lastFrame == null) return;
        _force = true;
        Render(_lastFrame);
    }

    public void UploadAhead(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (IsUploaded(texture)) return;
        texture.DecodeAhead(); // on the pool; the frames only upload
        _ahead.Enqueue(texture);
    }

    /// <summary>Textures asked for ahead that are not uploaded yet.</summary>
    public int UploadsAhead => _ahead.Count;

    private static bool IsUploaded(Texture tex) => tex.BackendHandle is GpuTexture g && g.Version == tex.Version;

    // A slice of the textures asked for ahead, outside the frame's drawing: each upload is what the frame that first
    // draws the texture would otherwise pay. Their pixels decode on the pool; one still decoding waits for a later frame.
    private void UploadSomeAhead()
    {
        if (_ahead.Count == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int left = _ahead.Count; left > 0 && _ahead.TryDequeue(out var tex); left--)
        {
            if (tex.IsDisposed || IsUploaded(tex)) continue;
            if (tex.IsDecodingAhead)
            {
                _ahead.Enqueue(tex);
                continue;
            }
            try { Upload(tex); }
            catch (InvalidDataException) { } // a damaged image is reported where it is drawn
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= UploadAheadMillisecondsPerFrame) break;
        }
    }

    public void Render(DrawList frame)
    {
        UploadSomeAhead();
        var size = (RL.GetScreenWidth(), RL.GetScreenHeight());
        _lastFrame = frame;
        if (FrameDrawn) return; // one draw per frame
        // An atlas that arrived replaces a stand-in size: the same list draws differently now.
        bool fontsArrived = _fonts.PollPendingAtlases();
        if (!_force && !fontsArrived && SkipUnchangedFrames && size == _lastSize && _last.Matches(frame)) return;
        _force = false;
        RL.BeginDrawing();
        FrameDrawn = true;
        Draw(frame, size);
        _last.Capture(frame);
        _lastSize = size;
    }

    private void Draw(DrawList frame, (int Width, int Height) size)
    {
        Mapping = new ScreenMapping(size.Width, size.Height);
        RL.ClearBackground(BarColor);
        if (Mapping.Scale <= 0) return;
        Rlgl.DisableBackfaceCulling();
        var viewport = Mapping.ViewportPixels;
        RL.DrawRectangleRec(new Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height), ToRl(frame.Background));

        var screenToWindow = Mapping.ReferenceToWindowMatrix();
        var worldToWindow = ScreenMapping.WorldToReferenceMatrix(frame.Camera) * screenToWindow;
        foreach (ref readonly var c in frame.Commands)
        {
            var space = c.Space == DrawSpace.World ? worldToWindow : screenToWindow;
            var clip = viewport;
            if (c.HasClip) clip = clip.Intersect(Bounds(c.Clip, space));
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            SetScissor(clip);
            var m = c.Transform * space;
            switch (c.Kind)
            {
                case DrawKind.FilledRect: DrawQuad(m, c.Local, default, 0, false, c.Color); break;
                case DrawKind.Quad when c.Additive:
                    RL.BeginBlendMode(BlendMode.Additive);
                    DrawTextured(in c, m);
                    RL.EndBlendMode();
                    break;
                case DrawKind.Quad: DrawTextured(in c, m); break;
                case DrawKind.Text: DrawText(in c, m); break;
            }
        }
        SetScissor(null);
    }

    private void SetScissor(Rect? clip)
    {
        // Every command is held inside the letterboxed viewport (world drawing would spill into the bars);
        // raylib flushes its batch on each change, so the scissor only changes when the clip does.
        if (_scissor == clip) return;
        if (_scissor != null) RL.EndScissorMode();
        _scissor = clip;
        if (clip is { } r)
        {
            int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
            int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
            RL.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        }
    }

    private static Rect Bounds(Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(r.Min, m); var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m); var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min.X, min.Y, max.X, max.Y);
    }

    private void DrawTextured(in DrawCommand c, in Matrix3x2 m)
    {
        var tex = c.Texture;
        if (tex == null || tex.IsDisposed) return;
        var gpu = Upload(tex);
        float tw = tex.Width, th = tex.Height;
        // Source rect in UV space, v down from the top of the texture. Local y points up, so the top of the
        // quad takes the top of the source.
        float u0 = c.Source.XMin / tw, u1 = c.Source.XMax / tw, vTop = c.Source.YMin / th, vBottom = c.Source.YMax / th;
        if (c.FlipX) (u0, u1) = (u1, u0);
        if (c.FlipY) (vTop, vBottom) = (vBottom, vTop);

        var b = c.LocalBorder;
        if (b == Vector4.Zero)
        {
            DrawQuad(m, c.Local, new Vector4(u0, vBottom, u1, vTop), gpu.Id, true, c.Color);
            return;
        }
        // 9-slice: borders keep their size; when the quad is smaller than both borders together they shrink
        // in proportion so the corners meet instead of overlapping.
        var local = c.Local;
        float sx = b.X + b.Z > MathF.Abs(local.Width) && b.X + b.Z > 0 ? MathF.Abs(local.Width) / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > MathF.Abs(local.Height) && b.Y + b.W > 0 ? MathF.Abs(local.Height) / (b.Y + b.W) : 1f;
        float l = b.X * sx, r = b.Z * sx, bo = b.Y * sy, t = b.W * sy;
        Span<float> xs = [local.XMin, local.XMin + l, local.XMax - r, local.XMax];
        Span<float> ys = [local.YMin, local.YMin + bo, local.YMax - t, local.YMax];
        var sb = c.SourceBorder;
        float du = (u1 - u0) / MathF.Max(1e-6f, c.Source.Width), dv = (vBottom - vTop) / MathF.Max(1e-6f, c.Source.Height);
        Span<float> us = [u0, u0 + sb.X * du, u1 - sb.Z * du, u1];
        Span<float> vs = [vBottom, vBottom - sb.Y * dv, vTop + sb.W * dv, vTop];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var cell = Rect.FromMinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                if (cell.Width <= 0 || cell.Height <= 0) continue;
                DrawQuad(m, cell, new Vector4(us[i], vs[j], us[i + 1], vs[j + 1]), gpu.Id, true, c.Color);
            }
    }

    // uv: (u at xMin, v at yMin, u at xMax, v at yMax).
    private static void DrawQuad(in Matrix3x2 m, Rect r, Vector4 uv, uint textureId, bool textured, EColor color)
    {
        if (!(r.Width > 0) || !(r.Height > 0) || color.A == 0) return;
        var p00 = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var p10 = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var p11 = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var p01 = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        Rlgl.SetTexture(textured ? textureId : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex2f(p01.X, p01.Y);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(p00.X, p00.Y);
        Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex2f(p10.X, p10.Y);
        Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex2f(p11.X, p11.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in DrawCommand c, in Matrix3x2 m)
    {
        var text = c.Text.AsSpan();
        var box = c.Local;
        // Window-space axes of the command: x along the text, "down" is local -y.
        var origin = Vector2.Transform(new Vector2(box.XMin, box.YMax), m);
        var ax = Vector2.TransformNormal(Vector2.UnitX, m);
        var ay = Vector2.TransformNormal(-Vector2.UnitY, m);
        float scale = ax.Length();
        if (scale <= 1e-6f) return;
        float rotation = MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
        float px = c.FontSize * scale;
        float lineH = _fonts.LineHeight(c.FontSize);
        int lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        float blockH = lines * lineH;
        int vertical = (int)c.Anchor / 3, horizontal = (int)c.Anchor % 3;
        float y = vertical switch { 0 => 0, 1 => (box.Height - blockH) * 0.5f, _ => box.Height - blockH };
        var col = new RColor(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
        bool mirrored = Vector3.Cross(new Vector3(ax, 0), new Vector3(ay, 0)).Z < 0;

        int start = 0;
        for (int li = 0; li < lines; li++)
        {
            int end = text[start..].IndexOf('\n');
            var line = end < 0 ? text[start..] : text.Slice(start, end);
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            float w = _fonts.MeasureWidth(line, c.FontSize, c.Bold);
            float x = horizontal switch { 0 => 0, 1 => (box.Width - w) * 0.5f, _ => box.Width - w };
            var pos = origin + Vector2.Normalize(ax) * (x * scale) + Vector2.Normalize(ay) * (y * scale);
            Rlgl.PushMatrix();
            Rlgl.Translatef(pos.X, pos.Y, 0);
            Rlgl.Rotatef(rotation, 0, 0, 1);
            if (mirrored) Rlgl.Scalef(1, -1, 1);
            _fonts.DrawLine(line, px, c.Bold, col);
            Rlgl.PopMatrix();
            y += lineH;
            if (end < 0) break;
            start += end + 1;
        }
    }

    private static GpuTexture Upload(Texture tex)
    {
        if (tex.BackendHandle is GpuTexture g && g.Version == tex.Version) return g;
        tex.BackendHandle?.Dispose();
        var pixels = tex.GetPixels();
        Texture2D t;
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = RL.LoadTextureFromImage(img);
            }
        }
        RL.SetTextureFilter(t, TextureFilter.Bilinear);
        RL.SetTextureWrap(t, TextureWrap.Clamp);
        var h = new GpuTexture(t, tex.Version);
        tex.BackendHandle = h;
        return h;
    }

    private static RColor ToRl(EColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Reads back the frame drawn so far as RGBA rows, top first (call before EndDrawing).</summary>
    public static (int Width, int Height, byte[] Rgba) CaptureFrame()
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            unsafe { Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length); }
            // The window has no alpha channel to speak of; a screenshot is opaque.
            for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            return (img.Width, img.Height, bytes);
        }
        finally { RL.UnloadImage(img); }
    }

    public void Dispose() { }

    private sealed class GpuTexture(Texture2D texture, int version) : IDisposable
    {
        public Texture2D Texture = texture;
        public int Version { get; } = version;
        public uint Id => Texture.Id;

        public void Dispose()
        {
            if (Texture.Id != 0 && RL.IsWindowReady()) RL.UnloadTexture(Texture);
            Texture = default;
        }
    }
}
