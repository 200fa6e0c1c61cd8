using Knockforge.Engine;
using Knockforge.Engine.Audio;
using Knockforge.Game.Foundation;
using Zemka.Helpers;

namespace Knockforge.Game.Player;

/// <summary>Plays a random punch clip at its position. One per scene, reached through <see cref="Instance"/>.</summary>
public sealed class PunchSoundHandler : Behaviour
{
    public static PunchSoundHandler? Instance;

    public AudioClip[] audioSources = [];
    public float volumeMultiplier = 1f;

    internal static void ResetForTests() => Instance = null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>One random clip, once, at the master volume times <see cref="volumeMultiplier"/>; nothing without clips.</summary>
    public void PlayPunch()
    {
        var clip = audioSources.GetRandomElement();
        if (clip == null) return;
        float master = AudioManager.instance?.volume ?? 1f;
        // Kept sources: a sound on every hit makes no object.
        AudioSystem.For(Runtime).PlayAtPoint(clip, Transform.Position, volumeMultiplier * master);
    }
}
