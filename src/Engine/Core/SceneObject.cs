namespace Knockforge.Engine;

/// <summary>
/// An object of the scene: a name, a layer, an active flag, a transform and components.
/// Created objects belong to the runtime that is current at construction.
/// </summary>
public sealed class SceneObject
{
    static readonly Logger log = Log.For("Runtime");

    static long _nextId;

    internal readonly List<Component> ComponentList = new();
    bool _activeSelf = true;
    int _layer;

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public long Id { get; }

    /// <summary>Where the object is in its life; see <see cref="ObjectLife"/>.</summary>
    internal ObjectLife Life;

    /// <summary>False once the object has been destroyed (at the end of the frame of a Destroy, or at once for DestroyNow).</summary>
    public bool IsAlive => Life != ObjectLife.Destroyed;

    /// <summary>Set by Destroy: the object goes at the end of this frame (stays set once it is gone).</summary>
    public bool IsDestroyPending => Life >= ObjectLife.DestroyPending;

    /// <summary>Kept across scene loads (only roots carry this; children follow their root).</summary>
    public bool Persistent { get; internal set; }

    /// <summary>Build index of the scene that created it.</summary>
    public int SceneIndex { get; internal set; }

    public SceneObject(string name = "Object", Transform? parent = null)
        : this(Runtime.Current ?? throw new InvalidOperationException("No runtime is current"), name, parent) { }

    public SceneObject(Runtime runtime, string name, Transform? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        Transform = new Transform(this);
        SceneIndex = runtime.Scenes.ActiveIndex;
        runtime.Register(this);
        if (parent != null)
        {
            Transform.SetParent(parent, false);
            _layer = parent.SceneObject._layer;
        }
    }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) { log.Warning($"Layer {value} out of range for '{Name}'"); return; }
            _layer = value;
            Transform.Changed?.Invoke();
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return IsAlive;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        Runtime.ActivationChanged(this, was);
    }

    internal void OnHierarchyChanged(bool wasActive)
    {
        if (!IsAlive) return;
        Runtime.ActivationChanged(this, wasActive);
        // Steps run by the activation change may have destroyed it.
        if (IsAlive) Runtime.ParentChanged(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component (lets factories pass constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (component.SceneObjectOrNull != null) throw new InvalidOperationException("Component already attached");
        component.Attach(this);
        ComponentList.Add(component);
        Runtime.ComponentAdded(component);
        return component;
    }

    public IReadOnlyList<Component> Components => ComponentList;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsRemoved) into.Add(t);
    }

    /// <summary>First match on this object or a descendant, depth first; inactive ones only on request.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(Transform, includeInactive);
    }

    static T? FindInChildren<T>(Transform t, bool includeInactive) where T : class
    {
        var found = t.SceneObject.GetComponent<T>();
        if (found != null) return found;
        foreach (var c in t.ChildList)
        {
            if (!includeInactive && !c.SceneObject._activeSelf) continue;
            var r = FindInChildren<T>(c, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(Transform, into, includeInactive);
    }

    static void CollectInChildren<T>(Transform t, List<T> into, bool includeInactive) where T : class
    {
        t.SceneObject.GetComponents(into);
        foreach (var c in t.ChildList)
            if (includeInactive || c.SceneObject._activeSelf) CollectInChildren(c, into, includeInactive);
    }

    /// <summary>First match on this object or up its parent chain.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => IsAlive ? Name : Name + " (destroyed)";
}

/// <summary>
/// Where a scene object is in its life; it only moves forward. Live; DestroyPending once
/// Destroy asked for it to go at the end of the frame; Dying while its subtree's disable and
/// destroy steps run (nothing may come to life on it, nor be parented under it); Destroyed.
/// </summary>
internal enum ObjectLife : byte { Live, DestroyPending, Dying, Destroyed }
