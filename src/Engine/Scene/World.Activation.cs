namespace Engine.Scene;

// Creation hooks, OnEnable/OnDisable as activity changes, and the scene's root list.
public sealed partial class World
{
    /// <summary>Runs the creation hooks of a component just attached to an active object in the scene.</summary>
    internal void AwakeNew(Component c)
    {
        if (c._stage != ComponentStage.Created) return;
        c.MoveTo(ComponentStage.Awake);
        c._awoken = true;
        if (c is not Behaviour b)
        {
            c.MoveTo(ComponentStage.Started);
            return;
        }
        var t = b._type;
        if (t.HasUpdate) _updates.Add(b);
        if (t.HasFixedUpdate) _fixedUpdates.Add(b);
        if (t.HasLateUpdate) _lateUpdates.Add(b);
        if (t.HasPause) _pauses.Add(b);
        _startQueue.Add(b);
        b._inAwake = true;
        try { b.Awake(); }
        catch (Exception ex) { LogHookException(b, nameof(Behaviour.Awake), ex); }
        b._inAwake = false;
        if (b._stage == ComponentStage.Awake && b._enabled && b._gameObject!._activeInHierarchy) CallOnEnable(b);
    }

    internal void CallOnEnable(Behaviour b)
    {
        try { b.OnEnable(); }
        catch (Exception ex) { LogHookException(b, nameof(Behaviour.OnEnable), ex); }
    }

    internal void CallOnDisable(Behaviour b)
    {
        try { b.OnDisable(); }
        catch (Exception ex) { LogHookException(b, nameof(Behaviour.OnDisable), ex); }
    }

    /// <summary>Recomputes ActiveInHierarchy for <paramref name="root"/>'s subtree, then runs Awake/OnEnable or OnDisable where it changed.</summary>
    internal void RefreshActive(GameObject root) => RefreshActive([root]);

    /// <summary>Like <see cref="RefreshActive(GameObject)"/> for several trees: every flag of every tree is set before the first hook runs.</summary>
    internal void RefreshActive(ReadOnlySpan<GameObject> roots)
    {
        var enabled = RentList();
        var disabled = RentList();
        foreach (var root in roots)
        {
            var parent = root.Transform.Parent;
            var parentActive = parent == null ? root._inScene : parent.GameObject._activeInHierarchy;
            Recompute(root, parentActive, enabled, disabled);
        }
        // Collect first, then run hooks: every flag is already right when the first hook runs.
        foreach (var c in disabled)
            if (c is Behaviour b && b._awoken && b._enabled && b._stage < ComponentStage.Destroying) CallOnDisable(b);
        foreach (var c in enabled)
        {
            if (!c._gameObject!._activeInHierarchy) continue; // a hook deactivated it again
            if (c._stage == ComponentStage.Created) AwakeNew(c);
            else if (c is Behaviour b && b._awoken && b._enabled && b._stage < ComponentStage.Destroying) CallOnEnable(b);
        }
        ReturnList(enabled);
        ReturnList(disabled);
    }

    private static void Recompute(GameObject o, bool parentActive, List<Component> enabled, List<Component> disabled)
    {
        var now = parentActive && o._activeSelf && o._inScene && o._stage != GameObjectStage.Destroyed;
        if (now != o._activeInHierarchy)
        {
            o._activeInHierarchy = now;
            (now ? enabled : disabled).AddRange(o._components);
        }
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++) Recompute(children[i].GameObject, now, enabled, disabled);
    }

    internal void SetInScene(GameObject o, bool inScene)
    {
        o._inScene = inScene;
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++) SetInScene(children[i].GameObject, inScene);
    }

    internal void AddRoot(GameObject o) => _roots.Add(o);
    internal void RemoveRoot(GameObject o) => _roots.Remove(o);
    internal int RootIndex(GameObject o) => _roots.IndexOf(o);

    internal void MoveRoot(GameObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }
}
