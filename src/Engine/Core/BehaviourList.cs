namespace Knockforge.Engine;

/// <summary>
/// Behaviours of one step, ordered by execution order then creation. Additions made while the
/// list is being walked wait until the walk ends; removals only flag, and the list is compacted
/// between walks, so a step never sees its list shift under it.
/// </summary>
internal sealed class BehaviourList
{
    readonly List<Behaviour> _items = new();
    readonly List<Behaviour> _pending = new();
    readonly StepMask _mask;
    int _walking;
    bool _needsCompact;

    public BehaviourList(StepMask mask) => _mask = mask;

    public int Count => _items.Count;

    public void Add(Behaviour b)
    {
        if ((b.InLists & _mask) != 0) return;
        b.InLists |= _mask;
        if (_walking > 0) _pending.Add(b);
        else Insert(b);
    }

    public void MarkRemoved() => _needsCompact = true;

    void Insert(Behaviour b)
    {
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = _items[mid];
            bool before = m.OrderKey < b.OrderKey || (m.OrderKey == b.OrderKey && m.Sequence < b.Sequence);
            if (before) lo = mid + 1; else hi = mid;
        }
        _items.Insert(lo, b);
    }

    public void Settle()
    {
        if (_walking > 0) return;
        if (_needsCompact)
        {
            _needsCompact = false;
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
            {
                var b = _items[r];
                if (b.IsEnabledActive) _items[w++] = b;
                else b.InLists &= ~_mask;
            }
            _items.RemoveRange(w, _items.Count - w);
        }
        if (_pending.Count > 0)
        {
            foreach (var b in _pending)
            {
                if (b.IsEnabledActive) Insert(b);
                else b.InLists &= ~_mask;
            }
            _pending.Clear();
        }
    }

    /// <summary>Calls the step on every started, active behaviour present when the walk began.</summary>
    public void Run(Runtime rt, StepKind step)
    {
        Settle();
        _walking++;
        try
        {
            int n = _items.Count;
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (!b.IsEnabledActive || b.Life != LifeState.Started) continue;
                rt.Invoke(b, step);
            }
        }
        finally
        {
            _walking--;
        }
        Settle();
    }
}

internal enum StepKind { Awake, OnEnable, Start, Update, PhysicsStep, AfterAnimation, OnDisable, OnDestroy }
