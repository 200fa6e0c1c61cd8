namespace Knockforge.Engine.Tweens;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween: it can be
/// delayed, looped (restart or yo-yo), eased, killed and nested in another sequence. A tween
/// added to a sequence stops running on its own; its delay shifts it within its slot and its
/// loops lengthen the slot (endless loops are cut to one). Nested tweens read their start
/// values when the timeline first reaches them, so consecutive moves of one object chain.
/// Callbacks run when the timeline passes their time going forward, and again after it went back before them.
/// </summary>
public sealed class Sequence : Tween
{
    static readonly Logger log = Log.For("Tweens");

    sealed class Item
    {
        public double Start;
        public double Span;
        public Tween? Tween;
        public Action? Call;
        public bool Fired;
    }

    readonly List<Item> _items = new();
    double _duration;
    double _lastStart;
    double _pos;
    int _loop;

    internal Sequence() : base(Ease.Linear) { }

    public override float Duration => (float)_duration;

    /// <summary>Adds the tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (Adopt(tween, out double span)) Place(_duration, span, tween, null);
        return this;
    }

    /// <summary>Adds the tween at the start time of the element added last, so both run together.</summary>
    public Sequence Join(Tween tween)
    {
        if (Adopt(tween, out double span)) Place(_lastStart, span, tween, null);
        return this;
    }

    /// <summary>Adds the tween at a time from the sequence's start.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (!CheckTime(ref atSeconds, "Insert")) return this;
        if (Adopt(tween, out double span)) Place(atSeconds, span, tween, null);
        return this;
    }

    /// <summary>Adds the tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!Adopt(tween, out double span)) return this;
        Shift(span);
        Place(0, span, tween, null);
        return this;
    }

    /// <summary>Adds a pause at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange("AppendInterval") || !CheckTime(ref seconds, "AppendInterval")) return this;
        _lastStart = _duration;
        _duration += seconds;
        return this;
    }

    /// <summary>Adds a pause at the start.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanChange("PrependInterval") || !CheckTime(ref seconds, "PrependInterval")) return this;
        Shift(seconds);
        _lastStart = 0;
        return this;
    }

    /// <summary>Runs the action when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action action)
    {
        if (!CanChange("AppendCallback")) return this;
        if (action == null) { log.Warning("Sequence.AppendCallback with no action"); return this; }
        Place(_duration, 0, null, action);
        return this;
    }

    /// <summary>Runs the action when the timeline reaches the given time.</summary>
    public Sequence InsertCallback(float atSeconds, Action action)
    {
        if (!CanChange("InsertCallback") || !CheckTime(ref atSeconds, "InsertCallback")) return this;
        if (action == null) { log.Warning("Sequence.InsertCallback with no action"); return this; }
        Place(atSeconds, 0, null, action);
        return this;
    }

    /// <summary>The tweens and callbacks in it.</summary>
    public int Count => _items.Count;

    bool CanChange(string what)
    {
        if (!IsActive) { log.Warning($"Sequence.{what} on a sequence that was killed"); return false; }
        if (Started) { log.Warning($"Sequence.{what} after the sequence started; ignored"); return false; }
        return true;
    }

    static bool CheckTime(ref float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) return true;
        log.Warning($"Sequence.{what}: time {seconds} refused; using 0");
        seconds = 0f;
        return true;
    }

    bool Adopt(Tween? tween, out double span)
    {
        span = 0;
        if (!CanChange("add")) return false;
        if (tween == null) { log.Warning("Sequence: no tween to add"); return false; }
        if (ReferenceEquals(tween, this)) { log.Warning("Sequence: a sequence cannot contain itself"); return false; }
        for (var p = Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, tween)) { log.Warning("Sequence: a sequence cannot contain its own parent"); return false; }
        if (tween.Parent != null) { log.Warning("Sequence: the tween is already in a sequence"); return false; }
        if (!tween.IsActive) { log.Warning("Sequence: the tween was killed or has completed"); return false; }
        if (tween.Started) { log.Warning("Sequence: the tween is already running; add tweens when they are made"); return false; }
        if (tween.LoopCount < 0)
        {
            log.Warning("Sequence: a nested tween cannot loop for ever; it runs once");
            tween.LoopCount = 1;
        }
        tween.Parent = this;   // its system drops it from the running list
        span = tween.DelaySeconds + (double)tween.Duration * Math.Max(1, tween.LoopCount);
        return true;
    }

    void Place(double start, double span, Tween? tween, Action? call)
    {
        var item = new Item { Start = start, Span = span, Tween = tween, Call = call };
        // Stable by start time: equal starts keep the order they were added in.
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > start) i--;
        _items.Insert(i, item);
        _lastStart = start;
        _duration = Math.Max(_duration, start + span);
    }

    void Shift(double by)
    {
        foreach (var it in _items) it.Start += by;
        _duration += by;
        _lastStart += by;
    }

    internal override void Startup()
    {
        if (LoopKind == LoopType.Incremental)
        {
            log.Warning("Sequence: incremental loops are not supported; loops restart");
            LoopKind = LoopType.Restart;
        }
    }

    internal override void ApplyLoop(int loop, float t, double seconds)
    {
        bool backwards = LoopKind == LoopType.Yoyo && (loop & 1) == 1;
        // Linear timelines use the exact seconds, so members start on the frame they are due, not one rounding early.
        double p = EaseCurve == null && EaseType == Ease.Linear
            ? (backwards ? _duration - seconds : seconds)
            : _duration * EaseOf(backwards ? 1f - t : t);
        if (loop != _loop)
        {
            _loop = loop;
            foreach (var it in _items) it.Fired = false;
            // A restarting loop first puts every tween back to its start, latest first.
            if (!backwards && LoopKind != LoopType.Yoyo) Drive(0);
        }
        Drive(p);
    }

    void Drive(double p)
    {
        bool forward = p >= _pos;
        _pos = p;
        if (forward)
        {
            for (int i = 0; i < _items.Count && IsActive; i++) DriveItem(_items[i], p, true);
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0 && IsActive; i--) DriveItem(_items[i], p, false);
        }
    }

    void DriveItem(Item it, double p, bool forward)
    {
        if (it.Call != null)
        {
            if (!forward)
            {
                // Going back to or before a callback's time arms it again for the way forward.
                if (p <= it.Start) it.Fired = false;
            }
            else if (!it.Fired && p >= it.Start)
            {
                it.Fired = true;
                Invoke(it.Call, "sequence callback");
            }
            return;
        }
        double local = p - it.Start;
        // Times within rounding of a member's edges count as on the edge.
        const double snap = 1e-9;
        if (local < -snap) local = -1;
        else if (local < snap) local = 0;
        else if (local > it.Span - snap) local = it.Span;
        it.Tween!.GotoInSequence(local);
    }

    internal override void KillNow()
    {
        if (!IsActive) return;
        base.KillNow();
        foreach (var it in _items) it.Tween?.KillNow();
    }
}
