/*
 * Renders sound effects and music loops from sine waves and noise into mono float buffers and
 * hands them out as shared AudioClip objects. The public methods go through Get, which looks in a
 * cache by name and runs the matching Render method only on a miss. An effect's renderer fills a
 * fixed-length buffer, directly or by adding notes with Bell, Pluck or Buzz; a music renderer adds
 * notes with the Loop methods, which wrap past the end. Normalise comes last in each renderer, so
 * gains inside one only set the balance between its parts. The cache is the only state the calls
 * share.
 */
using System.Collections.Concurrent;

namespace Knockforge.Engine.Audio;

/// <summary>
/// The game's sounds, made in code: short, soft-edged and quiet (effects peak near -6 dBFS,
/// music near -10 dBFS) so the mix leaves room for many at once. Each clip is rendered on
/// first use and kept; the same call always gives the same samples (fixed noise seeds).
/// </summary>
public static class ClipSynth
{
    static readonly Logger log = Log.For("Audio");

    public const int SampleRate = 44100;

    /// <summary>Punch variants offered by <see cref="Punches"/>.</summary>
    public const int PunchVariants = 4;

    /// <summary>
    /// Peak level for Normalise. The punch uses it whole; the others scale it down, so the coin
    /// ends at 0.5 x 0.8 = 0.4 and the tick at 0.5 x 0.6 = 0.3.
    /// </summary>
    const float EffectPeak = 0.5f;
    const float MusicPeak = 0.32f;
    const float Tau = MathF.PI * 2f;

    /// <summary>
    /// Holds Lazy values because GetOrAdd may run its factory on several threads at once: the extra
    /// Lazy objects are dropped unevaluated, so a clip is still rendered once. Keys are the strings
    /// listed in Names.
    /// </summary>
    static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new();

    /// <summary>The names <see cref="ByName"/> knows.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "punch", "punch1", "punch2", "punch3", "coin", "click", "upgrade", "fanfare", "fail", "tick", "whoosh", "jackpot",
        "menu-music", "run-music",
    ];

    /// <summary>A low thud with a short noisy smack; variants differ a little in pitch and grit.</summary>
    public static AudioClip Punch(int variant = 0)
    {
        // The repair has to come before the key is built, otherwise each bad number would add a
        // cache entry of its own.
        if (variant < 0 || variant >= PunchVariants)
        {
            log.Warning($"ClipSynth.Punch: variant {variant} out of range 0..{PunchVariants - 1}; using 0");
            variant = 0;
        }
        // Variant 0 has the bare key "punch", the others "punch1" to "punch3", matching Names and
        // ByName.
        return Get(variant == 0 ? "punch" : $"punch{variant}", () => RenderPunch(variant));
    }

    /// <summary>Every punch variant, for a random pick per hit.</summary>
    public static AudioClip[] Punches
    {
        // Each read builds a new array, so a caller may reorder it freely, but the clips in it are
        // the cached ones. The first read renders the variants not yet made.
        get
        {
            var a = new AudioClip[PunchVariants];
            for (int i = 0; i < a.Length; i++) a[i] = Punch(i);
            return a;
        }
    }

    /// <summary>A bright two-note chime.</summary>
    public static AudioClip Coin() => Get("coin", RenderCoin);

    /// <summary>A short dry click for buttons.</summary>
    public static AudioClip Click() => Get("click", RenderClick);

    /// <summary>A rising sweep with a sparkle on top, for upgrades and growth.</summary>
    public static AudioClip Upgrade() => Get("upgrade", RenderUpgrade);

    /// <summary>An upward major arpeggio ending on a held chord (level complete).</summary>
    public static AudioClip Fanfare() => Get("fanfare", RenderFanfare);

    /// <summary>Two falling buzzy notes (wrong door, failure).</summary>
    public static AudioClip Fail() => Get("fail", RenderFail);

    /// <summary>A tiny wooden tick (the wheel's pointer).</summary>
    public static AudioClip Tick() => Get("tick", RenderTick);

    /// <summary>A soft rising noise swish (spin start).</summary>
    public static AudioClip Whoosh() => Get("whoosh", RenderWhoosh);

    /// <summary>A longer glittering chime run (big win).</summary>
    public static AudioClip Jackpot() => Get("jackpot", RenderJackpot);

    /// <summary>A calm four-bar loop for the menu; loops without a seam.</summary>
    public static AudioClip MenuMusic() => Get("menu-music", RenderMenuMusic);

    /// <summary>A brisker four-bar loop for the run; loops without a seam.</summary>
    public static AudioClip RunMusic() => Get("run-music", RenderRunMusic);

    /// <summary>A clip by one of <see cref="Names"/>; an unknown name logs a warning and gives null.</summary>
    public static AudioClip? ByName(string? name)
    {
        // Must be kept in step with Names by hand: a name added only there ends in the default
        // branch. Matching is case-sensitive, and null also lands in default.
        switch (name)
        {
            case "punch": return Punch(0);
            case "punch1": return Punch(1);
            case "punch2": return Punch(2);
            case "punch3": return Punch(3);
            case "coin": return Coin();
            case "click": return Click();
            case "upgrade": return Upgrade();
            case "fanfare": return Fanfare();
            case "fail": return Fail();
            case "tick": return Tick();
            case "whoosh": return Whoosh();
            case "jackpot": return Jackpot();
            case "menu-music": return MenuMusic();
            case "run-music": return RunMusic();
            default:
                log.Warning($"ClipSynth: no sound named '{name}'");
                return null;
        }
    }

    /// <summary>
    /// The renderer's array goes to Wrap, which keeps it without a copy, so a renderer must return
    /// a buffer that nothing else writes to afterwards.
    /// </summary>
    static AudioClip Get(string name, Func<float[]> render) =>
        Cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => AudioClip.Wrap(n, render(), SampleRate))).Value;

    // ---------------------------------------------------------------- effects

    static float[] RenderPunch(int variant)
    {
        // Scales the whole pitch curve: variant 3 starts at 0.82 x 172 = 141 Hz and settles
        // towards 0.82 x 52 = 43 Hz.
        float k = variant switch { 1 => 0.9f, 2 => 1.1f, 3 => 0.82f, _ => 1f };
        var buf = Buffer(0.24f);
        var noise = new RandomSource(0x70C4 + variant);
        float lp = 0f, phase = 0f;
        float grit = 0.55f + 0.1f * variant;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The body's pitch drops fast, as a hit does.
            float f = k * (52f + 120f * MathF.Exp(-t / 0.028f));
            // The phase is summed step by step because f changes with each sample; computing
            // sin(Tau * f * t) from the current f would bend the pitch wrongly.
            phase += Tau * f / SampleRate;
            float body = MathF.Sin(phase) * MathF.Exp(-t / 0.075f);
            // A one-pole low-pass: lp moves a quarter of the way to each new noise value, which
            // dulls the hiss into a smack.
            lp += 0.25f * (noise.Value * 2f - 1f - lp);
            float smack = lp * MathF.Exp(-t / 0.011f) * grit;
            // Tanh rounds off the peaks where body and smack add up, instead of cutting them flat.
            buf[i] = MathF.Tanh(1.6f * (body + smack)) * Attack(t, 0.0015f);
        }
        // Fading comes before Normalise, so that the peak is measured on the finished shape.
        FadeTail(buf, 0.03f);
        return Normalise(buf, EffectPeak);
    }

    /// <summary>
    /// Bell adds to the buffer, so the second note sounds over the first, which has decayed to
    /// about e^(-0.07/0.08) = 0.42 by then.
    /// </summary>
    static float[] RenderCoin()
    {
        var buf = Buffer(0.5f);
        Bell(buf, 0f, 987.77f, 0.08f, 1f);      // B5
        Bell(buf, 0.07f, 1318.51f, 0.16f, 1f);  // E6
        FadeTail(buf, 0.05f);
        return Normalise(buf, EffectPeak * 0.8f);
    }

    static float[] RenderClick()
    {
        var buf = Buffer(0.045f);
        var noise = new RandomSource(0xC11C);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float tone = MathF.Sin(Tau * 1850f * t) * MathF.Exp(-t / 0.006f);
            // The noise dies more than three times as fast as the tone, so it colours only the
            // very start of the click.
            float tap = (noise.Value * 2f - 1f) * MathF.Exp(-t / 0.0018f) * 0.35f;
            buf[i] = (tone + tap) * Attack(t, 0.0005f);
        }
        FadeTail(buf, 0.01f);
        return Normalise(buf, EffectPeak * 0.7f);
    }

    static float[] RenderUpgrade()
    {
        const float length = 0.62f;
        var buf = Buffer(length);
        float phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Sweep position, 0 to 1 over the first half second and then held. With 4^u the pitch
            // climbs two octaves evenly to the ear: 330 Hz at the start, 660 at 0.25 s, 1320 from
            // 0.5 s, before the slight 7 Hz vibrato.
            float u = Math.Min(t / 0.5f, 1f);
            float f = 330f * MathF.Pow(4f, u) * (1f + 0.012f * MathF.Sin(Tau * 7f * t));
            phase += Tau * f / SampleRate;
            float tone = MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase) + 0.1f * MathF.Sin(3f * phase);
            float env = Attack(t, 0.012f) * Release(t, length, 0.16f);
            buf[i] = tone * env * 0.6f;
        }
        // Has to follow the loop above, which assigns samples rather than adding to them and would
        // wipe the bell out.
        Bell(buf, 0.42f, 1975.5f, 0.09f, 0.35f);   // B6 sparkle at the top
        FadeTail(buf, 0.02f);
        return Normalise(buf, EffectPeak * 0.8f);
    }

    static float[] RenderFanfare()
    {
        var buf = Buffer(1.1f);
        float[] notes = [72, 76, 79, 84];   // C E G C
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            // The last note starts at 0.33 s and is held for 0.8 s, past the 1.1 s buffer, so
            // FadeTail is what ends it.
            Pluck(buf, n * 0.11f, Midi(notes[n]), last ? 0.8f : 0.18f, last ? 0.35f : 0.12f, 1f);
        }
        // These two join the last arpeggio note to form the chord; 0.33 is 3 x 0.11 and must
        // change with the note spacing above.
        Pluck(buf, 0.33f, Midi(76), 0.7f, 0.35f, 0.5f);
        Pluck(buf, 0.33f, Midi(79), 0.7f, 0.35f, 0.5f);
        FadeTail(buf, 0.1f);
        return Normalise(buf, EffectPeak * 0.8f);
    }

    static float[] RenderFail()
    {
        var buf = Buffer(0.48f);
        Buzz(buf, 0f, 311.1f, 0.2f);
        // Starts just as the first note's release reaches zero, and ends at 0.47 s, inside the
        // 0.48 s buffer.
        Buzz(buf, 0.2f, 233.1f, 0.27f);
        FadeTail(buf, 0.04f);
        return Normalise(buf, EffectPeak * 0.7f);
    }

    static float[] RenderTick()
    {
        var buf = Buffer(0.03f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float s = MathF.Sin(Tau * 1250f * t) + 0.5f * MathF.Sin(Tau * 2710f * t);
            buf[i] = s * MathF.Exp(-t / 0.004f) * Attack(t, 0.0004f);
        }
        FadeTail(buf, 0.008f);
        return Normalise(buf, EffectPeak * 0.6f);
    }

    static float[] RenderWhoosh()
    {
        const float length = 0.55f;
        var buf = Buffer(length);
        var noise = new RandomSource(0x5A1F);
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float cutoff = 0.02f + 0.25f * (t / length);   // opens as it rises
            // Two one-pole low-passes in series, both driven by the growing cutoff factor (0.02 up
            // to 0.27), so more of the high noise gets through as time goes on.
            lp += cutoff * (noise.Value * 2f - 1f - lp);
            lp2 += cutoff * (lp - lp2);
            // Half a sine over the length, squared below: it is zero at the start and nearly so at
            // the end, so no Attack or FadeTail is needed.
            float env = MathF.Sin(MathF.PI * Math.Min(t / length, 1f));
            buf[i] = lp2 * env * env;
        }
        return Normalise(buf, EffectPeak * 0.6f);
    }

    static float[] RenderJackpot()
    {
        var buf = Buffer(1.3f);
        float[] run = [79, 83, 86, 91, 95, 98];   // G B D G B D, rising
        // Bells are not cut off when the next begins; each rings on to the end of the buffer,
        // which builds up the shimmer.
        for (int n = 0; n < run.Length; n++) Bell(buf, n * 0.075f, Midi(run[n]), 0.25f, 0.8f);
        Bell(buf, 0.5f, Midi(91), 0.6f, 1f);
        Bell(buf, 0.5f, Midi(86), 0.6f, 0.6f);
        FadeTail(buf, 0.1f);
        return Normalise(buf, EffectPeak * 0.8f);
    }

    // ---------------------------------------------------------------- music

    /// <summary>One note of a loop: start and length in beats, MIDI pitch.</summary>
    readonly record struct Note(float Beat, float Beats, int Pitch);

    static float[] RenderMenuMusic()
    {
        const float bpm = 96f;
        Note[] melody =
        [
            new(0, 1, 72), new(1, 1, 76), new(2, 1, 79), new(3, 1, 76),
            new(4, 1, 76), new(5, 1, 72), new(6, 2, 69),
            new(8, 1, 69), new(9, 1, 72), new(10, 1, 77), new(11, 1, 76),
            new(12, 1, 74), new(13, 1, 71), new(14, 2, 67),
        ];
        // One chord per bar, lowest note first: c[0] an octave down is the bass, and the broken
        // chord cycles through all three an octave up.
        int[][] chords = [[48, 55, 64], [45, 52, 60], [41, 48, 57], [43, 50, 59]];   // C Am F G
        var loop = LoopBuffer(bpm, 16, out float beat);
        foreach (var n in melody) LoopPluck(loop, n.Beat * beat, Midi(n.Pitch), n.Beats * beat * 0.95f, 0.28f, 0.55f, soft: true);
        for (int bar = 0; bar < 4; bar++)
        {
            var c = chords[bar];
            for (int half = 0; half < 2; half++)
                LoopBass(loop, (bar * 4 + half * 2) * beat, Midi(c[0] - 12), 2f * beat * 0.9f, 0.5f);
            // A quiet broken chord in eighths gives movement under the tune.
            for (int e = 0; e < 8; e++)
                LoopPluck(loop, (bar * 4 + e * 0.5f) * beat, Midi(c[e % 3] + 12), 0.45f * beat, 0.12f, 0.16f, soft: true);
        }
        // No FadeTail here or in the run music: a fade would leave a dip at the point where the
        // loop repeats.
        return Normalise(loop, MusicPeak);
    }

    static float[] RenderRunMusic()
    {
        const float bpm = 124f;
        Note[] melody =
        [
            new(0, 0.5f, 69), new(0.5f, 0.5f, 72), new(1, 0.5f, 76), new(1.5f, 0.5f, 72), new(2, 1, 74), new(3, 1, 72),
            new(4, 0.5f, 72), new(4.5f, 0.5f, 69), new(5, 1, 65), new(6, 1, 69), new(7, 1, 72),
            new(8, 0.5f, 76), new(8.5f, 0.5f, 79), new(9, 1, 76), new(10, 1, 72), new(11, 1, 74),
            new(12, 0.5f, 74), new(12.5f, 0.5f, 76), new(13, 1, 74), new(14, 1, 71), new(15, 1, 67),
        ];
        int[] roots = [45, 41, 48, 43];   // Am F C G
        var loop = LoopBuffer(bpm, 16, out float beat);
        var noise = new RandomSource(0x4A7);
        foreach (var n in melody) LoopPluck(loop, n.Beat * beat, Midi(n.Pitch), n.Beats * beat * 0.9f, 0.16f, 0.5f, soft: false);
        for (int bar = 0; bar < 4; bar++)
        {
            for (int e = 0; e < 8; e++)
            {
                float at = (bar * 4 + e * 0.5f) * beat;
                // The fourth eighth of each half bar (e = 3 and 7) jumps up an octave; the rest
                // stay on the root.
                int pitch = roots[bar] - 12 + (e % 4 == 3 ? 12 : 0);
                LoopBass(loop, at, Midi(pitch), 0.45f * beat, 0.42f);
                // Hats fall on the off-beat eighths, between the kicks on the beats.
                if (e % 2 == 1) LoopHat(loop, at, noise, 0.09f);
            }
            for (int q = 0; q < 4; q++) LoopKick(loop, (bar * 4 + q) * beat, 0.5f);
        }
        return Normalise(loop, MusicPeak);
    }

    /// <summary>
    /// The length is a whole number of beats, rounded to the nearest sample, so the repeat keeps
    /// time. At 96 bpm a beat is 0.625 s, and 16 beats are 10 s or 441000 samples.
    /// </summary>
    static float[] LoopBuffer(float bpm, int beats, out float beatSeconds)
    {
        beatSeconds = 60f / bpm;
        return new float[(int)Math.Round(beats * beatSeconds * SampleRate)];
    }

    /// <summary>Adds a sample at a frame index taken modulo the loop, so tails wrap to the start.</summary>
    static void AddWrapped(float[] loop, long frame, float value) => loop[(int)(frame % loop.Length)] += value;

    /// <summary>
    /// Start must not be negative, as AddWrapped would then index below zero, and hold must be
    /// above zero because the envelope divides by it. The note runs four decay times past hold,
    /// where e^-4 leaves about 2%. The menu's last note starts at 8.75 s and ends near 11.06 s, so
    /// its final second lands at the start of the 10 s loop.
    /// </summary>
    static void LoopPluck(float[] loop, float start, float freq, float hold, float decay, float gain, bool soft)
    {
        int from = (int)(start * SampleRate);
        int count = (int)((hold + decay * 4f) * SampleRate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float p = Tau * freq * t;
            float tone = soft
                ? MathF.Sin(p) + 0.2f * MathF.Sin(2f * p)
                : MathF.Sin(p) + 0.33f * MathF.Sin(3f * p) + 0.2f * MathF.Sin(5f * p);   // a rounded square
            // While held, the level sinks to e^(-1/3), about 0.72; the release branch starts from
            // that same factor, so there is no step at t = hold.
            float env = Attack(t, 0.006f) * (t < hold ? MathF.Exp(-t / (hold * 3f)) : MathF.Exp(-hold / (hold * 3f)) * MathF.Exp(-(t - hold) / decay));
            AddWrapped(loop, from + i, tone * env * gain);
        }
    }

    static void LoopBass(float[] loop, float start, float freq, float hold, float gain)
    {
        int from = (int)(start * SampleRate);
        // The extra 0.08 s matches the linear release in the envelope, so the note stops where its
        // level reaches zero.
        int count = (int)((hold + 0.08f) * SampleRate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float p = Tau * freq * t;
            float tone = MathF.Sin(p) + 0.15f * MathF.Sin(2f * p);
            float env = Attack(t, 0.008f) * (t < hold ? 1f : MathF.Max(0f, 1f - (t - hold) / 0.08f)) * (0.7f + 0.3f * MathF.Exp(-t / 0.15f));
            AddWrapped(loop, from + i, tone * env * gain);
        }
    }

    static void LoopKick(float[] loop, float start, float gain)
    {
        int from = (int)(start * SampleRate);
        int count = (int)(0.16f * SampleRate);
        float phase = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            // Falls from 135 Hz towards 45 Hz, with the phase summed for the same reason as in
            // RenderPunch.
            phase += Tau * (45f + 90f * MathF.Exp(-t / 0.02f)) / SampleRate;
            AddWrapped(loop, from + i, MathF.Sin(phase) * MathF.Exp(-t / 0.045f) * Attack(t, 0.001f) * gain);
        }
    }

    static void LoopHat(float[] loop, float start, RandomSource noise, float gain)
    {
        int from = (int)(start * SampleRate);
        int count = (int)(0.05f * SampleRate);
        float prev = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Value * 2f - 1f;
            float high = n - prev;   // a first difference keeps only the hiss
            prev = n;
            AddWrapped(loop, from + i, high * MathF.Exp(-t / 0.012f) * gain);
        }
    }

    // ---------------------------------------------------------------- building blocks

    static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Equal temperament around note 69 = 440 Hz; 12 notes up doubles the frequency, so 57 gives
    /// 220 and 81 gives 880.
    /// </summary>
    static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>
    /// Linear ramp from 0 to 1. Testing t first means a ramp of zero seconds gives 1 and never
    /// divides.
    /// </summary>
    static float Attack(float t, float seconds) => t >= seconds ? 1f : t / seconds;

    static float Release(float t, float length, float seconds)
    {
        // With length 0.62 and seconds 0.16, t = 0.54 leaves 0.08 s and gives 0.5; past the end
        // the result stays at 0.
        float left = length - t;
        return left >= seconds ? 1f : Math.Max(0f, left / seconds);
    }

    static void Bell(float[] buf, float start, float freq, float decay, float gain)
    {
        int from = (int)(start * SampleRate);
        for (int i = from; i < buf.Length; i++)
        {
            float t = (i - from) / (float)SampleRate;
            float p = Tau * freq * t;
            // The overtones sit slightly off whole multiples, which gives the metallic ring. Their
            // own decay is multiplied by the overall one below, so the second partial fades three
            // times as fast as the fundamental.
            float s = MathF.Sin(p) + 0.3f * MathF.Sin(2.01f * p) * MathF.Exp(-t / (decay * 0.5f)) + 0.12f * MathF.Sin(3.02f * p) * MathF.Exp(-t / (decay * 0.3f));
            buf[i] += s * MathF.Exp(-t / decay) * Attack(t, 0.002f) * gain;
        }
    }

    static void Pluck(float[] buf, float start, float freq, float hold, float decay, float gain)
    {
        int from = (int)(start * SampleRate);
        for (int i = from; i < buf.Length; i++)
        {
            float t = (i - from) / (float)SampleRate;
            float p = Tau * freq * t;
            float tone = MathF.Sin(p) + 0.3f * MathF.Sin(2f * p) + 0.12f * MathF.Sin(3f * p);
            // Unlike LoopPluck, the level holds at 0.75 after the first accent until hold ends,
            // then decays up to the end of the buffer.
            float env = Attack(t, 0.004f) * (t < hold ? 1f : MathF.Exp(-(t - hold) / decay)) * (0.75f + 0.25f * MathF.Exp(-t / 0.05f));
            buf[i] += tone * env * gain;
        }
    }

    static void Buzz(float[] buf, float start, float freq, float length)
    {
        int from = (int)(start * SampleRate);
        // Clipped to the buffer, so a note that is too long is cut short instead of running out of
        // range.
        int to = Math.Min(buf.Length, from + (int)(length * SampleRate));
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)SampleRate;
            float p = Tau * freq * t;
            // Odd harmonics only, falling in strength, make a rough square wave: the buzz.
            float s = MathF.Sin(p) + 0.45f * MathF.Sin(3f * p) + 0.25f * MathF.Sin(5f * p) + 0.12f * MathF.Sin(7f * p);
            buf[i] += s * Attack(t, 0.005f) * Release(t, length, 0.04f);
        }
    }

    /// <summary>Ramps the last seconds to silence so a clip never ends on a click.</summary>
    static void FadeTail(float[] buf, float seconds)
    {
        int n = Math.Min(buf.Length, (int)(seconds * SampleRate));
        // Counts back from the last sample, which gets factor 0; with n = 4 the factors from the
        // end are 0, 0.25, 0.5 and 0.75.
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= i / (float)n;
    }

    /// <summary>
    /// Scales in place and returns the same array, raising quiet buffers as well as lowering loud
    /// ones: a highest sample of 1.6 with peak 0.5 gives k = 0.3125. Summed notes can exceed 1
    /// before this step, and AudioClip would clamp them.
    /// </summary>
    static float[] Normalise(float[] buf, float peak)
    {
        float max = 0f;
        foreach (var s in buf) max = Math.Max(max, Math.Abs(s));
        // A silent buffer is returned as it is, since dividing by its zero maximum would turn the
        // samples into NaN.
        if (max <= 0f) return buf;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        return buf;
    }
}
