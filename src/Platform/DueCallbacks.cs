namespace Knockforge.Platform;

/// <summary>
/// The callbacks a stand-in service runs on the frame loop once their time has come: earliest
/// first, ties in the order they were added. Callbacks may be added from any thread.
/// </summary>
internal sealed class DueCallbacks
{
    readonly object _gate = new();
    readonly List<(double Due, long Seq, Action Work)> _items = new();
    long _sequence;

    public void Add(double due, Action work)
    {
        lock (_gate) _items.Add((due, _sequence++, work));
    }

    public int Count
    {
        get { lock (_gate) return _items.Count; }
    }

    /// <summary>Takes the earliest callback due at now off the list; false when none is due.</summary>
    public bool TryTakeDue(double now, out Action work)
    {
        lock (_gate)
        {
            int best = -1;
            for (int i = 0; i < _items.Count; i++)
            {
                var s = _items[i];
                if (s.Due > now + 1e-9) continue;
                if (best < 0 || s.Due < _items[best].Due || (s.Due == _items[best].Due && s.Seq < _items[best].Seq)) best = i;
            }
            if (best < 0)
            {
                work = null!;
                return false;
            }
            work = _items[best].Work;
            _items.RemoveAt(best);
            return true;
        }
    }
}
