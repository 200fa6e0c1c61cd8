using System.Numerics;

namespace Knockforge.Engine.Audio;

/// <summary>
/// The runtime's sound service: owns the backend, the master volume, the optional listener
/// for spatial sources, a pool of one-shot voices per clip, the kept point sources of PlayAtPoint and the temporary objects of
/// <see cref="PlayClipAtPoint"/>. Sources register themselves when attached. The backend is
/// silent (clock-driven) until the host installs a device backend with <see cref="UseBackend{T}"/>.
/// </summary>
public sealed class AudioSystem : IRuntimeSystem
{
    static readonly Logger log = Log.For("Audio");

    /// <summary>Idle one-shot voices kept per clip; more are destroyed when they finish.</summary>
    const int SpareVoicesPerClip = 8;

    /// <summary>Idle kept point sources per clip; more are destroyed when they finish.</summary>
    const int SparePointSourcesPerClip = 8;

    readonly Runtime _runtime;
    readonly List<AudioSource> _sources = new();
    readonly List<AudioSource> _temporary = new();
    // Kept point sources playing, and those waiting per clip for the next sound.
    readonly List<AudioSource> _kept = new();
    readonly Dictionary<AudioClip, Stack<AudioSource>> _spareKept = new();
    readonly Dictionary<AudioClip, Stack<int>> _spare = new();
    IAudioBackend _backend;
    float _master = 1f;

    public AudioSystem(Runtime runtime, IAudioBackend? backend = null)
    {
        _runtime = runtime;
        _backend = backend ?? new SilentAudioBackend(runtime.Time.Clock);
    }

    /// <summary>The runtime's audio system, made and added on first use.</summary>
    public static AudioSystem For(Runtime runtime)
    {
        var s = runtime.GetSystem<AudioSystem>();
        if (s != null) return s;
        s = new AudioSystem(runtime);
        runtime.AddSystem(s);
        return s;
    }

    public int Order => 200;

    public IAudioBackend Backend => _backend;

    /// <summary>
    /// Replaces the backend: the old one is disposed and every source loses what it was
    /// playing (its clips are uploaded again on the next play). Returns the new backend so
    /// the host can own its lifetime.
    /// </summary>
    public T UseBackend<T>(T backend) where T : IAudioBackend
    {
        if (backend == null)
        {
            log.Error($"AudioSystem.UseBackend: no backend given; kept the {_backend.Name} one");
            return backend!;
        }
        if (ReferenceEquals(backend, _backend)) return backend;
        var old = _backend;
        foreach (var s in _sources) s.ForgetVoices();
        _spare.Clear();
        _backend = backend;
        try { old.Dispose(); }
        catch (Exception e) { log.Error($"Closing the {old.Name} audio backend failed", e); }
        log.Debug($"{backend.Name} backend");
        foreach (var s in _sources) s.ApplyVolume();
        return backend;
    }

    /// <summary>Multiplies every source's volume; 0..1, values outside are clamped.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            if (float.IsNaN(value)) { log.Warning($"Master volume NaN refused; kept {_master}"); return; }
            _master = Math.Clamp(value, 0f, 1f);
            foreach (var s in _sources) s.ApplyVolume();
        }
    }

    /// <summary>Where spatial sources are heard from (usually the camera); none means no attenuation.</summary>
    public Transform? Listener { get; set; }

    /// <summary>Every live source, in the order they were attached.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>
    /// Plays a clip once at a point: a temporary object carrying a spatial source, destroyed
    /// at the end of the frame in which the clip has finished. Returns its source, or null
    /// when there is no clip.
    /// </summary>
    public AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null)
        {
            log.Warning("PlayClipAtPoint without a clip");
            return null;
        }
        var src = PointSource(clip);
        StartAt(src, position, volume);
        _temporary.Add(src);
        return src;
    }

    /// <summary>
    /// Plays a clip once at a point as <see cref="PlayClipAtPoint"/> does, through an object the
    /// system keeps for that clip: no caller gets hold of it, so once the clip has finished it waits
    /// for the next sound of the clip (a punch on every hit) instead of being destroyed.
    /// </summary>
    public void PlayAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null)
        {
            log.Warning("PlayAtPoint without a clip");
            return;
        }
        AudioSource? src = null;
        if (_spareKept.TryGetValue(clip, out var spare))
            while (spare.TryPop(out var s))
                if (s.IsAlive && !s.SceneObject.IsDestroyPending) { src = s; break; }
        src ??= PointSource(clip);
        StartAt(src, position, volume);
        _kept.Add(src);
    }

    AudioSource PointSource(AudioClip clip)
    {
        var obj = new SceneObject(_runtime, $"One shot audio ({clip.Name})");
        var src = obj.AddComponent<AudioSource>();
        src.Spatial = true;
        src.Clip = clip;
        return src;
    }

    void StartAt(AudioSource src, Vector3 position, float volume)
    {
        src.Transform.Position = position;
        src.Volume = volume;
        Tick(src);   // take the listener's distance before the first sample plays
        src.Play();
    }

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        _sources.Remove(s);
        _temporary.Remove(s);
        _kept.Remove(s);
    }

    internal int RentVoice(AudioClip clip)
    {
        if (_spare.TryGetValue(clip, out var stack) && stack.Count > 0) return stack.Pop();
        return _backend.CreateVoice(clip);
    }

    internal void ReturnVoice(AudioClip clip, int voice)
    {
        if (voice == 0) return;
        _backend.Stop(voice);
        if (!_spare.TryGetValue(clip, out var stack)) _spare[clip] = stack = new Stack<int>();
        if (stack.Count < SpareVoicesPerClip) stack.Push(voice);
        else _backend.DestroyVoice(voice);
    }

    void Tick(AudioSource s) => s.Tick(Listener is { } l && l.SceneObject.IsAlive ? l : null);

    // Runs at the start of the frame, so a sound started during a frame is first advanced by
    // the time that passes after it started.
    void IRuntimeSystem.AfterInput()
    {
        try { _backend.Update(_runtime.Time.UnscaledDeltaTime); }
        catch (Exception e) { log.Error("Audio backend update failed", e); }

        for (int i = 0; i < _sources.Count; i++) Tick(_sources[i]);

        for (int i = _temporary.Count - 1; i >= 0; i--)
        {
            var s = _temporary[i];
            if (!s.IsAlive) { _temporary.RemoveAt(i); continue; }
            if (s.IsPlaying || s.IsPaused) continue;
            _temporary.RemoveAt(i);
            _runtime.Destroy(s.SceneObject);
        }

        for (int i = _kept.Count - 1; i >= 0; i--)
        {
            var s = _kept[i];
            if (!s.IsAlive) { _kept.RemoveAt(i); continue; }
            if (s.IsPlaying || s.IsPaused) continue;
            _kept.RemoveAt(i);
            var clip = s.Clip!;
            if (!_spareKept.TryGetValue(clip, out var spare)) _spareKept[clip] = spare = new Stack<AudioSource>();
            if (spare.Count < SparePointSourcesPerClip) spare.Push(s);
            else _runtime.Destroy(s.SceneObject);
        }
    }

    /// <summary>Temporary objects of PlayClipAtPoint still alive.</summary>
    public int TemporaryCount => _temporary.Count;

    /// <summary>Kept point sources of <see cref="PlayAtPoint"/> still playing.</summary>
    public int KeptPlayingCount => _kept.Count;
}
