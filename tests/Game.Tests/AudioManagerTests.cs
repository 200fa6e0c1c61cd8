/*
 * Checks AudioManager on a headless runtime: random pitch, restart and stop, fades, the saved
 * master volume and the background track. xUnit constructs the class anew for each test case, so
 * each gets its own host and sounds, with one frame already run. The tests call the manager by
 * sound name, move game time on with Steps, and read the outcome from the sound's AudioSource or
 * the warning log. Frame counts matter, because a fade moves by 0.05 about every tenth of a second
 * of game time.
 */
using Knockforge.Engine;
using Knockforge.Engine.Audio;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Tests;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// Sixty frames make one second, so Steps(30) is half a second; the expected clip times and
    /// fade levels are worked out from this.
    /// </summary>
    const float Frame = 1f / 60f;
    readonly FoundationHost _host = new();
    readonly AudioManager _am;

    Runtime _rt => _host.Rt;
    List<string> Warnings => _host.Logs.Lines(LogLevel.Warning);

    public AudioManagerTests()
    {
        // Seeded before the manager exists, so that random draws repeat from run to run.
        Rand.Seed(42);
        _am = AudioManager.AddTo(new SceneObject(_rt, "Audio", null),
        [
            new Sound("punch", ClipSynth.Punch(), volume: 0.8f),
            new Sound("growUp", ClipSynth.Upgrade(), volume: 0.5f, pitch: 1.5f),
            new Sound("backgroundMusic1", ClipSynth.RunMusic(), volume: 0.6f, loop: true),
            new Sound("backgroundMusic2", ClipSynth.MenuMusic(), volume: 0.6f, loop: true),
            new Sound("bossMusic", ClipSynth.RunMusic(), volume: 0.6f, loop: true),
        ]);
        // This frame must run before a test body does: Src takes it for granted that the sources
        // exist.
        _rt.Step(Frame);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// First throws on an unknown name, so a misspelling in a test fails at once instead of passing
    /// as a null.
    /// </summary>
    Sound S(string name) => _am.sounds.First(s => s.name == name);
    AudioSource Src(string name) => S(name).source!;

    void Steps(int n)
    {
        for (int i = 0; i < n; i++) _rt.Step(Frame);
    }

    [Fact]
    public void Start_up_makes_one_source_per_sound_in_order_with_its_settings()
    {
        Assert.Same(_am, AudioManager.instance);
        var sources = _am.SceneObject.GetComponents<AudioSource>();
        // Compares element by element, so a missing, extra or reordered source fails.
        Assert.Equal(_am.sounds.Select(s => s.source), sources);
        var grow = Src("growUp");
        // Holds only while ClipSynth hands out the same clip object on repeated calls.
        Assert.Same(ClipSynth.Upgrade(), grow.Clip);
        Assert.Equal((0.5f, 1.5f, false), (grow.Volume, grow.Pitch, grow.Loop));
        Assert.True(Src("bossMusic").Loop);
        Assert.Equal(1f, _am.volume);
        Assert.Equal("", _am.currentBackground);
    }

    /// <summary>
    /// The range is the base pitch times 1 - randomize to 1 + randomize. With a target of 2 and
    /// randomize 0.25 that is 1.5 to 2.5; without a target the base is the sound's own pitch, here
    /// 1.
    /// </summary>
    [Theory]
    // randomize, target pitch (NaN: none), lowest, highest
    [InlineData(0.1f, float.NaN, 0.9f, 1.1f)]
    [InlineData(0.25f, 2f, 1.5f, 2.5f)]
    [InlineData(0f, float.NaN, 1f, 1f)]
    public void Play_sets_a_pitch_in_its_random_range_and_keeps_it(float randomize, float target, float low, float high)
    {
        var seen = new HashSet<float>();
        for (int i = 0; i < 40; i++)
        {
            _am.Play("punch", randomize, float.IsNaN(target) ? null : target);
            float pitch = Src("punch").Pitch;
            Assert.InRange(pitch, low - 1e-5f, high + 1e-5f);
            seen.Add(pitch);
        }
        Assert.True(Src("punch").IsPlaying);
        // Forty plays must give more than one pitch when randomize is above 0, and exactly one
        // when it is 0.
        Assert.Equal(randomize > 0, seen.Count > 1);
        Assert.Equal(1f, S("punch").pitch);   // the sound's own pitch is left as set
    }

    /// <summary>
    /// The sound's own pitch is 1.5, so 0.1 either way gives 1.35 to 1.65.
    /// </summary>
    [Fact]
    public void Play_without_a_target_scales_the_sounds_own_pitch()
    {
        _am.Play("growUp", 0.1f);
        Assert.InRange(Src("growUp").Pitch, 1.35f - 1e-5f, 1.65f + 1e-5f);
    }

    [Fact]
    public void Play_restarts_and_Stop_stops()
    {
        _am.Play("bossMusic");
        Steps(30);
        Assert.InRange(Src("bossMusic").Time, 0.4f, 0.6f);
        _am.Play("bossMusic");
        Assert.InRange(Src("bossMusic").Time, 0f, 0.01f);
        _am.Stop("bossMusic");
        Assert.False(Src("bossMusic").IsPlaying);
    }

    [Theory]
    [InlineData("Play")]
    [InlineData("Stop")]
    [InlineData("FadeIn")]
    [InlineData("FadeOut")]
    public void Unknown_name_logs_and_does_nothing(string operation)
    {
        // Cleared first, so that start-up lines can't count; the exact comparison below then
        // demands a single warning, even after ten more frames.
        _host.Logs.Clear();
        switch (operation)
        {
            case "Play": _am.Play("nope", 0.2f); break;
            case "Stop": _am.Stop("nope"); break;
            case "FadeIn": _am.FadeIn("nope"); break;
            case "FadeOut": _am.FadeOut("nope"); break;
        }
        Steps(10);
        Assert.Equal(new[] { "ses yok : nope" }, Warnings);
        Assert.All(_am.sounds, s => Assert.False(s.source!.IsPlaying));
        Assert.All(_am.sounds, s => Assert.Equal(s.volume, s.source!.Volume));
    }

    [Fact]
    public void Fade_in_starts_from_silence_and_rises_in_game_time_to_the_sounds_volume()
    {
        _am.FadeIn("growUp");
        Assert.Equal(0.05f, Src("growUp").Volume, 5);   // the first step is inside the call
        Assert.True(Src("growUp").IsPlaying);
        Assert.True(S("growUp").isFadingIn);
        Steps(30);
        Assert.InRange(Src("growUp").Volume, 0.2f, 0.35f);
        // After 90 frames the fade has had time for the ten steps to 0.5. The upper bound of 0.55
        // leaves room for one step of overshoot, and the later check shows that the volume doesn't
        // climb on.
        Steps(60);
        Assert.InRange(Src("growUp").Volume, 0.5f, 0.55f);
        Steps(60);
        Assert.InRange(Src("growUp").Volume, 0.5f, 0.55f);
    }

    [Fact]
    public void Fade_out_falls_to_0_and_keeps_playing()
    {
        _am.Play("bossMusic");
        _am.FadeOut("bossMusic");
        Assert.Equal(0.55f, Src("bossMusic").Volume, 5);
        // From 0.55 it takes eleven more steps, a little over a second, so 150 frames are ample.
        // The exact 0 below means that the fade may not end under or just above silence.
        Steps(150);
        Assert.Equal(0f, Src("bossMusic").Volume);
        Assert.True(Src("bossMusic").IsPlaying);
        Assert.True(S("bossMusic").isFadingOut);
    }

    /// <summary>
    /// Each fade makes its first step inside the call, even at time scale 0: 0.6 falls to 0.55 and
    /// 0 rises to 0.05. The next steps wait for game time, so 120 frames change nothing until the
    /// scale is 1 again.
    /// </summary>
    [Fact]
    public void Fades_stand_still_at_time_scale_0()
    {
        _rt.Time.TimeScale = 0f;
        _am.Play("bossMusic");
        _am.FadeOut("bossMusic");
        _am.FadeIn("growUp");
        Steps(120);
        Assert.Equal(0.55f, Src("bossMusic").Volume, 5);
        Assert.Equal(0.05f, Src("growUp").Volume, 5);
        _rt.Time.TimeScale = 1f;
        Steps(30);
        Assert.True(Src("bossMusic").Volume < 0.45f);
        Assert.True(Src("growUp").Volume > 0.15f);
    }

    [Fact]
    public void Fade_in_after_fade_out_takes_over_from_silence()
    {
        _am.Play("punch");
        _am.FadeOut("punch");
        Steps(13);   // two more steps down
        Assert.Equal(0.65f, Src("punch").Volume, 4);
        _am.FadeIn("punch");
        Assert.Equal(0.05f, Src("punch").Volume, 5);
        Assert.False(S("punch").isFadingOut);

        // Volumes are recorded every frame because a fade-out still running beside the fade-in
        // would show as a dip, which the final level alone could hide.
        var levels = new List<float>();
        for (int i = 0; i < 150; i++) { _rt.Step(Frame); levels.Add(Src("punch").Volume); }
        for (int i = 1; i < levels.Count; i++) Assert.True(levels[i] >= levels[i - 1], $"fell at frame {i}");
        Assert.InRange(levels[^1], 0.8f, 0.85f);
    }

    [Fact]
    public void Saved_master_volume_applies_only_through_ChangeVolume()
    {
        _rt.Prefs.SetFloat("soundVolume", 0.5f);
        Assert.Equal(0.8f, Src("punch").Volume, 5);
        Assert.Equal(1f, _am.volume);
        // The saved 0.5 multiplies each sound's own volume: 0.8 becomes 0.4 and 0.5 becomes 0.25.
        _am.ChangeVolume();
        Assert.Equal(0.5f, _am.volume);
        Assert.Equal(0.4f, Src("punch").Volume, 5);
        Assert.Equal(0.25f, Src("growUp").Volume, 5);
    }

    [Fact]
    public void Missing_saved_volume_means_full_volume()
    {
        _am.ChangeVolume();
        Assert.Equal(1f, _am.volume);
        Assert.Equal(0.8f, Src("punch").Volume, 5);
    }

    [Fact]
    public void Default_background_picks_one_of_two_tracks_and_restarts_a_repeat()
    {
        var picked = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            string before = _am.currentBackground;
            _am.setBackgroundSound(true, "backgroundMusic");
            Assert.Matches("^backgroundMusic[12]$", _am.currentBackground);
            Assert.True(Src(_am.currentBackground).IsPlaying);
            Assert.InRange(Src(_am.currentBackground).Time, 0f, 0.01f);   // restarted even when picked again
            // The first pass has no earlier track to check, and on a repeated pick the earlier
            // track is the one now playing.
            if (before != "" && before != _am.currentBackground) Assert.False(Src(before).IsPlaying);
            picked.Add(_am.currentBackground);
            Steps(10);
        }
        Assert.Equal(2, picked.Count);
    }

    [Fact]
    public void Named_background_switches_once_and_ignores_the_same_name()
    {
        _am.setBackgroundSound(true, "backgroundMusic");
        string first = _am.currentBackground;
        _am.setBackgroundSound(false, "bossMusic");
        Assert.Equal("bossMusic", _am.currentBackground);
        Assert.False(Src(first).IsPlaying);
        Assert.True(Src("bossMusic").IsPlaying);

        // Half a second of play lets the time tell the cases apart: a restart would put it back
        // near 0.
        Steps(30);
        _am.setBackgroundSound(false, "bossMusic");
        Assert.InRange(Src("bossMusic").Time, 0.4f, 0.6f);   // not restarted
    }

    [Fact]
    public void Named_background_first_time_reports_the_empty_current_one()
    {
        _host.Logs.Clear();
        _am.setBackgroundSound(false, "bossMusic");
        Assert.Equal(new[] { "ses yok : " }, Warnings);
        Assert.True(Src("bossMusic").IsPlaying);
    }

    /// <summary>
    /// A name missing from the standard list would only log a warning when played, so this test is
    /// what makes the gap visible.
    /// </summary>
    [Fact]
    public void Standard_sounds_cover_every_named_sound_the_game_plays()
    {
        var names = AudioManager.StandardSounds().Select(s => s.name).ToHashSet();
        foreach (var n in new[] { "backgroundMusic1", "backgroundMusic2", AudioNames.growUp, AudioNames.levelComplete,
                     AudioNames.pickup, AudioNames.wrongDoor, "buttonClick", "punch" })
            Assert.Contains(n, names);
        Assert.All(AudioManager.StandardSounds(), s => Assert.NotNull(s.clip));
    }
}
