namespace Engine.Scene;

// Deferred and immediate destruction of objects and components.
public sealed partial class World
{
    private List<PendingDestroy> _destroyQueue = new(), _destroyWork = new();

    /// <summary>
    /// Requests destruction of <paramref name="obj"/> and its subtree at the end of the current frame (or of the next
    /// frame when called between frames). Until then the objects exist but are skipped by Find and transform.Find
    /// and their components get no hooks, calls or routine steps. Null, or an object already destroyed or pending, does nothing.
    /// </summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj._stage != GameObjectStage.Live) return;
        MarkDestroyRequested(obj);
        _destroyQueue.Add(new PendingDestroy(obj, null));
    }

    private static void MarkDestroyRequested(GameObject o)
    {
        o.MoveTo(GameObjectStage.Destroying);
        foreach (var c in o._components) if (c._stage < ComponentStage.Destroying) c.MoveTo(ComponentStage.Destroying);
        foreach (var child in o.Transform._children) MarkDestroyRequested(child.GameObject);
    }

    /// <summary>Requests destruction of one component at the end of the frame. Destroying a Transform throws; null or pending does nothing.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyRequested) return;
        if (component is Transform) throw new InvalidOperationException($"a Transform cannot be destroyed; destroy '{component.Name}' instead");
        component.MoveTo(ComponentStage.Destroying);
        _destroyQueue.Add(new PendingDestroy(null, component));
    }

    /// <summary>
    /// Destroys <paramref name="obj"/> and its subtree now: OnDisable and OnDestroy of each awoken behaviour (parents
    /// first, components in order), delayed calls and routines cancelled, removed from the tree. Use for templates and
    /// where code needs the object gone at once. Null or already destroyed does nothing.
    /// </summary>
    public void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj._stage == GameObjectStage.Destroyed) return;
        var objects = new List<GameObject>();
        obj.CollectSubtree(objects);
        foreach (var o in objects) o.MoveTo(GameObjectStage.Destroying);
        var comps = RentList();
        foreach (var o in objects)
        {
            comps.Clear();
            comps.AddRange(o._components);
            foreach (var c in comps) DestroyComponentNow(c, removeFromObject: false);
        }
        ReturnList(comps);
        obj.Transform.DetachForDestroy();
        foreach (var o in objects) o.MoveTo(GameObjectStage.Destroyed);
    }

    /// <summary>Destroys one component now (OnDisable, OnDestroy, calls cancelled). A Transform throws.</summary>
    public void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        if (component is Transform) throw new InvalidOperationException($"a Transform cannot be destroyed; destroy '{component.Name}' instead");
        DestroyComponentNow(component, removeFromObject: true);
    }

    private void DestroyComponentNow(Component c, bool removeFromObject)
    {
        if (c._stage == ComponentStage.Destroyed) return;
        if (c is Behaviour b)
        {
            if (b._awoken && b._enabled && b._gameObject!._activeInHierarchy)
            {
                try { b.OnDisable(); } catch (Exception ex) { LogHookException(b, nameof(Behaviour.OnDisable), ex); }
            }
            if (b._awoken)
            {
                try { b.OnDestroy(); } catch (Exception ex) { LogHookException(b, nameof(Behaviour.OnDestroy), ex); }
            }
            b.CancelAllScheduled();
            Scheduler.MarkDirty();
            _hookListsDirty = true;
        }
        if (c._stage != ComponentStage.Destroyed) c.MoveTo(ComponentStage.Destroyed);
        if (removeFromObject) c._gameObject!._components.Remove(c);
    }

    private void FlushDestroys()
    {
        // OnDestroy may request more destruction; it takes effect in this same pass.
        for (int round = 0; round < 64 && _destroyQueue.Count > 0; round++)
        {
            (_destroyQueue, _destroyWork) = (_destroyWork, _destroyQueue);
            for (int i = 0; i < _destroyWork.Count; i++)
            {
                var d = _destroyWork[i];
                if (d.Object != null) DestroyImmediate(d.Object);
                else if (d.Component != null && d.Component._gameObject!._stage != GameObjectStage.Destroyed) DestroyComponentNow(d.Component, removeFromObject: true);
            }
            _destroyWork.Clear();
        }
        Scheduler.Compact();
        if (_hookListsDirty)
        {
            _hookListsDirty = false;
            _updates.RemoveAll(static b => b._stage == ComponentStage.Destroyed);
            _fixedUpdates.RemoveAll(static b => b._stage == ComponentStage.Destroyed);
            _lateUpdates.RemoveAll(static b => b._stage == ComponentStage.Destroyed);
            _pauses.RemoveAll(static b => b._stage == ComponentStage.Destroyed);
        }
    }

    private readonly record struct PendingDestroy(GameObject? Object, Component? Component);
}
