using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace Knockforge.Engine;

// Behaviour steps as components arrive, objects go active or inactive and move between parents.
public sealed partial class Runtime
{
    static readonly ConcurrentDictionary<Type, StepMask> StepsByType = new();

    static StepMask StepsOf(Type type) => StepsByType.GetOrAdd(type, static t =>
    {
        // Only behaviours that override a step join its list, so empty steps cost nothing.
        var mask = StepMask.None;
        if (Overrides(t, nameof(Behaviour.Update))) mask |= StepMask.Update;
        if (Overrides(t, nameof(Behaviour.PhysicsStep))) mask |= StepMask.PhysicsStep;
        if (Overrides(t, nameof(Behaviour.AfterAnimation))) mask |= StepMask.AfterAnimation;
        return mask;
    });

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    internal void ComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.Sequence = ++_sequence;
            b.OrderKey = b.ExecutionOrder;
            b.Steps = StepsOf(b.GetType());
        }
        try { c.OnAttached(); }
        catch (Exception e) { log.Error($"{c.GetType().Name} failed to attach", e); }
        foreach (var s in Hooked(SystemHook.ComponentAdded))
        {
            try { s.ComponentAdded(c); }
            catch (Exception e) { log.Error($"{s.GetType().Name} failed on a new {c.GetType().Name}", e); }
        }
        if (c is Behaviour beh) RefreshBehaviour(beh);
    }

    /// <summary>Brings a behaviour's life and enabled state in line with its own flag and its object.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.Life >= LifeState.Destroyed) return;
        var obj = b.SceneObject;
        // DestroyNow disables and destroys the subtree itself; waking or enabling here would outlive it.
        if (obj.Life == ObjectLife.Dying) return;
        bool objActive = obj.ActiveInHierarchy;
        if (objActive && b.Life == LifeState.Attached)
        {
            b.Life = LifeState.Awake;
            Invoke(b, StepKind.Awake);
            // Its Awake may have destroyed it or its object.
            if (b.Life >= LifeState.Destroyed || !obj.IsAlive) return;
            objActive = obj.ActiveInHierarchy;
        }
        bool should = objActive && b.Enabled;
        if (should == b.IsEnabledActive)
        {
            if (!objActive) b.StopAllRoutines();
            return;
        }
        b.IsEnabledActive = should;
        if (should)
        {
            if ((b.Steps & StepMask.Update) != 0) _update.Add(b);
            if ((b.Steps & StepMask.PhysicsStep) != 0) _physics.Add(b);
            if ((b.Steps & StepMask.AfterAnimation) != 0) _afterAnim.Add(b);
            if (b.Life == LifeState.Awake) _pendingStart.Add(b);
            Invoke(b, StepKind.OnEnable);
        }
        else
        {
            MarkListsDirty(b);
            if (!objActive) b.StopAllRoutines();
            Invoke(b, StepKind.OnDisable);
        }
    }

    void MarkListsDirty(Behaviour b)
    {
        if ((b.InLists & StepMask.Update) != 0) _update.MarkRemoved();
        if ((b.InLists & StepMask.PhysicsStep) != 0) _physics.MarkRemoved();
        if ((b.InLists & StepMask.AfterAnimation) != 0) _afterAnim.MarkRemoved();
    }

    // Subtree lists of finished activation changes; changes nest (an enable step may switch another object).
    readonly Stack<List<SceneObject>> _spareSubtrees = new();

    internal void ActivationChanged(SceneObject obj, bool wasActiveInHierarchy)
    {
        bool now = obj.ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        // Snapshot first: steps run here may change the hierarchy. Pooled objects switch on every
        // use, so the snapshots are kept lists and rented arrays.
        var subtree = CollectSubtree(obj, _spareSubtrees.TryPop(out var spare) ? spare : new List<SceneObject>());
        try
        {
            foreach (var o in subtree)
            {
                if (!o.IsAlive) continue;
                var list = o.ComponentList;
                int n = list.Count;
                var components = ArrayPool<Component>.Shared.Rent(n);
                list.CopyTo(components);
                try
                {
                    for (int i = 0; i < n; i++)
                        if (components[i] is Behaviour b && !b.IsRemoved) RefreshBehaviour(b);
                }
                finally
                {
                    Array.Clear(components, 0, n);
                    ArrayPool<Component>.Shared.Return(components);
                }
            }
        }
        finally
        {
            subtree.Clear();
            _spareSubtrees.Push(subtree);
        }
    }

    internal void ParentChanged(SceneObject obj)
    {
        foreach (var s in Hooked(SystemHook.ParentChanged))
        {
            try { s.ParentChanged(obj); }
            catch (Exception e) { log.Error($"{s.GetType().Name} failed on the re-parenting of '{obj.Name}'", e); }
        }
    }
}
