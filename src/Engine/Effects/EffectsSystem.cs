using Knockforge.Engine.Rendering;

namespace Knockforge.Engine.Effects;

/// <summary>
/// Runs the particle systems and trails of a runtime once a frame just before drawing (after
/// the animation steps and the camera, so emitters and trail heads are where they are drawn), and
/// hands their draw lists, and those of the world texts, to the frame being collected.
/// </summary>
public sealed class EffectsSystem : IRuntimeSystem, IWorldDrawSource
{
    static readonly Logger log = Log.For("Effects");

    readonly Runtime _runtime;
    // Particle systems and trails are walked only while enabled (most of a level's wait inactive),
    // particle systems only while not idle (most of the enabled ones wait stopped for a hit).
    readonly EnabledWalkList<ParticleSystem> _particles = new();
    readonly EnabledWalkList<TrailRenderer> _trails = new();
    int _particleCount, _trailCount;
    // Removed texts are blanked and compacted after drawing, since drawing never removes them
    // but a removal may come while another list is being walked.
    readonly List<WorldText?> _texts = new();
    bool _textsNeedCompact;

    EffectsSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The runtime's effects system, created and registered (also as a draw source) on first use.</summary>
    public static EffectsSystem For(Runtime runtime)
    {
        var existing = runtime.GetSystem<EffectsSystem>();
        if (existing != null) return existing;
        var system = new EffectsSystem(runtime);
        runtime.AddSystem(system);
        runtime.Render.AddDrawSource(system);
        foreach (var obj in runtime.AllObjects())
            foreach (var c in obj.Components)
                if (!c.IsRemoved) system.ComponentAdded(c);
        return system;
    }

    /// <summary>After the camera director, so effects parented to the camera see its final pose.</summary>
    public int Order => 100;

    public int ParticleSystemCount => _particleCount;
    public int TrailCount => _trailCount;

    public int WorldTextCount
    {
        get
        {
            int n = 0;
            foreach (var x in _texts) if (x != null) n++;
            return n;
        }
    }

    internal void Track(ParticleSystem ps)
    {
        if (ps.System != null) return;
        ps.System = this;
        _particleCount++;
        _particles.Take(ps);
    }

    internal void Track(TrailRenderer trail)
    {
        if (trail.System != null) return;
        trail.System = this;
        _trailCount++;
        _trails.Take(trail);
    }

    internal void Track(WorldText text)
    {
        if (text.System != null) return;
        text.System = this;
        _texts.Add(text);
    }

    internal void Enabled(ParticleSystem ps) => _particles.Enabled(ps);
    internal void Woken(ParticleSystem ps) => _particles.Wake(ps);
    internal void Enabled(TrailRenderer trail) => _trails.Enabled(trail);
    internal void ParticleSystemDisabled() => _particles.Disabled();
    internal void TrailDisabled() => _trails.Disabled();

    public void ComponentAdded(Component c)
    {
        switch (c)
        {
            case ParticleSystem ps: Track(ps); break;
            case TrailRenderer t: Track(t); break;
            case WorldText w: Track(w); break;
        }
    }

    public void ComponentRemoved(Component c)
    {
        switch (c)
        {
            case ParticleSystem ps when ps.System == this:
                _particles.Release(ps);
                _particleCount--;
                ps.System = null;
                break;
            case TrailRenderer t when t.System == this:
                _trails.Release(t);
                _trailCount--;
                t.System = null;
                break;
            case WorldText w when w.System == this:
                int i = _texts.IndexOf(w);
                if (i >= 0) { _texts[i] = null; _textsNeedCompact = true; }
                w.System = null;
                break;
        }
    }

    public void BeforeDraw()
    {
        var time = _runtime.Time;
        float dt = time.FrameDeltaTime, unscaled = time.UnscaledDeltaTime;
        // Systems made by finish handlers during this walk start next frame.
        _particles.BeginWalk();
        try
        {
            for (var ps = _particles.Next(); ps != null; ps = _particles.Next())
            {
                try { ps.Advance(dt, unscaled); }
                catch (Exception e) { log.Error($"ParticleSystem '{ps.Name}' failed", e); }
                if (ps.Idle) _particles.Sleep(ps);
            }
        }
        finally { _particles.EndWalk(); }
        _trails.BeginWalk();
        try
        {
            for (var t = _trails.Next(); t != null; t = _trails.Next()) t.Advance(dt, unscaled);
        }
        finally { _trails.EndWalk(); }
        if (_textsNeedCompact)
        {
            _textsNeedCompact = false;
            _texts.RemoveAll(static x => x == null);
        }
    }

    public void CollectWorld(RenderFrame frame)
    {
        for (int i = 0; i < _particles.Count; i++)
        {
            var ps = _particles[i];
            if (EnabledWalkList<ParticleSystem>.IsLive(ps)) ps.Collect(frame.Particles);
        }
        for (int i = 0; i < _trails.Count; i++)
        {
            var t = _trails[i];
            if (EnabledWalkList<TrailRenderer>.IsLive(t)) t.Collect(frame);
        }
        foreach (var w in _texts)
            if (w != null && w.IsVisible) w.Collect(frame.WorldTexts);
    }
}
