using Knockforge.Engine.Audio;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Pvp;

/// <summary>
/// The arena's sounds, made in code and kept once made: the countdown beep, the ring bell, and a
/// rising stinger for a win and a falling one for a loss. Quiet, as the rest of the game's sounds.
/// </summary>
public static class PvpSounds
{
    public const string Beep = "pvpBeep", Bell = "pvpBell", Win = "pvpWin", Lose = "pvpLose";

    const int Rate = ClipSynth.SampleRate;
    const float Peak = 0.45f;
    const float Tau = MathF.PI * 2f;

    static AudioClip? _beep, _bell, _win, _lose;

    internal static void ResetForTests() => _beep = _bell = _win = _lose = null;

    /// <summary>The arena's named sounds for the scene's sound manager.</summary>
    public static Sound[] All() =>
    [
        new(Beep, _beep ??= Clip(Beep, RenderBeep()), 0.7f),
        new(Bell, _bell ??= Clip(Bell, RenderBell()), 0.8f),
        new(Win, _win ??= Clip(Win, RenderStinger(rising: true)), 0.8f),
        new(Lose, _lose ??= Clip(Lose, RenderStinger(rising: false)), 0.8f),
    ];

    static AudioClip Clip(string name, float[] samples) => new(name, samples, Rate);

    static float[] RenderBeep()
    {
        var buf = new float[(int)(0.16f * Rate)];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Min(1f, (0.16f - t) / 0.03f);
            buf[i] = (MathF.Sin(Tau * 880f * t) + 0.2f * MathF.Sin(Tau * 1760f * t)) * env;
        }
        return Normalise(buf);
    }

    /// <summary>Two strikes of a boxing-ring bell: inharmonic partials ringing down.</summary>
    static float[] RenderBell()
    {
        var buf = new float[(int)(1.2f * Rate)];
        float[] partials = [1f, 2.76f, 5.4f, 8.93f];
        float[] gains = [1f, 0.55f, 0.3f, 0.15f];
        foreach (float start in new[] { 0f, 0.22f })
        {
            int from = (int)(start * Rate);
            for (int i = from; i < buf.Length; i++)
            {
                float t = (i - from) / (float)Rate;
                float s = 0f;
                for (int p = 0; p < partials.Length; p++) s += gains[p] * MathF.Sin(Tau * 620f * partials[p] * t) * MathF.Exp(-t * (2.2f + p));
                buf[i] += s * MathF.Min(1f, t / 0.001f);
            }
        }
        return Normalise(buf);
    }

    /// <summary>Three quick notes, up a major triad for a win, down a minor one for a loss.</summary>
    static float[] RenderStinger(bool rising)
    {
        var buf = new float[(int)(0.9f * Rate)];
        float[] notes = rising ? [523.25f, 659.25f, 783.99f] : [392f, 311.13f, 261.63f];
        for (int n = 0; n < notes.Length; n++)
        {
            int from = (int)(n * 0.13f * Rate);
            float length = n == notes.Length - 1 ? 0.5f : 0.16f;
            for (int i = from; i < buf.Length && i < from + length * Rate; i++)
            {
                float t = (i - from) / (float)Rate;
                float env = MathF.Min(1f, t / 0.006f) * MathF.Exp(-t / (length * 0.5f));
                float f = notes[n];
                buf[i] += (MathF.Sin(Tau * f * t) + 0.35f * MathF.Sin(Tau * 2f * f * t) + (rising ? 0f : 0.2f * MathF.Sin(Tau * 0.5f * f * t))) * env;
            }
        }
        return Normalise(buf);
    }

    static float[] Normalise(float[] buf)
    {
        float max = 0f;
        foreach (float s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
            for (int i = 0; i < buf.Length; i++) buf[i] *= Peak / max;
        return buf;
    }
}
