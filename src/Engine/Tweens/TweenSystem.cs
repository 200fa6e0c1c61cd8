namespace Knockforge.Engine.Tweens;

/// <summary>
/// Runs a runtime's tweens: game-time and real-time ones once a frame after the behaviours'
/// Update (before the animators), fixed ones in every physics step. A tween made while the
/// tweens are stepping first moves on the next step. A tween whose step throws is stopped
/// and logged; the others go on.
/// </summary>
public sealed class TweenSystem : IRuntimeSystem
{
    readonly Runtime _runtime;
    readonly List<Tween> _tweens = new();
    readonly List<Tween> _added = new();
    bool _stepping;

    public TweenSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The runtime's tween system, made and added on first use.</summary>
    public static TweenSystem For(Runtime runtime)
    {
        var s = runtime.GetSystem<TweenSystem>();
        if (s != null) return s;
        s = new TweenSystem(runtime);
        runtime.AddSystem(s);
        return s;
    }

    /// <summary>Before the animators, which run in the same phase.</summary>
    public int Order => -100;

    public Runtime Runtime => _runtime;

    /// <summary>Top-level tweens still active (sequences count once).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive && t.Parent == null) n++;
            foreach (var t in _added) if (t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.System = this;
        if (_stepping) _added.Add(tween);
        else _tweens.Add(tween);
        return tween;
    }

    void IRuntimeSystem.FixedStep(float dt) => Step(UpdateMode.Fixed, dt, dt);

    void IRuntimeSystem.Animate(float dt) => Step(null, dt, _runtime.Time.UnscaledDeltaTime);

    /// <summary>Steps the tweens of one mode (Fixed), or the Normal and Unscaled ones together (null).</summary>
    void Step(UpdateMode? only, float scaledDt, float unscaledDt)
    {
        _stepping = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive || t.Parent != null) continue;
                float dt;
                if (only == UpdateMode.Fixed)
                {
                    if (t.Mode != UpdateMode.Fixed) continue;
                    dt = scaledDt;
                }
                else
                {
                    if (t.Mode == UpdateMode.Fixed) continue;
                    dt = t.Mode == UpdateMode.Unscaled ? unscaledDt : scaledDt;
                }
                try { t.Advance(dt); }
                catch (Exception e) { t.StopAfterFailure(e); }
            }
        }
        finally
        {
            _stepping = false;
            _tweens.RemoveAll(static t => !t.IsActive || t.Parent != null);
            if (_added.Count > 0)
            {
                foreach (var t in _added) if (t.IsActive && t.Parent == null) _tweens.Add(t);
                _added.Clear();
            }
        }
    }

    static bool Matches(Tween t, object key) =>
        t.IsActive && t.Parent == null && (ReferenceEquals(t.Target, key) || (t.Id != null && t.Id.Equals(key)));

    /// <summary>Runs the action on every top-level tween with this id or target; returns how many.</summary>
    int ForEach(object? key, Action<Tween> action)
    {
        if (key == null) return 0;
        int n = 0;
        // Callbacks run here may add tweens; only the ones present now are visited.
        var snapshot = _tweens.Concat(_added).ToArray();
        foreach (var t in snapshot)
        {
            if (!Matches(t, key)) continue;
            n++;
            try { action(t); }
            catch (Exception e) { t.StopAfterFailure(e); }
        }
        return n;
    }

    /// <summary>Kills every tween with this id or target; with complete they jump to their end first. Returns how many.</summary>
    public int Kill(object? idOrTarget, bool complete = false) => ForEach(idOrTarget, t => t.Kill(complete));

    /// <summary>Completes (and so ends) every tween with this id or target; returns how many it found.</summary>
    public int Complete(object? idOrTarget) => ForEach(idOrTarget, t => t.Complete());

    public int Pause(object? idOrTarget) => ForEach(idOrTarget, t => t.Pause());

    public int Play(object? idOrTarget) => ForEach(idOrTarget, t => t.Play());

    /// <summary>Whether an active tween has this id or target.</summary>
    public bool IsTweening(object? idOrTarget)
    {
        if (idOrTarget == null) return false;
        foreach (var t in _tweens) if (Matches(t, idOrTarget)) return true;
        foreach (var t in _added) if (Matches(t, idOrTarget)) return true;
        return false;
    }

    /// <summary>Kills every tween; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        var snapshot = _tweens.Concat(_added).Where(t => t.IsActive && t.Parent == null).ToArray();
        foreach (var t in snapshot)
        {
            try { t.Kill(complete); }
            catch (Exception e) { t.StopAfterFailure(e); }
        }
        return snapshot.Length;
    }
}
