using System.Diagnostics;
using System.Runtime.InteropServices;
using Knockforge.Engine;
using Knockforge.Engine.Audio;
using Raylib_cs;

namespace Knockforge.Desktop;

/// <summary>
/// Sound through raylib's audio device. Each clip is uploaded once as a raylib Sound built
/// from its PCM; every voice plays through its own alias of it, so one-shots of one clip
/// overlap. A voice that loops, or is moved in time, plays through a music stream decoding
/// the clip from a WAV image in native memory instead, which loops without a seam. Every
/// call after <see cref="Dispose"/> does nothing.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    static readonly Logger log = Log.For("Audio");

    static bool _fallbackLogged;

    internal static void ResetForTests() => _fallbackLogged = false;

    enum State { Stopped, Playing, Paused }

    sealed class ClipData
    {
        public Sound Base;
        public bool HasBase;
        public bool UploadFailed;
        public byte* Wav;
        public int WavSize;
    }

    sealed class Voice(AudioClip clip, ClipData data)
    {
        public readonly AudioClip Clip = clip;
        public readonly ClipData Data = data;
        public Sound Alias;
        public bool HasAlias;
        public Music Music;
        public bool HasMusic;
        public bool UsingMusic;
        public State State;
        public bool Loop;
        public float Volume = 1f, Pitch = 1f, Pan;
        public double Position, Anchor, StartOffset;   // our own clock for sounds without a position query
    }

    readonly Dictionary<int, Voice> _voices = new();
    readonly Dictionary<int, ClipData> _clips = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    int _next;
    bool _disposed;

    RaylibAudioBackend() { }

    public string Name => "raylib";

    /// <summary>
    /// Opens the audio device and returns a backend for it; when no device opens (or the
    /// setting "audio" is "off") returns a silent backend instead, saying so once in the log.
    /// </summary>
    public static IAudioBackend TryCreate()
    {
        if (Settings.Current.Get("audio").Trim().Equals("off", StringComparison.OrdinalIgnoreCase))
        {
            log.Info("Audio is switched off by the \"audio\" setting; sound is silent");
            return new SilentAudioBackend();
        }
        try
        {
            OpenDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                log.Info("Audio device open");
                return new RaylibAudioBackend();
            }
            Fallback("no audio device could be opened");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            Fallback($"the audio library could not be loaded ({e.GetType().Name})");
        }
        return new SilentAudioBackend();
    }

    // Without a sound card the system's sound libraries print dozens of lines to standard error
    // and raylib adds its own warning; the fallback line says it once, the rest is kept for debugging.
    static void OpenDevice()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        string noise;
        try { noise = NativeStderr.Capture(Raylib.InitAudioDevice); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (noise.Length > 0) log.Debug($"The sound libraries said while opening the device:\n{noise}");
    }

    static void Fallback(string why)
    {
        if (_fallbackLogged) return;
        _fallbackLogged = true;
        log.Warning($"{why}; sound is silent");
    }

    double Now => _clock.Elapsed.TotalSeconds;

    public int CreateVoice(AudioClip clip)
    {
        if (_disposed || clip == null) return 0;
        if (!_clips.TryGetValue(clip.Id, out var data)) _clips[clip.Id] = data = new ClipData();
        int id = ++_next;
        _voices[id] = new Voice(clip, data);
        return id;
    }

    public void DestroyVoice(int voice)
    {
        if (_disposed || !_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public void Play(int voice)
    {
        if (!TryGet(voice, out var v)) return;
        Halt(v);
        double start = Math.Min(v.StartOffset, v.Clip.Length);
        v.StartOffset = 0;
        v.Position = start;
        v.Anchor = Now;
        v.State = State.Playing;
        // Loops and starts past the beginning need a stream; plain plays take the cheaper sound.
        if (v.Loop || start > 0) StartMusic(v, start);
        else StartSound(v);
    }

    public void Stop(int voice)
    {
        if (!TryGet(voice, out var v)) return;
        Halt(v);
        v.State = State.Stopped;
        v.Position = 0;
    }

    public void Pause(int voice)
    {
        if (!TryGet(voice, out var v) || !IsPlaying(voice)) return;
        Settle(v);
        v.State = State.Paused;
        if (v.UsingMusic) Raylib.PauseMusicStream(v.Music);
        else if (v.HasAlias) Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (!TryGet(voice, out var v) || v.State != State.Paused) return;
        v.State = State.Playing;
        v.Anchor = Now;
        if (v.UsingMusic) Raylib.ResumeMusicStream(v.Music);
        else if (v.HasAlias) Raylib.ResumeSound(v.Alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!TryGet(voice, out var v)) return;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        if (v.HasAlias) Raylib.SetSoundVolume(v.Alias, v.Volume);
        if (v.HasMusic) Raylib.SetMusicVolume(v.Music, v.Volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!TryGet(voice, out var v) || !(pitch > 0f)) return;
        Settle(v);
        v.Pitch = pitch;
        if (v.HasAlias) Raylib.SetSoundPitch(v.Alias, pitch);
        if (v.HasMusic) Raylib.SetMusicPitch(v.Music, pitch);
    }

    public void SetPan(int voice, float pan)
    {
        if (!TryGet(voice, out var v)) return;
        v.Pan = Math.Clamp(pan, -1f, 1f);
        // raylib 5.5 takes 0..1 with 0.5 centre, the value being the left channel's share.
        float rl = 0.5f - 0.5f * v.Pan;
        if (v.HasAlias) Raylib.SetSoundPan(v.Alias, rl);
        if (v.HasMusic) Raylib.SetMusicPan(v.Music, rl);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!TryGet(voice, out var v)) return;
        Settle(v);
        v.Loop = loop;
        if (v.HasMusic) v.Music.Looping = loop;
    }

    public bool IsPlaying(int voice)
    {
        if (!TryGet(voice, out var v)) return false;
        Settle(v);
        return v.State == State.Playing;
    }

    public bool IsPaused(int voice) => TryGet(voice, out var v) && v.State == State.Paused;

    public float GetTime(int voice)
    {
        if (!TryGet(voice, out var v)) return 0f;
        Settle(v);
        if (v.State == State.Stopped) return (float)v.StartOffset;
        if (v.UsingMusic)
        {
            float len = v.Clip.Length;
            float t = Raylib.GetMusicTimePlayed(v.Music);
            return len > 0 ? t % len : 0f;
        }
        return (float)v.Position;
    }

    public void SetTime(int voice, float seconds)
    {
        if (!TryGet(voice, out var v)) return;
        double t = Math.Clamp(seconds, 0f, v.Clip.Length);
        if (v.State == State.Stopped) { v.StartOffset = t; return; }
        bool paused = v.State == State.Paused;
        Halt(v);
        v.Position = t;
        v.Anchor = Now;
        v.State = State.Playing;
        StartMusic(v, t);
        if (paused) Pause(voice);
    }

    public void Update(float unscaledDeltaTime)
    {
        if (_disposed) return;
        foreach (var v in _voices.Values)
        {
            if (v.UsingMusic && v.State == State.Playing) Raylib.UpdateMusicStream(v.Music);
            Settle(v);
        }
    }

    bool TryGet(int voice, out Voice v)
    {
        if (!_disposed && _voices.TryGetValue(voice, out v!)) return true;
        v = null!;
        return false;
    }

    /// <summary>Follows the device: a sound that ended stops the voice, or restarts it when it loops.</summary>
    void Settle(Voice v)
    {
        if (v.State != State.Playing) return;
        double now = Now;
        v.Position += (now - v.Anchor) * v.Pitch;
        v.Anchor = now;
        double len = v.Clip.Length;
        if (v.Loop && len > 0) v.Position %= len;

        bool devicePlaying;
        if (v.UsingMusic) devicePlaying = Raylib.IsMusicStreamPlaying(v.Music);
        else if (v.HasAlias) devicePlaying = Raylib.IsSoundPlaying(v.Alias);
        else devicePlaying = v.Position < len;   // an upload that failed still keeps time
        if (devicePlaying) return;

        if (v.Loop && !v.UsingMusic && v.HasAlias)
        {
            // Looping was switched on after a plain play started: carry on by restarting.
            Raylib.PlaySound(v.Alias);
            v.Position = 0;
            return;
        }
        v.State = State.Stopped;
        v.Position = 0;
    }

    void StartSound(Voice v)
    {
        if (!EnsureAlias(v)) return;
        v.UsingMusic = false;
        ApplySettings(v);
        Raylib.PlaySound(v.Alias);
    }

    void StartMusic(Voice v, double at)
    {
        if (!EnsureMusic(v))
        {
            // No stream: fall back to the sound from its start.
            v.Position = 0;
            StartSound(v);
            return;
        }
        v.UsingMusic = true;
        v.Music.Looping = v.Loop;
        ApplySettings(v);
        Raylib.PlayMusicStream(v.Music);
        if (at > 0) Raylib.SeekMusicStream(v.Music, (float)at);
        Raylib.UpdateMusicStream(v.Music);
    }

    void ApplySettings(Voice v)
    {
        float pan = 0.5f - 0.5f * v.Pan;
        if (v.HasAlias)
        {
            Raylib.SetSoundVolume(v.Alias, v.Volume);
            Raylib.SetSoundPitch(v.Alias, v.Pitch);
            Raylib.SetSoundPan(v.Alias, pan);
        }
        if (v.HasMusic)
        {
            Raylib.SetMusicVolume(v.Music, v.Volume);
            Raylib.SetMusicPitch(v.Music, v.Pitch);
            Raylib.SetMusicPan(v.Music, pan);
        }
    }

    /// <summary>Stops whatever the voice has on the device.</summary>
    void Halt(Voice v)
    {
        if (v.HasAlias) Raylib.StopSound(v.Alias);
        if (v.HasMusic) Raylib.StopMusicStream(v.Music);
        v.UsingMusic = false;
    }

    bool EnsureAlias(Voice v)
    {
        if (v.HasAlias) return true;
        var d = v.Data;
        if (!d.HasBase)
        {
            if (d.UploadFailed) return false;
            d.Base = Upload(v.Clip);
            d.HasBase = Raylib.IsSoundValid(d.Base);
            if (!d.HasBase)
            {
                d.UploadFailed = true;
                log.Warning($"Clip '{v.Clip.Name}' could not be uploaded; it plays silently");
                return false;
            }
        }
        v.Alias = Raylib.LoadSoundAlias(d.Base);
        v.HasAlias = Raylib.IsSoundValid(v.Alias);
        return v.HasAlias;
    }

    static Sound Upload(AudioClip clip)
    {
        var pcm = clip.ToPcm16();
        if (pcm.Length == 0) return default;
        fixed (short* p = pcm)
        {
            // raylib copies the frames into the device format, so the array may go afterwards.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,   // frames, despite the binding's name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    bool EnsureMusic(Voice v)
    {
        if (v.HasMusic) return true;
        var d = v.Data;
        if (d.Wav == null)
        {
            if (v.Clip.FrameCount == 0) return false;
            // The decoder reads this image for as long as a stream lives, so it sits in native memory.
            var bytes = v.Clip.ToWav();
            d.Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.AsSpan().CopyTo(new Span<byte>(d.Wav, bytes.Length));
            d.WavSize = bytes.Length;
        }
        fixed (byte* type = ".wav\0"u8)
            v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, d.Wav, d.WavSize);
        v.HasMusic = Raylib.IsMusicValid(v.Music);
        if (!v.HasMusic) log.Warning($"Clip '{v.Clip.Name}' could not be streamed; it plays without looping");
        return v.HasMusic;
    }

    static void Release(Voice v)
    {
        if (v.HasAlias)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            v.HasAlias = false;
        }
        if (v.HasMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            v.HasMusic = false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        // Aliases go before the sounds they borrow from, streams before the images they read.
        foreach (var d in _clips.Values)
        {
            if (d.HasBase) Raylib.UnloadSound(d.Base);
            d.HasBase = false;
            if (d.Wav != null) NativeMemory.Free(d.Wav);
            d.Wav = null;
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        log.Info("Audio device closed");
    }
}
