using System.Numerics;
using Knockforge.Engine.Audio;

namespace Knockforge.Engine.Tests;

/// <summary>Sources, one-shots and the master volume on the clock-driven silent backend, and the synthesised clips.</summary>
public class AudioTests : IDisposable
{
    readonly HeadlessHost _t = new();

    Runtime Rt => _t.Rt;
    AudioSystem Audio => AudioSystem.For(Rt);
    SilentAudioBackend Silent => (SilentAudioBackend)Audio.Backend;

    public void Dispose() => _t.Dispose();

    /// <summary>A clip of exactly the given length at 1000 Hz (a quiet constant tone is enough here).</summary>
    static AudioClip Clip(float seconds, string name = "test")
    {
        var s = new float[(int)Math.Round(seconds * 1000)];
        Array.Fill(s, 0.25f);
        return new AudioClip(name, s, 1000);
    }

    AudioSource Source(AudioClip? clip = null)
    {
        var src = new SceneObject(Rt, "speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        return src;
    }

    // ---------------------------------------------------------------- play state

    [Fact]
    public void A_clip_plays_for_its_length_then_stops()
    {
        var src = Source(Clip(0.5f));
        src.Play();
        Assert.True(src.IsPlaying);
        _t.Step(0.25f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.25f, src.Time, 1e-4f);
        _t.Step(0.25f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1.25f, 0.8f)]
    public void Pitch_changes_how_long_a_clip_plays(float pitch, float seconds)
    {
        var src = Source(Clip(1f));
        src.Pitch = pitch;
        src.Play();
        _t.Step(seconds - 0.01f);
        Assert.True(src.IsPlaying);
        _t.Step(0.02f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Pitch_changed_mid_play_only_speeds_up_what_is_left()
    {
        var src = Source(Clip(1f));
        src.Play();
        _t.Step(0.5f);
        src.Pitch = 2f;
        _t.Step(0.24f);
        Assert.True(src.IsPlaying);
        _t.Step(0.02f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Stop_pause_and_play_again()
    {
        var src = Source(Clip(1f));
        src.Play();
        _t.Step(0.25f);
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        _t.Step(2f);
        Assert.Equal(0.25f, src.Time, 1e-4f);
        src.UnPause();
        _t.Step(0.5f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.75f, src.Time, 1e-4f);
        src.Stop();
        Assert.False(src.IsPlaying);
        src.Play();   // from the start again
        _t.Step(0.9f);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Play_while_playing_restarts_from_the_beginning()
    {
        var src = Source(Clip(1f));
        src.Play();
        _t.Step(0.75f);
        src.Play();
        _t.Step(0.5f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Time, 1e-4f);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_time()
    {
        var src = Source(Clip(0.5f));
        src.Loop = true;
        src.Play();
        _t.Step(0.3f);
        _t.Step(0.3f);
        _t.Step(0.3f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.Time, 1e-3f);
        src.Loop = false;   // ends at the end of the current pass
        _t.Step(0.09f);
        Assert.True(src.IsPlaying);
        _t.Step(0.02f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_the_next_play_starts()
    {
        var src = Source(Clip(1f));
        src.Time = 0.75f;
        src.Play();
        _t.Step(0.2f);
        Assert.True(src.IsPlaying);
        _t.Step(0.1f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Time_scale_zero_does_not_stop_sounds()
    {
        var src = Source(Clip(0.5f));
        src.Play();
        Rt.Time.TimeScale = 0f;
        _t.Step(0.25f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.25f, src.Time, 1e-4f);
        _t.Step(0.3f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_the_source_stops_it_and_frees_its_voices()
    {
        var src = Source(Clip(1f));
        src.Play();
        src.PlayOneShot(Clip(1f, "shot"));
        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);
        src.Play();   // refused on an inactive object
        Assert.False(src.IsPlaying);

        src.SceneObject.SetActive(true);
        src.Play();
        Rt.DestroyNow(src.SceneObject);
        Assert.Equal(0, Silent.PlayingCount);
        Assert.DoesNotContain(src, Audio.Sources);
    }

    [Fact]
    public void Play_without_a_clip_warns_and_does_nothing()
    {
        using var log = new LogCapture();
        var src = Source();
        src.Play();
        src.PlayOneShot(null);
        Assert.False(src.IsPlaying);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("without a clip")));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_pitch_is_refused_and_the_old_one_kept(float pitch)
    {
        var src = Source(Clip(1f));
        src.Pitch = 1.5f;
        src.Pitch = pitch;
        Assert.Equal(1.5f, src.Pitch);
    }

    // ---------------------------------------------------------------- one-shots

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        var shot = Clip(0.25f, "shot");
        var src = Source(Clip(1f));
        src.Play();
        src.PlayOneShot(shot);
        _t.Step(0.125f);
        src.PlayOneShot(shot, 0.5f);
        Assert.Equal(3, Silent.PlayingCount);
        _t.Step(0.2f);
        Assert.Equal(2, Silent.PlayingCount);
        _t.Step(0.1f);
        Assert.Equal(1, Silent.PlayingCount);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Finished_one_shot_voices_are_reused()
    {
        var shot = Clip(0.1f, "shot");
        var src = Source();
        for (int i = 0; i < 50; i++)
        {
            src.PlayOneShot(shot);
            _t.Step(0.2f);
        }
        Assert.Equal(1, Silent.VoiceCount);
    }

    [Fact]
    public void Clip_at_a_point_plays_from_a_temporary_object_that_removes_itself()
    {
        var clip = Clip(0.5f, "thud");
        var src = Audio.PlayClipAtPoint(clip, new Vector3(1, 2, 3), 0.6f)!;
        var obj = src.SceneObject;
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.True(src.IsPlaying);
        Assert.Equal(1, Audio.TemporaryCount);
        _t.Step(0.25f);
        Assert.True(obj.IsAlive);
        _t.Step(0.25f);
        Assert.False(obj.IsAlive);
        Assert.Equal(0, Audio.TemporaryCount);
        Assert.Equal(0, Silent.VoiceCount);
    }

    [Fact]
    public void A_kept_point_source_plays_its_clip_again_from_the_new_point_on_the_same_object()
    {
        var listener = new SceneObject(Rt, "camera");
        Audio.Listener = listener.Transform;
        var clip = Clip(0.5f, "thud");
        List<AudioSource> Kept() => Rt.FindAll<AudioSource>().Where(s => s.SceneObject.Name == "One shot audio (thud)").ToList();
        Audio.PlayAtPoint(clip, new Vector3(55, 0, 0), 0.8f);   // half way out: half the volume
        Audio.PlayAtPoint(clip, Vector3.Zero, 0.8f);            // while the first plays: an object of its own
        var first = Kept();
        Assert.Equal(2, first.Count);
        Assert.Equal((0.4f, 0.8f), (Silent.GetVolume(1), Silent.GetVolume(2)));
        Assert.Equal(2, Audio.KeptPlayingCount);

        _t.Step(0.5f);
        Assert.Equal((0, 0), (Audio.KeptPlayingCount, Silent.PlayingCount));
        Assert.All(first, s => Assert.True(s.IsAlive));

        Audio.PlayAtPoint(clip, new Vector3(0, 0, 1), 0.6f);
        var again = Kept();
        Assert.Equal(first.ToHashSet(), again.ToHashSet());
        var playing = Assert.Single(again, s => s.IsPlaying);
        Assert.Equal(new Vector3(0, 0, 1), playing.Transform.Position);
        // The voice of the far one, now at full distance volume, from its start.
        Assert.Equal((0.6f, 2, 2), (Silent.GetVolume(1), Silent.GetPlayCount(1), Silent.VoiceCount));
        Assert.Equal(0f, playing.Time);

        foreach (var s in again) Rt.DestroyNow(s.SceneObject);
        Audio.PlayAtPoint(clip, Vector3.Zero, 1f);
        Assert.True(Assert.Single(Kept()).IsPlaying);
        Assert.Equal(1, Audio.KeptPlayingCount);
        Audio.PlayAtPoint(null, Vector3.Zero);
        Assert.Equal(1, Audio.KeptPlayingCount);
    }

    [Fact]
    public void Clip_at_a_point_survives_its_object_being_destroyed_by_a_scene_change()
    {
        var src = AudioSource.PlayClipAtPoint(Clip(1f), Vector3.Zero)!;
        Rt.DestroyNow(src.SceneObject);
        _t.Step(0.1f);
        Assert.Equal(0, Audio.TemporaryCount);
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }

    // ---------------------------------------------------------------- volume

    [Fact]
    public void Master_volume_scales_every_voice_at_once()
    {
        var music = Source(Clip(2f, "music"));
        music.Volume = 0.5f;
        music.Loop = true;
        music.Play();
        var shot = Source();
        shot.Volume = 0.8f;
        shot.PlayOneShot(Clip(2f, "shot"), 0.5f);
        Assert.Equal([0.5f, 0.4f], Voices());

        Audio.MasterVolume = 0.5f;
        Assert.Equal([0.25f, 0.2f], Voices());
        Audio.MasterVolume = 7f;   // clamped
        Assert.Equal(1f, Audio.MasterVolume);
        Audio.MasterVolume = 0f;
        Assert.Equal([0f, 0f], Voices());
        Audio.MasterVolume = float.NaN;
        Assert.Equal(0f, Audio.MasterVolume);

        Audio.MasterVolume = 1f;
        music.Mute = true;
        Assert.Equal([0f, 0.4f], Voices());

        float[] Voices()
        {
            // Voices are numbered in the order they were made: the music's, then the one-shot's.
            return [Silent.GetVolume(1), Silent.GetVolume(2)];
        }
    }

    [Fact]
    public void A_spatial_source_fades_with_distance_from_the_listener_and_pans()
    {
        var listener = new SceneObject(Rt, "camera");
        Audio.Listener = listener.Transform;
        var src = Source(Clip(5f));
        src.Spatial = true;
        src.MinDistance = 2f;
        src.MaxDistance = 12f;
        src.Transform.Position = new Vector3(7, 0, 0);
        src.Play();
        _t.Step(0.1f);
        Assert.Equal(0.5f, Silent.GetVolume(1), 1e-4f);
        Assert.True(Silent.GetPan(1) > 0.5f);   // to the right of a listener facing +z
        src.Transform.Position = new Vector3(0, 0, 1);
        _t.Step(0.1f);
        Assert.Equal(1f, Silent.GetVolume(1), 1e-4f);
        src.Transform.Position = new Vector3(0, 0, 30);
        _t.Step(0.1f);
        Assert.Equal(0f, Silent.GetVolume(1));
    }

    [Fact]
    public void Replacing_the_backend_moves_sources_onto_it()
    {
        var src = Source(Clip(1f));
        src.Play();
        var fresh = new SilentAudioBackend(Rt.Time.Clock);
        Assert.Same(fresh, Audio.UseBackend(fresh));
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.True(src.IsPlaying);
        Assert.Equal(1, fresh.PlayingCount);
    }

    // ---------------------------------------------------------------- clips

    public static TheoryData<string> SynthNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in ClipSynth.Names) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(SynthNames))]
    public void Synthesised_clips_are_audible_quiet_and_within_range(string name)
    {
        var clip = ClipSynth.ByName(name)!;
        var s = clip.Samples;
        Assert.True(clip.Length > 0.02f && clip.Length < 12f, $"{name}: {clip.Length} s");
        float peak = 0f;
        double sum = 0;
        foreach (var x in s)
        {
            Assert.InRange(x, -1f, 1f);
            peak = Math.Max(peak, Math.Abs(x));
            sum += x * x;
        }
        double rms = Math.Sqrt(sum / s.Length);
        Assert.InRange(peak, 0.1f, 0.55f);
        Assert.True(rms > 0.01, $"{name}: rms {rms}");
        Assert.Same(clip, ClipSynth.ByName(name));   // rendered once
    }

    [Fact]
    public void Synthesised_effects_end_in_silence_and_music_loops_without_a_jump()
    {
        foreach (var clip in new[] { ClipSynth.Punch(), ClipSynth.Coin(), ClipSynth.Click(), ClipSynth.Upgrade() })
            Assert.True(Math.Abs(clip.Samples[^1]) < 1e-3f, clip.Name);
        foreach (var clip in new[] { ClipSynth.MenuMusic(), ClipSynth.RunMusic() })
        {
            var s = clip.Samples;
            float seam = Math.Abs(s[0] - s[^1]);
            float typical = 0f;
            for (int i = 1; i < s.Length; i++) typical = Math.Max(typical, Math.Abs(s[i] - s[i - 1]));
            Assert.True(seam <= typical, $"{clip.Name}: seam {seam} vs largest step {typical}");
        }
    }

    [Fact]
    public void Synthesis_is_deterministic_and_the_punch_variants_differ()
    {
        var a = ClipSynth.Punches;
        Assert.Equal(ClipSynth.PunchVariants, a.Length);
        for (int i = 1; i < a.Length; i++) Assert.False(a[0].Samples.SequenceEqual(a[i].Samples));
        Assert.Same(a[2], ClipSynth.Punch(2));
        Assert.Same(a[0], ClipSynth.Punch(99));   // out of range: warned, variant 0
        Assert.Null(ClipSynth.ByName("no such sound"));
    }

    [Fact]
    public void Clips_repair_bad_input_and_write_a_valid_wav()
    {
        var clip = new AudioClip("odd", [0.5f, float.NaN, 3f, -0.25f, 0.1f], -5, channels: 2);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(2, clip.FrameCount);
        Assert.Equal([0.5f, 0f, 1f, -0.25f], clip.Samples.ToArray());

        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(wav, 48));
    }
}
