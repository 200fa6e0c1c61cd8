namespace Knockforge.Engine;

// Destroying objects and components: deferred to the end of the frame, or at once.
public sealed partial class Runtime
{
    static readonly Logger log = Log.For("Runtime");

    static List<SceneObject> CollectSubtree(SceneObject root, List<SceneObject> into)
    {
        into.Add(root);
        for (int i = 0; i < root.Transform.ChildList.Count; i++)
            CollectSubtree(root.Transform.ChildList[i].SceneObject, into);
        return into;
    }

    /// <summary>Destroys the object and its subtree at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.Life != ObjectLife.Live) return;
        obj.Life = ObjectLife.DestroyPending;
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes the component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || !c.IsAlive) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys the object and its subtree now: disable steps on the whole subtree, then destroy steps, once each.</summary>
    public void DestroyNow(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        var subtree = CollectSubtree(obj, new List<SceneObject>());
        // Mark first so nothing in the subtree can be destroyed twice from inside these steps.
        foreach (var o in subtree) o.Life = ObjectLife.Dying;
        foreach (var o in subtree)
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour b) RunDisableStep(b);
        foreach (var o in subtree)
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour b) RunDestroyStep(b);
        foreach (var o in subtree)
        {
            // By index: a detach hook may still add a component (it is detached too, never woken).
            for (int i = 0; i < o.ComponentList.Count; i++) Detach(o.ComponentList[i]);
            o.Life = ObjectLife.Destroyed;
        }
        _deadObjects += subtree.Count;
        if (obj.Transform.Parent is { } parent) parent.ChildList.Remove(obj.Transform);
        else _roots.Remove(obj);
        foreach (var o in subtree) if (o != obj && o.Transform.Parent == null) _roots.Remove(o);
    }

    /// <summary>Removes a component now (its disable and destroy steps run first for a behaviour).</summary>
    public void DestroyNow(Component? c)
    {
        if (c == null || !c.IsAlive) return;
        if (c is Behaviour b)
        {
            RunDisableStep(b);
            RunDestroyStep(b);
        }
        Detach(c);
        c.SceneObject.ComponentList.Remove(c);
    }

    void RunDisableStep(Behaviour b)
    {
        if (!b.IsEnabledActive) return;
        b.IsEnabledActive = false;
        MarkListsDirty(b);
        b.StopAllRoutines();
        Invoke(b, StepKind.OnDisable);
    }

    // Once per behaviour, also when destroyed again from inside its own destroy step; one that never woke gets none.
    void RunDestroyStep(Behaviour b)
    {
        if (b.Life >= LifeState.Destroyed) return;
        bool woke = b.Life != LifeState.Attached;
        b.Life = LifeState.Destroyed;
        b.StopAllRoutines();
        if (woke) Invoke(b, StepKind.OnDestroy);
    }

    void Detach(Component c)
    {
        if (c.IsRemoved) return;
        c.Life = LifeState.Removed;
        foreach (var s in Hooked(SystemHook.ComponentRemoved))
        {
            try { s.ComponentRemoved(c); }
            catch (Exception e) { log.Error($"Removing {c.GetType().Name}", e); }
        }
        try { c.OnDetached(); }
        catch (Exception e) { log.Error($"{c.GetType().Name} failed to detach", e); }
    }

    void RunDeferredDestroys()
    {
        // Destroys asked for by destroy steps run in the same pass.
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>Keeps the object's whole tree (from its root) across scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj) => obj.Transform.Root.SceneObject.Persistent = true;

    internal void DestroySceneObjects() => DestroyRoots(includePersistent: false);

    void DestroyRoots(bool includePersistent)
    {
        // Destroy steps may spawn new roots (a death effect); those go too, a few rounds at most.
        for (int round = 0; round < 8; round++)
        {
            bool any = false;
            foreach (var root in _roots.ToArray())
                if ((includePersistent || !root.Persistent) && root.IsAlive) { DestroyNow(root); any = true; }
            if (!any) break;
            if (round == 7) log.Warning("Objects kept spawning from destroy steps while a scene was torn down; some were left");
        }
        _destroyQueue.RemoveAll(static o => !o.IsAlive);
    }
}
