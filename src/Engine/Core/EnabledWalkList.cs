namespace Knockforge.Engine;

/// <summary>
/// The behaviours a system steps once a frame while they are enabled, in the order the system
/// took them on. Only the enabled ones are held (a level keeps hundreds of inactive emitters and
/// figures), yet a walk steps exactly what a walk over every one taken on would: one enabled
/// during a walk is stepped in it when it comes after the one being stepped, one disabled before
/// its turn is skipped, and ones taken on during a walk wait for the next. The owner reports
/// each behaviour's enable and disable steps; disabled ones leave the list after a walk. An owner
/// whose behaviours sit idle for long (stopped emitters) may also put one to sleep when its step
/// would do nothing and wake it when that changes: a sleeping one is left out like a disabled one.
/// </summary>
internal sealed class EnabledWalkList<T> where T : Behaviour
{
    readonly List<T> _items = new();
    long _taken;
    long _limit;
    int _cursor = -1;
    bool _walking;
    bool _needsCompact;

    /// <summary>Takes a behaviour on (once, when it is attached).</summary>
    public void Take(T b)
    {
        if (b.WalkOrder != 0) return;
        b.WalkOrder = ++_taken;
        if (b.IsEnabledActive) Enabled(b);
    }

    /// <summary>Lets a removed behaviour go for good.</summary>
    public void Release(T b)
    {
        b.WalkOrder = -1;
        _needsCompact = true;
    }

    /// <summary>Its enable step ran (or it was woken).</summary>
    public void Enabled(T b)
    {
        b.WalkAsleep = false;
        if (b.InWalkList || b.WalkOrder <= 0) return;
        b.InWalkList = true;
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_items[mid].WalkOrder < b.WalkOrder) lo = mid + 1; else hi = mid;
        }
        _items.Insert(lo, b);
        // Inserted where the walk has already been: the walk's place moves with its item.
        if (_walking && lo <= _cursor) _cursor++;
    }

    /// <summary>Its disable step ran.</summary>
    public void Disabled() => _needsCompact = true;

    /// <summary>Leaves it out of the walks until <see cref="Enabled"/> wakes it: its step would do nothing until something changes it.</summary>
    public void Sleep(T b)
    {
        if (b.WalkAsleep || !b.InWalkList) return;
        b.WalkAsleep = true;
        _needsCompact = true;
    }

    /// <summary>Wakes it when it is enabled and asleep or out of the list.</summary>
    public void Wake(T b)
    {
        if (b.IsEnabledActive && (b.WalkAsleep || !b.InWalkList)) Enabled(b);
    }

    public void BeginWalk()
    {
        _walking = true;
        _cursor = -1;
        _limit = _taken;
    }

    /// <summary>The next behaviour of this walk to step, or null at the end.</summary>
    public T? Next()
    {
        while (++_cursor < _items.Count)
        {
            var b = _items[_cursor];
            if (b.IsEnabledActive && !b.WalkAsleep && b.WalkOrder > 0 && b.WalkOrder <= _limit) return b;
        }
        return null;
    }

    public void EndWalk()
    {
        _walking = false;
        _cursor = -1;
        if (!_needsCompact) return;
        _needsCompact = false;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var b = _items[r];
            if (b.IsEnabledActive && !b.WalkAsleep && b.WalkOrder > 0) _items[w++] = b;
            else
            {
                b.InWalkList = false;
                b.WalkAsleep = false;
            }
        }
        _items.RemoveRange(w, _items.Count - w);
    }

    /// <summary>The enabled ones, in order (outside a walk; for drawing).</summary>
    public int Count => _items.Count;

    public T this[int i] => _items[i];

    /// <summary>Whether an item of the list is enabled and still taken on.</summary>
    public static bool IsLive(T b) => b.IsEnabledActive && b.WalkOrder > 0;
}
