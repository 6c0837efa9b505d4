using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The drawn and hit elements of canvases in draw order: depth-first in sibling order, a <see cref="DrawLast"/>
/// subtree moved to the end of the canvas child (layer) holding it, clip rectangles from <see cref="RectMask"/>
/// ancestors. Rebuilt for each hit-test round and each draw; its lists are reused, so steady rebuilds do not allocate.
/// </summary>
internal sealed class UITree
{
    internal struct Node
    {
        public Component Target;
        public bool IsWorld;
        public bool HasClip;
        public Rect Clip;
    }

    private readonly List<(GameObject Obj, bool HasClip, Rect Clip)> _deferred = new();

    public List<Node> Nodes { get; } = new(256);

    public void Clear() => Nodes.Clear();

    /// <summary>Adds the colliders of objects outside canvases under <paramref name="o"/>; canvases found are appended to <paramref name="canvases"/>.</summary>
    public void AddWorld(GameObject o, List<Canvas> canvases)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyRequested) return;
        if (o.GetComponent<Canvas>() is { } canvas)
        {
            if (canvas.IsActiveAndEnabled) canvases.Add(canvas);
            return;
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is BoxCollider2D c && c.IsActiveAndEnabled) Nodes.Add(new Node { Target = c, IsWorld = true });
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) AddWorld(t.GetChild(i).GameObject, canvases);
    }

    /// <summary>Adds one canvas's subtree.</summary>
    public void AddCanvas(Canvas canvas, bool isWorld)
    {
        var root = canvas.GameObject;
        AddOwn(root, isWorld, false, default);
        var clipRoot = ChildClip(root, false, default, out var rootClip);
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            _deferred.Clear();
            Walk(t.GetChild(i).GameObject, isWorld, clipRoot, rootClip, deferring: true);
            // Popups of this layer come after the rest of it.
            for (int k = 0; k < _deferred.Count; k++)
            {
                var (obj, hasClip, clip) = _deferred[k];
                Walk(obj, isWorld, hasClip, clip, deferring: false);
            }
        }
        _deferred.Clear();
    }

    private void Walk(GameObject o, bool isWorld, bool hasClip, Rect clip, bool deferring)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyRequested) return;
        if (deferring && o.GetComponent<DrawLast>() != null)
        {
            _deferred.Add((o, hasClip, clip));
            return;
        }
        AddOwn(o, isWorld, hasClip, clip);
        var childClip = ChildClip(o, hasClip, clip, out var c);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject, isWorld, childClip, c, deferring);
    }

    private void AddOwn(GameObject o, bool isWorld, bool hasClip, Rect clip)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Graphic g ? g.IsActiveAndEnabled : comp is BoxCollider2D b && b.IsActiveAndEnabled)
                Nodes.Add(new Node { Target = comp, IsWorld = isWorld, HasClip = hasClip, Clip = clip });
        }
    }

    private static bool ChildClip(GameObject o, bool hasClip, Rect clip, out Rect result)
    {
        result = clip;
        var mask = o.GetComponent<RectMask>();
        if (mask == null || !mask.IsActiveAndEnabled || o.Transform is not RectTransform rt) return hasClip;
        var r = rt.Rect;
        var m = rt.WorldMatrix2D;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var own = Rect.FromMinMax(min.X, min.Y, max.X, max.Y);
        result = hasClip ? clip.Intersect(own) : own;
        return true;
    }
}
