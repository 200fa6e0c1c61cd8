using Knockforge.Engine;
using Knockforge.Engine.Audio;

namespace Knockforge.Platform.Ads;

/// <summary>
/// What a phone does to the app under a full-screen ad: the app loses the focus and stands
/// still (game time and the fixed step do not move, its sounds are paused and muted), and when
/// the ad closes the focus comes back and everything goes on where it stood, at the time scale
/// it had. The desktop ad is drawn by the same frame loop as the game, so the loop keeps running
/// and this is what stands in for the pause. The game's own time-scale changes are left alone:
/// only the values set here are given back.
/// </summary>
public sealed class AppCover
{
    static readonly Logger log = Log.For("AdSimulator");

    readonly Runtime _runtime;
    readonly float _timeScale;
    readonly float _fixedStep;
    readonly AudioSystem? _audio;
    readonly float _masterVolume;
    readonly List<AudioSource> _paused = new();
    readonly Unfocused _input;
    bool _ended;

    AppCover(Runtime runtime)
    {
        _runtime = runtime;
        var time = runtime.Time;
        _timeScale = time.TimeScale;
        _fixedStep = time.FixedDeltaTime;
        time.TimeScale = 0f;
        time.FixedDeltaTime = 0f;

        _audio = runtime.GetSystem<AudioSystem>();
        if (_audio != null)
        {
            _masterVolume = _audio.MasterVolume;
            foreach (var source in _audio.Sources)
            {
                if (!source.IsAlive || !source.IsPlaying) continue;
                source.Pause();
                _paused.Add(source);
            }
            _audio.MasterVolume = 0f;
        }

        _input = new Unfocused(runtime.Input.Source);
        runtime.Input.Source = _input;
    }

    /// <summary>Covers the app until <see cref="End"/>.</summary>
    public static AppCover Begin(Runtime runtime)
    {
        var cover = new AppCover(runtime);
        log.Info("the ad covers the game: game time and sound stand still until it closes");
        return cover;
    }

    public bool Ended => _ended;

    /// <summary>The ad is gone: focus, time and sound come back (once).</summary>
    public void End()
    {
        if (_ended) return;
        _ended = true;
        if (_runtime.Input.Source == _input) _runtime.Input.Source = _input.Inner;
        var time = _runtime.Time;
        // Something set the time on purpose while the ad was up: that stays.
        if (time.TimeScale == 0f && time.FixedDeltaTime == 0f)
        {
            time.TimeScale = _timeScale;
            time.FixedDeltaTime = _fixedStep;
        }
        if (_audio != null)
        {
            if (_audio.MasterVolume == 0f) _audio.MasterVolume = _masterVolume;
            foreach (var source in _paused)
                if (source.IsAlive && source.IsPaused) source.UnPause();
        }
        log.Info("the ad closed: the game goes on");
    }

    /// <summary>The window's input with the focus away: the app is in the background.</summary>
    sealed class Unfocused(IInputSource inner) : IInputSource
    {
        public IInputSource Inner => inner;

        public void Poll(InputState into)
        {
            inner.Poll(into);
            into.Focused = false;
        }
    }
}
