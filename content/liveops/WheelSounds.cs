using Knockforge.Engine.Audio;
using Norvik.WonderWheel;

namespace Knockforge.Game.LiveOps.Content;

/// <summary>The wheel's sounds, made in code: the pointer's ticks, the spin's start, a point, the jackpot and the coins landing.</summary>
public static class WheelSounds
{
    static readonly Lazy<AudioClip> Ticks = new(RenderTicks);

    /// <summary>The pointer ticking over the pins: one tick on every beat of the haptic pattern, slowing down.</summary>
    public static AudioClip Spin => Ticks.Value;

    public static AudioClip Start => ClipSynth.Whoosh();
    public static AudioClip Point => ClipSynth.Coin();
    public static AudioClip Jackpot => ClipSynth.Jackpot();
    public static AudioClip FlyComplete => ClipSynth.Upgrade();

    static AudioClip RenderTicks()
    {
        float beat = WonderWheelManager.HapticStep;
        var tick = ClipSynth.Tick();
        var one = tick.Samples.ToArray();
        int rate = tick.SampleRate;
        var beats = WonderWheelManager.HapticBeats;
        var buffer = new float[(int)((beats[^1] * beat) * rate) + one.Length];
        for (int k = 0; k < beats.Length; k++)
        {
            int at = (int)(beats[k] * beat * rate);
            // Later ticks a little softer, as the wheel slows.
            float gain = 0.9f - 0.4f * k / beats.Length;
            for (int i = 0; i < one.Length && at + i < buffer.Length; i++)
                buffer[at + i] = Math.Clamp(buffer[at + i] + one[i] * gain, -1f, 1f);
        }
        return new AudioClip("wheel-ticks", buffer, rate);
    }
}
