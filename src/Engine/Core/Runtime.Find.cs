namespace Knockforge.Engine;

// The object registry: every live object in creation order, the roots in sibling order, and the queries over them.
public sealed partial class Runtime
{
    internal void Register(SceneObject obj)
    {
        _objects.Add(obj);
        _roots.Add(obj);
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Every live object, in creation order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i].IsAlive) yield return _objects[i];
    }

    /// <summary>The first component of a kind on a live object, in creation order; active objects only unless asked.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(list);
        }
        return list;
    }

    /// <summary>The first live object with this name.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsAlive && o.Name == name && (includeInactive || o.ActiveInHierarchy)) return o;
        }
        return null;
    }

    // Only once the dead make up an eighth of the list: a level holds thousands of objects and
    // loses a few most frames, so a sweep per frame would cost more than the queries skipping them.
    void CompactObjects()
    {
        if (_deadObjects == 0 || _deadObjects * 8 < _objects.Count) return;
        _deadObjects = 0;
        int w = 0;
        for (int r = 0; r < _objects.Count; r++)
        {
            var o = _objects[r];
            if (o.IsAlive) _objects[w++] = o;
        }
        _objects.RemoveRange(w, _objects.Count - w);
    }
}
