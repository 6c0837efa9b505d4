namespace Engine.Scene;

// Instantiate and scene loading: a whole tree is built before any hook runs.
public sealed partial class World
{
    /// <summary>
    /// Clones <paramref name="template"/> (a template or a scene object) with its subtree under <paramref name="parent"/>
    /// (null = scene root), keeping the template's local placement. The clone's root is named "X(Clone)". Components are
    /// recreated through their type's factory, their registered properties and enabled flag copied, then
    /// <see cref="Component.CopyStateFrom"/>. The whole tree is built first; then, if it lands active in the scene,
    /// Awake/OnEnable run in depth-first order, components in order; Start follows next frame.
    /// A destroyed template throws.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var clone = CloneDetached(template);
        clone.Name = template.Name + "(Clone)";
        Place(clone, parent);
        return clone;
    }

    /// <summary>
    /// Loads a scene: each child of <paramref name="sceneTemplate"/> (a layout whose root is only a container) is cloned as a
    /// root object of the scene, in order, keeping its name. Every object of every root exists and is findable before the
    /// first Awake runs; Awake/OnEnable then run root by root, depth-first, components in order, so a component that
    /// needs the rest of the scene in its Awake goes on the last root. Returns the new roots.
    /// </summary>
    public IReadOnlyList<GameObject> LoadScene(GameObject sceneTemplate)
    {
        ArgumentNullException.ThrowIfNull(sceneTemplate);
        var roots = new List<GameObject>();
        var children = sceneTemplate.Transform._children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject._stage == GameObjectStage.Live) roots.Add(CloneDetached(children[i].GameObject));
        foreach (var r in roots)
        {
            AddRoot(r);
            SetInScene(r, true);
        }
        RefreshActive(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(roots));
        return roots;
    }

    private void Place(GameObject clone, Transform? parent)
    {
        if (parent != null) { clone.Transform.SetParent(parent); return; }
        AddRoot(clone);
        SetInScene(clone, true);
        RefreshActive(clone);
    }

    private GameObject CloneDetached(GameObject src)
    {
        ArgumentNullException.ThrowIfNull(src);
        if (src._stage == GameObjectStage.Destroyed) throw new InvalidOperationException($"cannot clone destroyed '{src.Name}'");
        if (src.World != this) throw new InvalidOperationException($"'{src.Name}' belongs to another world");
        // Build every object and component first, then copy properties, so references between members of the
        // tree (a button's target image, a scroll view's content) point into the clone.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CloneStructure(src, map, pairs);
        foreach (var (from, to) in pairs)
        {
            from._type.CopyProperties(from, to, map);
            // After the registered properties: those of a transform include derived ones ("size", "position") that
            // would be converted against the clone's parent; the stored values then win exactly.
            if (from is Transform ft) ((Transform)to).CopyValuesFrom(ft);
            to.CopyStateFrom(from);
        }
        return root;
    }

    private GameObject CloneStructure(GameObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(this, src.Name, inScene: false) { Layer = src.Layer };
        go._activeSelf = src._activeSelf;
        map[src] = go;
        var srcT = src.Transform;
        if (srcT.GetType() != typeof(Transform)) go.AddComponent(srcT._type.CreateInstance(), runHooks: false);
        map[srcT] = go.Transform;
        pairs.Add((srcT, go.Transform));
        for (int i = 1; i < src._components.Count; i++)
        {
            var c = src._components[i];
            if (c.IsDestroyRequested) continue;
            var copy = c._type.CreateInstance();
            go.AddComponent(copy, runHooks: false);
            if (c is Behaviour b) ((Behaviour)copy)._enabled = b._enabled;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        var children = srcT._children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject._stage != GameObjectStage.Live) continue;
            var child = CloneStructure(children[i].GameObject, map, pairs);
            child.Transform.SetParent(go.Transform);
        }
        return go;
    }
}
