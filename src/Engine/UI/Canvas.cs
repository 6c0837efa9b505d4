using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>How a canvas is placed on screen.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything in the reference frame; the canvas is kept at the frame's centre, scale 1.</summary>
    ScreenSpaceOverlay,

    /// <summary>An object of the world, drawn (and hit) through the "Main Camera" with the world's sprites.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Its rectangle is the reference frame (800x480 by default): in overlay mode the canvas
/// is held at (width/2, height/2) with scale 1 and no rotation, so world units under it are reference units.
/// In world-space mode its transform is left alone and it is seen through the camera.
/// </summary>
/// <remarks>An overlay canvas is expected to be a scene root. Switching the mode back to overlay restores the
/// overlay placement at the next input or draw pass.</remarks>
public sealed class Canvas : Behaviour, IRenderable
{
    private readonly UITree _drawTree = new();

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Higher draws later (on top) among canvases of the same mode, and is hit first.</summary>
    public int SortingOrder { get; set; }

    DrawSpace IRenderable.Space => RenderMode == RenderMode.WorldSpace ? DrawSpace.World : DrawSpace.Screen;

    bool IRenderable.DrawsSubtree => true;

    /// <summary>Draws the canvas's tree in UI order (see <see cref="UISystem"/>). Called by the render system in the draw phase.</summary>
    void IRenderable.Draw(DrawList list, in RenderContext context)
    {
        ApplyPlacement();
        var isWorld = RenderMode == RenderMode.WorldSpace;
        _drawTree.Clear();
        _drawTree.AddCanvas(this, isWorld);
        var space = isWorld ? DrawSpace.World : DrawSpace.Screen;
        var nodes = _drawTree.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Target is not Graphic g || !g.IsActiveAndEnabled) continue;
            g.Draw(new UIDrawContext(list, space, n.HasClip ? n.Clip : null, context.Fonts));
        }
    }

    /// <summary>The size of the frame the canvas lays out in.</summary>
    public Vector2 ReferenceSize { get; set; } = new(800, 480);

    public RectTransform RectTransform => UIUtil.EnsureRect(GameObject);

    protected internal override void Awake()
    {
        ApplyPlacement();
    }

    /// <summary>Holds an overlay canvas at the frame's centre; called before every hit test and draw pass.</summary>
    internal void ApplyPlacement()
    {
        var rt = RectTransform;
        if (RenderMode != RenderMode.ScreenSpaceOverlay) return;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = ReferenceSize;
        rt.LocalPosition = new Vector3(ReferenceSize.X / 2, ReferenceSize.Y / 2, 0);
        rt.LocalScale = Vector3.One;
        rt.LocalEulerAngles = Vector3.Zero;
    }
}

/// <summary>Clips the drawing and the hits of its descendants to its own rectangle.</summary>
public sealed class RectMask : Behaviour { }

/// <summary>
/// A rectangular hit area that is not a graphic: pointer handlers on the object (or its parents) receive hits on it.
/// Objects on layer 2 are skipped by collider hits. Under a canvas it is tested in the canvas's space, elsewhere
/// in world units through the camera.
/// </summary>
public sealed class BoxCollider2D : Behaviour
{
    public Vector2 Size { get; set; } = new(1, 1);
    public Vector2 Offset { get; set; }

    /// <summary>Layer number that collider hits ignore.</summary>
    public const int IgnoreHitsLayer = 2;

    internal bool Contains(Vector2 world)
    {
        if (!Matrix3x2.Invert(RectTransform.To2D(Transform.LocalToWorldMatrix), out var inv)) return false;
        var local = Vector2.Transform(world, inv) - Offset;
        return RectMath.Contains(Size, new Vector2(0.5f, 0.5f), local);
    }

    internal Vector2 WorldCenter => Vector2.Transform(Offset, RectTransform.To2D(Transform.LocalToWorldMatrix));
}

internal static class UIUtil
{
    /// <summary>The object's rect transform, adding one (keeping placement) when it has a plain transform.</summary>
    public static RectTransform EnsureRect(GameObject go)
        => go.Transform as RectTransform ?? go.AddComponent<RectTransform>();

    /// <summary>First component of <typeparamref name="T"/> on the object or up its parents that can receive events.</summary>
    public static T? FindHandler<T>(GameObject? start, out GameObject? owner) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not T handler || c.IsDestroyRequested) continue;
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                owner = t.GameObject;
                return handler;
            }
        }
        owner = null;
        return null;
    }
}
