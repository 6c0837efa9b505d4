using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// A copy of the last frame a backend drew, to tell whether the next <see cref="DrawList"/> would draw
/// exactly the same picture: same camera, background and commands in the same order, every texture the
/// same object at the same <see cref="Texture.Version"/>, every text the same characters.
/// </summary>
/// <remarks>A window host skips presenting a frame that <see cref="Matches"/> the last one drawn (an idle
/// screen then costs almost nothing). Comparing and capturing never allocate once the storage has grown to
/// the largest frame seen.</remarks>
public sealed class DrawListSnapshot
{
    private readonly List<DrawCommand> _commands = new(256);
    private readonly List<int> _versions = new(256);
    private CameraView _camera;
    private Color _background;
    private bool _valid;

    /// <summary>True once a frame was captured and not invalidated since.</summary>
    public bool IsValid => _valid;

    /// <summary>True when <paramref name="frame"/> draws the same picture as the frame last captured.</summary>
    public bool Matches(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!_valid || frame.Count != _commands.Count || frame.Camera != _camera || frame.Background != _background) return false;
        var now = frame.Commands;
        var then = CollectionsMarshal.AsSpan(_commands);
        for (int i = 0; i < now.Length; i++)
        {
            if (!Same(in now[i], in then[i])) return false;
            // A texture drawn again after its pixels changed (a new version) must be uploaded and drawn again.
            if (now[i].Texture is { } t && (t.Version != _versions[i] || t.IsDisposed)) return false;
        }
        return true;
    }

    /// <summary>Keeps a copy of <paramref name="frame"/> as the frame last drawn.</summary>
    public void Capture(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _commands.Clear();
        _versions.Clear();
        foreach (ref readonly var c in frame.Commands)
        {
            _commands.Add(c);
            _versions.Add(c.Texture?.Version ?? 0);
        }
        _camera = frame.Camera;
        _background = frame.Background;
        _valid = true;
    }

    /// <summary>Forgets the captured frame, so the next one never matches.</summary>
    public void Invalidate()
    {
        _valid = false;
        _commands.Clear();
        _versions.Clear();
    }

    private static bool Same(in DrawCommand a, in DrawCommand b)
        => a.Kind == b.Kind && a.Space == b.Space && a.Anchor == b.Anchor
        && a.FlipX == b.FlipX && a.FlipY == b.FlipY && a.Bold == b.Bold && a.HasClip == b.HasClip
        && a.Transform.Equals(b.Transform) && a.Local.Equals(b.Local) && (!a.HasClip || a.Clip.Equals(b.Clip))
        && a.Color == b.Color && ReferenceEquals(a.Texture, b.Texture)
        && a.Source.Equals(b.Source) && a.SourceBorder.Equals(b.SourceBorder) && a.LocalBorder.Equals(b.LocalBorder)
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize.Equals(b.FontSize);
}
