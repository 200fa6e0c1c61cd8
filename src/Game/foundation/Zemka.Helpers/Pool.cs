using Knockforge.Engine;

namespace Zemka.Helpers;

/// <summary>
/// A pool of scene objects (a <see cref="SceneObject"/>, or a component on a template's root). It
/// hands out a free entry, builds a copy of its template when none is free, and takes entries back
/// when released, when they report themselves free (<see cref="IPooledObject"/>) or, in time-based
/// mode, once they were handed out more than <see cref="busyDuration"/> seconds of game time ago.
/// Destroyed objects are never handed out: their entries are dropped. The owner disposes the pool
/// when it goes (from its OnDestroy step), which destroys the objects still in use.
/// </summary>
public sealed class Pool<T> : IPool, IDisposable where T : class
{
    static readonly Logger log = Log.For("Pool");

    /// <summary>One pooled object and its use.</summary>
    public struct PoolItem
    {
        public T value;
        public bool isInUse;
        /// <summary>Game time of the last hand-out or release.</summary>
        public float lastUseTime;

        public PoolItem(T value, bool isInUse)
        {
            this.value = value;
            this.isInUse = isInUse;
            lastUseTime = Now;
        }

        /// <summary>The other item's object with this use flag, stamped now.</summary>
        public PoolItem(PoolItem poolItem, bool isInUse) : this(poolItem.value, isInUse) { }

        public void UpdateTime() => lastUseTime = Now;
    }

    readonly List<PoolItem> _list = new();
    string? _template;
    /// <summary>Time-based mode: an entry handed out longer ago than <see cref="busyDuration"/> may be handed out again.</summary>
    public bool workAccordingToTime;
    /// <summary>Seconds of game time (so a paused game does not free anything).</summary>
    public float busyDuration;

    public Pool() { }

    /// <param name="template">Name of the template copied when no entry is free; null for none.</param>
    public Pool(string? template, bool workAccordingToTime, float duration)
    {
        _template = template;
        this.workAccordingToTime = workAccordingToTime;
        if (!float.IsFinite(duration) || duration < 0)
        {
            log.Warning($"Busy duration {duration} refused; 0 used");
            duration = 0f;
        }
        busyDuration = duration;
    }

    /// <summary>Name of the template copied when no entry can be handed out (null: the pool only reuses).</summary>
    public string? Template
    {
        get => _template;
        set => _template = value;
    }

    /// <summary>The entries, in the order their objects were first made.</summary>
    public IReadOnlyList<PoolItem> Items => _list;

    public int Count => _list.Count;

    /// <summary>
    /// A free object, or a fresh copy of the template appended in use; null when nothing is free and
    /// there is no template. The object comes back as it was (not activated, not moved).
    /// </summary>
    public T? GetAvailableObject()
    {
        CheckNull();

        for (int i = 0; i < _list.Count; i++)
            if (_list[i].value is IPooledObject pooled)
            {
                try { pooled.CheckAvailable(this); }
                catch (Exception e) { log.Error($"{pooled.GetType().Name}.CheckAvailable failed", e); }
            }
        // An object may have destroyed itself while reporting.
        CheckNull();

        float now = Now;
        for (int i = 0; i < _list.Count; i++)
        {
            var item = _list[i];
            bool free = !item.isInUse || (workAccordingToTime && now - item.lastUseTime > busyDuration);
            if (!free) continue;
            _list[i] = new PoolItem(item, true);
            return item.value;
        }

        var made = MakeCopy();
        if (made != null) _list.Add(new PoolItem(made, true));
        return made;
    }

    /// <summary>Marks the entry holding exactly this object (by identity) free, stamped now.</summary>
    public void SetObjectAvailable(T obj)
    {
        if (obj == null) return;
        for (int i = 0; i < _list.Count; i++)
        {
            if (!ReferenceEquals(_list[i].value, obj)) continue;
            _list[i] = new PoolItem(_list[i], false);
            return;
        }
        log.Warning($"SetObjectAvailable of '{Describe(obj)}', which this pool does not hold; ignored");
    }

    void IPool.SetObjectAvailable(object obj)
    {
        if (obj is T t) SetObjectAvailable(t);
        else log.Warning($"SetObjectAvailable of a {obj?.GetType().Name ?? "missing object"} on a pool of {typeof(T).Name}; ignored");
    }

    /// <summary>Drops the entries whose object is missing or destroyed (or being destroyed this frame).</summary>
    public void CheckNull() => _list.RemoveAll(static item => IsGone(item.value));

    /// <summary>Destroys the objects still in use, then forgets every entry; free objects stay in the scene.</summary>
    public void Dispose()
    {
        foreach (var item in _list)
        {
            if (!item.isInUse || IsGone(item.value)) continue;
            if (SceneObjectOf(item.value) is { } obj) obj.Runtime.Destroy(obj);
        }
        _list.Clear();
    }

    T? MakeCopy()
    {
        if (string.IsNullOrEmpty(_template)) return null;
        var runtime = Runtime.Current;
        if (runtime == null)
        {
            log.Warning($"No runtime to build '{_template}' in");
            return null;
        }
        // Built at the top level, where the template's factory places it.
        var obj = runtime.Templates.Instantiate(_template, null);
        if (obj == null) return null;
        var value = obj as T ?? obj.GetComponent<T>();
        if (value == null)
        {
            log.Warning($"Template '{_template}' has no {typeof(T).Name} on its root; the copy is destroyed");
            runtime.Destroy(obj);
        }
        return value;
    }

    static float Now => Runtime.Current?.Time.GameTime ?? 0f;

    static SceneObject? SceneObjectOf(T value) => value switch
    {
        SceneObject o => o,
        Component c when c.IsAlive => c.SceneObject,
        _ => null,
    };

    static bool IsGone(T? value) => value switch
    {
        null => true,
        SceneObject o => !o.IsAlive || o.IsDestroyPending,
        Component c => !c.IsAlive || c.SceneObject.IsDestroyPending,
        _ => false,
    };

    static string Describe(T value) => value is Component c ? c.Name : value.ToString() ?? typeof(T).Name;
}
