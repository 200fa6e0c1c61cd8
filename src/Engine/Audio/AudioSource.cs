using System.Numerics;

namespace Knockforge.Engine.Audio;

/// <summary>
/// Plays clips from a scene object: one main clip (<see cref="Play"/>, <see cref="Stop"/>,
/// looping, a settable time) and any number of overlapping one-shots. Volume and pitch
/// changes reach what is playing at once. Disabling the source or its object stops it;
/// the time scale does not (pausing the game leaves sounds to the game).
/// </summary>
public sealed class AudioSource : Behaviour
{
    static readonly Logger log = Log.For("Audio");

    struct OneShot
    {
        public int Voice;
        public AudioClip Clip;
        public float Scale;
    }

    AudioSystem? _system;
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f;
    bool _loop, _mute, _spatial;
    int _voice;
    readonly List<OneShot> _oneShots = new();
    float _attenuation = 1f, _pan;

    /// <summary>Plays the clip each time the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Attenuated and panned against <see cref="AudioSystem.Listener"/> when one is set.</summary>
    public bool Spatial
    {
        get => _spatial;
        set
        {
            _spatial = value;
            if (!value) { _attenuation = 1f; _pan = 0f; ApplyVolume(); ApplyPan(); }
        }
    }

    /// <summary>Full volume up to this distance from the listener.</summary>
    public float MinDistance { get; set; } = 10f;

    /// <summary>Silent from this distance on; the volume falls linearly in between.</summary>
    public float MaxDistance { get; set; } = 100f;

    /// <summary>The main clip. Changing it stops what the main clip was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            if (_voice != 0 && _system != null)
            {
                _system.Backend.DestroyVoice(_voice);
                _voice = 0;
            }
            _clip = value;
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) { log.Warning($"AudioSource '{Name}': volume NaN refused; kept {_volume}"); return; }
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed (0.01..8); applies to the main clip and to one-shots.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                log.Warning($"AudioSource '{Name}': pitch {value} refused; kept {_pitch}");
                return;
            }
            _pitch = Math.Clamp(value, 0.01f, 8f);
            if (_system == null) return;
            if (_voice != 0) _system.Backend.SetPitch(_voice, _pitch);
            foreach (var s in _oneShots) _system.Backend.SetPitch(s.Voice, _pitch);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != 0 && _system != null) _system.Backend.SetLoop(_voice, value);
        }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    /// <summary>True while the main clip or any one-shot is playing (not while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_system == null) return false;
            if (_voice != 0 && _system.Backend.IsPlaying(_voice)) return true;
            foreach (var s in _oneShots)
                if (_system.Backend.IsPlaying(s.Voice)) return true;
            return false;
        }
    }

    /// <summary>Paused by <see cref="Pause"/> and not yet resumed or stopped.</summary>
    public bool IsPaused => _system != null && _voice != 0 && _system.Backend.IsPaused(_voice);

    /// <summary>Position of the main clip in seconds; setting it on a stopped source sets where the next Play starts.</summary>
    public float Time
    {
        get => _system != null && _voice != 0 ? _system.Backend.GetTime(_voice) : 0f;
        set
        {
            if (!float.IsFinite(value)) { log.Warning($"AudioSource '{Name}': time {value} refused"); return; }
            if (_clip == null || _system == null) return;
            EnsureVoice();
            _system.Backend.SetTime(_voice, Math.Clamp(value, 0f, _clip.Length));
        }
    }

    /// <summary>The main clip from its start (or from a time set while stopped); restarts it when already playing.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (_clip == null)
        {
            log.Warning($"AudioSource '{Name}': Play without a clip");
            return;
        }
        EnsureVoice();
        var b = _system!.Backend;
        b.Stop(_voice);
        b.SetLoop(_voice, _loop);
        b.SetPitch(_voice, _pitch);
        b.SetVolume(_voice, EffectiveVolume(1f));
        b.SetPan(_voice, _pan);
        b.Play(_voice);
    }

    /// <summary>Plays the clip once over whatever else is playing, at Volume x volumeScale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (clip == null)
        {
            log.Warning($"AudioSource '{Name}': PlayOneShot without a clip");
            return;
        }
        if (!float.IsFinite(volumeScale) || volumeScale < 0f)
        {
            log.Warning($"AudioSource '{Name}': one-shot volume {volumeScale} refused; using 1");
            volumeScale = 1f;
        }
        var sys = _system!;
        int voice = sys.RentVoice(clip);
        if (voice == 0) return;   // the backend is closed
        var b = sys.Backend;
        b.SetLoop(voice, false);
        b.SetPitch(voice, _pitch);
        b.SetVolume(voice, EffectiveVolume(volumeScale));
        b.SetPan(voice, _pan);
        b.Play(voice);
        _oneShots.Add(new OneShot { Voice = voice, Clip = clip, Scale = volumeScale });
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        if (_system == null) return;
        if (_voice != 0) _system.Backend.Stop(_voice);
        ReleaseOneShots(all: true);
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_system == null) return;
        if (_voice != 0) _system.Backend.Pause(_voice);
        foreach (var s in _oneShots) _system.Backend.Pause(s.Voice);
    }

    public void UnPause()
    {
        if (_system == null) return;
        if (_voice != 0) _system.Backend.Resume(_voice);
        foreach (var s in _oneShots) _system.Backend.Resume(s.Voice);
    }

    /// <summary>Plays a clip once at a point through a temporary object that removes itself when done.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        var rt = Runtime.Current;
        if (rt == null)
        {
            log.Error("AudioSource.PlayClipAtPoint: no runtime is current");
            return null;
        }
        return AudioSystem.For(rt).PlayClipAtPoint(clip, position, volume);
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnAttached()
    {
        _system = AudioSystem.For(Runtime);
        _system.Register(this);
    }

    protected internal override void OnDetached()
    {
        if (_system == null) return;
        ReleaseOneShots(all: true);
        if (_voice != 0) _system.Backend.DestroyVoice(_voice);
        _voice = 0;
        _system.Unregister(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    // ---------------------------------------------------------------- system side

    bool CanPlay(string what)
    {
        if (_system == null || !IsAlive)
        {
            log.Warning($"AudioSource.{what}: the source is not on a live object");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            log.Warning($"AudioSource '{Name}': {what} on a disabled source or inactive object");
            return false;
        }
        return true;
    }

    void EnsureVoice()
    {
        if (_voice == 0 && _clip != null && _system != null) _voice = _system.Backend.CreateVoice(_clip);
    }

    float EffectiveVolume(float scale)
    {
        if (_mute || _system == null) return 0f;
        return Math.Clamp(_volume * scale * _attenuation * _system.MasterVolume, 0f, 1f);
    }

    internal void ApplyVolume()
    {
        if (_system == null) return;
        if (_voice != 0) _system.Backend.SetVolume(_voice, EffectiveVolume(1f));
        foreach (var s in _oneShots) _system.Backend.SetVolume(s.Voice, EffectiveVolume(s.Scale));
    }

    void ApplyPan()
    {
        if (_system == null) return;
        if (_voice != 0) _system.Backend.SetPan(_voice, _pan);
        foreach (var s in _oneShots) _system.Backend.SetPan(s.Voice, _pan);
    }

    /// <summary>Once a frame: hands finished one-shots back and follows the listener.</summary>
    internal void Tick(Transform? listener)
    {
        ReleaseOneShots(all: false);
        if (!_spatial || listener == null || !listener.SceneObject.IsAlive) return;
        var offset = Transform.Position - listener.Position;
        float d = offset.Length();
        float min = Math.Max(0f, MinDistance), max = Math.Max(min + 1e-3f, MaxDistance);
        float att = d <= min ? 1f : d >= max ? 0f : 1f - (d - min) / (max - min);
        float pan = d > 1e-4f ? Math.Clamp(Vector3.Dot(offset / d, listener.Right), -1f, 1f) * 0.6f : 0f;
        if (att != _attenuation) { _attenuation = att; ApplyVolume(); }
        if (pan != _pan) { _pan = pan; ApplyPan(); }
    }

    void ReleaseOneShots(bool all)
    {
        if (_system == null) return;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            if (!all && (_system.Backend.IsPlaying(s.Voice) || _system.Backend.IsPaused(s.Voice))) continue;
            _system.ReturnVoice(s.Clip, s.Voice);
            _oneShots.RemoveAt(i);
        }
    }

    /// <summary>The backend was replaced: the old handles mean nothing any more.</summary>
    internal void ForgetVoices()
    {
        _voice = 0;
        _oneShots.Clear();
    }

    internal int OneShotCount => _oneShots.Count;
}
