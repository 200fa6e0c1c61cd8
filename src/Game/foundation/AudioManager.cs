using System.Collections;
using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.Audio;

namespace Knockforge.Game.Foundation;

/// <summary>One named sound of the scene, played through an audio source of its own.</summary>
public sealed class Sound
{
    /// <summary>Made by the manager at its start-up step.</summary>
    public AudioSource? source;
    /// <summary>The sound's own volume (0..1).</summary>
    public float volume = 1f;
    public string name = "";
    /// <summary>Which fade currently owns the source; each fade stops at its next step once its flag is cleared.</summary>
    public bool isFadingOut;
    public bool isFadingIn;
    public AudioClip? clip;
    public bool loop;
    public float pitch = 1f;

    public Sound() { }

    public Sound(string name, AudioClip? clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        this.name = name;
        this.clip = clip;
        this.volume = volume;
        this.pitch = pitch;
        this.loop = loop;
    }
}

/// <summary>Names of the standard sounds.</summary>
public static class AudioNames
{
    public const string backgroundMusic = "backgroundMusic";
    public const string growUp = "growUp";
    public const string levelComplete = "levelComplete";
    public const string pickup = "pickup";
    public const string wrongDoor = "wrongDoor";
}

/// <summary>
/// The game scene's sounds by name: play with a random pitch, stop, fade in and out in game time,
/// switch the background music and apply the saved master volume. Reached through <see cref="instance"/>.
/// </summary>
public sealed class AudioManager : Behaviour
{
    static readonly Logger log = Log.For("AudioManager");

    const float FadeStep = 0.05f;
    const float FadeInterval = 0.1f;
    const string MissingSound = "ses yok : ";

    public static AudioManager? instance;

    /// <summary>The scene's sounds; set before the manager is attached (its start-up step reads them).</summary>
    public Sound[] sounds = [];

    /// <summary>The master volume last applied by <see cref="ChangeVolume"/>.</summary>
    public float volume = 1f;

    /// <summary>The name of the background music playing; empty before any.</summary>
    public string currentBackground = "";

    /// <summary>The game's standard sounds, made from the synthesised clips.</summary>
    public static Sound[] StandardSounds() =>
    [
        new(AudioNames.backgroundMusic + "1", ClipSynth.RunMusic(), 0.6f, 1f, loop: true),
        new(AudioNames.backgroundMusic + "2", ClipSynth.MenuMusic(), 0.6f, 1f, loop: true),
        new(AudioNames.growUp, ClipSynth.Upgrade()),
        new(AudioNames.levelComplete, ClipSynth.Fanfare()),
        new(AudioNames.pickup, ClipSynth.Coin(), 0.8f),
        new(AudioNames.wrongDoor, ClipSynth.Fail()),
        new("buttonClick", ClipSynth.Click()),
        new("punch", ClipSynth.Punch()),
    ];

    /// <summary>Adds a manager with these sounds (the standard ones when none are given) to the object.</summary>
    public static AudioManager AddTo(SceneObject obj, Sound[]? sounds = null) =>
        obj.AddComponent(new AudioManager { sounds = sounds ?? StandardSounds() });

    protected override void Awake()
    {
        instance = this;
        if (sounds == null)
        {
            log.Warning("no sounds set");
            sounds = [];
        }
        foreach (var s in sounds)
        {
            if (s == null) continue;
            var src = SceneObject.AddComponent<AudioSource>();
            src.Clip = s.clip;
            src.Volume = s.volume;
            src.Pitch = s.pitch;
            src.Loop = s.loop;
            s.source = src;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Plays the sound from its start at (targetPitch, else the sound's pitch) × a random factor in
    /// [1 − randomizePitch, 1 + randomizePitch]; the pitch stays on the source.
    /// </summary>
    public void Play(string name, float randomizePitch = 0f, float? targetPitch = null)
    {
        var s = Find(name);
        if (s?.source == null) return;
        float basePitch = targetPitch ?? s.pitch;
        s.source.Pitch = basePitch * Rand.Range(1f - randomizePitch, 1f + randomizePitch);
        s.source.Play();
    }

    public void Stop(string name)
    {
        var s = Find(name);
        if (s?.source == null) return;
        if (s.source.IsPlaying) s.source.Stop();
    }

    /// <summary>Rises from silence to the sound's volume in steps of 0.05 every 0.1 s of game time, playing from the start.</summary>
    public void FadeIn(string name)
    {
        var s = Find(name);
        if (s?.source == null) return;
        StartRoutine(FadeInRoutine(s));
        s.source.Play();
    }

    /// <summary>Falls to silence in steps of 0.05 every 0.1 s of game time; the source keeps playing at volume 0.</summary>
    public void FadeOut(string name)
    {
        var s = Find(name);
        if (s?.source == null) return;
        StartRoutine(FadeOutRoutine(s));
    }

    /// <summary>
    /// Default: stops the current music when it is not <paramref name="name"/>, then plays one of the two
    /// background tracks at random (the same one again restarts it). Otherwise switches to
    /// <paramref name="name"/> unless it is already the current music.
    /// </summary>
    public void setBackgroundSound(bool isDefault, string name)
    {
        if (isDefault)
        {
            if (!string.IsNullOrEmpty(currentBackground) && currentBackground != name) Stop(currentBackground);
            currentBackground = string.Format(CultureInfo.InvariantCulture, "{0}{1}", AudioNames.backgroundMusic, Rand.Range(1, 3));
            Play(currentBackground);
            return;
        }
        if (currentBackground == name) return;
        Stop(currentBackground);
        currentBackground = name;
        Play(currentBackground);
    }

    /// <summary>Applies the saved master volume: every source gets it × its sound's own volume.</summary>
    public void ChangeVolume()
    {
        volume = SaveLoadManager.GetSoundVolume();
        foreach (var s in sounds)
            if (s?.source != null) s.source.Volume = volume * s.volume;
    }

    IEnumerator FadeInRoutine(Sound s)
    {
        s.isFadingOut = false;
        s.isFadingIn = true;
        float v = 0f;
        while (v < s.volume && s.isFadingIn)
        {
            v += FadeStep;
            if (s.source == null || !s.source.IsAlive) yield break;
            s.source.Volume = v;
            yield return new WaitSeconds(FadeInterval);
        }
    }

    IEnumerator FadeOutRoutine(Sound s)
    {
        s.isFadingOut = true;
        s.isFadingIn = false;
        while (s.source != null && s.source.IsAlive && s.source.Volume > 0f && s.isFadingOut)
        {
            s.source.Volume -= FadeStep;
            yield return new WaitSeconds(FadeInterval);
        }
    }

    Sound? Find(string? name)
    {
        foreach (var s in sounds)
        {
            if (s == null || s.name != name) continue;
            if (s.source == null || !s.source.IsAlive)
                log.Warning($"sound '{name}' has no audio source (the manager has not started, or its source was removed)");
            return s;
        }
        log.Warning(MissingSound + name);
        return null;
    }

    internal static void ResetForTests() => instance = null;
}
