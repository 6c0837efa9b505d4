using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// Placement of an object and its place in the tree. World y points up; rotation is in degrees, positive
/// counter-clockwise about z (x and y angles are kept for tilted sprites and apply in the order z, x, y).
/// Children are ordered: sibling order is draw order (later draws above) and hit order (later first).
/// </summary>
/// <remarks>World values are computed from the parent chain on each read (no caches to go stale); a read costs
/// one matrix product per ancestor. Angles read back normalised to [0, 360).</remarks>
public class Transform : Component
{
    internal readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent => _parent;

    /// <summary>The topmost ancestor (itself when it has no parent).</summary>
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public int ChildCount => _children.Count;

    /// <summary>The child at <paramref name="index"/> in sibling order; out of range throws.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>Position relative to the parent's origin. A rect transform derives it from its anchored position.</summary>
    public Vector3 LocalPosition { get => ReadLocalPosition(); set => WriteLocalPosition(value); }

    /// <summary>Reads the local position; a rect transform computes it against its parent's current rectangle.</summary>
    private protected virtual Vector3 ReadLocalPosition() => _localPosition;

    /// <summary>Stores the local position; a rect transform turns it into its anchored position.</summary>
    private protected virtual void WriteLocalPosition(Vector3 value) => _localPosition = value;
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Local rotation as Euler angles in degrees, each kept in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set => _localEuler = new Vector3(Wrap(value.X), Wrap(value.Y), Wrap(value.Z));
    }

    /// <summary>Local rotation about z in degrees, in [0, 360).</summary>
    public float LocalRotationZ { get => _localEuler.Z; set => _localEuler.Z = Wrap(value); }

    /// <summary>Turns the object by <paramref name="degrees"/> about its own z axis (adds and wraps, so repeated turns stay exact).</summary>
    public void Rotate(float degrees) => _localEuler.Z = Wrap(_localEuler.Z + degrees);

    /// <summary>Rotation in world space: the sum of the angles up the chain, wrapped (exact for z-only chains).</summary>
    public Vector3 EulerAngles
    {
        get
        {
            var e = _localEuler;
            for (var p = _parent; p != null; p = p._parent) e += p._localEuler;
            return new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
        }
        set => LocalEulerAngles = _parent == null ? value : value - _parent.EulerAngles;
    }

    /// <summary>World position; setting it moves the local position so the object lands there under its current parent.</summary>
    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorldMatrix);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>The product of the scales up the chain (ignores skew from rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>Scale, then rotation (z, x, y), then translation.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            const float rad = MathF.PI / 180f;
            var m = Matrix4x4.CreateScale(_localScale);
            if (_localEuler.Z != 0) m *= Matrix4x4.CreateRotationZ(_localEuler.Z * rad);
            if (_localEuler.X != 0) m *= Matrix4x4.CreateRotationX(_localEuler.X * rad);
            if (_localEuler.Y != 0) m *= Matrix4x4.CreateRotationY(_localEuler.Y * rad);
            m.Translation = Vector3.Transform(Vector3.Zero, m) + LocalPosition;
            return m;
        }
    }

    /// <summary>Maps local points to world points (row vectors: <c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 LocalToWorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null = scene root) as its last child. By default the
    /// local placement is kept as it is (for a rect transform: anchors, anchored position and size delta, so it
    /// lands at the same place relative to the new parent's rectangle); with <paramref name="worldPositionStays"/> the local values are recomputed
    /// so the world position, rotation and scale stay put. Moving under a template takes the object out of the
    /// scene (OnDisable); moving into the scene may run Awake/OnEnable. A cycle, another world's transform or a
    /// destroyed object throws.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        var go = GameObject;
        if (go.IsDestroyed) throw new InvalidOperationException($"'{go.Name}' is destroyed");
        if (parent != null)
        {
            if (parent.World != World) throw new InvalidOperationException($"cannot parent '{go.Name}' under '{parent.Name}' of another world");
            if (parent.GameObject.IsDestroyed) throw new InvalidOperationException($"cannot parent '{go.Name}' under destroyed '{parent.Name}'");
            for (var p = parent; p != null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"cannot parent '{go.Name}' under its own descendant '{parent.Name}'");
        }
        if (parent == _parent && parent != null) { SetAsLastSibling(); return; }

        Vector3 worldPos = default, worldEuler = default, worldScale = default;
        if (worldPositionStays) { worldPos = Position; worldEuler = EulerAngles; worldScale = LossyScale; }

        // A template moved to the root stays a template; a scene object moved to the root stays in the scene.
        var inScene = parent == null ? go._inScene : parent.GameObject._inScene;
        Detach();
        if (parent == null) { if (inScene) World.AddRoot(go); }
        else parent._children.Add(this);
        _parent = parent;

        if (worldPositionStays)
        {
            Position = worldPos;
            EulerAngles = worldEuler;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        World.SetInScene(go, inScene);
        World.RefreshActive(go);
    }

    private void Detach()
    {
        if (_parent != null) _parent._children.Remove(this);
        else if (GameObject._inScene) World.RemoveRoot(GameObject);
        _parent = null;
    }

    internal void DetachForDestroy() => Detach();

    /// <summary>Index among the siblings (scene roots for a root object).</summary>
    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : World.RootIndex(GameObject);

    /// <summary>Moves to <paramref name="index"/> among the siblings, clamped to [0, count - 1].</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { World.MoveRoot(GameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>True when <paramref name="ancestor"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t._parent) if (t == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Finds a descendant by a slash path of direct-child names ("items/item3"), inactive ones included and
    /// objects pending destruction skipped; the first matching child wins at each step. Null when missing.
    /// </summary>
    public new Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        var span = path.AsSpan();
        while (t != null)
        {
            var slash = span.IndexOf('/');
            var segment = slash < 0 ? span : span[..slash];
            Transform? next = null;
            if (segment.Length == 0) next = t; // tolerate "a//b" and a trailing slash
            else
            {
                var children = t._children;
                for (int i = 0; i < children.Count; i++)
                {
                    var c = children[i];
                    if (c.GameObject._stage != GameObjectStage.Live) continue;
                    if (segment.SequenceEqual(c.GameObject.Name)) { next = c; break; }
                }
            }
            t = next;
            if (slash < 0) break;
            span = span[(slash + 1)..];
        }
        return t;
    }

    /// <summary>First descendant (depth-first, any depth, inactive included) named <paramref name="name"/>, or null.</summary>
    public Transform? FindDeep(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.GameObject._stage != GameObjectStage.Live) continue;
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Copies the placement values of <paramref name="source"/> when an object is cloned; subclasses add their own values.</summary>
    protected internal virtual void CopyValuesFrom(Transform source)
    {
        _localPosition = source.LocalPosition;
        _localEuler = source._localEuler;
        _localScale = source._localScale;
    }

    /// <summary>Takes the place of <paramref name="old"/>: placement, parent slot and children.</summary>
    internal void TakeOver(Transform old)
    {
        // Parent first: a rect transform turns the old local position into an anchored position against it.
        _parent = old._parent;
        if (_parent != null) _parent._children[_parent._children.IndexOf(old)] = this;
        CopyValuesFrom(old);
        foreach (var c in old._children) { c._parent = this; _children.Add(c); }
        old._children.Clear();
        old._parent = null;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static float Wrap(float deg)
    {
        if (deg is >= 0 and < 360) return deg;
        var r = deg % 360f;
        if (r < 0) r += 360f;
        return r >= 360f ? 0 : r;
    }
}
