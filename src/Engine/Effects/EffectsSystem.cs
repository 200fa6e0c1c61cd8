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
    // Removed entries are blanked and compacted after the walk, since stop actions and finish
    // handlers can remove components while the list is being walked.
    readonly List<ParticleSystem?> _particles = new();
    readonly List<TrailRenderer?> _trails = new();
    readonly List<WorldText?> _texts = new();
    bool _needsCompact;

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

    public int ParticleSystemCount => Live(_particles);
    public int TrailCount => Live(_trails);
    public int WorldTextCount => Live(_texts);

    static int Live<T>(List<T?> list) where T : class
    {
        int n = 0;
        foreach (var x in list) if (x != null) n++;
        return n;
    }

    internal void Track(ParticleSystem ps)
    {
        if (ps.System != null) return;
        ps.System = this;
        _particles.Add(ps);
    }

    internal void Track(TrailRenderer trail)
    {
        if (trail.System != null) return;
        trail.System = this;
        _trails.Add(trail);
    }

    internal void Track(WorldText text)
    {
        if (text.System != null) return;
        text.System = this;
        _texts.Add(text);
    }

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
            case ParticleSystem ps when ps.System == this: Blank(_particles, ps); ps.System = null; break;
            case TrailRenderer t when t.System == this: Blank(_trails, t); t.System = null; break;
            case WorldText w when w.System == this: Blank(_texts, w); w.System = null; break;
        }
    }

    void Blank<T>(List<T?> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        list[i] = null;
        _needsCompact = true;
    }

    public void BeforeDraw()
    {
        var time = _runtime.Time;
        float dt = time.FrameDeltaTime, unscaled = time.UnscaledDeltaTime;
        // Systems made by finish handlers during this walk start next frame.
        int n = _particles.Count;
        for (int i = 0; i < n; i++)
        {
            var ps = _particles[i];
            if (ps == null || !ps.IsActiveAndEnabled) continue;
            try { ps.Advance(dt, unscaled); }
            catch (Exception e) { log.Error($"ParticleSystem '{ps.Name}' failed", e); }
        }
        n = _trails.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _trails[i];
            if (t == null || !t.IsActiveAndEnabled) continue;
            t.Advance(dt, unscaled);
        }
        Compact();
    }

    public void CollectWorld(RenderFrame frame)
    {
        foreach (var ps in _particles)
            if (ps != null && ps.IsActiveAndEnabled) ps.Collect(frame.Particles);
        foreach (var t in _trails)
            if (t != null && t.IsActiveAndEnabled) t.Collect(frame);
        foreach (var w in _texts)
            if (w != null && w.IsVisible) w.Collect(frame.WorldTexts);
    }

    void Compact()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        _particles.RemoveAll(static x => x == null);
        _trails.RemoveAll(static x => x == null);
        _texts.RemoveAll(static x => x == null);
    }
}
